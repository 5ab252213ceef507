/*
 * Checks FPS against frames of known length: 60 steps of 0.05 s last 3 s, so the rate must lie
 * between 18 and 21.
 */
using Kiln;
using Shell.Services;

namespace Shell.Tests.Services;

[Collection("script host")]
public class FPSTests
{
    [Theory]
    [InlineData(1.0 / 60, 60)]
    [InlineData(0.05, 20)]
    public void The_rate_is_frames_over_the_real_seconds_of_each_interval(double frameSeconds, int expected)
    {
        PlayerLoop.Reset(new ManualClock());
        var fps = new SceneObject("fps").AddComponent<FPS>();
        fps.showGUI = false;
        PlayerLoop.Step(60, frameSeconds);
        Assert.InRange(fps.fps, expected - 2, expected + 1);
    }
}
