using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;

namespace Cubelore.Play;

/// <summary>The aim ghost: a semi-transparent block showing where the preview would land.</summary>
public sealed class AimGhost : Component
{
    public const float ShownAlpha = 0.5f;

    /// <summary>A ghost drawn by <paramref name="renderer"/>, its block's face, with <paramref name="numberText"/> on it.</summary>
    internal AimGhost(SpriteVisual renderer, TextVisual numberText)
    {
        Renderer = renderer;
        NumberText = numberText;
    }

    internal SpriteVisual Renderer { get; }
    internal TextVisual NumberText { get; }

    protected override void Awake() => Hide();

    /// <summary>
    /// Hide parks the node at y = 1000, just past this limit. A ghost faded to zero by DoAnimShoot
    /// still counts as shown until Hide runs.
    /// </summary>
    public bool IsShown => Node.LocalPosition.Y < 999f;

    public void Show(float x, float y, bool isDrag)
    {
        // A fade left running would overwrite the alphas set below.
        Scene.Tweens.Kill(Renderer);
        Scene.Tweens.Kill(NumberText);
        Node.LocalPosition = new Vector3(x, y, Node.LocalPosition.Z);
        if (isDrag)
        {
            Renderer.Alpha = ShownAlpha;
            NumberText.Alpha = ShownAlpha;
        }
        else
        {
            Renderer.Alpha = 0;
            NumberText.Alpha = 0;
            // Starting from zero, the ghost stays invisible for 0.17 s and reaches half alpha at
            // about 0.22 s.
            Renderer.DoFade(ShownAlpha, 0.05f).SetDelay(0.17f).SetRecyclable();
            NumberText.DoFade(ShownAlpha, 0.05f).SetDelay(0.17f).SetRecyclable();
        }
    }

    /// <summary>Moves the ghost out of sight.</summary>
    public void Hide() => Node.LocalPosition = new Vector3(0, 1000, Node.LocalPosition.Z);

    /// <summary>Fades out over the flight of a shot.</summary>
    public void DoAnimShoot(float duration)
    {
        Renderer.DoFade(0f, duration).SetRecyclable();
        NumberText.DoFade(0f, duration).SetRecyclable();
    }

    /// <summary>Shows the number and colours of a block of this value.</summary>
    public void SetIndex(int value)
    {
        var skins = Scene.Service<SkinManager>();
        string label = Block.ValueLabel(value);
        NumberText.Text = skins.IsSpriteSkin() ? "" : label;
        NumberText.FontSize = ExtensionMethods.LabelFontSize(label);
        // The skin's colour takes over the present alpha; otherwise a hidden or half-faded ghost
        // would jump to the skin colour's own opacity.
        Renderer.Color = skins.GetBlockColor(value).WithAlpha(Renderer.Alpha);
        NumberText.Color = skins.GetTextBlockColor(value).WithAlpha(NumberText.Alpha);
    }
}

/// <summary>One of the five column lanes, lit while the player aims at it.</summary>
public sealed class VerticalLine : Component
{
    /// <summary>A lane drawn by the faint <paramref name="line"/>, with <paramref name="lineBright"/> as its glow.</summary>
    internal VerticalLine(SpriteVisual line, SpriteVisual lineBright)
    {
        Line = line;
        LineBright = lineBright;
    }

    internal SpriteVisual LineBright { get; }
    internal SpriteVisual Line { get; }

    protected override void Awake() => LineBright.Alpha = 0;

    /// <summary>
    /// True from early in the fade-in, not only at full brightness.
    /// </summary>
    public bool IsLit => LineBright.Alpha > 0.001f;

    public void Show()
    {
        Scene.Tweens.Kill(LineBright);
        LineBright.DoFade(1f, 0.1f);
    }

    public void Hide()
    {
        // Without this, a fade-in still running would light the lane again.
        Scene.Tweens.Kill(LineBright);
        LineBright.Alpha = 0;
    }

    public void UpdateTheme()
    {
        var skin = Scene.Service<SkinManager>().CurrentSkinProperty();
        LineBright.Color = skin.BrightLine.WithAlpha(LineBright.Alpha);
        Line.Color = skin.VerticalLineColor;
    }
}
