using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Qel.Runtime;

// Identity: the heap address of every object the host asked about (weakly held), and the finalizers that
// run on the main thread once the host's collector has found such an object unreachable.
public sealed partial class QelContext
{
    // Identity: records by object (weak), weak handles by address.
    private readonly ConditionalWeakTable<ObjectInstance, ObjRecord> records = new();
    private readonly Dictionary<int, GCHandle> byAddress = new(2048);
    private int nextAddress;
    private readonly ConcurrentQueue<(int Address, JsValue? Finalizer)> collected = new();
    private volatile bool collectedPending;
    private bool runningFinalizers;

    /// <summary>Heap address of the object at <paramref name="i"/>: stable while it lives, never reused while it
    /// lives, never keeping it alive. 0 for values that are not objects.</summary>
    public int getptr(int i) => At(i) is ObjectInstance o ? Record(o).Address : 0;

    /// <summary>The address the object at <paramref name="i"/> already has, or 0; never gives it one.</summary>
    public int findptr(int i) => At(i) is ObjectInstance o ? FindRecord(o)?.Address ?? 0 : 0;

    /// <summary>An address given as a number (what a finalizer receives), or the address of an object.</summary>
    public int toptr(int i)
    {
        var v = At(i);
        if (v is JsNumber) return (int)TypeConverter.ToNumber(v);
        return v is ObjectInstance o ? Record(o).Address : 0;
    }

    internal ObjRecord Record(ObjectInstance o)
    {
        if (o is QelObject q)
        {
            if (q.Record is { } existing) return existing;
            q.Record = NewRecord(o);
            q.Record.Finalizer = q.PendingFinalizer;
            return q.Record;
        }
        if (records.TryGetValue(o, out var r)) return r;
        r = NewRecord(o);
        records.Add(o, r);
        return r;
    }

    private ObjRecord? FindRecord(ObjectInstance o)
    {
        if (o is QelObject q) return q.Record;
        return records.TryGetValue(o, out var r) ? r : null;
    }

    private ObjRecord NewRecord(ObjectInstance o)
    {
        int a;
        do
        {
            a = ++nextAddress;
            if (a <= 0) a = nextAddress = 1;
        } while (byAddress.ContainsKey(a));
        byAddress[a] = GCHandle.Alloc(o, GCHandleType.Weak);
        return new ObjRecord(this, a);
    }

    internal ObjectInstance? GetByAddress(int address)
    {
        if (address == 0 || !byAddress.TryGetValue(address, out var h)) return null;
        return h.Target as ObjectInstance;
    }

    /// <summary>Number of live addresses (objects given an address whose collection has not been processed yet).</summary>
    public int AddressCount => byAddress.Count;

    /// <summary>Finalizer thread: only queues.</summary>
    internal void OnCollected(int address, JsValue? finalizer)
    {
        if (Destroyed) return;
        collected.Enqueue((address, finalizer));
        collectedPending = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RunFinalizersIfPending()
    {
        if (collectedPending && !runningFinalizers) RunFinalizers();
    }

    /// <summary>Main thread: forgets the addresses of collected objects and runs their finalizers, each with
    /// the address at index 0. A failing finalizer is skipped; it cannot stop the others.</summary>
    internal void RunFinalizers()
    {
        runningFinalizers = true;
        collectedPending = false;
        try
        {
            while (collected.TryDequeue(out var item))
            {
                if (byAddress.Remove(item.Address, out var h)) h.Free();
                if (item.Finalizer is null) continue;
                try
                {
                    if (item.Finalizer is QelHostFunction hf) hf.Invoke(JsValue.Undefined, JsNumber.Create(item.Address));
                    else Js.Call(item.Finalizer, JsValue.Undefined, [JsNumber.Create(item.Address)]);
                }
                catch (Exception)
                {
                    // A finalizer's failure has nowhere to go: the object is gone and no script is waiting.
                }
            }
        }
        finally
        {
            runningFinalizers = false;
        }
    }
}
