namespace Qel.Runtime;

// Host values carried by script objects themselves. A host value that needs no identity of its own (a box
// around a copied structure: each push makes a new one) is reached from its script object through a field,
// without an address, an entry in the host's binding table or a finalizer to remove that entry: the two
// objects live and die together.
public sealed partial class QelContext
{
    /// <summary>Pushes a new script object carrying <paramref name="host"/>, an instance of the class at
    /// <paramref name="classPath"/> (a plain object when null), and returns it as an opaque handle for
    /// <see cref="pushhostobject"/>.</summary>
    public object pushhost(object host, string? classPath)
    {
        ObjectInstance proto;
        if (classPath is null) proto = Js.Intrinsics.Object.PrototypeObject;
        else if (classes.TryGetValue(classPath, out var c)) proto = c.InstancePrototype;
        else throw new QelException("push type : " + classPath + " failed!");
        var o = new QelObject(Js) { Prototype = proto, Host = host, Owner = this };
        Push(o);
        return o;
    }

    /// <summary>Pushes a script object made by <see cref="pushhost"/> or <see cref="setselfhost"/> of this
    /// context again; false (nothing pushed) for a handle of another or an earlier context.</summary>
    public bool pushhostobject(object handle)
    {
        if (handle is not QelObject o || !ReferenceEquals(o.Owner, this)) return false;
        Push(o);
        return true;
    }

    /// <summary>The host value the script object at <paramref name="i"/> carries, or null.</summary>
    public object? gethost(int i) => At(i) is QelObject o ? o.Host : null;

    /// <summary>The host value <c>this</c> carries, or null.</summary>
    public object? selfhost() => frameSelf is QelObject o ? o.Host : null;

    /// <summary>Makes <c>this</c> (an object made by <c>new</c> of a registered class) carry
    /// <paramref name="host"/>; returns it as a handle, or null when <c>this</c> cannot carry one.</summary>
    public object? setselfhost(object host)
    {
        if (frameSelf is not QelObject o) return null;
        o.Host = host;
        o.Owner = this;
        return o;
    }
}
