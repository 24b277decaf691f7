using System.Numerics;

namespace PortalHop.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen. Positions are reference-screen pixels (1920×1080, y down).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of the current frame. A device (the window, an input script, a test) writes the raw
/// state between frames; at the start of a frame the engine latches it and works out what went down
/// and up. Positions are in pixels of the 1920×1080 reference screen, y down.
/// </summary>
public sealed class InputState
{
    public const float ReferenceWidth = 1920, ReferenceHeight = 1080;
    /// <summary>How far the stick must lean before the axes count it.</summary>
    public const float StickDeadZone = 0.3f;

    // Written by devices between frames.
    readonly HashSet<Key> rawKeys = [];
    readonly HashSet<PadButton> rawPad = [];
    readonly Dictionary<int, Vector2> rawTouches = [];
    readonly System.Text.StringBuilder rawText = new();
    Vector2 rawMouse;
    bool rawMouseDown;
    float rawWheel;
    Vector2 rawStick;

    // Latched for the frame.
    readonly HashSet<Key> held = [];
    readonly HashSet<Key> down = [];
    readonly HashSet<Key> up = [];
    readonly HashSet<PadButton> padHeld = [];
    readonly HashSet<PadButton> padDown = [];
    readonly Dictionary<int, Vector2> touchHeld = [];
    readonly List<Touch> touches = [];
    Vector2 stick;
    // Scratch of the latch, kept from frame to frame.
    readonly HashSet<Key> keysNow = [];
    readonly Dictionary<int, Vector2> touchesNow = [];
    static readonly Comparison<Touch> ByFinger = (a, b) => a.FingerId.CompareTo(b.FingerId);

    /// <summary>
    /// On a touch platform the mouse position is where the primary finger is (the lowest-numbered one
    /// on the screen), as phones report it; elsewhere it is the mouse's own.
    /// </summary>
    public bool MouseFollowsTouch { get; init; }

    // ---------------------------------------------------------------- device side

    public void SetKey(Key key, bool isDown)
    {
        if (isDown) rawKeys.Add(key); else rawKeys.Remove(key);
    }

    public void SetPadButton(PadButton button, bool isDown)
    {
        if (isDown) rawPad.Add(button); else rawPad.Remove(button);
    }

    public void SetStick(Vector2 value) => rawStick = value;

    public void SetMouse(Vector2 position, bool leftDown)
    {
        rawMouse = position;
        rawMouseDown = leftDown;
    }

    public void MoveMouse(Vector2 position) => rawMouse = position;

    public void AddWheel(float delta) => rawWheel += delta;

    public void SetTouch(int fingerId, Vector2 position) => rawTouches[fingerId] = position;

    public void ReleaseTouch(int fingerId) => rawTouches.Remove(fingerId);

    public void AddText(string text) => rawText.Append(text);

    // ---------------------------------------------------------------- frame side

    internal void Latch()
    {
        keysNow.Clear();
        keysNow.UnionWith(rawKeys);
        down.Clear();
        up.Clear();
        foreach (var k in keysNow) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (!keysNow.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(keysNow);

        padDown.Clear();
        foreach (var b in rawPad) if (!padHeld.Contains(b)) padDown.Add(b);
        padHeld.Clear();
        padHeld.UnionWith(rawPad);
        stick = rawStick;

        MousePosition = rawMouse;
        MouseButtonDown = rawMouseDown && !MouseButtonHeld;
        MouseButtonUp = !rawMouseDown && MouseButtonHeld;
        MouseButtonHeld = rawMouseDown;
        MouseWheel = rawWheel;
        rawWheel = 0;

        TypedText = rawText.Length == 0 ? "" : rawText.ToString();
        rawText.Clear();

        LatchTouches();
    }

    void LatchTouches()
    {
        // On the desktop the mouse acts as one touch, unless real touches are present.
        var now = touchesNow;
        now.Clear();
        foreach (var (id, pos) in rawTouches) now[id] = pos;
        if (now.Count == 0 && rawMouseDown) now[0] = rawMouse;
        touches.Clear();
        foreach (var (id, pos) in now)
        {
            if (touchHeld.TryGetValue(id, out var before))
                touches.Add(new Touch(id, pos, pos - before, pos == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in touchHeld)
            if (!now.ContainsKey(id)) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        touches.Sort(ByFinger);
        touchHeld.Clear();
        foreach (var (id, pos) in now) touchHeld[id] = pos;

        if (!MouseFollowsTouch) return;
        foreach (var t in touches)
        {
            if (t.Phase == TouchPhase.Ended) continue;
            // Kept as the mouse's own position too, so it stays where the finger last was.
            MousePosition = rawMouse = t.Position;
            return;
        }
    }

    /// <summary>Held keys this frame.</summary>
    public bool GetKey(Key key) => held.Contains(key);
    /// <summary>Went down this frame.</summary>
    public bool GetKeyDown(Key key) => down.Contains(key);
    public bool GetKeyUp(Key key) => up.Contains(key);
    public IReadOnlyCollection<Key> KeysDown => down;

    /// <summary>A gamepad button held this frame.</summary>
    public bool GetPadButton(PadButton button) => padHeld.Contains(button);
    /// <summary>A gamepad button that went down this frame.</summary>
    public bool GetPadButtonDown(PadButton button) => padDown.Contains(button);

    /// <summary>The gamepad's left stick, each axis from −1 to 1, +y up.</summary>
    public Vector2 Stick => stick;

    /// <summary>
    /// The raw axes "Horizontal" and "Vertical": −1, 0 or 1 from the arrow keys, A/D/W/S, a
    /// gamepad's left stick and its d-pad.
    /// </summary>
    public float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
            {
                int v = 0;
                if (held.Contains(Key.Right) || held.Contains(Key.D) || padHeld.Contains(PadButton.DpadRight) || stick.X > StickDeadZone) v++;
                if (held.Contains(Key.Left) || held.Contains(Key.A) || padHeld.Contains(PadButton.DpadLeft) || stick.X < -StickDeadZone) v--;
                return v;
            }
            case "Vertical":
            {
                int v = 0;
                if (held.Contains(Key.Up) || held.Contains(Key.W) || padHeld.Contains(PadButton.DpadUp) || stick.Y > StickDeadZone) v++;
                if (held.Contains(Key.Down) || held.Contains(Key.S) || padHeld.Contains(PadButton.DpadDown) || stick.Y < -StickDeadZone) v--;
                return v;
            }
            default:
                throw new ArgumentException($"Input axis '{axis}' is not set up; the axes are \"Horizontal\" and \"Vertical\".");
        }
    }

    public Vector2 MousePosition { get; private set; }
    public bool MouseButtonHeld { get; private set; }
    public bool MouseButtonDown { get; private set; }
    public bool MouseButtonUp { get; private set; }
    public float MouseWheel { get; private set; }

    /// <summary>The fingers on the screen this frame, including those lifted this frame (phase Ended).</summary>
    public IReadOnlyList<Touch> Touches => touches;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>Text typed since the last frame.</summary>
    public string TypedText { get; private set; } = "";
}
