namespace Wraithwatch.Menus;

using System.Globalization;
using Architect;
using WraithEngine.UI;

/// <summary>A failure told to the player: the service's code and its message, and a close button.</summary>
[ParentModule("WindowsManagement")]
public sealed class MessageBox : Window
{
    public sealed record MessageBoxData(short codeError, string message);

    public UIButton? closeButton;
    public UIText? messageText;
    public UIText? errorText;

    public override void Show(object? data)
    {
        if (data is MessageBoxData d)
        {
            if (messageText != null) messageText.text = d.message ?? "";
            if (errorText != null) errorText.text = d.codeError.ToString(CultureInfo.InvariantCulture);
        }
        closeButton?.onClick.AddListener(Close);
    }
}
