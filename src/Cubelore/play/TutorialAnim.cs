using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

/// <summary>The tutorial's hand: it points at the column to shoot and bobs while shown.</summary>
public sealed class TutorialAnim : Component, IUpdate
{
    private bool _playing;
    private float _phase;
    private Vector3 _rest;

    /// <summary>The hand drawn by <paramref name="hand"/>, with the glow trail under <paramref name="trailParent"/>.</summary>
    internal TutorialAnim(SpriteVisual hand, Node trailParent)
    {
        Hand = hand;
        TrailParent = trailParent;
    }

    internal Node TrailParent { get; }
    internal SpriteVisual Hand { get; }

    public void Init()
    {
        TrailParent.LocalScale = Vector3.Zero;
        Hand.Alpha = 0;
        _playing = false;
    }

    public void Show(float x, float y)
    {
        _rest = new Vector3(x, y, -0.2f);
        Node.LocalPosition = _rest;
        // A fade still running from Hide would pull the alpha back to 0.
        Scene.Tweens.Kill(Hand);
        Hand.Alpha = 1;
        _phase = 0;
        _playing = true;
        TrailParent.DoScale(1f, 0.5f);
    }

    public void Hide()
    {
        _playing = false;
        TrailParent.DoScale(0f, 0.3f);
        Hand.DoFade(0f, 0.2f);
    }

    /// <summary>The hand's press animation: a gentle push upward, over and over.</summary>
    public void Update()
    {
        if (!_playing) return;
        _phase += Scene.Clock.UnscaledDeltaTime;
        // One bob lasts 1.2 s: phase 0.6 gives t = 0.5 and the full lift of 0.55, so y is -0.35;
        // lift is 0 at both ends, so the wrap shows no jump.
        float t = _phase % 1.2f / 1.2f;
        float lift = MathF.Sin(t * MathF.PI) * 0.55f;
        Hand.Node.LocalPosition = new Vector3(0.25f, -0.9f + lift, 0);
    }
}
