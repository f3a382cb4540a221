using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Input of the current frame, filled by the backend before the frame runs. The pointer is in
/// screen pixels of the game area, origin at the top left.
/// <para>
/// Keys come either as samples (down or not, <see cref="SetKey"/>) or as presses from a queue
/// (<see cref="QueueKeyPress"/>). A press always counts: a key pressed and released within one
/// frame is down (and held) for that frame and up in the next; a key pressed twice within one
/// frame is down in that frame and again in the next, so every press is seen once and in the
/// order it came.
/// </para>
/// <para>One gamepad at a time: the backend reports whether one is plugged in, its buttons and its left stick.</para>
/// </summary>
public static class Input
{
    const int QueueCapacity = 64;

    static bool[] held = new bool[(int)KeyCode.Count];
    static bool[] down = new bool[(int)KeyCode.Count];
    static bool[] up = new bool[(int)KeyCode.Count];
    // How many events of each key wait in the carry queue: a key with some waiting takes its
    // later events in the queue too, so they stay in order.
    static int[] waiting = new int[(int)KeyCode.Count];
    static KeyCode[] pressedInOrder = new KeyCode[QueueCapacity];
    static int pressedCount;
    static (KeyCode key, bool down)[] carry = new (KeyCode, bool)[QueueCapacity];
    static readonly (KeyCode key, bool down)[] replay = new (KeyCode, bool)[QueueCapacity];
    static int carryCount;

    static bool[] mouseHeld = new bool[3];
    static bool[] mouseDown = new bool[3];
    static bool[] mouseUp = new bool[3];

    static bool[] padHeld = new bool[(int)PadButton.Count];
    static bool[] padDown = new bool[(int)PadButton.Count];
    static bool[] padUp = new bool[(int)PadButton.Count];
    static PadButton firstPadPressed;
    // The stick as four directions, with a dead band between pushing and letting go so a stick
    // resting near the line does not flicker.
    static bool[] stickHeld = new bool[4];
    static bool[] stickDown = new bool[4];
    const float StickOn = 0.5f, StickOff = 0.3f;

    public static Vector2 mousePosition { get; private set; }
    public static bool mousePresent { get; private set; }

    public static bool GetKey(KeyCode k) => held[(int)k];
    public static bool GetKeyDown(KeyCode k) => down[(int)k];
    public static bool GetKeyUp(KeyCode k) => up[(int)k];
    public static bool GetMouseButton(int b) => (uint)b < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && mouseUp[b];

    /// <summary>The first key pressed this frame, or None.</summary>
    public static KeyCode firstKeyDown => pressedCount > 0 ? pressedInOrder[0] : KeyCode.None;

    /// <summary>How many key presses this frame, in <see cref="KeyDownAt"/> order.</summary>
    public static int keyDownCount => pressedCount;
    public static KeyCode KeyDownAt(int i) => (uint)i < (uint)pressedCount ? pressedInOrder[i] : KeyCode.None;

    /// <summary>Shift is held (either one).</summary>
    public static bool shift => held[(int)KeyCode.LeftShift] || held[(int)KeyCode.RightShift];

    // ----- the gamepad -----

    public static bool padConnected { get; private set; }
    public static string padName { get; private set; } = "";
    /// <summary>A pad was plugged in, or pulled out, since the last frame.</summary>
    public static bool padConnectedThisFrame { get; private set; }
    public static bool padDisconnectedThisFrame { get; private set; }
    /// <summary>The left stick, x to the right and y up, each from -1 to 1.</summary>
    public static Vector2 leftStick { get; private set; }

    public static bool GetPadButton(PadButton b) => (uint)b < (uint)padHeld.Length && padHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => (uint)b < (uint)padDown.Length && padDown[(int)b];
    public static bool GetPadButtonUp(PadButton b) => (uint)b < (uint)padUp.Length && padUp[(int)b];
    /// <summary>The first pad button pressed this frame, or None.</summary>
    public static PadButton firstPadButtonDown => firstPadPressed;

    /// <summary>The stick was pushed into a direction this frame (0 up, 1 down, 2 left, 3 right).</summary>
    public static bool GetStickDown(int direction) => (uint)direction < 4 && stickDown[direction];

    /// <summary>The stick is held in a direction (0 up, 1 down, 2 left, 3 right).</summary>
    public static bool GetStick(int direction) => (uint)direction < 4 && stickHeld[direction];

    /// <summary>Keyboard or gamepad, whichever pressed something last: which hints to show. The pointer leaves it as it was.</summary>
    public static InputDevice lastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>
    /// A second set of everything above. A replay in the window plays its taped input on one set
    /// while the window's own keys (pause, speed, leave) go to the other.
    /// </summary>
    sealed class Bank
    {
        public bool[] held = new bool[(int)KeyCode.Count], down = new bool[(int)KeyCode.Count], up = new bool[(int)KeyCode.Count];
        public int[] waiting = new int[(int)KeyCode.Count];
        public KeyCode[] pressedInOrder = new KeyCode[QueueCapacity];
        public int pressedCount, carryCount;
        public (KeyCode key, bool down)[] carry = new (KeyCode, bool)[QueueCapacity];
        public bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
        public bool[] padHeld = new bool[(int)PadButton.Count], padDown = new bool[(int)PadButton.Count], padUp = new bool[(int)PadButton.Count];
        public PadButton firstPadPressed;
        public bool[] stickHeld = new bool[4], stickDown = new bool[4];
        public Vector2 mousePosition, leftStick;
        public bool mousePresent, padConnected, padConnectedThisFrame, padDisconnectedThisFrame;
        public string padName = "";
        public InputDevice lastDevice = InputDevice.Keyboard;
    }

    static readonly Bank other = new();

    static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Exchanges the input in use with the second set (no allocation).</summary>
    public static void SwapBanks()
    {
        var o = other;
        Swap(ref held, ref o.held); Swap(ref down, ref o.down); Swap(ref up, ref o.up);
        Swap(ref waiting, ref o.waiting); Swap(ref pressedInOrder, ref o.pressedInOrder);
        Swap(ref pressedCount, ref o.pressedCount); Swap(ref carryCount, ref o.carryCount); Swap(ref carry, ref o.carry);
        Swap(ref mouseHeld, ref o.mouseHeld); Swap(ref mouseDown, ref o.mouseDown); Swap(ref mouseUp, ref o.mouseUp);
        Swap(ref padHeld, ref o.padHeld); Swap(ref padDown, ref o.padDown); Swap(ref padUp, ref o.padUp);
        Swap(ref firstPadPressed, ref o.firstPadPressed);
        Swap(ref stickHeld, ref o.stickHeld); Swap(ref stickDown, ref o.stickDown);
        var v = mousePosition; mousePosition = o.mousePosition; o.mousePosition = v;
        v = leftStick; leftStick = o.leftStick; o.leftStick = v;
        bool b = mousePresent; mousePresent = o.mousePresent; o.mousePresent = b;
        b = padConnected; padConnected = o.padConnected; o.padConnected = b;
        b = padConnectedThisFrame; padConnectedThisFrame = o.padConnectedThisFrame; o.padConnectedThisFrame = b;
        b = padDisconnectedThisFrame; padDisconnectedThisFrame = o.padDisconnectedThisFrame; o.padDisconnectedThisFrame = b;
        var n = padName; padName = o.padName; o.padName = n;
        var d = lastDevice; lastDevice = o.lastDevice; o.lastDevice = d;
    }

    /// <summary>Tapes what is held now, so a tape started mid-press plays back from the same hands.</summary>
    public static void TapeHeld()
    {
        for (int i = 1; i < held.Length; i++)
            if (held[i] && waiting[i] == 0) InputTape.Note(InputTape.Kind.HeldKey, i, true, 0f, 0f);
        InputTape.Note(InputTape.Kind.Mouse, 0, mousePresent, mousePosition.X / Math.Max(1, Screen.width), mousePosition.Y / Math.Max(1, Screen.height));
        for (int b = 0; b < 3; b++)
            if (mouseHeld[b]) InputTape.Note(InputTape.Kind.HeldMouse, b, true, 0f, 0f);
    }

    /// <summary>A key or mouse button held from before, without the press of this frame.</summary>
    internal static void Hold(bool key, int i)
    {
        if (key && (uint)i < (uint)held.Length) held[i] = true;
        if (!key && (uint)i < 3) mouseHeld[i] = true;
    }

    /// <summary>Clears the input in use: a replay starts from nothing held.</summary>
    public static void Clear() => Reset();

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(down); Array.Clear(up); Array.Clear(waiting);
        pressedCount = 0;
        carryCount = 0;
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        mousePosition = Vector2.Zero;
        mousePresent = false;
        Array.Clear(padHeld); Array.Clear(padDown); Array.Clear(padUp);
        Array.Clear(stickHeld); Array.Clear(stickDown);
        firstPadPressed = PadButton.None;
        padConnected = false;
        padName = "";
        padConnectedThisFrame = padDisconnectedThisFrame = false;
        leftStick = Vector2.Zero;
        lastDevice = InputDevice.Keyboard;
    }

    // ----- fed by backends -----

    /// <summary>
    /// Clears the one-frame edges, then plays the key events carried over from the last frame;
    /// call before feeding the new frame's events.
    /// </summary>
    public static void BeginFrame()
    {
        Array.Clear(down); Array.Clear(up);
        pressedCount = 0;
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(padDown); Array.Clear(padUp);
        Array.Clear(stickDown);
        firstPadPressed = PadButton.None;
        padConnectedThisFrame = padDisconnectedThisFrame = false;

        int n = carryCount;
        if (n == 0) return;
        Array.Copy(carry, replay, n);
        carryCount = 0;
        Array.Clear(waiting);
        // The carried events were taped when they came; playing them out is not news.
        bool wasMuted = InputTape.muted;
        InputTape.muted = true;
        for (int i = 0; i < n; i++)
        {
            var (k, isDown) = replay[i];
            if (isDown) QueueKeyPress(k);
            else SetKey(k, false);
        }
        InputTape.muted = wasMuted;
    }

    /// <summary>The key is down or not now (a sample; a press between two samples is not seen).</summary>
    public static void SetKey(KeyCode k, bool isDown)
    {
        int i = (int)k;
        if ((uint)i >= (uint)held.Length || k == KeyCode.None) return;
        if (InputTape.recording && (waiting[i] > 0 ? !isDown : isDown != held[i])) InputTape.Note(InputTape.Kind.Key, i, isDown, 0f, 0f);
        if (waiting[i] > 0)
        {
            // The key still has presses to play out: its release goes after them. A key that is
            // down now is already covered by the carried press.
            if (!isDown) Carry(k, false);
            return;
        }
        if (!isDown && held[i] && down[i])
        {
            // Pressed and let go within one frame: it stays down through this frame (a quick
            // Ctrl+Q is still a chord) and comes up in the next.
            Carry(k, false);
            return;
        }
        if (isDown && !held[i]) Press(i);
        if (!isDown && held[i]) up[i] = true;
        held[i] = isDown;
    }

    /// <summary>A press from the backend's queue: it counts even if the key is up again by now.</summary>
    public static void QueueKeyPress(KeyCode k)
    {
        int i = (int)k;
        if ((uint)i >= (uint)held.Length || k == KeyCode.None) return;
        if (InputTape.recording) InputTape.Note(InputTape.Kind.KeyPress, i, true, 0f, 0f);
        // A second press in one frame waits for the next, where it is a press of its own.
        if (down[i] || waiting[i] > 0)
        {
            Carry(k, true);
            return;
        }
        Press(i);
        held[i] = true;
    }

    static void Press(int i)
    {
        down[i] = true;
        if (pressedCount < pressedInOrder.Length) pressedInOrder[pressedCount++] = (KeyCode)i;
        lastDevice = InputDevice.Keyboard;
    }

    static void Carry(KeyCode k, bool isDown)
    {
        if (carryCount >= carry.Length) return; // a stuck key-repeat flood: the rest is dropped
        carry[carryCount++] = (k, isDown);
        waiting[(int)k]++;
    }

    public static void SetMouse(Vector2 position, bool present = true)
    {
        // Taped as a share of the screen, so a window of another size plays it back on the same spot.
        if (InputTape.recording && (position != mousePosition || present != mousePresent))
            InputTape.Note(InputTape.Kind.Mouse, 0, present, position.X / Math.Max(1, Screen.width), position.Y / Math.Max(1, Screen.height));
        mousePosition = position;
        mousePresent = present;
    }

    public static void SetMouseButton(int b, bool isDown)
    {
        if ((uint)b >= 3) return;
        if (InputTape.recording && isDown != mouseHeld[b]) InputTape.Note(InputTape.Kind.MouseButton, b, isDown, 0f, 0f);
        if (isDown && !mouseHeld[b]) mouseDown[b] = true;
        if (!isDown && mouseHeld[b]) mouseUp[b] = true;
        mouseHeld[b] = isDown;
    }

    /// <summary>Whether a pad is plugged in now, and its name. Plugging or pulling one is an edge of this frame.</summary>
    public static void SetPad(bool connected, string? name = null)
    {
        if (InputTape.recording && connected != padConnected) InputTape.Note(InputTape.Kind.Pad, 0, connected, 0f, 0f);
        if (connected == padConnected)
        {
            if (connected && name != null && name != padName) padName = name;
            return;
        }
        padConnected = connected;
        padName = connected ? name ?? "" : "";
        if (connected) padConnectedThisFrame = true;
        else
        {
            padDisconnectedThisFrame = true;
            // A pulled pad lets go of everything it held.
            for (int i = 1; i < padHeld.Length; i++) SetPadButton((PadButton)i, false);
            SetLeftStick(Vector2.Zero);
        }
    }

    public static void SetPadButton(PadButton b, bool isDown)
    {
        int i = (int)b;
        if ((uint)i >= (uint)padHeld.Length || b == PadButton.None) return;
        if (isDown && !padConnected) return;
        if (InputTape.recording && isDown != padHeld[i]) InputTape.Note(InputTape.Kind.PadButton, i, isDown, 0f, 0f);
        if (isDown && !padHeld[i])
        {
            padDown[i] = true;
            if (firstPadPressed == PadButton.None) firstPadPressed = b;
            lastDevice = InputDevice.Gamepad;
        }
        if (!isDown && padHeld[i]) padUp[i] = true;
        padHeld[i] = isDown;
    }

    public static void SetLeftStick(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        if (!padConnected) value = Vector2.Zero;
        if (InputTape.recording && value != leftStick) InputTape.Note(InputTape.Kind.Stick, 0, true, value.X, value.Y);
        leftStick = value;
        Stick(0, value.Y);
        Stick(1, -value.Y);
        Stick(2, -value.X);
        Stick(3, value.X);
    }

    static void Stick(int direction, float amount)
    {
        if (!stickHeld[direction] && amount >= StickOn)
        {
            stickHeld[direction] = true;
            stickDown[direction] = true;
            lastDevice = InputDevice.Gamepad;
        }
        else if (stickHeld[direction] && amount <= StickOff) stickHeld[direction] = false;
    }
}
