namespace Cubelore.Engine.Tweening;

/// <summary>Placeholder until the tween library lands.</summary>
public sealed class TweenManager
{
    public void Update(float deltaTime, float unscaledDeltaTime) { }
}
