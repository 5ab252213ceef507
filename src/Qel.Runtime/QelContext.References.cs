namespace Qel.Runtime;

// The reference table: values the host holds by number (script functions behind host delegates).
public sealed partial class QelContext
{
    // Reference table: slot 0 is never used, so 0 means "no reference".
    private JsValue?[] refs = new JsValue?[64];
    private int refCount = 1;
    private readonly Stack<int> freeRefs = new();

    public int refobj()
    {
        var v = PopValue();
        int n;
        if (freeRefs.Count > 0) n = freeRefs.Pop();
        else
        {
            n = refCount++;
            if (n == refs.Length) Array.Resize(ref refs, refs.Length * 2);
        }
        refs[n] = v;
        return n;
    }

    /// <summary>Pushes the referenced value; nil for a number that holds nothing.</summary>
    public void pushref(int n)
    {
        Push(n > 0 && n < refCount ? refs[n] ?? JsValue.Undefined : JsValue.Undefined);
    }

    public void unref(int n)
    {
        if (n <= 0 || n >= refCount || refs[n] is null) return;
        refs[n] = null;
        freeRefs.Push(n);
    }

    /// <summary>Number of live references.</summary>
    public int RefCount => refCount - 1 - freeRefs.Count;
}
