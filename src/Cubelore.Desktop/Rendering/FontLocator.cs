using System.Diagnostics;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Finds a bold sans TrueType/OpenType font on this machine for the game's labels. Returns null when there
/// is none; the caller then falls back to Raylib's built-in font.
/// </summary>
public static class FontLocator
{
    /// <summary>Environment variable naming a font file to use instead of searching.</summary>
    public const string OverrideVariable = "CUBELORE_FONT";

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Rounded Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    private static readonly string[] WindowsFonts = { "segoeuib.ttf", "arialbd.ttf" };

    /// <summary>The font to use, or null.</summary>
    public static string? Find()
    {
        var chosen = Environment.GetEnvironmentVariable(OverrideVariable);
        if (IsUsable(chosen)) return chosen;
        foreach (var path in Candidates())
            if (IsUsable(path)) return path;
        var asked = AskFontconfig();
        return IsUsable(asked) ? asked : null;
    }

    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(dir)) dir = @"C:\Windows\Fonts";
            foreach (var f in WindowsFonts) yield return Path.Combine(dir, f);
            yield break;
        }
        foreach (var p in KnownPaths) yield return p;
    }

    /// <summary>Raylib loads .ttf and .otf files only.</summary>
    private static bool IsUsable(string? path) =>
        !string.IsNullOrWhiteSpace(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    /// <summary>Asks fontconfig's fc-match for a bold sans font; null when it is missing, slow or silent.</summary>
    private static string? AskFontconfig()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans:bold");
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0 || !output.Wait(500)) return null;
            var path = output.Result.Trim();
            return path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
