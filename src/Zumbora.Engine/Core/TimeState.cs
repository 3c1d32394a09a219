namespace Zumbora.Engine;

/// <summary>The host clock, read once per frame so everything in a frame sees the same time.</summary>
public sealed class TimeState
{
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public int frameCount { get; private set; }
    public float timeScale { get; set; } = 1f;
    /// <summary>Longest frame time a single frame may report, so a stall does not teleport everything.</summary>
    public float maximumDeltaTime { get; set; } = 0.25f;

    internal void Advance(float unscaled)
    {
        unscaled = Math.Clamp(unscaled, 0f, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = unscaled;
        deltaTime = unscaled * timeScale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaled;
    }
}

/// <summary>The running host's clock.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.time;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.unscaledTime;
    public static int frameCount => S.frameCount;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
}
