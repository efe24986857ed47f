using Cubelore.Services;
using Raylib_cs;

namespace Cubelore.Desktop.Platform;

/// <summary>The system clipboard through the window (needs the window open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
