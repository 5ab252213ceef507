/*
 * Checks how engine time moves: the number of fixed steps, scaled against unscaled time, and real
 * time under different clocks. The tests drive frames by hand through PlayerLoop.Step or the
 * inherited Frame helper, so game time depends on the lengths they pass in. FixedCounter records
 * what a script sees inside its fixed step, and the tests read its fields afterwards.
 */
using Kiln;

namespace Kiln.Tests;

public class TimeTests : EngineTest
{
    public class FixedCounter : ScriptBehaviour
    {
        public int fixedCalls;
        public float fixedDelta;
        public List<float> fixedTimes = new();

        protected override void FixedUpdate()
        {
            // During a fixed step, deltaTime and time give the fixed clock's values instead of the
            // frame's, which is why they are stored here for later.
            fixedCalls++;
            fixedDelta = Time.deltaTime;
            fixedTimes.Add(Time.time);
        }
    }

    [Theory]
    // frame length in ms, frames, expected fixed steps (20 ms each)
    [InlineData(20, 10, 10)]
    [InlineData(10, 10, 5)]
    [InlineData(50, 4, 10)]
    [InlineData(16, 5, 4)]
    [InlineData(0, 5, 0)]
    public void The_fixed_step_runs_as_often_as_time_demands(int frameMs, int frames, int expected)
    {
        // The step count follows accumulated time, not frames: five frames of 16 ms make 80 ms and
        // so four steps, though the first frame is too short for one.
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        PlayerLoop.Step(frames, frameMs / 1000.0);
        Assert.Equal(expected, c.fixedCalls);
        if (expected > 0) Assert.Equal(0.02f, c.fixedDelta);
    }

    [Fact]
    public void Scaled_unscaled_and_real_time()
    {
        Time.timeScale = 2f;
        Frame(0.1);
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.2f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.2f, Time.time, 5);
        Assert.Equal(0.1f, Time.unscaledTime, 5);
        clock.Advance(0.05);
        Assert.Equal(0.15f, Time.realtimeSinceStartup, 5);
        Assert.Equal(0.2f, Time.time, 5); // game time moves only per frame

        Time.timeScale = 0f;
        Frame(1);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.2f, Time.time, 5);
        // The wait is the 0.05 s advanced above plus this 1 s frame. The clamp to 1/3 s holds even
        // at time scale zero.
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 4); // a 1.05 s stall is clamped
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    [Fact]
    public void Fixed_time_seen_inside_FixedUpdate()
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        Frame(0.05);
        // A 50 ms frame holds two whole steps; the 10 ms left over shows only in the frame's own
        // time below.
        Assert.Equal(new[] { 0.02f, 0.04f }, c.fixedTimes);
        Assert.Equal(0.05f, Time.time, 5);
    }

    [Fact]
    public void Real_time_starts_from_zero_on_each_clock_and_the_SystemClock_follows_the_machine()
    {
        clock.Advance(5);
        Assert.Equal(5.0, Time.realtimeSinceStartupAsDouble, 9);

        Time.SetClock(new SystemClock());
        var first = Time.realtimeSinceStartupAsDouble;
        Assert.InRange(first, 0.0, 1.0);
        var before = SystemClock.Timestamp;
        Thread.Sleep(30);
        // The machine interval lies inside the span between the first and later readings, so the
        // engine must have moved at least as far.
        var machine = (SystemClock.Timestamp - before) * SystemClock.secondsPerTick;
        var later = Time.realtimeSinceStartupAsDouble;
        Assert.True(later - first >= machine, $"moved {later - first} s while the machine moved {machine} s");

        var manual = new ManualClock(100);
        Time.SetClock(manual);
        // The clock starts at 100, yet only the 0.25 s since SetClock counts.
        manual.Advance(0.25);
        Assert.Equal(0.25, Time.realtimeSinceStartupAsDouble, 9);
        Assert.Equal(0.25f, Time.realtimeSinceStartup, 6);
    }
}
