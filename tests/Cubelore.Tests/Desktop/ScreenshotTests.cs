using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Cubelore.Tests.Desktop;

/// <summary>A test that opens the real window under Xvfb; skipped (saying why) when the executable or xvfb-run is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // The program is looked for first, so with both missing the reason names the build step.
        // Skip stays null when both are found, and the theory runs.
        if (RunnerProcess.FindDll() == null)
            Skip = "cubelore.dll was not found; build src/Cubelore.Desktop first";
        else if (ScreenshotTests.XvfbRun() == null)
            Skip = "xvfb-run was not found; install xvfb to run the window";
    }
}

/// <summary>
/// The window's <c>--screenshot</c>: the file holds what the window shows inside the letterbox, and the
/// window shows no transparency, so every pixel is opaque, over translucent overlays too.
/// </summary>
public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each data row, so the rows never share a script, a picture or
    /// saved data.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-shot-").FullName;

    public void Dispose()
    {
        // A file that is still held must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Only these two paths are tried, not PATH; null means neither exists, and the attribute turns
    /// that into a skip.
    /// </summary>
    public static string? XvfbRun() =>
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    [WindowTheory]
    [InlineData("tutorial", "frames 30\nshoot 2\nframes 20")]
    [InlineData("pause popup over a board", "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\nboard 0,0,3;1,0,2;2,0,5;3,1,1\nframes 30\nclick GameBar.OnPauseClicked\nframes 40")]
    public async Task The_screenshot_is_the_whole_letterbox_and_opaque(string what, string script)
    {
        var image = await Shoot(what, script, tutorialDone: what != "tutorial");
        // the default window is the game's own shape, so the letterbox is all of it
        Assert.Equal((540, 960), (image.Width, image.Height));
        var (minAlpha, colours) = image.Survey();
        Assert.True(minAlpha == 255, $"{what}: a pixel has alpha {minAlpha}");
        Assert.True(colours > 200, $"{what}: only {colours} colours; the picture looks blank");
    }

    /// <summary>
    /// Edges are antialiased: the rounded top corners of home's PLAY button (the one wide face of its
    /// green) blend into the background through several shades between the two. An unresolved
    /// multisampled frame shows the face's colour or the background's and nothing between.
    /// </summary>
    [WindowTheory]
    [InlineData("home")]
    public async Task Edges_blend_into_the_background(string what)
    {
        var image = await Shoot(what, "wait 0.5\nframes 10", tutorialDone: true);
        var face = (R: 0x3d, G: 0xdc, B: 0x84);
        // the face's box: every row where the green covers half the picture's width or more
        int top = -1, left = image.Width, right = -1;
        for (int y = 0; y < image.Height; y++)
        {
            var row = image.Rows[y];
            int count = 0, first = -1, last = -1;
            for (int x = 0; x < image.Width; x++)
                if (row[x * 3] == face.R && row[x * 3 + 1] == face.G && row[x * 3 + 2] == face.B)
                {
                    count++;
                    if (first < 0) first = x;
                    last = x;
                }
            if (count < image.Width / 2) continue;
            if (top < 0) top = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        Assert.True(top > 4, "home's PLAY button was not found in the picture");

        foreach (int cornerX in new[] { left - 4, right - 20 })
        {
            var shades = new HashSet<int>();
            var background = image.Rows[top - 4].AsSpan(cornerX * 3, 3).ToArray();
            for (int y = top - 4; y < top + 20; y++)
                for (int x = cornerX; x < cornerX + 24; x++)
                {
                    var p = image.Rows[y].AsSpan(x * 3, 3);
                    // strictly between the face's green and the background in its green channel
                    int lo = Math.Min(background[1], face.G) + 4, hi = Math.Max(background[1], face.G) - 4;
                    if (p[1] >= lo && p[1] <= hi) shades.Add(p[0] << 16 | p[1] << 8 | p[2]);
                }
            Assert.True(shades.Count >= 3, $"{what}: a corner of the PLAY button has {shades.Count} shades between face and background; edges are jagged");
        }
    }

    /// <summary>The keys' focus ring shows on home once a key moved the focus, and not before (the pointer never moved).</summary>
    [WindowTheory]
    [InlineData("home", "wait 0.5\nframes 10", false)]
    [InlineData("home after an arrow", "wait 0.5\nkey down\nframes 10", true)]
    public async Task The_focus_ring_shows_once_the_keys_are_used(string what, string script, bool ring)
    {
        // past the loading screen's two seconds and the script's own frames
        var image = await Shoot(what, script, tutorialDone: true, frames: 240);
        int ringPixels = 0;
        foreach (var row in image.Rows)
            for (int x = 0; x < image.Width; x++)
                if (row[x * image.Channels] == 255 && row[x * image.Channels + 1] == 236 && row[x * image.Channels + 2] == 140) ringPixels++;
        if (ring) Assert.True(ringPixels > 100, $"{what}: only {ringPixels} pixels of the ring's colour");
        else Assert.True(ringPixels < 10, $"{what}: {ringPixels} pixels of the ring's colour without a key");
    }

    /// <summary>The window run under Xvfb with a script; its last frame's screenshot, read.</summary>
    private async Task<Png> Shoot(string what, string script, bool tutorialDone, int frames = 150)
    {
        string scriptPath = Path.Combine(_dir, "shot.script");
        string shot = Path.Combine(_dir, "shot.png");
        await File.WriteAllTextAsync(scriptPath, script + "\n");

        var psi = new ProcessStartInfo(XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", RunnerProcess.DotnetHost, RunnerProcess.FindDll()!, "--seed", "7",
                     "--script", scriptPath, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"),
                     "--pref-int", "finishTutorial=" + (tutorialDone ? "1" : "0") })
            psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment.Remove("CUBELORE_DATA_DIR");
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // a bound for a hang only: a loaded machine's software renderer can take minutes over a run
        await RunnerProcess.WaitOrKill(process, TimeSpan.FromMinutes(5), $"{what}: the window");
        Assert.True(process.ExitCode == 0, $"{what}: the window exited with {process.ExitCode}: {await errors}");
        await output;
        return Png.Read(shot);
    }
}

/// <summary>Just enough of PNG to read back 8-bit RGB or RGBA screenshots.</summary>
internal sealed record Png(int Width, int Height, int Channels, byte[][] Rows)
{
    public static Png Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        Assert.True(data.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte kind, the body and a 4-byte checksum, hence the
        // step of 12 + length. An IHDR of 13 bytes at position 8 puts the next chunk at 33. The
        // checksum is not verified.
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            pos += 12 + length;
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                // Colour type 2 is RGB and 6 is RGBA. Bit depth must be 8 and interlacing 0,
                // because the loop below reads whole bytes in plain row order.
                channels = body[9] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException($"colour type {t}") };
                Assert.Equal(0, body[12]);
            }
            else if (kind == "IDAT") idat.Write(body);
            else if (kind == "IEND") break;
        }
        // The IDAT bodies form one zlib stream together, so they are joined first; without the
        // rewind the decompressor would start at the end and read nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] bytes = raw.ToArray();
        int stride = width * channels;
        var rows = new byte[height][];
        // The row above the first one counts as all zeros.
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, so row y starts at y * (stride + 1).
            int filter = bytes[y * (stride + 1)];
            var line = bytes.AsSpan(y * (stride + 1) + 1, stride).ToArray();
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, all taken from bytes already unfiltered; left of the
                // first pixel counts as 0.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The sum wraps at 256, as PNG requires: 250 + 10 gives 4. In filter 4, a = 10, b
                // = 20, c = 15 gives p = 15 and distances 5, 5, 0, so c is added.
                line[i] += (byte)(filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            rows[y] = line;
            prev = line;
        }
        return new Png(width, height, channels, rows);
    }

    /// <summary>The lowest alpha (255 for a picture without an alpha channel) and how many distinct colours there are.</summary>
    public (int MinAlpha, int Colours) Survey()
    {
        int minAlpha = 255;
        var colours = new HashSet<int>();
        foreach (var row in Rows)
            for (int x = 0; x < Width; x++)
            {
                int o = x * Channels;
                // Alpha is left out of the key, so pixels differing only in alpha count as one
                // colour.
                colours.Add(row[o] << 16 | row[o + 1] << 8 | row[o + 2]);
                if (Channels == 4) minAlpha = Math.Min(minAlpha, row[o + 3]);
            }
        return (minAlpha, colours.Count);
    }
}
