namespace Qel.Runtime;

/// <summary>
/// One script engine context: a Jint engine, a value stack, the hidden stash, the reference table and the
/// identity of every script object the host has asked about. Main thread only, except
/// <see cref="OnCollected"/>, which the finalizer thread calls.
/// </summary>
/// <remarks>
/// Stack discipline: index 0 is the running host function's first argument, negative indices count from
/// the top. Runaway recursion is turned into a catchable RangeError by Jint's stack guard; hosts should run
/// the engine on a thread with a large stack (64 MB) so deep but finite recursion still fits.
/// </remarks>
public sealed partial class QelContext
{
    internal readonly Engine Js;

    /// <summary>What every script function inherits (call, apply, bind); host functions and classes get it too.</summary>
    internal readonly ObjectInstance FunctionPrototype;
    public IntPtr Handle { get; }

    /// <summary>The thread that created the context: the only one that runs it.</summary>
    public int OwnerThread { get; } = Environment.CurrentManagedThreadId;

    internal bool Destroyed;

    private readonly Dictionary<QelCallback, QelHostFunction> functions = new(ReferenceEqualityComparer.Instance);

    internal QelContext(IntPtr handle)
    {
        Handle = handle;
        Js = new Engine(o =>
        {
            o.Constraints.StackOverflowGuard = true;
            o.Strict = false;
        });
        stash = new QelObject(Js);
        FunctionPrototype = (ObjectInstance)Js.Intrinsics.Function.Get("prototype");
        moduleStack.Add(Js.Global);
    }

    // ---------------------------------------------------------------- lifetime

    internal void Dispose()
    {
        Destroyed = true;
        Restore(0, 0, JsValue.Undefined);
        foreach (var h in byAddress.Values) h.Free();
        byAddress.Clear();
        collected.Clear();
        Array.Clear(refs);
        freeRefs.Clear();
        refCount = 1;
        functions.Clear();
        classes.Clear();
        Js.Dispose();
    }
}
