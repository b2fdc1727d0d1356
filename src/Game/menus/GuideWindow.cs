namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.UI;

/// <summary>The field guide: a few tabs of reading and a close button.</summary>
[ParentModule("WindowsManagement")]
public sealed class GuideWindow : Window
{
    public UIButton? closeButton;

    public override void Show(object? data) => closeButton?.onClick.AddListener(Close);
}
