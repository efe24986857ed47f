using static Cubelore.Desktop.Audio.SynthMix;

namespace Cubelore.Desktop.Audio;

/// <summary>What an effect does for the player; the effects of one role are heard alike loud.</summary>
public enum SoundRole
{
    /// <summary>Presses, choices and refusals.</summary>
    Buttons,
    /// <summary>A popup or a prompt appears.</summary>
    Popups,
    /// <summary>Diamonds and points come in.</summary>
    Gains,
    /// <summary>Big moments: bonuses, unlocks, the daily reward.</summary>
    Celebrations,
    /// <summary>A block is fired and lands.</summary>
    ShotAndLanding,
    /// <summary>The merge chain's steps and its diamond-releasing variant; the steps rise on purpose.</summary>
    Chain,
    /// <summary>Things that happen on the board: a diamond appears, blocks vanish, the alarm.</summary>
    BoardEvents,
    /// <summary>The boosters at work.</summary>
    Boosters,
}

/// <summary>
/// Makes every sound effect of the game in code: short mono 16-bit clips at 44100 Hz built from tones,
/// sweeps, plucks, bells and filtered noise. Nothing is loaded from disk. Rendering is deterministic:
/// each effect's noise comes from a generator seeded with a hash of its name.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// No clip goes above this true peak (−1.5 dB of full scale), whatever its loudness: under the mix's
    /// limiter, so a clip heard alone passes it untouched.
    /// </summary>
    public const double PeakCeiling = 0.841;

    private delegate void Recipe(SynthMix m);

    /// <param name="Trim">dB above (or below) the role's loudness.</param>
    private sealed record Effect(string Name, double Seconds, SoundRole Role, double Trim, Recipe Build);

    private static readonly Effect[] Effects =
    {
        // A two-note "ding-dong" announcing the ad break.
        new("AdBreak", 0.95, SoundRole.Popups, 0, m =>
        {
            m.Bell(0.00, Note(84), 0.55, 1.0);
            m.Bell(0.22, Note(79), 0.68, 0.9);
        }),
        // Major arpeggio into a ringing chord with a little sparkle on top.
        new("Big Bonus", 1.25, SoundRole.Celebrations, 0, m =>
        {
            int[] steps = { 72, 76, 79, 84 };
            for (int i = 0; i < steps.Length; i++) m.Pluck(i * 0.075, Note(steps[i]), 0.40, 0.8);
            foreach (var n in new[] { 84, 88, 91 }) m.Bell(0.30, Note(n), 0.88, 0.45);
            m.Bell(0.42, Note(96), 0.70, 0.25);
            m.Bell(0.50, Note(100), 0.60, 0.18);
        }),
        // The booster is armed: a square zip sliding up an octave and a half into a short bright blip.
        new("Booster_Choosed", 0.40, SoundRole.Buttons, 0, m =>
        {
            m.Tone(0.00, 0.14, 440, 1320, 0.6, Shape.SoftSquare, attack: 0.004, decay: 0);
            m.Tone(0.13, 0.22, Note(90), Note(90), 0.7, Shape.SoftSquare, attack: 0.003, decay: 0.05, vibratoHz: 18, vibratoDepth: 0.01);
            m.Noise(0.00, 0.16, 0.18, 1500, 7000, Filter.Band, q: 2.5, attack: 0.01, decay: 0.05);
        }),
        // Coin-like pair: a short low note then a ringing high one.
        new("BuyDiamond", 0.60, SoundRole.Gains, 0, m =>
        {
            m.Tone(0.00, 0.08, Note(83), Note(83), 0.6, Shape.SoftSquare, attack: 0.003, decay: 0.05);
            m.Tone(0.07, 0.45, Note(88), Note(88), 0.6, Shape.SoftSquare, attack: 0.003, decay: 0.10);
            m.Bell(0.07, Note(100), 0.45, 0.25);
        }),
        // A crisp little click with a woody body.
        new("Button2", 0.09, SoundRole.Buttons, 0, m =>
        {
            m.Tone(0.00, 0.05, 1300, 800, 1.0, Shape.Sine, attack: 0.002, decay: 0.012);
            m.Tone(0.00, 0.04, 700, 520, 0.5, Shape.Triangle, attack: 0.002, decay: 0.010);
            m.Noise(0.00, 0.012, 0.25, 4000, 4000, Filter.High, attack: 0.001, decay: 0.004);
        }),
        // A bouncy press that sends the player back into play.
        new("ButtonGameOver", 0.22, SoundRole.Buttons, 0, m =>
        {
            m.Tone(0.00, 0.16, 440, 880, 1.0, Shape.Triangle, attack: 0.004, decay: 0.04);
            m.Tone(0.03, 0.12, 880, 1320, 0.35, Shape.Sine, attack: 0.004, decay: 0.03);
        }),
        // Alarm clock: two pairs of bright beeps.
        new("ClockEnd", 0.80, SoundRole.Popups, 0, m =>
        {
            foreach (var t in new[] { 0.00, 0.14, 0.42, 0.56 })
            {
                m.Tone(t, 0.10, 1568, 1568, 0.8, Shape.SoftSquare, attack: 0.006, decay: 0.07);
                m.Tone(t, 0.10, 2093, 2093, 0.25, Shape.Sine, attack: 0.006, decay: 0.07);
            }
        }),
        // A cannon pop with a papery body, then a fading shower of paper bits fluttering down.
        new("ConfettiCannons", 1.10, SoundRole.Celebrations, 0, m =>
        {
            m.Knock(0.00, 420, 1.0, 0.05);
            m.Tone(0.00, 0.14, 170, 60, 0.45, Shape.Sine, attack: 0.003, decay: 0.04);
            m.Noise(0.00, 0.16, 1.0, 3000, 700, Filter.Band, q: 0.9, attack: 0.002, decay: 0.04);
            m.Noise(0.05, 0.85, 0.12, 4000, 2500, Filter.Band, q: 0.8, attack: 0.03, decay: 0.22);
            m.Rustle(0.06, 0.95, 110, 1.0);
        }),
        // One gem of a fan: a short sparkly two-bell tink (twelve of them overlap without piling up).
        new("Diamond2", 0.40, SoundRole.Gains, 0, m =>
        {
            m.Bell(0.00, Note(93), 0.36, 1.0);
            m.Bell(0.04, Note(98), 0.32, 0.6);
        }),
        // A quick rising run of tiny bells over an airy swell.
        new("Diamond_Appear", 0.60, SoundRole.BoardEvents, 0, m =>
        {
            int[] steps = { 88, 92, 95, 100 };
            for (int i = 0; i < steps.Length; i++) m.Bell(i * 0.045, Note(steps[i]), 0.42, 0.8 - 0.1 * i);
            m.Noise(0.00, 0.35, 0.10, 3000, 9000, Filter.Band, q: 2.0, attack: 0.12, decay: 0.10);
        }),
        // A clear two-tone chime: a high bell over a softer one a fifth below.
        new("Ding1", 1.00, SoundRole.Popups, 0, m =>
        {
            m.Bell(0.00, Note(86), 0.92, 1.0);
            m.Bell(0.00, Note(79), 0.75, 0.35);
        }),
        // A falling sweep with a breath of noise.
        new("Disappear", 0.45, SoundRole.BoardEvents, 0, m =>
        {
            m.Tone(0.00, 0.42, 1400, 180, 1.0, Shape.Triangle, attack: 0.008, decay: 0.10);
            m.Noise(0.00, 0.30, 0.20, 3000, 400, Filter.Band, q: 1.5, attack: 0.01, decay: 0.08);
        }),
        // The infinity block: a shimmer gathers, three rising swells as the rings grow one after another,
        // then all three collapse together into a deep knock and a last ringing chord.
        new("DisappearINF", 1.30, SoundRole.BoardEvents, 1, m =>
        {
            m.Noise(0.00, 0.30, 0.10, 4000, 9000, Filter.Band, q: 2.0, attack: 0.20, decay: 0);
            double[] grow = { 0.2, 0.3, 0.4 };
            for (int i = 0; i < grow.Length; i++)
                m.Tone(0.20, grow[i] + 0.05, 300 + 100 * i, 900 + 300 * i, 0.45, Shape.Triangle, attack: grow[i] * 0.8, decay: 0);
            m.Tone(0.60, 0.12, 1800, 350, 0.7, Shape.Triangle, attack: 0.004, decay: 0.05);
            m.Knock(0.70, 300, 1.0, 0.06);
            m.Noise(0.70, 0.20, 0.5, 2500, 500, Filter.Band, q: 1.0, attack: 0.002, decay: 0.05);
            foreach (var n in new[] { 84, 88, 91, 96 }) m.Bell(0.72, Note(n), 0.55, 0.35);
        }),
        // "Pow-ping": a note and its octave.
        new("Double", 0.48, SoundRole.Boosters, 0, m =>
        {
            m.Pluck(0.00, Note(79), 0.20, 0.9);
            m.Pluck(0.10, Note(91), 0.35, 0.9);
            m.Bell(0.10, Note(103), 0.32, 0.2);
        }),
        // A hit: a woody knock with a crack of noise, a short metallic ring and a little low thump.
        new("Hammer", 0.42, SoundRole.Boosters, 0, m =>
        {
            m.Knock(0.00, 330, 1.0, 0.05);
            m.Tone(0.00, 0.20, 150, 50, 0.5, Shape.Sine, attack: 0.002, decay: 0.05);
            m.Noise(0.00, 0.10, 0.8, 3500, 900, Filter.Band, q: 0.8, attack: 0.001, decay: 0.025);
            foreach (var (f, a) in new[] { (620.0, 0.30), (1170.0, 0.22), (1730.0, 0.14) })
                m.Tone(0.00, 0.36, f, f, a, Shape.Sine, attack: 0.002, decay: 0.06);
        }),
        // A gem breaks free: a glassy crack, a flam of two very high bells over a low round pluck, and a rising glint.
        new("Merge_Diamond", 0.66, SoundRole.Chain, 2.0, m =>
        {
            m.Noise(0.00, 0.02, 0.5, 6000, 6000, Filter.Band, q: 1.5, attack: 0.0008, decay: 0.005);
            m.Pluck(0.00, Note(67), 0.40, 0.9);
            m.Tone(0.00, 0.30, Note(67), Note(67), 0.30, Shape.SoftSquare, attack: 0.003, decay: 0.07);
            m.Bell(0.03, Note(100), 0.55, 0.55);
            m.Bell(0.07, Note(103), 0.55, 0.45);
            m.Noise(0.05, 0.45, 0.12, 3000, 11000, Filter.Band, q: 3.0, attack: 0.15, decay: 0.12);
        }),
        // A wavering augmented arpeggio over a soft pad: something is unlocked.
        new("Mystery", 1.05, SoundRole.Celebrations, 0, m =>
        {
            int[] steps = { 76, 80, 84, 88 };
            for (int i = 0; i < steps.Length; i++)
                m.Tone(i * 0.12, 0.62, Note(steps[i]), Note(steps[i]), 0.6, Shape.Triangle,
                    attack: 0.02, decay: 0.13, vibratoHz: 6, vibratoDepth: 0.008);
            m.Tone(0.00, 0.95, Note(64), Note(64), 0.25, Shape.Sine, attack: 0.25, decay: 0.16, vibratoHz: 4, vibratoDepth: 0.004);
        }),
        // A friendly call back: a soft marimba figure that steps down and back up, low and round (not a bell run).
        new("Notification Sound 12", 0.80, SoundRole.Popups, 0, m =>
        {
            int[] steps = { 79, 74, 81 };
            for (int i = 0; i < steps.Length; i++)
            {
                double f = Note(steps[i]);
                m.Tone(i * 0.13, 0.40, f, f, 0.8, Shape.Triangle, attack: 0.002, decay: 0.08);
                m.Tone(i * 0.13, 0.25, 4 * f, 4 * f, 0.12, Shape.Sine, attack: 0.001, decay: 0.02);
                m.Knock(i * 0.13, f / 1.6, 0.25, 0.015);
            }
        }),
        // A pop and a double chime: the double-chance offer appears.
        new("PopUpDouble", 0.52, SoundRole.Popups, 0, m =>
        {
            m.Tone(0.00, 0.08, 250, 900, 0.8, Shape.Sine, attack: 0.003, decay: 0.03);
            m.Bell(0.07, Note(84), 0.38, 0.7);
            m.Bell(0.17, Note(88), 0.32, 0.7);
        }),
        // A block settles into place: a woody mid knock with a short tick on top and a touch of weight below.
        new("Put", 0.22, SoundRole.ShotAndLanding, 0, m =>
        {
            m.Knock(0.00, 480, 1.0, 0.04);
            m.Noise(0.00, 0.014, 0.45, 3800, 3800, Filter.Band, q: 2.0, attack: 0.0008, decay: 0.003);
            m.Tone(0.00, 0.10, 170, 80, 0.35, Shape.Sine, attack: 0.003, decay: 0.03);
        }),
        // A tally: ticks rising in pitch while the score counts up.
        new("Score", 0.65, SoundRole.Gains, 0, m =>
        {
            const int ticks = 12;
            for (int i = 0; i < ticks; i++)
            {
                double f = 900 * Math.Pow(2, i / (double)(ticks - 1));
                m.Tone(i * 0.048, 0.04, f, f, 1.0, Shape.Sine, attack: 0.002, decay: 0.012);
                m.Tone(i * 0.048, 0.03, f / 2, f / 2, 0.35, Shape.Triangle, attack: 0.002, decay: 0.008);
            }
        }),
        // A pick: a rounded wooden tock under a short rising glide, with a soft click on top.
        new("Select", 0.14, SoundRole.Buttons, 0, m =>
        {
            m.Knock(0.00, 560, 0.7, 0.018);
            m.Tone(0.00, 0.09, 700, 1100, 0.8, Shape.Triangle, attack: 0.002, decay: 0.025);
            m.Tone(0.00, 0.07, 1400, 2200, 0.25, Shape.Sine, attack: 0.002, decay: 0.02);
            m.Noise(0.00, 0.008, 0.2, 3500, 3500, Filter.Band, q: 2.0, attack: 0.0008, decay: 0.002);
        }),
        // Scattered high bells over a warm glow: a soft chord swells under the glitter, so it shines rather than rings glassy.
        new("Shine", 0.80, SoundRole.Gains, 0, m =>
        {
            int[] pool = { 91, 96, 98, 100, 103, 105 };
            for (int i = 0; i < 10; i++)
            {
                double t = i * 0.055 + m.Random.NextDouble() * 0.02;
                m.Bell(t, Note(pool[m.Random.Next(pool.Length)]), 0.20, 0.9 - 0.06 * i);
            }
            foreach (var (n, a) in new[] { (79, 0.30), (84, 0.26), (88, 0.20) })
                m.Tone(0.00, 0.74, Note(n), Note(n), a, Shape.Triangle, attack: 0.10, decay: 0.22, vibratoHz: 5, vibratoDepth: 0.003);
            m.Noise(0.00, 0.75, 0.10, 5000, 9000, Filter.High, attack: 0.2, decay: 0.2);
        }),
        // Quick whoosh: a band of noise sweeping up over a rising hum.
        new("Shoot", 0.24, SoundRole.ShotAndLanding, 0, m =>
        {
            m.Noise(0.00, 0.19, 1.0, 500, 4500, Filter.Band, q: 1.4, attack: 0.025, decay: 0.045);
            m.Tone(0.00, 0.16, 350, 800, 0.30, Shape.Triangle, attack: 0.02, decay: 0.04);
        }),
        // Diamonds handed out: glittering coins.
        new("Sound -003", 0.58, SoundRole.Gains, 0, m =>
        {
            m.Bell(0.00, Note(95), 0.32, 0.8);
            m.Bell(0.08, Note(100), 0.48, 0.8);
            m.Noise(0.00, 0.45, 0.12, 6000, 9000, Filter.High, attack: 0.05, decay: 0.15);
        }),
        // A warm swelling chord with a bell: the daily reward opens.
        new("Sound -004", 0.95, SoundRole.Celebrations, 0, m =>
        {
            foreach (var n in new[] { 72, 76, 79 })
                m.Tone(0.00, 0.88, Note(n), Note(n), 0.35, Shape.Triangle, attack: 0.06, decay: 0.20);
            m.Bell(0.10, Note(84), 0.80, 0.6);
        }),
        // A ratchet turning: metallic clicks with a little body, then a ring.
        new("Spanner", 0.55, SoundRole.Boosters, 0, m =>
        {
            for (int i = 0; i < 5; i++)
            {
                double t = i * 0.06;
                m.Noise(t, 0.03, 0.8, 2500, 2500, Filter.Band, q: 3, attack: 0.001, decay: 0.008);
                m.Tone(t, 0.04, 1800, 1800, 0.3, Shape.Sine, attack: 0.001, decay: 0.010);
                m.Tone(t, 0.03, 620, 520, 0.35, Shape.Triangle, attack: 0.001, decay: 0.008);
            }
            m.Bell(0.30, 1400, 0.20, 0.4);
        }),
        // Major arpeggio, the last note left to ring.
        new("Successful", 0.85, SoundRole.Celebrations, 0, m =>
        {
            int[] steps = { 72, 76, 79, 84 };
            for (int i = 0; i < steps.Length; i++)
                m.Pluck(i * 0.09, Note(steps[i]), i == steps.Length - 1 ? 0.55 : 0.30, 0.8);
            m.Bell(0.27, Note(96), 0.55, 0.2);
        }),
        // Let's play: a rubbery pop bouncing into a bright springy note with a wobble.
        new("TapToPlay", 0.36, SoundRole.Buttons, 0, m =>
        {
            m.Tone(0.00, 0.07, 300, 700, 0.8, Shape.Sine, attack: 0.003, decay: 0.025);
            m.Tone(0.05, 0.28, Note(86), Note(86), 0.7, Shape.SoftSquare, attack: 0.003, decay: 0.06, vibratoHz: 9, vibratoDepth: 0.02);
            m.Tone(0.05, 0.26, Note(74), Note(74), 0.35, Shape.Triangle, attack: 0.003, decay: 0.07);
        }),
        // A blast: a deep boom with a mid-range punch, a wash of falling noise and a crackling tail.
        new("areablaster", 1.00, SoundRole.BoardEvents, 0, m =>
        {
            m.Tone(0.00, 0.50, 90, 35, 0.7, Shape.Sine, attack: 0.004, decay: 0.15);
            m.Knock(0.00, 260, 1.0, 0.08);
            m.Noise(0.00, 0.40, 0.9, 2500, 500, Filter.Band, q: 0.8, attack: 0.003, decay: 0.08);
            m.Noise(0.00, 0.90, 0.6, 5000, 150, Filter.Low, attack: 0.004, decay: 0.15);
            m.Crackle(0.10, 0.85, 45, 0.35);
        }),
        // The merge series: one mallet pluck per chain step, climbing a pentatonic scale over an octave and a
        // half; each step a little louder and with one more layer (an octave, a fifth, a bell, a higher bell, a
        // shimmer, a warm body below, a sparkle, a longer ring, a bell a twelfth up, a closing chord).
        new("match_1", 0.40, SoundRole.Chain, ChainTrim(1), m => Match(m, 72, 1)),
        new("match_2", 0.40, SoundRole.Chain, ChainTrim(2), m => Match(m, 74, 2)),
        new("match_3", 0.40, SoundRole.Chain, ChainTrim(3), m => Match(m, 76, 3)),
        new("match_4", 0.40, SoundRole.Chain, ChainTrim(4), m => Match(m, 79, 4)),
        new("match_5", 0.40, SoundRole.Chain, ChainTrim(5), m => Match(m, 81, 5)),
        new("match_6", 0.44, SoundRole.Chain, ChainTrim(6), m => Match(m, 84, 6)),
        new("match_7", 0.50, SoundRole.Chain, ChainTrim(7), m => Match(m, 86, 7)),
        new("match_8", 0.56, SoundRole.Chain, ChainTrim(8), m => Match(m, 88, 8)),
        new("match_9", 0.64, SoundRole.Chain, ChainTrim(9), m => Match(m, 91, 9)),
        new("match_10", 0.72, SoundRole.Chain, ChainTrim(10), m => Match(m, 93, 10)),
        new("match_11", 0.82, SoundRole.Chain, ChainTrim(11), m => Match(m, 96, 11)),
        // Two reedy notes going down: no. High enough in the middle that a phone-sized speaker still plays it.
        new("ui_decline", 0.36, SoundRole.Buttons, 0, m =>
        {
            m.Tone(0.00, 0.13, Note(72), Note(72), 0.75, Shape.SoftSquare, attack: 0.006, decay: 0.06);
            m.Tone(0.00, 0.13, Note(84), Note(84), 0.20, Shape.Triangle, attack: 0.006, decay: 0.05);
            m.Tone(0.12, 0.20, Note(67), Note(66.3), 0.75, Shape.SoftSquare, attack: 0.006, decay: 0.05);
            m.Tone(0.12, 0.20, Note(79), Note(78.3), 0.20, Shape.Triangle, attack: 0.006, decay: 0.045);
        }),
        // Warning siren: two tones alternating.
        new("warning2", 0.80, SoundRole.BoardEvents, 0, m =>
        {
            for (int i = 0; i < 6; i++)
            {
                double f = i % 2 == 0 ? 988 : 740;
                m.Tone(i * 0.125, 0.115, f, f, 0.8, Shape.Triangle, attack: 0.008, decay: 0.09);
            }
        }),
    };

    private static readonly Dictionary<string, Effect> ByName = Effects.ToDictionary(e => e.Name, StringComparer.Ordinal);

    /// <summary>The name of every effect, exactly as the game asks for it.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = Array.AsReadOnly(Effects.Select(e => e.Name).ToArray());

    public static bool Has(string name) => ByName.ContainsKey(name);

    /// <summary>The length of the named effect in samples (what <see cref="Render"/> returns), without rendering it.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="EffectNames"/>.</exception>
    public static int SampleCount(string name) => SynthMix.SampleCount(Find(name).Seconds);

    /// <summary>What the named effect does for the player.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="EffectNames"/>.</exception>
    public static SoundRole RoleOf(string name) => Find(name).Role;

    /// <summary>
    /// The loudness a role is levelled to (<see cref="SoundMeter.ClipLoudness"/>, LUFS): presses and popups stay
    /// back, the play sits in the middle, gains and celebrations come forward. The chain's steps climb from
    /// here (<see cref="ChainTrim"/>).
    /// </summary>
    public static double TargetLoudness(SoundRole role) => role switch
    {
        SoundRole.Buttons => -21.5,
        SoundRole.Popups => -20,
        SoundRole.Gains => -16,
        SoundRole.Celebrations => -15,
        SoundRole.ShotAndLanding => -18.5,
        SoundRole.Chain => -19.5,
        SoundRole.BoardEvents => -17,
        _ => -17,
    };

    /// <summary>
    /// Renders the named effect as mono 16-bit samples at <see cref="SampleRate"/>. Every call builds a new array.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="EffectNames"/>.</exception>
    public static short[] Render(string name)
    {
        var effect = Find(name);
        var mix = new SynthMix(effect.Seconds, StableSeed(effect.Name));
        effect.Build(mix);
        return mix.Finish(TargetLoudness(effect.Role) + effect.Trim);
    }

    private static Effect Find(string name) =>
        name is not null && ByName.TryGetValue(name, out var effect)
            ? effect
            : throw new ArgumentException($"No sound effect named '{name}'.", nameof(name));

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    private static double Note(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>How much louder than the chain's first step each step is: 0.6 dB a step to the sixth, then 0.4 dB.</summary>
    private static double ChainTrim(int step) => step <= 6 ? 0.6 * (step - 1) : 3.0 + 0.4 * (step - 6);

    /// <summary>
    /// One step of the merge chain; every step keeps the layers of the steps below it. The first steps are
    /// already more than a sine: a mallet tick, a triangle body and the octave carry them on a small speaker.
    /// </summary>
    private static void Match(SynthMix m, int midi, int step)
    {
        double f = Note(midi);
        double ring = m.Seconds - 0.04;
        m.Pluck(0.00, f, 0.36, 0.7);
        m.Tone(0.00, 0.12, 4 * f, 4 * f, 0.20, Shape.Sine, attack: 0.002, decay: 0.03);
        m.Tone(0.00, 0.26, f, f, 0.50, Shape.SoftSquare, attack: 0.002, decay: 0.07);
        m.Tone(0.00, 0.20, 3 * f, 3 * f, 0.25, Shape.Sine, attack: 0.002, decay: 0.05);
        m.Pluck(0.00, 2 * f, 0.26, 0.45);
        m.Noise(0.00, 0.012, 0.22, 2 * f + 1500, 2 * f + 1500, Filter.Band, q: 2.0, attack: 0.0008, decay: 0.003);
        if (step >= 2) m.Tone(0.00, 0.30, 2 * f, 2 * f, 0.22, Shape.Triangle, attack: 0.003, decay: 0.06);
        if (step >= 3) m.Pluck(0.02, 1.5 * f, 0.32, 0.35);
        if (step >= 4) m.Bell(0.03, 2 * f, 0.32, 0.30);
        if (step >= 5) m.Bell(0.06, 3 * f, 0.30, 0.22);
        if (step >= 6)
        {
            m.Bell(0.09, 4 * f, 0.30, 0.15);
            m.Noise(0.00, 0.32, 0.10, 6000, 10000, Filter.High, attack: 0.02, decay: 0.08);
        }
        if (step >= 7) m.Tone(0.00, ring, f / 2, f / 2, 0.35, Shape.Triangle, attack: 0.004, decay: ring / 5);
        if (step >= 8)
            for (int i = 0; i < 2 * (step - 6); i++)
                m.Bell(0.08 + i * 0.035 + m.Random.NextDouble() * 0.015, Note(midi + 12 + 2 * (i % 4)), 0.22, 0.10);
        if (step >= 9) m.Bell(0.02, f, ring, 0.45);
        if (step >= 10) m.Bell(0.05, 3 * f / 2, ring - 0.05, 0.30);
        if (step >= 11)
            foreach (double ratio in new[] { 1.25, 1.5, 2.0 })
                m.Tone(0.12, ring - 0.12, f * ratio, f * ratio, 0.16, Shape.Triangle, attack: 0.05, decay: 0.18);
    }

    /// <summary>FNV-1a over the name: the same seed in every process (string hash codes are not).</summary>
    private static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return (int)(h & 0x7FFFFFFF);
    }
}
