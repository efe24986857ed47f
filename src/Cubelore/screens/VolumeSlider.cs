using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The volume slider of the pause popup: a track with a fill and a knob, a step down and a step up on
/// either side and a label with the percentage. Pressing the track sets the volume where it was pressed
/// and follows the finger while held. Every change is stored at once; the window plays at it.
/// </summary>
public sealed class VolumeSlider : Component, IUpdate
{
    /// <summary>Percent per press of the step buttons.</summary>
    public const int StepPercent = 10;

    private readonly IPreferenceStore _prefs;
    private ViewsSlot<VolumeViews> _views;
    private int _shown = -1;

    public VolumeSlider(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
    }

    /// <summary>The track, its fill and knob and the label, built once by the pause popup's builder.</summary>
    public VolumeViews Views => _views.Get("The volume slider");

    /// <summary>Takes the slider's views; called once, by the builder.</summary>
    public void Attach(VolumeViews views) => _views.Set(views, "The volume slider");

    public int Percent => AudioSystem.VolumePercent(_prefs);

    public void OnVolumeDownClicked() => Set(Percent - StepPercent);
    public void OnVolumeUpClicked() => Set(Percent + StepPercent);

    /// <summary>Stores the volume (kept within 0 to 100) and shows it.</summary>
    public void Set(int percent)
    {
        if (Math.Clamp(percent, 0, 100) != Percent) AudioSystem.SetVolumePercent(_prefs, percent);
        Refresh();
    }

    /// <summary>The volume at a screen position over the track: its share of the track's width, in whole percent.</summary>
    public int PercentAt(Vector2 screen)
    {
        var rect = Views.Track.Node.GetRequired<RectTransform>();
        var canvas = UiRaycast.CanvasOf(Node);
        if (canvas == null || !Matrix3x2.Invert(rect.LocalToCanvas, out var toLocal)) return Percent;
        var local = Vector2.Transform(canvas.ScreenToCanvas(screen), toLocal);
        float width = rect.LocalRect.Width;
        return width > 0 ? (int)MathF.Round(Math.Clamp(local.X / width, 0f, 1f) * 100f) : Percent;
    }

    /// <summary>Shows the stored volume on the fill, the knob and the label.</summary>
    public void Refresh()
    {
        int percent = Percent;
        if (percent == _shown) return;
        _shown = percent;
        float share = percent / 100f;
        var views = Views;
        views.Fill.FillAmount = share;
        var rect = views.Track.Node.GetRequired<RectTransform>();
        views.Knob.AnchoredPosition = new Vector2((share - 0.5f) * rect.LocalRect.Width, 0f);
        views.Label.Text = string.Create(CultureInfo.InvariantCulture, $"{percent}%");
    }

    public void Update()
    {
        if (_views.OrNull is { Track.IsPressed: true }) Set(PercentAt(Scene.Input.PointerPosition));
    }
}

/// <summary>What the volume slider shows: the track that catches the press (its width is the range 0 to 100), the fill, the knob and the percentage.</summary>
public sealed class VolumeViews
{
    public required UiButton Track { get; init; }
    public required UiImage Fill { get; init; }
    public required RectTransform Knob { get; init; }
    public required UiText Label { get; init; }
}
