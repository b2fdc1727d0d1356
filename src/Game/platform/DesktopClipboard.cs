namespace Wraithwatch.Platform;

using Raylib_cs;

/// <summary>The window's clipboard through Raylib; only usable while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
