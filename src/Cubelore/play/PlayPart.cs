using System.Collections;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// The common reach of one part of the play controller: the scene, the board and its view, the game's
/// values, the hooks, and the sibling parts through the controller. Every part starts its routines with
/// the controller as their owner, so that a reset stops them all and "settled" sees them all.
/// </summary>
public abstract class PlayPart
{
    protected PlayPart(GameManager game) => Game = game;

    protected GameManager Game { get; }
    protected Scene Scene => Game.Scene;
    protected PlayRound Round => Game.Round;
    protected BoardModel Board => Game.Board;
    protected BoardView View => Game.View;
    protected PlayHooks Hooks => Game.Hooks;

    protected GameData Data => Scene.Service<GameData>();
    protected RemoteConfig Remote => Scene.Service<RemoteConfig>();
    protected GameEventLog Events => Scene.Service<GameEventLog>();
    protected ShootManager Launcher => Scene.Service<ShootManager>();
    protected ObjectPool Pool => Scene.Service<ObjectPool>();

    protected Routine StartRoutine(IEnumerator body) => Scene.Routines.Start(Game, body);
    protected void Delay(float seconds, Action action, bool realTime = false) => Scene.Routines.Delay(Game, seconds, action, realTime);

    protected void PlaySound(string name) => Scene.Service<AudioSystem>().PlayEffect(name, 1f, 1f);
    protected void LightHaptic() => Scene.Service<VibrateManager>().Haptic(HapticTypes.LightImpact);
}
