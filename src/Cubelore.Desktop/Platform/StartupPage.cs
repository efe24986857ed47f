using Cubelore.Engine;
using Cubelore.Screens;

namespace Cubelore.Desktop.Platform;

/// <summary>Builds the loading scene with this install's update page (a setting; none means no version check).</summary>
public static class StartupPage
{
    public const string EnvironmentVariable = "CUBELORE_UPDATE_PAGE";
    /// <summary>Stored text: the update page's address when the environment names none.</summary>
    public const string AddressKey = "UpdatePageAddress";

    public static LoadingScene CreateLoading(IPreferenceStore store, ILog log, IUrlOpener? urlOpener)
    {
        var loading = CreateLoading(log, urlOpener);
        PointAtUpdatePage(loading, store);
        return loading;
    }

    /// <summary>The loading scene before the store is open (any thread): its update page comes with <see cref="PointAtUpdatePage"/>.</summary>
    public static LoadingScene CreateLoading(ILog log, IUrlOpener? urlOpener)
    {
        var loading = LoadingScene.Create(log, urlOpener);
        loading.Loader.OwnVersion = AppFacts.FromProcess().Version;
        return loading;
    }

    /// <summary>Gives the loading scene the update page the environment or the store names, if any.</summary>
    public static void PointAtUpdatePage(LoadingScene loading, IPreferenceStore store)
    {
        string? page = RemoteConfigFetch.ChooseAddress(null, Environment.GetEnvironmentVariable(EnvironmentVariable), store.GetString(AddressKey, ""));
        if (page == null) return;
        loading.Loader.UpdatePageAddress = page;
        loading.Loader.DownloadUpdatePage = new RemoteConfigFetch(page).FetchAsync;
    }
}
