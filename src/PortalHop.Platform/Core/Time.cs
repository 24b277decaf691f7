namespace PortalHop.Platform.Core;

/// <summary>
/// Game time is real time times <see cref="TimeScale"/>, with a frame's step capped at
/// <see cref="MaxStep"/>. Headless and scripted runs advance real time by a fixed 1/60 s a frame.
/// </summary>
public sealed class Time
{
    public const float FixedStep = 1f / 60f;
    public const float MaxStep = 0.1f;
    public const float PhysicsStep = 0.02f;

    float timeScale = 1f;

    /// <summary>Game-time seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of this frame (uncapped by scale).</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>The frame's game time smoothed over recent frames, for followers that should not jitter.</summary>
    public float SmoothDeltaTime { get; private set; }
    /// <summary>Game time since the engine started.</summary>
    public double GameTime { get; private set; }
    /// <summary>Game time since the active scene was loaded.</summary>
    public double SceneTime { get; private set; }
    /// <summary>Real time since the engine started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            timeScale = value;
        }
    }

    /// <summary>One frame of <paramref name="realSeconds"/>; a <paramref name="frozen"/> frame lets
    /// only real time pass (the game is held under a full-screen overlay).</summary>
    internal void Advance(float realSeconds, bool frozen = false)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        RealTime += realSeconds;
        DeltaTime = frozen ? 0 : MathF.Min(realSeconds, MaxStep) * timeScale;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        GameTime += DeltaTime;
        SceneTime += DeltaTime;
        FrameCount++;
    }

    internal void ResetSceneTime() => SceneTime = 0;
}
