using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>A short message over everything for a few seconds of real time; touches pass through it.</summary>
public sealed class Toast : Component, IUpdate
{
    public const float ShowSeconds = 3f;

    public Node? Body;
    public UiText? Text;
    private float _left;

    /// <summary>The message shown last (until the next one).</summary>
    public string Message { get; private set; } = "";

    public void Show(string message)
    {
        Message = message;
        if (Text != null) Text.Text = message;
        Body?.SetActive(true);
        _left = ShowSeconds;
    }

    public void Update()
    {
        if (_left <= 0f) return;
        _left -= Scene.Clock.UnscaledDeltaTime;
        if (_left <= 0f) Body?.SetActive(false);
    }
}
