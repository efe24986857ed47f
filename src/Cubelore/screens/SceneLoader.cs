using System.Numerics;
using System.Text.RegularExpressions;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The loading scene's component: it shows the title and a progress bar while the game scene is
/// built, waits at least 2 s and at most 4 s (real time) for the first remote fetch, and then lets
/// the game scene appear — or, when the remote values ask for it, checks the update page and shows
/// the update panel if the page offers a newer version than this one. <see cref="Tick"/> goes from
/// true to false exactly once; after that only the version check's answer is awaited.
/// </summary>
public sealed partial class SceneLoader : Component, IUpdate
{
    public const float MinWait = 2f;
    public const float MaxWait = 4f;
    public const string UpdateMessageFormat = "There is a newer version available for\ndownload! Please update the app by\nvisiting {0}";

    /// <summary>Real seconds since the first frame.</summary>
    public float Timer { get; private set; }
    /// <summary>The panel that asks the player to update; inactive at start.</summary>
    public required Node ForceUpdatePanel { get; init; }
    /// <summary>The panel's message.</summary>
    public required UiText Content { get; init; }
    /// <summary>The bar's fill.</summary>
    public required UiImage ProgressBar { get; init; }
    /// <summary>Opens the update page; null where nothing can open it.</summary>
    public IUrlOpener? UrlOpener { get; init; }
    /// <summary>True until the wait has been decided.</summary>
    public bool Tick { get; private set; } = true;

    private Task<RemoteFetchResult>? _versionCheck;

    /// <summary>The remote values of the game scene once it is built; null before.</summary>
    public Func<RemoteConfig?> Remote { get; set; } = () => null;
    /// <summary>How far the game scene is built, 0 to 1.</summary>
    public Func<float> LoadProgress { get; set; } = () => 1f;
    /// <summary>The page the update check reads and the update button opens; null: no check.</summary>
    public string? UpdatePageAddress { get; set; }
    /// <summary>Downloads the update page (off the game's thread); null: no check.</summary>
    public Func<CancellationToken, Task<RemoteFetchResult>>? DownloadUpdatePage { get; set; }
    /// <summary>This build's version.</summary>
    public string OwnVersion { get; set; } = "1.0";

    /// <summary>The download of the update page while it runs.</summary>
    public Task? VersionCheck => _versionCheck;

    /// <summary>True once the game scene may appear.</summary>
    public bool ActivationAllowed { get; private set; }
    public bool IsForceUpdateShown => ForceUpdatePanel.ActiveSelf;

    protected override void Start()
    {
        string page = UpdatePageAddress != null && Uri.TryCreate(UpdatePageAddress, UriKind.Absolute, out var uri) && uri.Host.Length > 0
            ? uri.Authority + uri.AbsolutePath.TrimEnd('/')
            : "our download page";
        Content.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UpdateMessageFormat, page);
    }

    private readonly Node[] _panelScope = new Node[1];
    private UiButton? _updateButton;

    public void Update()
    {
        // the keys work the update panel's one button while it shows
        _panelScope[0] = ForceUpdatePanel;
        _updateButton ??= ForceUpdatePanel.GetComponentInChildren<UiButton>(includeInactive: true);
        Scene.Input.Focus.SetScope(ForceUpdatePanel.ActiveSelf ? _panelScope : ReadOnlySpan<Node>.Empty, _updateButton);
        Timer += Scene.Clock.UnscaledDeltaTime;
        ProgressBar.FillAmount = Math.Clamp(Math.Min(LoadProgress(), Timer / MinWait), 0f, 1f);
        if (!Tick)
        {
            if (_versionCheck is { IsCompleted: true } check)
            {
                _versionCheck = null;
                FinishVersionCheck(check.IsCompletedSuccessfully && check.Result.Ok ? check.Result.Body ?? "" : "");
            }
            return;
        }
        if (Timer <= MinWait) return;
        var remote = Remote();
        if (remote is { IsFinish: true })
        {
            Tick = false;
            if (remote.ShouldForceUpdate) StartVersionCheck();
            else UpToDate();
        }
        else if (Timer > MaxWait)
        {
            Tick = false;
            UpToDate();
        }
    }

    /// <summary>Lets the game scene appear.</summary>
    public void UpToDate() => ActivationAllowed = true;

    /// <summary>Shows the update panel; the game scene does not appear.</summary>
    public void ForceUpdate() => ForceUpdatePanel.SetActive(true);

    /// <summary>The update panel's button: opens the download page.</summary>
    public void OnUpdateClicked()
    {
        if (UpdatePageAddress != null) UrlOpener?.Open(UpdatePageAddress);
    }

    private void StartVersionCheck()
    {
        if (DownloadUpdatePage == null || UpdatePageAddress == null)
        {
            // no update page is set: there is nothing to compare with, so the game starts
            UpToDate();
            return;
        }
        var download = DownloadUpdatePage;
        _versionCheck = Task.Run(() => download(CancellationToken.None));
    }

    private void FinishVersionCheck(string page)
    {
        foreach (string offered in FindVersions(page))
        {
            if (IsNewer(offered, OwnVersion))
            {
                ForceUpdate();
                return;
            }
        }
        UpToDate();
    }

    /// <summary>
    /// The versions the page offers, in order: every "htlgb\"&gt;D.D.D&lt;/s" match, or when there is
    /// none every "htlgb\"&gt;D.D&lt;/s" one, without the 7 characters before and the 3 after.
    /// </summary>
    public static IReadOnlyList<string> FindVersions(string page)
    {
        var matches = ThreeDigits().Matches(page);
        if (matches.Count == 0) matches = TwoDigits().Matches(page);
        return matches.Select(m => m.Value[7..^3]).ToArray();
    }

    /// <summary>Whether the offered version is newer than ours (an older or equal one never locks a player out).</summary>
    public static bool IsNewer(string offered, string own) =>
        Version.TryParse(offered, out var a) && Version.TryParse(own, out var b) && Normal(a) > Normal(b);

    private static Version Normal(Version v) => new(v.Major, v.Minor, Math.Max(v.Build, 0), Math.Max(v.Revision, 0));

    [GeneratedRegex("htlgb\x22>([0-9]\\.[0-9]\\.[0-9])</s")]
    private static partial Regex ThreeDigits();

    [GeneratedRegex("htlgb\x22>([0-9]\\.[0-9])</s")]
    private static partial Regex TwoDigits();
}

/// <summary>
/// The loading scene: a scene of its own with the title, a progress bar and the hidden update
/// panel. While it is active the game's frames go to it (<see cref="GameApp.Frame"/>), and the game
/// scene's remote fetch is polled; once its loader allows it, the game scene takes over for good.
/// </summary>
public sealed class LoadingScene
{
    private GameApp? _app;
    private RemoteConfig? _remote;

    private LoadingScene(Scene scene, SceneLoader loader)
    {
        Scene = scene;
        Loader = loader;
    }

    public Scene Scene { get; }
    public SceneLoader Loader { get; }
    /// <summary>True until the game scene has been activated.</summary>
    public bool IsActive { get; private set; } = true;

    public static LoadingScene Create(ILog log, IUrlOpener? urlOpener = null)
    {
        var scene = new Scene(new Random(0), log);
        if (urlOpener != null) scene.SetService(urlOpener);
        var canvas = UiFactory.Canvas(scene, "LoadingCanvas", 0);
        UiFactory.Image(canvas, "Background", UiShape.Rect, Color.Hex("#20243A"), Vector2.Zero, new Vector2(UiFactory.CanvasWidth, UiFactory.CanvasHeight)).CornerRadius = 0;
        UiFactory.Text(canvas, "Title", "CUBELORE", 200f, UiFactory.Gold, new Vector2(0, 260), new Vector2(1300, 260));
        UiFactory.Text(canvas, "Subtitle", "merge the blocks", 64f, Color.White.WithAlpha(0.8f), new Vector2(0, 90), new Vector2(1200, 100));
        UiFactory.Image(canvas, "ProgressTrack", UiShape.Rect, Color.White.WithAlpha(0.18f), new Vector2(0, -260), new Vector2(900, 56));
        var bar = UiFactory.Image(canvas, "ProgressBar", UiShape.Rect, UiFactory.Gem, new Vector2(0, -260), new Vector2(900, 56));
        bar.FillAmount = 0f;
        UiFactory.Text(canvas, "Loading", "Loading…", 56f, Color.White.WithAlpha(0.7f), new Vector2(0, -360), new Vector2(900, 90));

        var panel = UiFactory.Panel(canvas, "ForceUpdate", Vector2.Zero, Vector2.One).Node;
        UiFactory.Overlay(panel, "Dim", Color.Black.WithAlpha(0.72f));
        UiFactory.Card(panel, "Card", Color.White, Vector2.Zero, new Vector2(1200, 760));
        UiFactory.Text(panel, "Title", "UPDATE AVAILABLE", 84f, UiFactory.Ink, new Vector2(0, 250), new Vector2(1100, 120));
        var message = UiFactory.Text(panel, "Content", "", 52f, UiFactory.Ink, new Vector2(0, 40), new Vector2(1080, 260));
        message.Shadow = false;
        var loader = scene.CreateNode("SceneLoader").AddComponent(new SceneLoader { ForceUpdatePanel = panel, Content = message, ProgressBar = bar, UrlOpener = urlOpener });
        UiFactory.Button(panel, "UpdateButton", "UPDATE", null, UiFactory.Green, "OnUpdateClicked", loader.OnUpdateClicked,
            new Vector2(0, -230), new Vector2(620, 170));
        panel.SetActive(false);
        scene.Input.Intents = new ButtonIntents(scene.Input.Focus);
        return new LoadingScene(scene, loader);
    }

    /// <summary>The game scene is built: its remote values are waited for, and it appears when the loader allows.</summary>
    public void Attach(GameApp app)
    {
        _app = app;
        // the update panel's button sounds and vibrates as every button does, through the game's players
        var sounds = app.Scene.GetService<AudioSystem>();
        var vibration = app.Scene.GetService<VibrateManager>();
        if (sounds != null) Scene.SetService(sounds);
        if (vibration != null) Scene.SetService(vibration);
        ButtonFeedback.For(Scene).Use(sounds, vibration);
        // the game scene has its remote values from its creation on
        var remote = _remote = app.Scene.GetService<RemoteConfig>();
        Loader.Remote = () => remote;
        app.Loading = this;
    }

    /// <summary>One frame of the loading scene; false once the game scene has taken over.</summary>
    public bool Frame(float realDelta)
    {
        if (!IsActive) return false;
        _remote?.Poll();
        Scene.Frame(realDelta);
        if (Loader.ActivationAllowed && _app != null) IsActive = false;
        return IsActive;
    }
}
