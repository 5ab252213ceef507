namespace Kiln;

/// <summary>
/// Which queued web request is given a free connection first (higher first; equal priorities in the order
/// they were sent). The numbers are part of the script-visible contract.
/// </summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
