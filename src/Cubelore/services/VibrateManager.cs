using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>The haptic patterns a vibration can ask for.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    None = 7,
}

/// <summary>The vibration switch of one game (a scene service): passes haptic requests to the device only while vibration is on.</summary>
public sealed class VibrateManager
{
    /// <summary>Preference: 1 when vibration is on; on when missing (the game data writes it).</summary>
    internal const string VibrateKey = Progress.GameData.VibrateKey;

    private readonly Scene _scene;

    public VibrateManager(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
    }

    private Scene Scene => _scene;

    public void Haptic(HapticTypes types)
    {
        if (!IsVibrateOn()) return;
        Scene.GetService<IHaptics>()?.Play((int)types);
    }

    private bool IsVibrateOn() => (Scene.GetService<IPreferenceStore>()?.GetInt(VibrateKey, 1) ?? 1) == 1;
}
