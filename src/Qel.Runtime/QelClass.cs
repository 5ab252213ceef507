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
