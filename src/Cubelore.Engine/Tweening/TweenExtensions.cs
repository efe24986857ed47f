using System.Numerics;

namespace Cubelore.Engine.Tweening;

/// <summary>
/// Shortcut tweens on nodes and visuals. Each one targets the node (or the visual), so
/// <c>Tweens.Kill(node)</c> stops it, and writes a named property of it: when a newer top-level
/// shortcut on the same target and property starts, the older one stops where it stands
/// (a shake or punch snaps back to where it started first). Tweens inside sequences never replace each other.
/// </summary>
/// <remarks>
/// Properties: "position" (world and local moves, paths, position shakes and punches), "positionX/Y/Z",
/// "scale", "scaleX/Y/Z", "rotation", "color", "alpha".
/// </remarks>
public static class TweenExtensions
{
    private static T Keyed<T>(T tween, object target, string key) where T : Tween
    {
        tween.Target = target;
        tween.PropertyKey = key;
        return tween;
    }

    // ---- moves ----

    /// <summary>Moves to the world position <paramref name="to"/>.</summary>
    public static Tweener<Vector3> DoMove(this Node node, Vector3 to, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).Position, static (o, v) => ((Node)o).Position = v, to, duration), node, "position");

    public static Tweener<float> DoMoveX(this Node node, float x, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).Position.X, static (o, v) => { var n = (Node)o; var p = n.Position; p.X = v; n.Position = p; }, x, duration), node, "positionX");

    public static Tweener<float> DoMoveY(this Node node, float y, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).Position.Y, static (o, v) => { var n = (Node)o; var p = n.Position; p.Y = v; n.Position = p; }, y, duration), node, "positionY");

    public static Tweener<Vector3> DoLocalMove(this Node node, Vector3 to, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalPosition, static (o, v) => ((Node)o).LocalPosition = v, to, duration), node, "position");

    public static Tweener<float> DoLocalMoveX(this Node node, float x, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalPosition.X, static (o, v) => { var n = (Node)o; var p = n.LocalPosition; p.X = v; n.LocalPosition = p; }, x, duration), node, "positionX");

    public static Tweener<float> DoLocalMoveY(this Node node, float y, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalPosition.Y, static (o, v) => { var n = (Node)o; var p = n.LocalPosition; p.Y = v; n.LocalPosition = p; }, y, duration), node, "positionY");

    public static Tweener<float> DoLocalMoveZ(this Node node, float z, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalPosition.Z, static (o, v) => { var n = (Node)o; var p = n.LocalPosition; p.Z = v; n.LocalPosition = p; }, z, duration), node, "positionZ");

    /// <summary>Moves along a smooth curve through the current local position and <paramref name="waypoints"/> (local), ending on the last one.</summary>
    public static Tweener<Vector3> DoLocalPath(this Node node, Vector3[] waypoints, float duration) =>
        Keyed(node.Scene.Tweens.Path(() => node.LocalPosition, v => node.LocalPosition = v, waypoints, duration), node, "position");

    /// <summary>Moves along a smooth curve through the current world position and <paramref name="waypoints"/> (world), ending on the last one.</summary>
    public static Tweener<Vector3> DoPath(this Node node, Vector3[] waypoints, float duration) =>
        Keyed(node.Scene.Tweens.Path(() => node.Position, v => node.Position = v, waypoints, duration), node, "position");

    // ---- scale ----

    public static Tweener<Vector3> DoScale(this Node node, Vector3 to, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalScale, static (o, v) => ((Node)o).LocalScale = v, to, duration), node, "scale");

    public static Tweener<Vector3> DoScale(this Node node, float to, float duration) => DoScale(node, new Vector3(to), duration);

    public static Tweener<float> DoScaleX(this Node node, float x, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalScale.X, static (o, v) => { var n = (Node)o; var s = n.LocalScale; s.X = v; n.LocalScale = s; }, x, duration), node, "scaleX");

    public static Tweener<float> DoScaleY(this Node node, float y, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalScale.Y, static (o, v) => { var n = (Node)o; var s = n.LocalScale; s.Y = v; n.LocalScale = s; }, y, duration), node, "scaleY");

    public static Tweener<float> DoScaleZ(this Node node, float z, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalScale.Z, static (o, v) => { var n = (Node)o; var s = n.LocalScale; s.Z = v; n.LocalScale = s; }, z, duration), node, "scaleZ");

    // ---- rotation ----

    /// <summary>
    /// Turns to the local Euler angles <paramref name="eulerDegrees"/>, interpolating the angles themselves,
    /// so (0, 0, 360) from rest is one full turn.
    /// </summary>
    public static Tweener<Vector3> DoLocalRotate(this Node node, Vector3 eulerDegrees, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalEulerAngles, static (o, v) => ((Node)o).LocalEulerAngles = v, eulerDegrees, duration), node, "rotation");

    /// <summary>Turns the local rotation to <paramref name="to"/> along the shortest arc.</summary>
    public static Tweener<Quaternion> DoRotateQuaternion(this Node node, Quaternion to, float duration) =>
        Keyed(node.Scene.Tweens.To(node, static o => ((Node)o).LocalRotation, static (o, v) => ((Node)o).LocalRotation = v, to, duration), node, "rotation");

    // ---- shakes and punches (linear by default; they end exactly where they started) ----

    private static readonly Func<Vector3, Vector3, Vector3> AddOffset = static (o, off) => o + off;

    private static VibrationTweener<Vector3> ShakeOf(Node node, string key, float duration, Vector3 strength, int vibrato, float randomness)
    {
        var t = key == "scale"
            ? node.Scene.Tweens.Vibrate(node, static o => ((Node)o).LocalScale, static (o, v) => ((Node)o).LocalScale = v, duration, AddOffset)
            : node.Scene.Tweens.Vibrate(node, static o => ((Node)o).LocalPosition, static (o, v) => ((Node)o).LocalPosition = v, duration, AddOffset);
        Vibration.Shake(node.Scene.DecorationRandom, duration, strength, vibrato, randomness, ref t.Offsets);
        return Keyed(t, node, key);
    }

    private static VibrationTweener<Vector3> PunchOf(Node node, string key, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = key == "scale"
            ? node.Scene.Tweens.Vibrate(node, static o => ((Node)o).LocalScale, static (o, v) => ((Node)o).LocalScale = v, duration, AddOffset)
            : node.Scene.Tweens.Vibrate(node, static o => ((Node)o).LocalPosition, static (o, v) => ((Node)o).LocalPosition = v, duration, AddOffset);
        Vibration.Punch(punch, duration, vibrato, elasticity, ref t.Offsets);
        return Keyed(t, node, key);
    }

    private static VibrationTweener<Quaternion> RotationVibration(Node node, float duration) =>
        Keyed(node.Scene.Tweens.Vibrate(node, static o => ((Node)o).LocalRotation, static (o, v) => ((Node)o).LocalRotation = v, duration, RotateBy), node, "rotation");

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis.</summary>
    public static Tweener<Vector3> DoShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) =>
        ShakeOf(node, "position", duration, strength, vibrato, randomness);

    /// <summary>Shakes the local position in the screen plane (x and y) by up to <paramref name="strength"/>.</summary>
    public static Tweener<Vector3> DoShakePosition(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f) =>
        DoShakePosition(node, duration, new Vector3(strength, strength, 0f), vibrato, randomness);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about each axis.</summary>
    public static Tweener<Quaternion> DoShakeRotation(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
    {
        var t = RotationVibration(node, duration);
        Vibration.Shake(node.Scene.DecorationRandom, duration, strength, vibrato, randomness, ref t.Offsets);
        return t;
    }

    /// <summary>Shakes the rotation about z (in the screen plane) by up to <paramref name="strength"/> degrees.</summary>
    public static Tweener<Quaternion> DoShakeRotation(this Node node, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f) =>
        DoShakeRotation(node, duration, new Vector3(0f, 0f, strength), vibrato, randomness);

    public static Tweener<Vector3> DoShakeScale(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) =>
        ShakeOf(node, "scale", duration, strength, vibrato, randomness);

    /// <summary>Shakes the scale by up to <paramref name="strength"/> on every axis.</summary>
    public static Tweener<Vector3> DoShakeScale(this Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f) =>
        DoShakeScale(node, duration, new Vector3(strength), vibrato, randomness);

    /// <summary>Swings the local position toward <paramref name="punch"/> and back, <paramref name="elasticity"/> (0..1) setting how far it swings past the start.</summary>
    public static Tweener<Vector3> DoPunchPosition(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchOf(node, "position", punch, duration, vibrato, elasticity);

    public static Tweener<Vector3> DoPunchScale(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchOf(node, "scale", punch, duration, vibrato, elasticity);

    /// <summary>Swings the local rotation by <paramref name="punch"/> Euler degrees and back.</summary>
    public static Tweener<Quaternion> DoPunchRotation(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = RotationVibration(node, duration);
        Vibration.Punch(punch, duration, vibrato, elasticity, ref t.Offsets);
        return t;
    }

    private static readonly Func<Quaternion, Vector3, Quaternion> RotateBy =
        static (origin, eulerDegrees) => origin * MathUtil.FromEulerDegrees(eulerDegrees);

    // ---- colour and opacity ----
    // Visuals are components and tween on their scene; the overloads taking a TweenManager serve anything else.

    public static Tweener<Color> DoColor(this IColored colored, Color to, float duration) =>
        DoColor(colored, TweensOf(colored), to, duration);

    public static Tweener<Color> DoColor(this IColored colored, TweenManager tweens, Color to, float duration) =>
        Keyed(tweens.To(colored, static o => ((IColored)o).Color, static (o, v) => ((IColored)o).Color = v, to, duration), colored, "color");

    /// <summary>Fades the colour's alpha, keeping its rgb.</summary>
    public static Tweener<float> DoFade(this IColored colored, float alpha, float duration) =>
        DoFade(colored, TweensOf(colored), alpha, duration);

    public static Tweener<float> DoFade(this IColored colored, TweenManager tweens, float alpha, float duration) =>
        Keyed(tweens.To(colored, static o => ((IColored)o).Color.A, static (o, v) => { var c = (IColored)o; c.Color = c.Color.WithAlpha(v); }, alpha, duration), colored, "alpha");

    public static Tweener<float> DoFade(this IFadable fadable, float alpha, float duration) =>
        DoFade(fadable, TweensOf(fadable), alpha, duration);

    public static Tweener<float> DoFade(this IFadable fadable, TweenManager tweens, float alpha, float duration) =>
        Keyed(tweens.To(fadable, static o => ((IFadable)o).Alpha, static (o, v) => ((IFadable)o).Alpha = v, alpha, duration), fadable, "alpha");

    /// <summary>For visuals that are both coloured and fadable: fades <see cref="IFadable.Alpha"/>.</summary>
    public static Tweener<float> DoFade<T>(this T visual, float alpha, float duration) where T : class, IColored, IFadable =>
        DoFade((IFadable)visual, TweensOf(visual), alpha, duration);

    public static Tweener<float> DoFade<T>(this T visual, TweenManager tweens, float alpha, float duration) where T : class, IColored, IFadable =>
        DoFade((IFadable)visual, tweens, alpha, duration);

    private static TweenManager TweensOf(object visual)
    {
        if (visual is not Component c)
            throw new ArgumentException($"{visual.GetType().Name} is not a component; pass the TweenManager to use.", nameof(visual));
        if (c.Node == null) throw new InvalidOperationException($"The {visual.GetType().Name} is not on a node yet.");
        return c.Scene.Tweens;
    }
}
