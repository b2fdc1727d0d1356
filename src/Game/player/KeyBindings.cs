namespace Wraithwatch.Player;

using WraithEngine.Core;
using WraithEngine.Input;

/// <summary>Everything a player does with a key on the desktop.</summary>
public enum ControlAction
{
    WalkForward, WalkBack, WalkLeft, WalkRight,
    Use, UseTool, Drop, Flashlight, Journal, PhraseWheel, Phrase1, Phrase2, PushToTalk, Menu, Hint,
}

/// <summary>
/// The key (or mouse button) bound to each action, kept in the settings store under "KeyBinding.&lt;action&gt;".
/// A key held by another action is refused with the holder's name; Esc stays with the menu, where it also
/// cancels and closes windows. The gamepad's buttons are fixed.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "KeyBinding.";
    public const string TakenText = "{0} is already used for {1}";
    public const string EscapeKeptText = "Esc is kept for {0}";
    public const string NotBindableText = "That button cannot be bound";

    public static readonly ControlAction[] all = Enum.GetValues<ControlAction>();

    /// <summary>Grows at every change, so what shows a key can follow without listening.</summary>
    public static int version { get; private set; }

    public static Key DefaultOf(ControlAction action) => action switch
    {
        ControlAction.WalkForward => Key.W,
        ControlAction.WalkBack => Key.S,
        ControlAction.WalkLeft => Key.A,
        ControlAction.WalkRight => Key.D,
        ControlAction.Use => Key.E,
        ControlAction.UseTool => Key.Space,
        ControlAction.Drop => Key.G,
        ControlAction.Flashlight => Key.F,
        ControlAction.Journal => Key.J,
        ControlAction.PhraseWheel => Key.Tab,
        ControlAction.Phrase1 => Key.Alpha1,
        ControlAction.Phrase2 => Key.Alpha2,
        ControlAction.PushToTalk => Key.V,
        ControlAction.Menu => Key.Escape,
        _ => Key.H,
    };

    /// <summary>The gamepad button of an action (walking is the left stick's).</summary>
    public static Key PadButtonOf(ControlAction action) => action switch
    {
        ControlAction.Use => Key.PadSouth,
        ControlAction.UseTool => Key.PadWest,
        ControlAction.Drop => Key.PadEast,
        ControlAction.Journal => Key.PadNorth,
        ControlAction.Flashlight => Key.PadLeftBumper,
        ControlAction.PushToTalk => Key.PadRightBumper,
        ControlAction.Menu => Key.PadStart,
        ControlAction.PhraseWheel => Key.PadSelect,
        ControlAction.Phrase1 => Key.PadLeft,
        ControlAction.Phrase2 => Key.PadRight,
        _ => Key.None,
    };

    public static string Label(ControlAction action) => action switch
    {
        ControlAction.WalkForward => "Walk forward",
        ControlAction.WalkBack => "Walk back",
        ControlAction.WalkLeft => "Walk left",
        ControlAction.WalkRight => "Walk right",
        ControlAction.Use => "Use / open",
        ControlAction.UseTool => "Use tool",
        ControlAction.Drop => "Drop tool",
        ControlAction.Flashlight => "Flashlight",
        ControlAction.Journal => "Journal",
        ControlAction.PhraseWheel => "Phrase wheel",
        ControlAction.Phrase1 => "Phrase 1",
        ControlAction.Phrase2 => "Phrase 2",
        ControlAction.PushToTalk => "Push to talk",
        ControlAction.Menu => "Menu / back",
        _ => "Training hint",
    };

    /// <summary>The bound key: the stored one, or the default where none (or a damaged one) is stored.</summary>
    public static Key Get(ControlAction action)
    {
        var stored = Settings.GetString(KeyPrefix + action, "");
        if (stored.Length > 0 && Enum.TryParse<Key>(stored, out var key) && IsBindable(key)) return key;
        return DefaultOf(action);
    }

    /// <summary>The bound key's name for a key cap.</summary>
    public static string KeyName(ControlAction action) => Input.KeyName(Get(action));

    /// <summary>Keyboard keys and the mouse's extra buttons; the left button is the pointer, the pad's buttons are fixed.</summary>
    public static bool IsBindable(Key key) => key != Key.None && key < Key.PadSouth;

    /// <summary>The action other than <paramref name="except"/> that holds the key, if one does.</summary>
    public static ControlAction? HolderOf(Key key, ControlAction? except = null)
    {
        foreach (var a in all) if (a != except && Get(a) == key) return a;
        return null;
    }

    /// <summary>Binds the key and stores it; returns null, or why it was refused (nothing changes then).</summary>
    public static string? Rebind(ControlAction action, Key key)
    {
        if (!IsBindable(key)) return NotBindableText;
        if (key == Key.Escape && action != ControlAction.Menu) return string.Format(EscapeKeptText, Label(ControlAction.Menu));
        if (HolderOf(key, action) is { } holder) return string.Format(TakenText, Input.KeyName(key), Label(holder));
        if (Get(action) == key) return null;
        if (key == DefaultOf(action)) Settings.DeleteKey(KeyPrefix + action);
        else Settings.SetString(KeyPrefix + action, key.ToString());
        version++;
        Trace.Emit("binding", $"{action} {key}");
        return null;
    }

    /// <summary>A text with the bound keys written in where it names an action as "{Use}", "{Journal}" and so on.</summary>
    public static string ShowKeys(string text)
    {
        if (text.IndexOf('{') < 0) return text;
        foreach (var a in all) text = text.Replace("{" + a + "}", KeyName(a), StringComparison.Ordinal);
        return text;
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetToDefaults()
    {
        foreach (var a in all) Settings.DeleteKey(KeyPrefix + a);
        version++;
        Trace.Emit("binding", "defaults");
    }
}
