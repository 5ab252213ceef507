namespace Kiln;

/// <summary>Base of everything a routine can wait on besides null and another routine.</summary>
public class YieldInstruction
{
}

/// <summary>A routine that yields one of these waits until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : System.Collections.IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset()
    {
    }
}
