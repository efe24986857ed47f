using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Screens;

namespace Cubelore.Automation;

/// <summary>
/// Drives a running game the way a player would, through the real input path, and steps its
/// clock by hand. The headless runner and the tests share it.
/// </summary>
public sealed class GameDriver
{
    public const float FrameSeconds = 1f / 60f;
    /// <summary>The board's columns, 0 from the left.</summary>
    public const int Columns = GameManager.Columns;
    /// <summary>The board's rows, 0 at the top.</summary>
    public const int Rows = GameManager.Rows;
    /// <summary>The largest value index (2^60).</summary>
    public const int MaxIndex = GameManager.MaxIndex;

    public GameDriver(GameApp app) => App = app;

    public GameApp App { get; }
    public Scene Scene => App.Scene;
    public GameManager Game => Scene.Service<GameManager>();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) App.Frame(FrameSeconds);
    }

    /// <summary>Advances the given seconds of real time in frames of 1/60 s.</summary>
    public void Wait(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>The screen point over a column's touch area at the board's middle, or far outside for −1.</summary>
    public Vector2 ColumnPoint(int column)
    {
        var cam = App.Camera;
        if (column < 0 || column >= GameManager.Columns) return new Vector2(-10_000, -10_000);
        var world = new Vector3(BoardView.ColumnX(column), 0.5f, 0f);
        var screen = cam.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The screen point over a board cell's centre (for picking blocks).</summary>
    public Vector2 CellPoint(int column, int row)
    {
        var pos = BoardView.CellPosition(column, row);
        var holder = Game.View.Holder.Position;
        var screen = App.Camera.WorldToScreenPoint(new Vector3(holder.X + pos.X, holder.Y + pos.Y, 0));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>A press and release over a board block's centre (picking a block for a booster).</summary>
    public void Pick(int column, int row)
    {
        var p = CellPoint(column, row);
        Scene.Input.Send(PointerKind.Down, p);
        Scene.Input.Send(PointerKind.Up, p);
    }

    public void Down(int column) => Scene.Input.Send(PointerKind.Down, ColumnPoint(column));
    public void Drag(int column) => Scene.Input.Send(PointerKind.Drag, ColumnPoint(column));
    public void Up(int column) => Scene.Input.Send(PointerKind.Up, ColumnPoint(column));

    /// <summary>True when nothing on the board moves and no shot runs.</summary>
    public bool IsSettled => Game.IsSettled;

    /// <summary>Presses and releases over the column, then runs until the board has settled (at most 10 s).</summary>
    public bool Shoot(int column, double maxSeconds = 10)
    {
        Down(column);
        Up(column);
        return RunUntilSettled(maxSeconds);
    }

    /// <summary>Steps frames until the board has settled; false when it did not within the limit.</summary>
    public bool RunUntilSettled(double maxSeconds = 10)
    {
        int max = (int)(maxSeconds / FrameSeconds);
        for (int i = 0; i < max; i++)
        {
            App.Frame(FrameSeconds);
            if (!IsSettled) continue;
            // one more frame, so that what the settle started (its sound) has begun
            App.Frame(FrameSeconds);
            return true;
        }
        return IsSettled;
    }

    /// <summary>
    /// Parses a board fixture: ";"-separated cells "col,row,index" or "col,row,coin". Only a board
    /// the game can make is taken: columns 0-4, rows 0-6, each cell once, values 1 to the largest
    /// block and at most one coin cell. A gap is allowed: the next settle closes it.
    /// Throws <see cref="FormatException"/> naming the bad cell.
    /// </summary>
    public static List<(int col, int row, int index, bool coin)> ParseBoard(string text)
    {
        var cells = new List<(int col, int row, int index, bool coin)>();
        var seen = new HashSet<(int, int)>();
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int col)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int row))
                throw new FormatException($"bad cell '{raw}': expected col,row,index or col,row,coin");
            if (col < 0 || col >= GameManager.Columns || row < 0 || row >= GameManager.PlayableRows)
                throw new FormatException($"bad cell '{raw}': column must be 0-4 and row 0-6");
            if (!seen.Add((col, row))) throw new FormatException($"bad cell '{raw}': that cell is given twice");
            if (parts[2].Equals("coin", StringComparison.OrdinalIgnoreCase))
            {
                if (cells.Exists(c => c.coin)) throw new FormatException($"bad cell '{raw}': only one diamond can be on the board");
                cells.Add((col, row, 0, true));
                continue;
            }
            if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 1 || index > GameManager.MaxIndex)
                throw new FormatException($"bad cell '{raw}': index must be 1-{GameManager.MaxIndex}");
            cells.Add((col, row, index, false));
        }
        return cells;
    }

    /// <summary>Lets a running shot land and the board settle, then replaces the board with the fixture.</summary>
    public void SetBoard(string text)
    {
        var cells = ParseBoard(text);
        if (!IsSettled && !RunUntilSettled())
            throw new InvalidOperationException("the board did not settle within 10 s; it was not replaced");
        SetBoard(cells);
    }

    /// <summary>
    /// Replaces the board with parsed fixture cells at once (the caller lets the board settle first) and
    /// saves the game as a settled board is saved, so a kill after it brings this board back.
    /// </summary>
    public void SetBoard(IEnumerable<(int col, int row, int index, bool coin)> cells)
    {
        Game.SetBoard(cells);
        Game.Snapshots.Save(false);
    }

    /// <summary>Gives the launcher's block the value index.</summary>
    public void SetPreview(int index) => Game.Shots.SetPreviewIndex(index);

    /// <summary>Makes the index the value that comes after the preview.</summary>
    public void SetNext(int index) => Game.SetNextIndex(index);

    /// <summary>What home's mode buttons do: save and store the mode, reset the in-game screen, load that mode's game.</summary>
    public void SwitchMode(GameMode mode)
    {
        var game = Game;
        game.Flow.SetMode(mode);
        Scene.Service<ScreenStack>().GameScreen?.Reset();
        game.Flow.SwitchMode();
    }

    // ---- screens and their buttons ----

    /// <summary>Replaces the text of the showing text field (the player name); false when none has the keyboard.</summary>
    public bool ReplaceText(string text) => Scene.Service<TextEntry>().Replace(text);

    /// <summary>True while the screen manager's touch shield takes every press.</summary>
    public bool IsShieldOn => Scene.Service<ScreenStack>().IsShieldOn;

    /// <summary>
    /// The node of that name that carries a screen (the in-game screen, the top bar or a popup), or while
    /// the loading scene shows, its update panel ("ForceUpdate").
    /// </summary>
    public Node? FindScreen(string name)
    {
        if (UpdatePanel is { } panel && panel.Name == name) return panel;
        foreach (var node in AllScreens())
            if (node.Name == name) return node;
        return null;
    }

    /// <summary>The names of every screen, built or showing, each once.</summary>
    public IEnumerable<string> ScreenNames() =>
        (UpdatePanel is { } panel ? AllScreens().Prepend(panel) : AllScreens()).Select(n => n.Name).Distinct();

    /// <summary>The loading scene's update panel while the loading scene shows; null otherwise.</summary>
    private Node? UpdatePanel => App.Loading is { IsActive: true } loading ? loading.Loader.ForceUpdatePanel : null;

    private IEnumerable<Node> AllScreens()
    {
        var stack = new Stack<Node>(Scene.Roots.Reverse());
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.IsDestroyed) continue;
            if (IsScreen(node)) yield return node;
            for (int i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    /// <summary>A screen: the in-game screen, a popup, or the top bar.</summary>
    public static bool IsScreen(Node node) => node.GetComponent<Screen>() != null || node.GetComponent<GameBarController>() != null;

    /// <summary>The name of the screen the node belongs to (on none, its root's: "HouseAd" for the full-screen ad's buttons).</summary>
    public static string ScreenOf(Node node)
    {
        var root = node;
        for (var n = node; n != null; n = n.Parent)
        {
            if (IsScreen(n)) return n.Name;
            root = n;
        }
        return root.Name;
    }

    // ---- pressing buttons ----

    /// <summary>
    /// The button bound to the handler on the named screen (a showing one before a hidden one).
    /// Throws <see cref="ArgumentException"/> naming the screens, or the screen's handlers, when there is none.
    /// </summary>
    public UiButton FindButton(string screenName, string handler)
    {
        var screen = FindScreen(screenName)
                     ?? throw new ArgumentException($"no screen named '{screenName}' (screens: {string.Join(", ", ScreenNames())})");
        return FindButton(screen, handler)
               ?? throw new ArgumentException($"screen '{screenName}' has no button bound to '{handler}' (its handlers: {string.Join(", ", HandlerNames(screen))})");
    }

    /// <summary>The button bound to the handler under the node; a showing one before a hidden one.</summary>
    public static UiButton? FindButton(Node screen, string handler)
    {
        var buttons = new List<UiButton>();
        screen.GetComponentsInChildren(buttons, includeInactive: true);
        UiButton? found = null;
        foreach (var b in buttons)
        {
            if (!b.HasHandler(handler)) continue;
            if (!IsHidden(b)) return b;
            found ??= b;
        }
        return found;
    }

    /// <summary>Every handler bound to a button under the node, each once.</summary>
    public static IEnumerable<string> HandlerNames(Node screen)
    {
        var buttons = new List<UiButton>();
        screen.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.SelectMany(b => b.HandlerNames).Distinct();
    }

    /// <summary>Presses the button bound to the handler on the named screen (see <see cref="Press(UiButton)"/>).</summary>
    public Pressed Press(string screenName, string handler) => Press(FindButton(screenName, handler));

    /// <summary>
    /// Presses and releases at the button's centre on the screen, through the real pointer path and
    /// with no frame after it. When something keeps the press from reaching the button, the press still
    /// happens (and does what it does) and the answer says what was in the way.
    /// </summary>
    public Pressed Press(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var rect = button.Node.GetComponent<RectTransform>();
        var canvas = RootCanvasOf(button.Node);
        if (rect == null || canvas == null)
            throw new InvalidOperationException($"the button '{button.Node.Name}' is not placed on a canvas");
        var point = canvas.CanvasToScreen(rect.CanvasCenter);
        string? problem = WhyNotPressable(button, point);
        // the button's own scene takes the press: the loading scene's update panel is not in the game's
        var input = button.Node.Scene.Input;
        input.Send(PointerKind.Down, point);
        input.Send(PointerKind.Up, point);
        return new Pressed(point, problem);
    }

    private string? WhyNotPressable(UiButton button, Vector2 point)
    {
        if (IsHidden(button)) return "is hidden";
        if (!button.IsInteractable()) return "is disabled";
        var hit = button.Node.Scene.Input.HitTest(point);
        if (ReferenceEquals(hit, button)) return null;
        return "is covered by " + Describe(hit);
    }

    private static bool IsHidden(UiButton button)
    {
        if (!button.Node.ActiveInHierarchy || !button.Enabled) return true;
        for (var n = button.Node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { Enabled: false }) return true;
        return UiRaycast.GroupAlpha(button.Node) <= 0f;
    }

    private string Describe(IPointerHandler? hit)
    {
        if (hit == null) return "nothing that takes touches";
        if (IsShieldOn) return "the touch shield";
        if (ReferenceEquals(hit, Scene.Input.TouchPanel)) return "nothing (the press goes to the board)";
        if (hit is UiButton other)
        {
            var names = other.HandlerNames.ToArray();
            return $"the button {ScreenOf(other.Node)}.{(names.Length > 0 ? names[0] : other.Node.Name)}";
        }
        return "an image that catches touches";
    }

    private static Canvas? RootCanvasOf(Node node)
    {
        Canvas? root = null;
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    /// <summary>The board as rows of text, "." for empty and "c" for a coin (handy in test failures).</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < GameManager.PlayableRows + 1; r++)
        {
            for (int c = 0; c < GameManager.Columns; c++)
            {
                var b = Game.View.BlockAt(c, r);
                sb.Append(b == null ? "." : b.IsCoin ? "c" : b.Index.ToString(CultureInfo.InvariantCulture)).Append(c < 4 ? " " : "");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---- the skin popup ----

    /// <summary>The skin popup's cell of the skin, or null.</summary>
    public SkinCell? FindSkinCell(string id) =>
        (Scene.Service<ScreenStack>().FindPopupByName("ChooseSkin") as SkinPopup)?.CellOf(id);

    /// <summary>
    /// Scrolls the skin list until the skin's cell shows whole, by a real press, drag and release on the list
    /// (the finger first moves sideways, so the press never counts as a click). Nothing is pressed when
    /// the cell already shows; false when there is no such cell.
    /// </summary>
    public bool ScrollSkinIntoView(string id)
    {
        var cell = FindSkinCell(id);
        var list = cell?.Popup.Views.Scroll;
        if (cell == null || list == null) return false;
        var canvas = UiRaycast.CanvasOf(list.Node);
        if (canvas == null) return false;
        var view = list.Node.GetRequired<RectTransform>();
        var cellRect = cell.Node.GetRequired<RectTransform>();
        float viewTop = view.CanvasCenter.Y + view.LocalRect.Height / 2f, viewBottom = viewTop - view.LocalRect.Height;
        float cellTop = cellRect.CanvasCenter.Y + cellRect.LocalRect.Height / 2f, cellBottom = cellTop - cellRect.LocalRect.Height;
        float move = cellTop > viewTop ? viewTop - cellTop : cellBottom < viewBottom ? viewBottom - cellBottom : 0f;
        if (move == 0f) return true;
        var start = view.CanvasCenter;
        var aside = start + new Vector2(120f, 0f);
        Scene.Input.Send(PointerKind.Down, canvas.CanvasToScreen(start));
        Scene.Input.Send(PointerKind.Drag, canvas.CanvasToScreen(aside));
        const int steps = 8;
        for (int i = 1; i <= steps; i++)
            Scene.Input.Send(PointerKind.Drag, canvas.CanvasToScreen(aside + new Vector2(0f, move * i / steps)));
        Scene.Input.Send(PointerKind.Up, canvas.CanvasToScreen(aside + new Vector2(0f, move)));
        return true;
    }
}

/// <summary>Where a press landed, and what kept it from reaching its button (null when nothing did).</summary>
public readonly record struct Pressed(Vector2 Point, string? Problem)
{
    public bool Reached => Problem == null;
}
