using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Descriptors;

namespace Qel.Runtime;

/// <summary>
/// A registered host class as a script constructor. <c>new</c> makes a plain object whose prototype is the
/// class's (or a script subclass's), gives it the class finalizer as its own, and runs the host constructor
/// with the new object as <c>this</c>; calling the class without <c>new</c> is a TypeError.
/// </summary>
internal sealed class QelClass : Jint.Native.Constructor
{
    private readonly QelContext ctx;
    internal readonly string Path;
    internal readonly ObjectInstance InstancePrototype;
    internal readonly QelCallback? Ctor;
    internal readonly JsValue? Finalizer;

    /// <summary>Own-property lookups by member reads; static members are looked up on every call.</summary>
    private readonly QelMemberCache members = new();

    internal QelClass(QelContext ctx, string name, string path, QelClass? baseClass, QelCallback? ctor, JsValue? finalizer)
        : base(ctx.Js, name)
    {
        this.ctx = ctx;
        Path = path;
        Ctor = ctor;
        Finalizer = finalizer;
        InstancePrototype = new QelObject(ctx.Js)
        {
            Prototype = baseClass?.InstancePrototype ?? ctx.Js.Intrinsics.Object.PrototypeObject,
        };
        InstancePrototype.FastSetProperty("constructor", new PropertyDescriptor(this, PropertyFlag.NonEnumerable));
        DefineOwnProperty("prototype", new PropertyDescriptor(InstancePrototype, PropertyFlag.AllForbidden));
        // A class's static side inherits its base class's, and at the root the functions' own (call, apply, bind).
        Prototype = baseClass is not null ? baseClass : ctx.FunctionPrototype;
        // The engine gives function objects no read lane of their own: a member read then goes the generic way
        // (wrapper check, prototype cache, full Get) before it reaches GetOwnProperty. The class keeps the
        // ordinary Get, so it says so, and member reads go straight to the own-property lookup below.
        SetPropertyAccessSemantics(PropertyAccessSemantics.Ordinary);
    }

    /// <summary>Adds a static member at registration (no script has run against it yet, but the cache may
    /// hold a miss for the name).</summary>
    internal void AddOwn(string name, PropertyDescriptor descriptor)
    {
        FastSetProperty(name, descriptor);
        members.Clear();
    }

    // Every own-property read asks here, member reads of static functions on each call: the same call site
    // passes the same key object each time, so a cached descriptor skips the function's own checks for
    // prototype/length/name and the hashed property search.
    public override PropertyDescriptor GetOwnProperty(JsValue property)
    {
        if (property is not JsString key) return base.GetOwnProperty(property);
        var desc = members.Find(key);
        if (desc is null)
        {
            desc = base.GetOwnProperty(key);
            members.Store(key, desc);
        }
        return desc;
    }

    // Every change to the own properties goes through one of these; each drops what the cache knows.
    public override bool DefineOwnProperty(JsValue property, PropertyDescriptor desc)
    {
        members.Clear();
        var done = base.DefineOwnProperty(property, desc);
        members.Clear();
        return done;
    }

    protected override void SetOwnProperty(JsValue property, PropertyDescriptor desc)
    {
        members.Clear();
        base.SetOwnProperty(property, desc);
        members.Clear();
    }

    public override void RemoveOwnProperty(JsValue property)
    {
        members.Clear();
        base.RemoveOwnProperty(property);
        members.Clear();
    }

    public override bool Delete(JsValue property)
    {
        members.Clear();
        var done = base.Delete(property);
        members.Clear();
        return done;
    }

    public override bool Set(JsValue property, JsValue value, JsValue receiver)
    {
        members.Clear();
        var done = base.Set(property, value, receiver);
        members.Clear();
        return done;
    }

    protected override JsValue Call(JsValue thisObject, JsValue[] arguments)
    {
        throw new JavaScriptException(ctx.Js.Intrinsics.TypeError, "class " + Path + " must be called with new");
    }

    public override ObjectInstance Construct(JsValue[] arguments, JsValue newTarget)
    {
        if (Ctor is null) throw new JavaScriptException(ctx.Js.Intrinsics.TypeError, Path + " is not constructible");
        var proto = InstancePrototype;
        if (newTarget is ObjectInstance nt && !ReferenceEquals(nt, this) && nt.Get("prototype") is ObjectInstance p) proto = p;
        // The finalizer comes with the object's identity record, when something asks for its address.
        var obj = new QelObject(ctx.Js) { Prototype = proto, PendingFinalizer = Finalizer };
        ctx.CallHost(Ctor, obj, arguments);
        return obj;
    }
}
