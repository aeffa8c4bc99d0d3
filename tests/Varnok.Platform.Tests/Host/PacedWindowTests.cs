using Varnok.Platform.Host;
using Varnok.Platform.Tests.Storage;

namespace Varnok.Platform.Tests.Host;

/// <summary>A paced window: game time follows drawn frames, never the wall clock, however slow the frames are.</summary>
public sealed class PacedWindowTests : IDisposable
{
    readonly LogCapture log = new();

    public PacedWindowTests() => Debug.AddSink(log);

    public void Dispose()
    {
        Debug.RemoveSink(log);
        Application.targetFrameRate = -1;
        Engine.Reset(new RealClock());
    }

    [DisplayTheory]
    [InlineData(0, 90, 1.5)]
    [InlineData(30, 45, 1.5)]
    public void Each_drawn_frame_advances_one_frame_step_and_the_run_reports_its_pace(int targetFrameRate, int frames, double gameSeconds)
    {
        var clock = new VirtualClock();
        Engine.Reset(clock);
        Application.targetFrameRate = targetFrameRate;
        var deltas = new List<float>();
        int fixedSteps = 0;
        Engine.AddSystem(FramePhase.PostUpdate, 0, () => deltas.Add(Time.deltaTime), "deltas");
        Engine.AddSystem(FramePhase.FixedStep, 0, () => fixedSteps++, "fixed steps");

        // uncapped: the frames come as fast as the virtual screen draws them, nothing like a frame step apart
        var host = new WindowHost(new WindowOptions { width = 320, height = 240, uncapped = true, hidden = true, pacedClock = clock });
        Assert.Equal(0, host.Run(frames));

        Assert.Equal(frames, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(1f / (targetFrameRate > 0 ? targetFrameRate : 60), d, 6));
        Assert.Equal(gameSeconds, Time.unscaledTimeAsDouble, 9);
        int steps = (int)Math.Round(gameSeconds / Time.fixedDeltaTime);
        Assert.InRange(fixedSteps, steps - 1, steps); // the simulation skipped nothing (the last step may fall just after)
        Assert.Contains(log.all, l => l.message.StartsWith($"paced run: {frames} frames, {gameSeconds:0.0} s of game time in ", StringComparison.Ordinal));
    }
}
