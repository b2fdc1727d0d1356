namespace WraithEngine.UI;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;

/// <summary>
/// The interface's input step, once a frame before behaviours run (and the same headless): each touch (touch 0
/// is the mouse's left button) is hit-tested against the topmost raycast target of all canvases (higher sort
/// order on top, later children on top); the widget it belongs to gets the press, the drag and the release, and
/// a release over the same widget is a click. Then keyboard shortcuts, the focused input field's typing and the
/// joysticks' axes. The game's camera look asks <see cref="pointerCapturedByUI"/> or <see cref="IsTouchCaptured"/>
/// to ignore touches that began on the interface.
/// </summary>
public static class UIEvents
{
    internal static readonly List<UIButton> buttons = new();
    private static readonly Dictionary<int, UIPointer> pointers = new();
    private static readonly List<int> finished = new();
    private static readonly HashSet<int> seen = new();
    private static readonly List<UISelectable> pendingClicks = new();
    private static readonly Dictionary<Key, UIButton> keyPresses = new();
    private static readonly List<Key> scratchKeys = new();
    private static UISelectable? hovered;

    internal static UIInputField? focusedField;

    /// <summary>The focused input field, if any (shortcuts and joystick keys are off while there is one).</summary>
    public static UIInputField? focused => focusedField;

    /// <summary>Whether the press of touch 0 (the mouse) began on an interface graphic; true up to its release frame.</summary>
    public static bool pointerCapturedByUI => IsTouchCaptured(0);

    public static bool IsTouchCaptured(int fingerId) => pointers.TryGetValue(fingerId, out var p) && p.overUIAtPress;

    /// <summary>The widget under the mouse, for highlight tints.</summary>
    public static UISelectable? hoveredWidget => hovered;

    /// <summary>Whether a raycast target lies at a point in window pixels (origin top-left, as the mouse).</summary>
    public static bool IsPointerOverUI(Vector2 windowPoint) => Raycast(Screen.WindowToLayout(windowPoint)) != null;

    /// <summary>Whether a raycast target lies under a touch (window pixels, origin bottom-left).</summary>
    public static bool IsTouchOverUI(Touch touch) => Raycast(TouchToLayout(touch.position)) != null;

    public static Vector2 TouchToLayout(Vector2 touchPosition) =>
        Screen.WindowToLayout(new Vector2(touchPosition.X, Input.windowSize.Y - touchPosition.Y));

    // Frame -----------------------------------------------------------------------------------------------

    internal static void Process()
    {
        foreach (var id in finished) pointers.Remove(id);
        finished.Clear();

        if (pendingClicks.Count > 0)
        {
            var batch = pendingClicks.ToArray();
            pendingClicks.Clear();
            foreach (var s in batch) ClickNow(s);
        }

        seen.Clear();
        foreach (var t in Input.touches)
        {
            seen.Add(t.fingerId);
            ProcessTouch(t);
        }
        // A touch that vanished without ending is cancelled: released, no click.
        if (pointers.Count > seen.Count)
        {
            foreach (var (id, p) in pointers.ToArray())
                if (!seen.Contains(id) && !finished.Contains(id)) { Release(p, click: false); finished.Add(id); }
        }

        UpdateHover(WidgetAt(Screen.WindowToLayout(Input.mousePosition)));
        ProcessShortcuts();
        focusedField?.ProcessKeys();
        if (focusedField != null && !focusedField.IsInteractable()) Focus(null);

        bool keys = focusedField == null;
        for (int i = UIJoystick.active.Count - 1; i >= 0; i--)
            if (i < UIJoystick.active.Count) UIJoystick.active[i].Refresh(keys);
    }

    private static void ProcessTouch(Touch t)
    {
        var pos = TouchToLayout(t.position);
        pointers.TryGetValue(t.fingerId, out var p);
        if (t.phase == TouchPhase.Began)
        {
            if (p != null) Release(p, click: false);
            var graphic = Raycast(pos);
            var widget = graphic == null ? null : HandlerOf(graphic);
            p = new UIPointer { fingerId = t.fingerId, position = pos, pressPosition = pos, overUIAtPress = graphic != null };
            pointers[t.fingerId] = p;
            if (focusedField != null && widget != focusedField) Focus(null);
            if (widget != null && widget.IsInteractable()) Press(p, widget);
            return;
        }
        if (p == null) return; // a touch we never saw begin
        p.delta = pos - p.position;
        p.position = pos;
        if (t.phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            var target = p.pressTarget;
            if (target != null && target.alive && target.IsInteractable()) target.OnDrag(p);
            return;
        }
        var over = WidgetAt(pos);
        Release(p, click: t.phase == TouchPhase.Ended && over != null && over == p.pressTarget);
        finished.Add(t.fingerId);
    }

    private static void Press(UIPointer p, UISelectable widget)
    {
        p.pressTarget = widget;
        widget.pressCount++;
        widget.OnPointerDown(p);
    }

    private static void Release(UIPointer p, bool click)
    {
        var target = p.pressTarget;
        p.pressTarget = null;
        if (target == null) return;
        target.pressCount = Math.Max(0, target.pressCount - 1);
        target.OnPointerUp(p);
        if (click && target.alive && target.IsInteractable()) target.OnPointerClick(p);
    }

    private static void UpdateHover(UISelectable? now)
    {
        if (now == hovered) return;
        if (hovered != null) hovered.pointerInside = false;
        hovered = now;
        if (now != null) now.pointerInside = true;
    }

    /// <summary>Presses and releases a widget at once, through the same steps as a real pointer.</summary>
    internal static void ClickNow(UISelectable widget)
    {
        if (!widget.alive || !widget.IsInteractable())
        {
            Log.Warning($"Click on '{widget.gameObject.name}' ignored: it is not interactable");
            return;
        }
        var center = widget.rect.center;
        var p = new UIPointer { fingerId = -1, position = center, pressPosition = center, overUIAtPress = true, synthetic = true };
        if (focusedField != null && widget != focusedField) Focus(null);
        Press(p, widget);
        Release(p, click: true);
    }

    /// <summary>Queues a click for the next event step (the input script's "click").</summary>
    internal static void QueueClick(UISelectable widget) => pendingClicks.Add(widget);

    private static void ProcessShortcuts()
    {
        // Releases first, so a key tapped between two frames presses and releases in one frame.
        if (keyPresses.Count > 0)
        {
            scratchKeys.Clear();
            foreach (var (key, button) in keyPresses)
                if (!Input.GetKey(key)) scratchKeys.Add(key);
            foreach (var key in scratchKeys) ReleaseKey(key, click: true);
        }
        if (focusedField != null || buttons.Count == 0) return;
        scratchKeys.Clear();
        foreach (var b in buttons)
        {
            AddPressed(b.shortcut);
            AddPressed(b.altShortcut);
        }
        foreach (var key in scratchKeys)
        {
            var button = TopmostButtonFor(key);
            if (button == null) continue;
            keyPresses[key] = button;
            button.keyHeld = true;
            var p = new UIPointer { fingerId = -2, position = button.rect.center, pressPosition = button.rect.center, overUIAtPress = true, synthetic = true };
            button.pressCount++;
            button.OnPointerDown(p);
            if (!Input.GetKey(key)) ReleaseKey(key, click: true);
        }
    }

    private static void AddPressed(Key key)
    {
        if (key != Key.None && Input.GetKeyDown(key) && !scratchKeys.Contains(key) && !keyPresses.ContainsKey(key)) scratchKeys.Add(key);
    }

    private static void ReleaseKey(Key key, bool click)
    {
        if (!keyPresses.Remove(key, out var button)) return;
        button.keyHeld = false;
        button.pressCount = Math.Max(0, button.pressCount - 1);
        var p = new UIPointer { fingerId = -2, position = button.rect.center, pressPosition = button.rect.center, overUIAtPress = true, synthetic = true };
        button.OnPointerUp(p);
        if (click && button.alive && button.IsInteractable()) button.OnPointerClick(p);
    }

    /// <summary>The last interactable button with the key in drawing order: the one on top.</summary>
    private static UIButton? TopmostButtonFor(Key key)
    {
        UIButton? found = null;
        foreach (var canvas in UICanvas.ordered)
        {
            if (!canvas.alive || !canvas.gameObject.activeInHierarchy) continue;
            Visit(canvas.transform, true, key, ref found);
        }
        return found;

        static void Visit(Transform t, bool root, Key key, ref UIButton? found)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy || (!root && go.GetComponent<UICanvas>() != null)) return;
            var b = go.GetComponent<UIButton>();
            if (b != null && b.HasShortcut(key) && b.IsInteractable()) found = b;
            foreach (var child in t.childList) Visit(child, false, key, ref found);
        }
    }

    // Focus -------------------------------------------------------------------------------------------------

    internal static void Focus(UIInputField? field, bool notify = true)
    {
        if (focusedField == field) return;
        var old = focusedField;
        focusedField = field;
        old?.OnUnfocused(notify);
        field?.OnFocused();
    }

    /// <summary>A widget went away: it loses its presses (with their release notice), hover and focus.</summary>
    internal static void Forget(UISelectable widget)
    {
        foreach (var p in pointers.Values)
            if (p.pressTarget == widget) Release(p, click: false);
        foreach (var (key, button) in keyPresses.ToArray())
            if (button == widget) ReleaseKey(key, click: false);
        if (hovered == widget) hovered = null;
        pendingClicks.Remove(widget);
    }

    // Hit testing ---------------------------------------------------------------------------------------------

    /// <summary>The topmost raycast target at a layout point, over all canvases.</summary>
    public static UIGraphic? Raycast(Vector2 layoutPoint)
    {
        var list = UICanvas.ordered;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i];
            if (!canvas.alive || !canvas.gameObject.activeInHierarchy || !RaycastsReach(canvas.transform)) continue;
            var hit = Hit(canvas.transform, layoutPoint, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The widget that would take a press at a layout point (null over a plain panel or nothing).</summary>
    public static UISelectable? WidgetAt(Vector2 layoutPoint)
    {
        var g = Raycast(layoutPoint);
        return g == null ? null : HandlerOf(g);
    }

    private static bool RaycastsReach(Transform canvas)
    {
        for (var t = canvas.parent; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<UIGroup>();
            if (g != null && !g.blocksRaycasts) return false;
        }
        return true;
    }

    private static UIGraphic? Hit(Transform t, Vector2 p, bool root)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        if (!root && go.GetComponent<UICanvas>() != null) return null;
        UIMask? mask = null;
        foreach (var c in go.allComponents)
        {
            if (c is UIGroup g && !g.destroyed && !g.blocksRaycasts) return null;
            if (c is UIMask m && !m.destroyed) mask = m;
        }
        if (mask != null && !UIRect.RectOf(t).Contains(p)) return null;
        var children = t.childList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(children[i], p, false);
            if (hit != null) return hit;
        }
        var comps = go.allComponents;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is UIGraphic gr && !gr.destroyed && gr.raycastTarget && gr.rect.Contains(p)) return gr;
        return null;
    }

    /// <summary>The enabled widget on the graphic's object or the nearest above it, within its canvas.</summary>
    private static UISelectable? HandlerOf(UIGraphic graphic)
    {
        for (var t = graphic.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.allComponents)
                if (c is UISelectable s && !s.destroyed && s.enabled) return s;
            if (t.gameObject.GetComponent<UICanvas>() != null) break;
        }
        return null;
    }

    internal static void ResetState()
    {
        buttons.Clear();
        pointers.Clear();
        finished.Clear();
        pendingClicks.Clear();
        keyPresses.Clear();
        hovered = null;
        focusedField = null;
        UIJoystick.active.Clear();
    }
}
