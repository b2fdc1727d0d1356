namespace Wraithwatch.Platform;

using WraithEngine.Native;

/// <summary>The desktop's clipboard, through the engine's window; only usable while the window is open.</summary>
public sealed class DesktopClipboard : IClipboard
{
    public string GetText() => WindowClipboard.GetText();

    public void SetText(string text) => WindowClipboard.SetText(text);
}
