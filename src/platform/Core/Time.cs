namespace Skirmish.Platform;

/// <summary>Frame and game time of one <see cref="GameInstance"/>. Game time is scaled by <see cref="timeScale"/>.</summary>
public sealed class Time
{
    /// <summary>Scaled seconds of the current frame (or of the fixed step while fixed updates run).</summary>
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Length of one fixed step in game seconds (default 0.02).</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most fixed steps run in one frame; a longer frame drops the rest of its time.</summary>
    public int maximumFixedStepsPerFrame { get; set; } = 8;
    public float timeScale { get; set; } = 1f;
    /// <summary>Scaled game seconds since start (at the start of the current frame, or of the current fixed step).</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; internal set; }
    public float fixedTime => (float)fixedTimeAsDouble;
    public double fixedTimeAsDouble { get; internal set; }
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public double unscaledTimeAsDouble { get; internal set; }
    public float realtimeSinceStartup => unscaledTime;
    public int frameCount { get; internal set; }
    /// <summary>True while FixedUpdate and physics run.</summary>
    public bool inFixedTimeStep { get; internal set; }
    /// <summary>Fixed steps run in the last frame.</summary>
    public int fixedStepsLastFrame { get; internal set; }
}
