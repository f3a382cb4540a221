namespace PrismSiege.Platform.Core;

/// <summary>
/// The engine clock. Game time (<see cref="time"/>, <see cref="deltaTime"/>) is scaled by
/// <see cref="timeScale"/> and stands still at 0; real time is not scaled.
/// </summary>
public static class Time
{
    /// <summary>A window that was dragged or minimised reports one huge frame; no frame counts more than this.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    /// <summary>The frame length the game is tuned for (60 frames per second).</summary>
    public const float targetFrameDuration = 1f / 60f;

    static float scale = 1f;
    static float simulation = 1f;

    /// <summary>
    /// A factor on game time of its own, beside <see cref="timeScale"/> (which pauses and slows):
    /// a slower game for a whole level, from 0.1 to 1.
    /// </summary>
    public static float simulationScale
    {
        get => simulation;
        set => simulation = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 1f);
    }

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static double timeAsDouble { get; private set; }
    public static double unscaledTimeAsDouble { get; private set; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    /// <summary>Real seconds since start-up, unscaled.</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static int frameCount { get; private set; }

    /// <summary>Puts both clocks where a recorded run had them, so its timings repeat to the last bit.</summary>
    public static void SetClock(double time, double unscaledTime, int frames)
    {
        timeAsDouble = time;
        unscaledTimeAsDouble = unscaledTime;
        frameCount = frames;
    }

    internal static void Reset()
    {
        scale = 1f;
        simulation = 1f;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        frameCount = 0;
    }

    /// <summary>Advances both clocks by one frame of the given real length.</summary>
    internal static void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        if (realSeconds > maximumDeltaTime) realSeconds = maximumDeltaTime;
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * scale * simulation;
        unscaledTimeAsDouble += realSeconds;
        timeAsDouble += deltaTime;
        frameCount++;
    }
}
