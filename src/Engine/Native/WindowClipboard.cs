namespace WraithEngine.Native;

using Raylib_cs;

/// <summary>The system clipboard through the window; only usable while the window is open.</summary>
public static class WindowClipboard
{
    public static string GetText() => Raylib.GetClipboardText_() ?? "";

    public static void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
