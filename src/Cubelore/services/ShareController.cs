using System.Globalization;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Services;

/// <summary>
/// Score sharing on the desktop. A text share copies the game's hashtag and its page to the
/// clipboard. A picture share (the records, or a score card of the game-over or praise layout) is
/// drawn off-screen at a fixed size, saved as "screenshot.png" in the data folder with a kept copy
/// of a unique dated name in the pictures folder; the copy's path goes to the clipboard and its
/// folder is opened. A toast tells the player where it went. One per game, a scene service.
/// </summary>
public sealed class ShareController
{
    public const string Hashtag = "#cubelore3d ";
    public const string PictureFileName = "screenshot.png";
    /// <summary>The score card's size in pixels.</summary>
    public const int CardWidth = 1000, CardHeight = 628;
    /// <summary>The records picture is cut from the game drawn at this size.</summary>
    public const int ScreenWidth = 1440, ScreenHeight = 2560;
    public const string FreeCoinTimeKey = "FreeCoinTime";

    private readonly Scene _scene;
    private readonly List<ShareRecord> _shared = new();
    private bool _picturesWarned;

    public ShareController(Scene scene) => _scene = scene;

    /// <summary>Raised after every share; a text share is true: it sends the player out of the game, a picture share does not.</summary>
    public event Action<ShareRecord, bool>? Shared;
    /// <summary>Shows a short message to the player (set by the screens).</summary>
    public Action<string>? Toast { get; set; }
    /// <summary>Builds the picture scenes (set by the screens): the records area, the game-over card, the praise card.</summary>
    public Func<(Scene Scene, PictureArea Area)?>? RecordsPicture { get; set; }
    public Func<bool, Scene>? ScoreCard { get; set; }
    /// <summary>Shows (true) or hides (false) the records popup's own buttons, which stay out of its picture.</summary>
    public Action<bool>? ShowRecordsButtons { get; set; }

    private ILog Log => _scene.Log;

    /// <summary>The shares since the last call, oldest first.</summary>
    public ShareRecord[] TakeShared()
    {
        var taken = _shared.ToArray();
        _shared.Clear();
        return taken;
    }

    // ---- the three ways ----

    /// <summary>The text share of the end screen's two share buttons: the hashtag and the game's page, copied.</summary>
    public void Share(bool isFirstButton)
    {
        string text = Hashtag + _scene.Service<AppSettings>().GamePage;
        (_scene.GetService<IClipboard>())?.SetText(text);
        Done(new ShareRecord("text", null, text), leavesGame: true);
        Toast?.Invoke("Copied to the clipboard:\n" + text);
    }

    /// <summary>The records popup's share: the records area as a picture.</summary>
    public void OnRecordShare()
    {
        var picture = RecordsPicture?.Invoke();
        byte[]? png = null;
        if (picture is { } p && _scene.GetService<IPictureRenderer>() is { } renderer)
        {
            ShowRecordsButtons?.Invoke(false);
            try { png = renderer.RenderPng(p.Scene, ScreenWidth, ScreenHeight, p.Area); }
            finally { ShowRecordsButtons?.Invoke(true); }
        }
        SharePicture(png);
    }

    /// <summary>The game-over score card: drawn, saved and shared, then the share-done handling.</summary>
    public void LayoutAndCapture(bool isFirstButton)
    {
        _scene.Service<GameEventLog>().SkipNextVisit();
        SharePicture(Card(gameOver: true));
        DidShareSocialDone();
    }

    /// <summary>The praise score card: drawn, saved and shared, without the share-done handling.</summary>
    public void CaptureAndShare()
    {
        _scene.Service<GameEventLog>().SkipNextVisit();
        SharePicture(Card(gameOver: false));
    }

    /// <summary>After a score-card share: the skin offered for sharing is unlocked once, and the time is stored.</summary>
    public void DidShareSocialDone()
    {
        var skins = _scene.Service<SkinManager>();
        if (skins.HasFreeShareSkinToUnlock()) skins.UnlockFreeSkinShare();
        var clock = _scene.GetService<IUtcClock>();
        _scene.Service<IPreferenceStore>().SetString(FreeCoinTimeKey, EventStamp.ToText(clock?.UtcNow ?? DateTime.UnixEpoch));
    }

    public void DidShareSocialCancelled() { }

    private byte[]? Card(bool gameOver)
    {
        if (ScoreCard == null) return null;
        return _scene.GetService<IPictureRenderer>()?.RenderPng(ScoreCard(gameOver), CardWidth, CardHeight, null);
    }

    // ---- saving ----

    private void SharePicture(byte[]? png)
    {
        if (png == null)
        {
            Log.Info("No picture was drawn: pictures are drawn in the window only.");
            Done(new ShareRecord("picture", null, null), leavesGame: false);
            Toast?.Invoke("Pictures are drawn in the window only");
            return;
        }
        var paths = _scene.GetService<SharePaths>();
        string? latest = WriteLatest(png, paths?.DataFolder);
        string? kept = WriteKept(png, paths?.PicturesFolder);
        string? file = kept ?? latest;
        if (file != null) _scene.GetService<IClipboard>()?.SetText(file);
        if (kept != null && _scene.GetService<IUrlOpener>() is { } opener)
        {
            string folder = Path.GetDirectoryName(kept)!;
            (opener as IFolderOpener)?.AllowFolder(folder);
            opener.Open(folder);
        }
        Done(new ShareRecord("picture", file, null), leavesGame: false);
        Toast?.Invoke(file != null ? "Picture saved:\n" + file : "The picture could not be saved");
    }

    private string? WriteLatest(byte[] png, string? folder)
    {
        if (folder == null) return null;
        string path = Path.Combine(folder, PictureFileName);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            Log.Info((png.Length / 1024).ToString(CultureInfo.InvariantCulture) + "Kb was saved as: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not save the picture as " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A kept copy named cubelore-YYYYMMDD-HHMMSS.png (UTC), with -2, -3… when that name is taken.</summary>
    private string? WriteKept(byte[] png, string? folder)
    {
        if (folder == null) return null;
        var now = _scene.GetService<IUtcClock>()?.UtcNow ?? DateTime.UnixEpoch;
        string stem = "cubelore-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 1; n < 1000; n++)
            {
                string path = Path.Combine(folder, n == 1 ? stem + ".png" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
                try
                {
                    using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    stream.Write(png);
                    return path;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
            throw new IOException("no free name is left");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_picturesWarned) Log.Warning("Could not keep a copy of the picture in " + folder + ": " + e.Message);
            _picturesWarned = true;
            return null;
        }
    }

    private void Done(ShareRecord record, bool leavesGame)
    {
        _shared.Add(record);
        Shared?.Invoke(record, leavesGame);
    }

    // ---- the card's texts ----

    /// <summary>A score or best on the card: digit grouping above 999999, plain otherwise.</summary>
    public static string NumberText(double value) =>
        value > 999999 ? value.ToString("N0", CultureInfo.InvariantCulture) : Math.Truncate(value).ToString(CultureInfo.InvariantCulture);

    /// <summary>A game's length: "{h}h{m}m" from an hour on, "{m}m{s}s" below.</summary>
    public static string DurationText(double seconds)
    {
        if (!(seconds > 0)) seconds = 0;
        long h = (long)Math.Floor(seconds / 3600);
        long m = (long)Math.Floor(seconds / 60 - 60 * h);
        if (h > 0) return string.Format(CultureInfo.InvariantCulture, "{0}h{1}m", h, m);
        long s = (long)Math.Floor(seconds - 60 * m);
        return string.Format(CultureInfo.InvariantCulture, "{0}m{1}s", m, s);
    }

    /// <summary>The mode line of a score card: each mode goes by the name its buttons give it (CLASSIC, TIME RUSH).</summary>
    public static string ModeText(Play.GameMode mode) => mode == Play.GameMode.Time ? "Time Rush" : "Classic";
}
