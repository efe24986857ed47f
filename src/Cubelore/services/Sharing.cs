using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Keeps what was copied (tests and the headless runner), and passes it on to a real clipboard when it has one.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly IClipboard? _inner;

    public RecordingClipboard(IClipboard? inner = null) => _inner = inner;

    public List<string> Copied { get; } = new();

    public void SetText(string text)
    {
        Copied.Add(text);
        _inner?.SetText(text);
    }
}

/// <summary>A part of a rendered picture, in pixels from its top-left corner.</summary>
public readonly record struct PictureArea(int X, int Y, int Width, int Height);

/// <summary>Draws a scene off-screen at a fixed size and encodes it as PNG (the window's renderer does it).</summary>
public interface IPictureRenderer
{
    /// <summary>The PNG of <paramref name="scene"/> drawn at <paramref name="width"/> × <paramref name="height"/> pixels, cut to <paramref name="area"/> when given; null when it cannot be drawn.</summary>
    byte[]? RenderPng(Scene scene, int width, int height, PictureArea? area);
}

/// <summary>An opener that also opens local folders the game made itself (the pictures folder).</summary>
public interface IFolderOpener
{
    /// <summary>Lets <see cref="IUrlOpener.Open"/> open this folder, which the game has just made.</summary>
    void AllowFolder(string path);
}

/// <summary>
/// The game's folders: the data folder (the latest shared picture, the copied policy page), the
/// folder of kept picture copies, and where the game's shipped files are (the executable's folder unless given).
/// </summary>
public sealed record SharePaths(string? DataFolder, string? PicturesFolder, string? AssetsFolder = null)
{
    /// <summary>The user's pictures folder: the one the desktop names when it is an absolute path, else ~/Pictures; our pictures go in its "Cubelore".</summary>
    public static string? PicturesFolderFrom(string? xdgPicturesDir, string? home)
    {
        string? root = !string.IsNullOrWhiteSpace(xdgPicturesDir) && Path.IsPathFullyQualified(xdgPicturesDir) ? xdgPicturesDir
            : !string.IsNullOrWhiteSpace(home) ? Path.Combine(home, "Pictures") : null;
        return root == null ? null : Path.Combine(root, "Cubelore");
    }
}

/// <summary>One share: a text copied, or a picture saved (its file, none when it could not be written).</summary>
public readonly record struct ShareRecord(string Kind, string? File, string? Text);
