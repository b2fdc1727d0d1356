namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.Scenes;
using WraithEngine.UI;

/// <summary>
/// No connection. Retry reloads the start screen through the engine itself, without the load screen or an
/// ad: the start screen checks the connection again on arrival.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class NetWorkError : Window
{
    public UIButton? tryLoadButton;

    public override void Show(object? data)
    {
        tryLoadButton?.onClick.AddListener(TryLoad);
    }

    private void TryLoad()
    {
        SceneManager.LoadScene(SceneLoader.StartScreen);
        Close();
    }
}
