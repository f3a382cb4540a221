using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>
/// Input of the current frame, filled by the backend before the frame runs. The pointer is in
/// screen pixels of the game area, origin at the top left.
/// </summary>
public static class Input
{
    static readonly bool[] held = new bool[(int)KeyCode.Count];
    static readonly bool[] down = new bool[(int)KeyCode.Count];
    static readonly bool[] up = new bool[(int)KeyCode.Count];
    static readonly bool[] mouseHeld = new bool[3];
    static readonly bool[] mouseDown = new bool[3];
    static readonly bool[] mouseUp = new bool[3];

    public static Vector2 mousePosition { get; private set; }
    public static bool mousePresent { get; private set; }

    public static bool GetKey(KeyCode k) => held[(int)k];
    public static bool GetKeyDown(KeyCode k) => down[(int)k];
    public static bool GetKeyUp(KeyCode k) => up[(int)k];
    public static bool GetMouseButton(int b) => (uint)b < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && mouseUp[b];

    /// <summary>The first key pressed this frame, or None.</summary>
    public static KeyCode firstKeyDown
    {
        get
        {
            for (int i = 1; i < down.Length; i++)
                if (down[i]) return (KeyCode)i;
            return KeyCode.None;
        }
    }

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        mousePosition = Vector2.Zero;
        mousePresent = false;
    }

    // ----- fed by backends -----

    /// <summary>Clears the one-frame edges; call before feeding the new frame's events.</summary>
    public static void BeginFrame()
    {
        Array.Clear(down); Array.Clear(up);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
    }

    public static void SetKey(KeyCode k, bool isDown)
    {
        int i = (int)k;
        if ((uint)i >= (uint)held.Length || k == KeyCode.None) return;
        if (isDown && !held[i]) down[i] = true;
        if (!isDown && held[i]) up[i] = true;
        held[i] = isDown;
    }

    public static void SetMouse(Vector2 position, bool present = true)
    {
        mousePosition = position;
        mousePresent = present;
    }

    public static void SetMouseButton(int b, bool isDown)
    {
        if ((uint)b >= 3) return;
        if (isDown && !mouseHeld[b]) mouseDown[b] = true;
        if (!isDown && mouseHeld[b]) mouseUp[b] = true;
        mouseHeld[b] = isDown;
    }
}
