namespace WraithEngine.UI;

using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Native;
using WraithEngine.Objects;

/// <summary>
/// Hooks the interface into the frame: the event step before behaviours, the drawing in <see cref="Engine.DrawUI"/>,
/// and the input script's "click NAME". Idempotent; the first canvas installs it too, and it stays installed
/// across <see cref="Engine.Reset"/>.
/// </summary>
public static class UI
{
    private static bool installed;

    public static void Install()
    {
        if (!installed)
        {
            installed = true;
            UIFont.RegisterLoader();
            Engine.ResetHooks += OnReset;
        }
        Subscribe();
        InputScript.handlers["click"] = ScriptClick;
    }

    private static void Subscribe()
    {
        Engine.EarlyUpdate -= UIEvents.Process;
        Engine.EarlyUpdate += UIEvents.Process;
        Engine.DrawUI -= UIRenderer.Draw;
        Engine.DrawUI += UIRenderer.Draw;
    }

    private static void OnReset()
    {
        UIEvents.ResetState();
        UICanvas.ResetAll();
        UIRect.epoch++;
        Subscribe();
    }

    /// <summary>"click NAME": presses and releases the first active widget of that name in the next event step.</summary>
    private static void ScriptClick(string[] args)
    {
        var name = string.Join(' ', args);
        var widget = FindWidget(name) ?? throw new InvalidOperationException($"no active widget named '{name}' to click");
        UIEvents.QueueClick(widget);
    }

    /// <summary>The first active, enabled widget (button, input field, slider, joystick) on an object of that name, in creation order.</summary>
    public static UISelectable? FindWidget(string objectName)
    {
        foreach (var go in World.AllObjects(includeInactive: false))
        {
            if (go.name != objectName) continue;
            foreach (var c in go.allComponents)
                if (c is UISelectable s && !s.destroyed && s.enabled) return s;
        }
        return null;
    }
}
