namespace Shell.Services;

/// <summary>The debug console's tabs, and the index of each tab's panel.</summary>
public enum PanelType
{
    LOGGER = 0,
    ERRLOGGER = 1,
    PROFILER = 2,
    MAX = 3,
}
