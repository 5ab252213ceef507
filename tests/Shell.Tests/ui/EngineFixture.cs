using Kiln;

namespace Shell.Tests.UI;

/// <summary>A fresh engine on a manual clock for each test; the engine's state is process-wide, hence the collection.</summary>
[Collection("script host")]
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        Screen.SetResolution(800, 600, false);
    }

    protected static void Frame(double seconds = 0.02) => PlayerLoop.Step(seconds);

    public virtual void Dispose()
    {
        Time.timeScale = 1f;
        Shell.World.GroundProbe.probe = null;
        PlayerLoop.Reset(new ManualClock());
    }
}
