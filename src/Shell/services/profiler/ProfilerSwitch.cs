using Kiln;

namespace Shell.Services;

/// <summary>Sits on the console window and keeps the profiler on exactly while the window is shown.</summary>
public class ProfilerSwitch : ScriptBehaviour
{
    protected override void OnEnable() => Profiler.measuring = true;

    protected override void OnDisable() => Profiler.measuring = false;
}
