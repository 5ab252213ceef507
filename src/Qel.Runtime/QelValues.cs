namespace Qel.Runtime;

/// <summary>Plain script object made by the library; carries its identity record inline so
/// address lookups of host-made objects skip the weak table.</summary>
internal sealed class QelObject : ObjectInstance
{
    internal ObjRecord? Record;

    /// <summary>The finalizer the object gets with its identity record, made only when the record is
    /// (instances of registered classes; objects that never get an address need no finalizer).</summary>
    internal JsValue? PendingFinalizer;

    /// <summary>A host value carried by the object (<see cref="QelContext.pushhost"/>), and its context.</summary>
    internal object? Host;
    internal QelContext? Owner;

    internal QelObject(Engine engine) : base(engine) { }
}

/// <summary>A byte buffer value (<see cref="QelType.BUF"/>). Scripts see an opaque object.</summary>
internal sealed class QelBuffer : ObjectInstance
{
    internal readonly byte[] Data;

    internal QelBuffer(Engine engine, byte[] data) : base(engine)
    {
        Data = data;
    }
}

/// <summary>
/// Identity of one script object: its heap address and its finalizer. The record lives exactly as long
/// as its object (inline field or weak-table entry), so its own finalizer tells the context that the object
/// is gone. It only queues: the finalizer thread never touches the engine.
/// </summary>
internal sealed class ObjRecord
{
    internal readonly int Address;
    internal readonly QelContext Owner;
    internal JsValue? Finalizer;

    internal ObjRecord(QelContext owner, int address)
    {
        Owner = owner;
        Address = address;
    }

    ~ObjRecord()
    {
        Owner.OnCollected(Address, Finalizer);
    }
}

internal static class JsValueKinds
{
    internal static bool IsNullOrUndef(this JsValue v) => v.Type is Jint.Runtime.Types.Undefined or Jint.Runtime.Types.Null;
}
