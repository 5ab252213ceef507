namespace Kiln;

/// <summary>
/// Which queued background job (a web request, a bundle load) is served first: higher first, equal
/// priorities in the order they were queued. The numbers are part of the script-visible contract.
/// </summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
