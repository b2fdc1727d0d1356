namespace Wraithwatch.Platform;
/// <summary>A clipboard of the process's own, for runs without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}
