using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The privacy policy inside the game: a page of our own, copied from the files shipped with the game
/// to the data folder and drawn below a close bar as a scrolling page (headings, paragraphs, links).
/// It sits above the touch shield, which is on while it shows. The contact link composes a mail; web
/// links open in the system's browser; a page that cannot be read shows one line of error text, and
/// the close bar always closes it.
/// </summary>
public sealed class PolicyController : Screen
{
    /// <summary>The policy page: a web address, or the path of a page shipped with the game.</summary>
    public const string DefaultUrl = "policy/privacy.md";
    public const string PrivacyMailAddress = "privacy@cubelore.games";
    public const string MailSubject = "Cubelore - Privacy Policy Question";
    /// <summary>The companions of a shipped page copied with it, in this order; the page itself comes last.</summary>
    public static readonly string[] CopiedExtensions = [".jpg", ".js", ".md"];
    /// <summary>The close bar's height in canvas units.</summary>
    public const float TopMargin = 180f;
    public const float PageWidth = 1300f;

    private readonly ScreenStack _manager;
    private readonly SharePaths? _paths;
    private readonly HostPorts _host;
    private readonly SkinManager _skins;
    private ViewsSlot<PolicyViews> _views;

    /// <param name="paths">Where the shipped files and the data folder are; without them the page is read beside the program and not copied.</param>
    /// <param name="skins">The skins: the page is an overlay of its own, outside the stack, coloured in the skin in use.</param>
    public PolicyController(ScreenStack manager, HostPorts host, SkinManager skins, SharePaths? paths)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(skins);
        (_manager, _host, _skins, _paths) = (manager, host, skins, paths);
    }

    /// <summary>The page shown: a web address, or the path of a page shipped with the game.</summary>
    public string Url { get; init; } = DefaultUrl;
    /// <summary>The scrolled contents; rebuilt each time the page is shown.</summary>
    public RectTransform Contents => Views.Contents;
    /// <summary>The page's text lines, in order.</summary>
    public IReadOnlyList<UiText> ContentTexts { get; private set; } = Array.Empty<UiText>();

    /// <summary>The close bar and the contents, built once by the builder.</summary>
    public PolicyViews Views => _views.Get("The policy page");

    /// <summary>Takes the page's views; called once, by the builder.</summary>
    public void Attach(PolicyViews views) => _views.Set(views, "The policy page");
    /// <summary>The base-look colour of each of <see cref="ContentTexts"/> (heading, body or link), which the skin turns into its own.</summary>
    private Color[] _contentColours = Array.Empty<Color>();
    private readonly List<PageLink> _links = new();

    /// <summary>True while the page shows.</summary>
    public bool IsShown => Node.ActiveSelf;
    /// <summary>The links of the page shown, in order (the runner presses them as OpenLink0, OpenLink1, …).</summary>
    public IReadOnlyList<PageLink> Links => _links;
    /// <summary>The page's text lines as shown (tests and the runner read them).</summary>
    public IEnumerable<string> Lines => ContentTexts.Select(t => t.Text);

    /// <summary>The keys' focus starts on the close bar's button.</summary>
    public override string? DefaultButtonHandler => nameof(HidePolicy);

    public void ShowPolicy()
    {
        _manager.EnableShield();
        Node.SetActive(true);
        Views.CloseBar.SetActive(true);
        if (Url.StartsWith("http", StringComparison.Ordinal))
        {
            _host.Open(Url.Replace(" ", "%20", StringComparison.Ordinal));
            ShowError("The policy opened in your browser.");
            return;
        }
        if (CopyPage() is not { } page)
        {
            ShowError("The privacy policy could not be read.");
            return;
        }
        Show(PolicyPage.Parse(page));
    }

    public void HidePolicy()
    {
        _manager.DisableShield();
        Views.CloseBar.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>Copies the page and its companions from the shipped files to the data folder and reads the copy; null when it cannot be read.</summary>
    private string? CopyPage()
    {
        var paths = _paths;
        string shipped = paths?.AssetsFolder ?? AppContext.BaseDirectory;
        string? data = paths?.DataFolder;
        string stem = Path.ChangeExtension(Url, null);
        string? text = null;
        foreach (var ext in CopiedExtensions)
        {
            string relative = stem + ext;
            string from = Path.Combine(shipped, relative);
            bool isPage = ext == Path.GetExtension(Url);
            try
            {
                if (!File.Exists(from))
                {
                    if (isPage) Scene.Log.Warning("CallOnError[the policy page " + from + " is missing]");
                    continue;
                }
                var bytes = File.ReadAllBytes(from);
                if (data != null)
                {
                    string to = Path.Combine(data, relative);
                    try
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.WriteAllBytes(to, bytes);
                        if (isPage) bytes = File.ReadAllBytes(to);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Scene.Log.Warning("CallOnError[could not copy " + relative + " to the data folder: " + e.Message + "]");
                    }
                }
                if (isPage && !OutsideText.TryDecodeUtf8(bytes, out text))
                {
                    Scene.Log.Warning("CallOnError[the policy page " + relative + " is not UTF-8 text]");
                    text = null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (isPage) Scene.Log.Warning("CallOnError[" + e.Message + "]");
            }
        }
        return text;
    }

    // ---- the page ----

    private void Clear()
    {
        _links.Clear();
        foreach (var child in Contents.Node.Children.ToArray()) child.Destroy();
        Contents.AnchoredPosition = Vector2.Zero;
        ContentTexts = Array.Empty<UiText>();
        _contentColours = Array.Empty<Color>();
    }

    private void ShowError(string message)
    {
        Clear();
        ContentTexts = [UiFactory.Text(Contents.Node, "TxtError", message, 56, Color.White, new Vector2(0, -80), new Vector2(PageWidth, 80))];
        _contentColours = [Color.White];
        UpdateTheme();
    }

    private void Show(IReadOnlyList<PageBlock> blocks)
    {
        Clear();
        var texts = new List<UiText>();
        float y = -150f;
        foreach (var block in blocks)
        {
            float size = block.HeadingLevel switch { 1 => 84f, 2 => 62f, _ => 46f };
            var colour = block.HeadingLevel > 0 ? UiFactory.Gold : Color.White.WithAlpha(0.9f);
            if (block.HeadingLevel > 0) y -= 20f;
            int width = (int)(PageWidth / (size * 0.56f));
            foreach (var line in PolicyPage.Wrap(block.Text, width))
            {
                y -= size * 1.3f;
                texts.Add(UiFactory.Text(Contents.Node, "Txt" + texts.Count, line, size, colour, new Vector2(0, y), new Vector2(PageWidth, size * 1.25f), align: TextAnchor.Left));
            }
            foreach (var link in block.Links)
            {
                int index = _links.Count;
                _links.Add(link);
                y -= 100f;
                var button = UiFactory.TextButton(Contents.Node, "Link" + index, link.Text, "OpenLink" + index, () => OpenLink(index),
                    new Vector2(0, y), new Vector2(PageWidth, 90), 50);
                var label = button.Node.GetComponentInChildren<UiText>()!;
                label.Color = SkinPainter.Link;
                texts.Add(label);
            }
            y -= 30f;
        }
        ContentTexts = texts.ToArray();
        _contentColours = texts.Select(t => t.Color).ToArray();
        PageHeight = -y + 60f;
        UpdateTheme();
    }

    /// <summary>The height of the page shown, in canvas units.</summary>
    public float PageHeight { get; private set; }

    /// <summary>Moves the page by a drag, never past its top or its end.</summary>
    public void ScrollBy(float dy)
    {
        float visible = Canvas.DefaultReferenceSize.Y - TopMargin;
        float max = MathF.Max(0f, PageHeight - visible);
        Contents.AnchoredPosition = new Vector2(0, Math.Clamp(Contents.AnchoredPosition.Y + dy, 0f, max));
    }

    /// <summary>A link of the page: the contact mail composes the policy mail, a web address opens in the browser.</summary>
    public void OpenLink(int index)
    {
        if (index < 0 || index >= _links.Count) return;
        string address = _links[index].Address;
        Scene.Log.Info("CallOnStarted[" + address + "]");
        if (address == "mailto:" + PrivacyMailAddress) SendEmail();
        else if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            _host.Open(address);
    }

    /// <summary>Composes the privacy mail with the application's facts.</summary>
    public void SendEmail()
    {
        var facts = _host.Facts;
        string body = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "\n\n\n\n\nApp name: {0}\nVersion: {1}\nLanguage: {2}\nModel: {3}", facts.ProductName, facts.Version, facts.Language, facts.DeviceModel);
        _host.Open("mailto:" + PrivacyMailAddress + "?subject=" + EscapeForAddress(MailSubject) + "&body=" + EscapeForAddress(body));
    }

    /// <summary>Escapes for an address, blanks as "%20" (never "+").</summary>
    public static string EscapeForAddress(string url) => Uri.EscapeDataString(url).Replace("+", "%20", StringComparison.Ordinal);

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        for (int i = 0; i < ContentTexts.Count && i < _contentColours.Length; i++) ContentTexts[i].Color = SkinPainter.InSkin(_contentColours[i], skin);
    }
}

/// <summary>Scrolls the policy page by dragging anywhere on it.</summary>
internal sealed class PolicyScroller : Component, IPointerHandler
{
    private readonly PolicyController _policy;
    private Vector2 _last;

    public PolicyScroller(PolicyController policy)
    {
        ArgumentNullException.ThrowIfNull(policy);
        _policy = policy;
    }

    public void OnPointerDown(Vector2 position) => _last = position;

    public void OnPointerDrag(Vector2 position)
    {
        // screen positions count down; the page moves with the finger
        var canvas = UiRaycast.CanvasOf(Node);
        float scale = canvas != null ? Canvas.DefaultReferenceSize.Y / Scene.Input.ScreenSize.Y : 1f;
        _policy.ScrollBy((_last.Y - position.Y) * scale);
        _last = position;
    }

    public void OnPointerUp(Vector2 position) { }
}

/// <summary>What the policy page shows: the close bar that stays on top and the scrolled contents under it.</summary>
public sealed class PolicyViews
{
    public required Node CloseBar { get; init; }
    public required RectTransform Contents { get; init; }
}
