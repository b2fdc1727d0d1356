namespace Wraithwatch.Player;

using WraithEngine.Core;

/// <summary>Mouse look (the cursor captured while the mission runs) and the inverted vertical look, kept in the settings store.</summary>
public static class MouseLookSettings
{
    public const string MouseLookKey = "MouseLook";
    public const string InvertYKey = "InvertLookY";

    public static bool mouseLook
    {
        get => Settings.GetInt(MouseLookKey, 1) != 0;
        set { Settings.SetInt(MouseLookKey, value ? 1 : 0); }
    }

    public static bool invertY
    {
        get => Settings.GetInt(InvertYKey, 0) != 0;
        set { Settings.SetInt(InvertYKey, value ? 1 : 0); }
    }
}
