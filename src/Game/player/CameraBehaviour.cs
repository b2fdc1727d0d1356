namespace Wraithwatch.Player;

using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;

/// <summary>
/// Look by dragging: a drag on the right part of the screen turns the camera's pitch and the player body's yaw.
/// A finger counts from the 800th window pixel and turns by pixels × frame time; the mouse counts on the right half
/// of the window (presses on the buttons there stay theirs) and turns by pixels alone, the same at any frame
/// rate. Smoothing runs only while a finger is down, so the view rests where the last finger lifted. An open
/// window freezes the look entirely.
/// With mouse look on, the cursor is captured while the mission runs and the mouse's motion turns the view by its
/// pixels alone; Esc and every window free the cursor, and closing the last window (or a click) captures it
/// again. A gamepad's right stick turns the view by degrees a second.
/// </summary>
[ParentModule("Player")]
public sealed class CameraBehaviour : Behaviour, IAutoInjectObject
{
    /// <summary>Touches left of this window pixel belong to the joystick side and never turn the view.</summary>
    public const float LookAreaMinX = 800f;
    public const float PitchLimit = 85f;
    public const float Smoothing = 20f;
    /// <summary>The mouse's turn for a pixel at sensitivity 1: what a finger's pixel turns at 60 frames a second.</summary>
    public const float MouseDegreesPerPixel = 1f / 60f;
    /// <summary>The right stick's full push at sensitivity 1, in degrees a second.</summary>
    public const float PadDegreesPerSecond = 24f;

    [Inject] public WindowsManager? windowsManager;

    /// <summary>Receives the pitch.</summary>
    public Camera? camera;
    /// <summary>The body that receives the yaw (found on the ancestors).</summary>
    public CharacterMover? player;
    /// <summary>The touch drags are measured against; all zero when cleared.</summary>
    public Touch currentTouch;
    public float sensitivity = SensitivitySettings.DefaultValue;

    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public float Yrotation, targetYrotation;
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public float Xrotation, targetXrotation;

    private bool subscribed;
    // Whether the mouse's press began in the look area: only such a drag turns the view.
    private bool mouseLooking;
    // Esc freed the cursor; a window closing or a click in the view takes it back.
    private bool releasedByEscape;
    private bool windowWasOpen;

    public void OnInjected()
    {
        sensitivity = SensitivitySettings.value;
        player = GetComponentInParent<CharacterMover>(includeInactive: true);
        camera ??= GetComponent<Camera>();
        var euler = (camera != null ? camera.transform : transform).eulerAngles;
        Yrotation = targetYrotation = SignedAngle(euler.X);
        Xrotation = targetXrotation = euler.Y;
        if (camera != null) camera.fieldOfView = DisplaySettings.fieldOfView;
        if (!subscribed)
        {
            SensitivitySettings.OnSensitivityChanged += OnSensitivityChanged;
            DisplaySettings.FieldOfViewChanged += OnFieldOfViewChanged;
            subscribed = true;
        }
    }

    private void OnSensitivityChanged(float value) => sensitivity = value;

    protected override void OnDisable() => Input.cursorCaptureWanted = false;

    private void OnFieldOfViewChanged(float degrees)
    {
        if (camera != null && camera.alive) camera.fieldOfView = degrees;
    }

    protected override void OnDestroy()
    {
        Input.cursorCaptureWanted = false;
        if (subscribed)
        {
            SensitivitySettings.OnSensitivityChanged -= OnSensitivityChanged;
            DisplaySettings.FieldOfViewChanged -= OnFieldOfViewChanged;
        }
        subscribed = false;
    }

    protected override void Update()
    {
        // An ad over the view holds the pointer as a window does: its close button is clicked, not looked through.
        bool windowOpen = (windowsManager != null && windowsManager.alive && windowsManager.windows.Count > 0) || AdOverlay.anyOpen;
        UpdateCapture(windowOpen);
        if (windowOpen) return;
        float dt = Time.deltaTime;
        TurnByMouseAndPad(dt);
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            bool mouse = touch.fingerId == Input.MouseTouchId;
            // A captured mouse turns by its motion; its button presses are no drags.
            if (mouse && Input.cursorCaptured) continue;
            if (touch.position.X < (mouse ? Screen.width / 2f : LookAreaMinX))
            {
                if (mouse && touch.phase is TouchPhase.Ended or TouchPhase.Canceled) mouseLooking = false;
                continue;
            }
            // A press that began on a button or the joystick is the interface's, wherever it goes.
            if (UIEvents.IsTouchCaptured(touch.fingerId)) continue;
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    currentTouch = touch;
                    if (mouse) mouseLooking = true;
                    break;
                case TouchPhase.Moved:
                    // A mouse drag that came in from the left half starts here, without a jump.
                    if (mouse && !mouseLooking)
                    {
                        currentTouch = touch;
                        mouseLooking = true;
                        break;
                    }
                    float perPixel = (mouse ? (dt > 0f ? MouseDegreesPerPixel : 0f) : dt) * sensitivity;
                    float dx = currentTouch.position.X - touch.position.X;
                    float dy = currentTouch.position.Y - touch.position.Y;
                    targetYrotation = Math.Clamp(targetYrotation + dy * perPixel, -PitchLimit, PitchLimit);
                    targetXrotation -= dx * perPixel;
                    currentTouch = touch;
                    break;
                case TouchPhase.Ended:
                    currentTouch = default;
                    if (mouse) mouseLooking = false;
                    break;
            }
        }
        if (touches.Count == 0) return;
        float k = Math.Clamp(Smoothing * dt, 0f, 1f);
        Yrotation += (targetYrotation - Yrotation) * k;
        Xrotation += (targetXrotation - Xrotation) * k;
        Apply();
    }

    /// <summary>Whether the mouse turns the view: mouse look on, the keyboard and mouse in use, nothing over the view.</summary>
    private void UpdateCapture(bool windowOpen)
    {
        if (Input.GetKeyDown(Key.Escape)) releasedByEscape = true;
        if (windowOpen) windowWasOpen = true;
        else if (windowWasOpen)
        {
            windowWasOpen = false;
            releasedByEscape = false;
        }
        else if (releasedByEscape && Input.GetMouseButtonDown(0) && !UIEvents.IsTouchCaptured(Input.MouseTouchId)) releasedByEscape = false;
        Input.cursorCaptureWanted = MouseLookSettings.mouseLook && !windowOpen && !releasedByEscape
            && Input.lastDevice != InputDevice.Touch;
    }

    /// <summary>The captured mouse by its pixels (the same turn at any frame rate) and the right stick by time, unsmoothed.</summary>
    private void TurnByMouseAndPad(float dt)
    {
        float invert = MouseLookSettings.invertY ? -1f : 1f;
        var turn = Vector2.Zero;
        if (Input.cursorCaptured) turn += Input.mouseDelta * (MouseDegreesPerPixel * sensitivity);
        var stick = Input.gamepadRightStick;
        if (stick != Vector2.Zero) turn += new Vector2(stick.X, -stick.Y) * (PadDegreesPerSecond * sensitivity * dt);
        if (turn == Vector2.Zero) return;
        targetXrotation += turn.X;
        targetYrotation = Math.Clamp(targetYrotation + turn.Y * invert, -PitchLimit, PitchLimit);
        Xrotation = targetXrotation;
        Yrotation = targetYrotation;
        Apply();
    }

    /// <summary>Turns the view at once (scripted aim, cinematics): body yaw and camera pitch, targets included.</summary>
    public void SetView(float yaw, float pitch)
    {
        Xrotation = targetXrotation = yaw;
        Yrotation = targetYrotation = Math.Clamp(pitch, -PitchLimit, PitchLimit);
        Apply();
    }

    private void Apply()
    {
        if (player != null && player.alive) player.transform.rotation = Rotation.Euler(0f, Xrotation, 0f);
        var cam = camera != null && camera.alive ? camera.transform : transform;
        cam.localRotation = Rotation.Euler(Yrotation, 0f, 0f);
    }

    /// <summary>An angle read back as 0..360 turned into -180..180, so a camera tilted up reads as a small negative pitch.</summary>
    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
