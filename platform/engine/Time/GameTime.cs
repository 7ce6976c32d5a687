using System.Diagnostics;

namespace Ostrel.Engine;

/// <summary>Source of real time; tests inject a manual one so frames step deterministically.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>Frame count, scaled delta time, time scale and real time since start.</summary>
public static class GameTime
{
    private static IClock s_clock = new StopwatchClock();
    private static double s_lastReal;

    public static long FrameCount { get; private set; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled game time since start.</summary>
    public static double Time { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Upper bound of one frame's delta, so a stall does not jump game time far ahead.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.333f;
    public static double RealTimeSinceStartup => s_clock.Seconds;
    /// <summary>Seconds each frame adds whatever time really passed (a capture run, so frame N always shows the same moment); null: real time.</summary>
    internal static double? FixedStep { get; set; }

    public static void UseClock(IClock clock)
    {
        s_clock = clock;
        Reset();
    }

    internal static void Reset()
    {
        FrameCount = 0; DeltaTime = 0; UnscaledDeltaTime = 0; Time = 0; TimeScale = 1f; MaximumDeltaTime = 0.333f;
        FixedStep = null;
        s_lastReal = s_clock.Seconds;
    }

    /// <summary>The first frame's step counts from now, not from when the clock was set.</summary>
    internal static void StartFirstFrameFromNow()
    {
        if (FrameCount == 0) s_lastReal = s_clock.Seconds;
    }

    internal static void BeginFrame()
    {
        FrameCount++;
        double now = s_clock.Seconds;
        double real = FixedStep is { } step ? (FrameCount == 1 ? 0 : step) : now - s_lastReal;
        float dt = (float)Math.Min(real, MaximumDeltaTime);
        s_lastReal = now;
        UnscaledDeltaTime = Math.Max(dt, 0f);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
    }
}
