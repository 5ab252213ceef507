namespace Kiln;

/// <summary>Which queued web request gets a connection first.</summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
