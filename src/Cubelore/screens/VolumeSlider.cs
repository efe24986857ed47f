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

    /// <summary>The track: it catches the press, and its width is the range 0 to 100.</summary>
    public UiButton? Track;
    public UiImage? Fill;
    public RectTransform? Knob;
    public UiText? Label;

    private int _shown = -1;

    private IPreferenceStore? Prefs => Scene.GetService<IPreferenceStore>();

    public int Percent => AudioSystem.VolumePercent(Prefs);

    public void OnVolumeDownClicked() => Set(Percent - StepPercent);
    public void OnVolumeUpClicked() => Set(Percent + StepPercent);

    /// <summary>Stores the volume (kept within 0 to 100) and shows it.</summary>
    public void Set(int percent)
    {
        var prefs = Prefs;
        if (prefs != null && Math.Clamp(percent, 0, 100) != Percent) AudioSystem.SetVolumePercent(prefs, percent);
        Refresh();
    }

    /// <summary>The volume at a screen position over the track: its share of the track's width, in whole percent.</summary>
    public int PercentAt(Vector2 screen)
    {
        var rect = Track?.Node.GetComponent<RectTransform>();
        var canvas = UiRaycast.CanvasOf(Node);
        if (rect == null || canvas == null || !Matrix3x2.Invert(rect.LocalToCanvas, out var toLocal)) return Percent;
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
        if (Fill != null) Fill.FillAmount = share;
        var rect = Track?.Node.GetComponent<RectTransform>();
        if (Knob != null && rect != null) Knob.AnchoredPosition = new Vector2((share - 0.5f) * rect.LocalRect.Width, 0f);
        if (Label != null) Label.Text = string.Create(CultureInfo.InvariantCulture, $"{percent}%");
    }

    public void Update()
    {
        if (Track is { IsPressed: true }) Set(PercentAt(Scene.Input.PointerPosition));
    }
}
