using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Tests.Progress;

internal static class TestData
{
    /// <summary>Game data over the scene's store, tracking and event log, registered on the scene as the game does.</summary>
    public static GameData Install(Scene scene)
    {
        var data = new GameData(scene.Service<IPreferenceStore>(), scene.Service<TrackingManager>(), scene.Service<GameEventLog>(), scene.Log);
        scene.SetService(data);
        return data;
    }
}
