/*
 * Draws the aiming aids, a translucent ghost block and the column lanes, by changing alpha, colour
 * and position on visuals that each component looks up in Awake. Visibility is never stored in a
 * flag: the ghost counts as hidden by its height and a lane as unlit by its alpha. Fades run as
 * tweens on those same visuals, so the methods that show the ghost or switch a lane stop running
 * tweens before setting new values.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;

namespace Cubelore.Play;

/// <summary>The aim ghost: a semi-transparent block showing where the preview would land.</summary>
public sealed class NotBlock : Component
{
    public const float ShownAlpha = 0.5f;
    internal SpriteVisual renderer = null!;
    internal TextVisual numberText = null!;

    protected override void Awake()
    {
        renderer = Node.GetRequired<SpriteVisual>();
        numberText = Node.FindChild("Label")!.GetRequired<TextVisual>();
        Hide();
    }

    /// <summary>
    /// Hide parks the node at Y 1000, so anything below 999 counts as shown, including a ghost that
    /// DoAnimShoot has faded to nothing.
    /// </summary>
    public bool IsShown => Node.LocalPosition.Y < 999f;

    public void Show(float x, float y, bool isDrag)
    {
        // A fade left over from DoAnimShoot or an earlier Show would otherwise keep overwriting
        // the alpha set below.
        Scene.Tweens.Kill(renderer);
        Scene.Tweens.Kill(numberText);
        Node.LocalPosition = new Vector3(x, y, Node.LocalPosition.Z);
        if (isDrag)
        {
            renderer.Alpha = ShownAlpha;
            numberText.Alpha = ShownAlpha;
        }
        else
        {
            // Without a drag the ghost stays invisible for 0.17 s, then reaches half alpha at 0.22
            // s.
            renderer.Alpha = 0;
            numberText.Alpha = 0;
            renderer.DoFade(ShownAlpha, 0.05f).SetDelay(0.17f).SetRecyclable();
            numberText.DoFade(ShownAlpha, 0.05f).SetDelay(0.17f).SetRecyclable();
        }
    }

    /// <summary>Moves the ghost out of sight.</summary>
    public void Hide() => Node.LocalPosition = new Vector3(0, 1000, Node.LocalPosition.Z);

    /// <summary>Fades out over the flight of a shot.</summary>
    public void DoAnimShoot(float duration)
    {
        renderer.DoFade(0f, duration).SetRecyclable();
        numberText.DoFade(0f, duration).SetRecyclable();
    }

    /// <summary>Shows the number and colours of a block of this value.</summary>
    public void SetIndex(int value)
    {
        var skins = Scene.Service<SkinManager>();
        string label = Block.ValueLabel(value);
        numberText.Text = skins.IsSpriteSkin() ? "" : label;
        numberText.FontSize = ExtensionMethods.LabelFontSize(label);
        // Keeping the present alpha lets the value change mid-fade or while invisible without
        // making the ghost pop into view.
        renderer.Color = skins.GetBlockColor(value).WithAlpha(renderer.Alpha);
        numberText.Color = skins.GetTextBlockColor(value).WithAlpha(numberText.Alpha);
    }
}

/// <summary>One of the five column lanes, lit while the player aims at it.</summary>
public sealed class VerticalLine : Component
{
    internal SpriteVisual lineBright = null!;
    internal SpriteVisual line = null!;

    protected override void Awake()
    {
        line = Node.GetRequired<SpriteVisual>();
        lineBright = Node.FindChild("Bright")!.GetRequired<SpriteVisual>();
        lineBright.Alpha = 0;
    }

    public bool IsLit => lineBright.Alpha > 0.001f;

    public void Show()
    {
        Scene.Tweens.Kill(lineBright);
        lineBright.DoFade(1f, 0.1f);
    }

    public void Hide()
    {
        // A fade-in still running would light the lane again after the alpha is zeroed.
        Scene.Tweens.Kill(lineBright);
        lineBright.Alpha = 0;
    }

    public void UpdateTheme()
    {
        var skin = Scene.Service<SkinManager>().CurrentSkinProperty();
        // Only the bright overlay keeps its alpha, so a theme change leaves a lit lane lit; the
        // base line takes the skin's colour whole.
        lineBright.Color = skin.brightLine.WithAlpha(lineBright.Alpha);
        line.Color = skin.verticalLineColor;
    }
}
