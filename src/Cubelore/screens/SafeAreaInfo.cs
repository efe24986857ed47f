namespace Cubelore.Screens;

/// <summary>
/// The device's safe area as the host reports it (a scene service). A safe area shorter than the
/// screen means the screen has a cut-out; without this service the screen has none.
/// </summary>
public sealed class SafeAreaInfo
{
    public float SafeAreaHeight { get; init; }
    public float ScreenHeight { get; init; }

    public bool HasCutout => SafeAreaHeight != ScreenHeight;
}
