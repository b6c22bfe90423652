using System.Diagnostics;

namespace Roomlock.Engine;

/// <summary>A source of real time in seconds; tests use a manual one so real time follows the frame steps.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch sw = Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
}

/// <summary>Real time that advances only when told to (headless runs and tests).</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame time, game time and real time since start.</summary>
public sealed class FrameTime
{
    private readonly IClock clock;
    private readonly double start;

    internal FrameTime(IClock clock)
    {
        this.clock = clock;
        start = clock.Now;
    }

    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game seconds since the runtime started (sum of frame durations).</summary>
    public double GameTime { get; private set; }

    public float Time => (float)GameTime;

    public double RealtimeSinceStartup => clock.Now - start;

    public long FrameCount { get; private set; }

    public IClock Clock => clock;

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        GameTime += dt;
        FrameCount++;
        if (clock is ManualClock m) m.Advance(dt);
    }
}
