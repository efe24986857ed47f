using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>A short message over everything for a few seconds of real time; touches pass through it.</summary>
public sealed class Toast : Component, IUpdate
{
    public const float ShowSeconds = 3f;

    private readonly Node _body;
    private readonly UiText _text;
    private float _left;

    /// <param name="body">What shows and hides.</param>
    /// <param name="text">The message's text, on the body.</param>
    public Toast(Node body, UiText text)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(text);
        (_body, _text) = (body, text);
    }

    /// <summary>The message shown last (until the next one).</summary>
    public string Message { get; private set; } = "";

    public void Show(string message)
    {
        Message = message;
        _text.Text = message;
        _body.SetActive(true);
        _left = ShowSeconds;
    }

    public void Update()
    {
        if (_left <= 0f) return;
        _left -= Scene.Clock.UnscaledDeltaTime;
        if (_left <= 0f) _body.SetActive(false);
    }
}
