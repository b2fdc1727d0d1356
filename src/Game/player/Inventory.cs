namespace Wraithwatch.Player;

using System.Collections;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using Wraithwatch.Frame;
using Wraithwatch.Services;

/// <summary>
/// One hand that holds at most one tool, and a flashlight. Picking up eases the tool into the hand; dropping
/// tosses it forward under physics. Listeners hear of every pick-up, use and drop.
/// </summary>
[ParentModule("Inventory")]
public sealed class Inventory : Behaviour, IAutoBaseObject
{
    /// <summary>How fast the pick-up blend runs: the tool settles in about a quarter second.</summary>
    public const float PickUpRate = 4f;
    /// <summary>A dropped tool leaves at forward × this + up, metres per second.</summary>
    public const float TossForward = 2f;

    private ToolItem? held;
    private Routine? pickUp;

    /// <summary>The held tool; a held tool that destroyed itself counts as none.</summary>
    public ToolItem? currentTool => held != null && held.alive ? held : null;

    /// <summary>Where a held tool sits.</summary>
    public Transform? hand;
    /// <summary>The flashlight object (carries a light).</summary>
    public GameObject? flashLight;

    public event Action<ToolItem>? OnPickUp;
    public event Action<ToolItem>? OnUseTool;
    public event Action<ToolItem>? OnDropTool;

    public bool hasTool => currentTool != null;
    public bool isLighting => flashLight != null && flashLight.alive && flashLight.activeSelf;

    /// <summary>The local player's inventory traces its actions; remote copies replay them silently.</summary>
    private bool isLocal => GetComponent<PlayerController>() != null;

    /// <summary>Takes the tool unless one is held already (no swap). True when taken.</summary>
    public bool TryPickUp(ToolItem tool)
    {
        Log.Info(gameObject.name);
        if (hasTool) return false;
        if (tool == null || !tool.alive) return false;
        held = tool;
        Engine.Raise(OnPickUp, tool);
        var body = tool.GetComponent<Rigidbody>();
        if (body != null)
        {
            // Out of the simulation now; the component itself goes at the end of the frame.
            body.enabled = false;
            GameObject.Destroy(body);
        }
        tool.locked = true;
        if (isLocal) Trace.Emit("pickup", ObjectPaths.ObjectToPath(tool.gameObject));
        pickUp = StartRoutine(IPickUp(tool));
        return true;
    }

    private IEnumerator IPickUp(ToolItem tool)
    {
        tool.transform.SetParent(hand, worldPositionStays: true);
        float i = 0f;
        // Each step blends from where the last one left the tool, so it eases in without a final snap. The last
        // step blends all the way, so the tool ends in the hand at any frame rate, not short of it.
        // A tool dropped (or gone) before it settles is left to physics.
        while (held == tool && tool.alive && tool.transform.parent == hand)
        {
            var t = tool.transform;
            float k = Math.Clamp(i, 0f, 1f);
            t.localPosition = Vector3.Lerp(t.localPosition, Vector3.Zero, k);
            t.localRotation = Quaternion.Slerp(t.localRotation, Quaternion.Identity, k);
            if (k >= 1f) break;
            yield return null;
            i += Time.deltaTime * PickUpRate;
        }
    }

    /// <summary>Releases the held tool: it leaves the hand and is tossed forward and slightly up.</summary>
    public void TryDropTool()
    {
        var tool = currentTool;
        if (tool == null)
        {
            held = null;
            return;
        }
        StopRoutine(pickUp);
        pickUp = null;
        tool.transform.SetParent(null, worldPositionStays: true);
        var body = tool.gameObject.AddComponent<Rigidbody>();
        body.velocity = transform.forward * TossForward + transform.up;
        tool.locked = false;
        Engine.Raise(OnDropTool, tool);
        held = null;
        if (isLocal) Trace.Emit("drop", ObjectPaths.ObjectToPath(tool.gameObject));
    }

    /// <summary>Uses the held tool; nothing at all while the game is paused.</summary>
    public void UseTool()
    {
        if (Time.timeScale == 0f) return;
        var tool = currentTool;
        if (tool == null) return;
        SoundManager.PlayAtPoint(Sound.Tool_switch_onOff, transform.position);
        tool.Use();
        Engine.Raise(OnUseTool, tool);
        if (isLocal) Trace.Emit("use", string.IsNullOrEmpty(tool.objectName) ? tool.name : tool.objectName);
    }

    /// <summary>The player's flashlight button: the flashlight object on or off.</summary>
    public void TogleFlashLight()
    {
        if (flashLight == null || !flashLight.alive) return;
        flashLight.SetActive(!flashLight.activeSelf);
    }

    /// <summary>The light component alone (the ghost's flicker), leaving the player's switch as it is.</summary>
    public void SetFlashLightActive(bool isActive)
    {
        if (flashLight == null || !flashLight.alive) return;
        var light = flashLight.GetComponentInChildren<Light>(includeInactive: true);
        if (light != null) light.enabled = isActive;
    }
}
