using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Ads;

/// <summary>
/// Brings the ads up in the game's start-up order. The play controller exists first, so the facade's
/// adapter is created at once (<see cref="AdsManager.Init"/>); then the facade's save block is
/// registered and loaded, and loading it starts the request loops, which find the adapter in place.
/// </summary>
internal static class AdsSetup
{
    public static void Start(Scene scene, IAdNetwork? network)
    {
        var ads = scene.Service<AdsManager>();
        if (network != null)
            ads.AdapterFactory = node => node.AddComponent(new NetworkAdsAdapter { Network = network });
        ads.Init();
        var saves = scene.Service<SaveGameManager>();
        ads.RegisterSaveData(saves);
        saves.Load();
        // a block made new is stored at once, so the next run finds it
        if (ads.DataChanged) saves.Save();
    }

    /// <summary>The app goes to the background (true) or comes back: the network is told.</summary>
    public static void OnApplicationPause(Scene scene, bool paused)
    {
        (scene.GetService<AdsManager>()?.Adapter as NetworkAdsAdapter)?.OnApplicationPause(paused);
    }
}
