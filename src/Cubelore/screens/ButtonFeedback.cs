using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The click sound and the light haptic tap every button of a scene gives, one per scene. The game
/// scene has its players from the start; the loading scene is built before them and is given the
/// game's once the game scene exists (until then its buttons press silently).
/// </summary>
public sealed class ButtonFeedback
{
    private AudioSystem? _audio;
    private VibrateManager? _vibration;

    /// <summary>The scene's feedback, made with the scene's players on first use.</summary>
    public static ButtonFeedback For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.GetService<ButtonFeedback>() is { } known) return known;
        var feedback = new ButtonFeedback();
        feedback.Use(scene.GetService<AudioSystem>(), scene.GetService<VibrateManager>());
        scene.SetService(feedback);
        return feedback;
    }

    /// <summary>Plays through these players from now on (either may be missing).</summary>
    public void Use(AudioSystem? audio, VibrateManager? vibration) => (_audio, _vibration) = (audio, vibration);

    public void Play(string sound) => _audio?.PlayEffect(sound);

    public void Tap() => _vibration?.Haptic(HapticTypes.LightImpact);
}
