using Cubelore.Engine;

namespace Cubelore.Play.Effects;

/// <summary>Shows the marching line that a sinking block must not pass only while a Time-mode game runs.</summary>
public sealed class TimeLimitLine : Component, ILateUpdate
{
    internal GameManager game = null!;
    public Node line = null!;

    public void LateUpdate() =>
        line.SetActive(game.gamemode == Gamemode.Time && game.gameState is not (State.End or State.PrepareToEnd or State.None));
}
