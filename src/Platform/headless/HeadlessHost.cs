using System.Numerics;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.Headless;

/// <summary>
/// The fixed-step backend used by tests, simulations and the bench: no window and no sound device;
/// every frame lasts <see cref="frameTime"/> seconds, so a routine of several seconds takes no real time.
/// </summary>
public sealed class HeadlessHost
{
    public readonly World world;
    public float frameTime;
    public DrawList? lastDrawList { get; private set; }

    /// <summary>A fresh world on a screen of the given size; the configured screen when none is given.</summary>
    public HeadlessHost(int width = 0, int height = 0, float frameTime = 1f / 60f)
        : this(World.Create(), width > 0 ? width : EngineConfig.current.screenWidth,
            height > 0 ? height : EngineConfig.current.screenHeight, frameTime)
    {
    }

    /// <summary>Drives a world made already (by a run's boot).</summary>
    public HeadlessHost(World world, int width, int height, float frameTime)
    {
        this.world = world;
        this.frameTime = frameTime;
        Screen.SetSafeArea(null);
        Screen.SetSize(width, height);
        Application.clipboard = new RecordingClipboard();
        Input.BeginFrame();
    }

    /// <summary>Changes the screen size, as a window resize would.</summary>
    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Runs the given number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            lastDrawList = GameLoop.Frame(frameTime);
            Input.BeginFrame();
        }
    }

    /// <summary>Runs frames until at least the given real seconds have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / frameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A press and release of the left button at a screen point (pixels from the top left), over two frames.</summary>
    public void Click(Vector2 screenPoint)
    {
        Input.SetMouse(screenPoint);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouse(screenPoint);
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>A key press and release over two frames.</summary>
    public void PressKey(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>A key pressed and released within one frame (a quick tap, fed from the press queue as the window does).</summary>
    public void TapKey(KeyCode key)
    {
        Input.QueueKeyPress(key);
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Plugs a gamepad in (it is seen in the next frame).</summary>
    public void PlugPad(string name = "Scripted pad") => Input.SetPad(true, name);

    /// <summary>Pulls the gamepad out.</summary>
    public void UnplugPad() => Input.SetPad(false);

    /// <summary>A pad button press and release over two frames; plugs a pad in first when none is.</summary>
    public void PressPad(PadButton button)
    {
        if (!Input.padConnected) Input.SetPad(true, "Scripted pad");
        Input.SetPadButton(button, true);
        Step();
        Input.SetPadButton(button, false);
        Step();
    }

    /// <summary>Pushes the left stick (x right, y up) for a frame, then lets it go for a frame.</summary>
    public void FlickStick(Vector2 direction)
    {
        if (!Input.padConnected) Input.SetPad(true, "Scripted pad");
        Input.SetLeftStick(direction);
        Step();
        Input.SetLeftStick(Vector2.Zero);
        Step();
    }

    /// <summary>Tells the world the application went to the background or came back.</summary>
    public void SetPaused(bool paused) => world.SetApplicationPaused(paused);
}
