using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Sends the player to the store to rate the game. Once that has happened the preference "rate" holds 1
/// and the rating prompt never comes again.
/// </summary>
public static class RatingController
{
    /// <summary>Opens the game's page and, the first time, remembers that the player has rated.</summary>
    public static void Rate(Scene scene)
    {
        bool ratedBefore = IsRated(scene);
        RedirectRate(scene);
        if (!ratedBefore) scene.Service<GameData>().Rate();
    }

    /// <summary>True once the player has been sent to the store's rating page.</summary>
    public static bool IsRated(Scene scene) => scene.Service<GameData>().IsRated();

    /// <summary>Opens the store's app-details page of this application.</summary>
    public static void RedirectRate(Scene scene) => scene.GetService<IUrlOpener>()?.Open(scene.Service<AppSettings>().GamePage);
}
