namespace Shell.Services;

/// <summary>One pending delayed call of an <see cref="Invoker"/>: its key (may be null), deadline on the real-time clock in seconds, and callback.</summary>
public class InvokerElement
{
    public string? key;
    public float time;
    public Action? callback;
}
