using Jint.Runtime.Descriptors;

namespace Qel.Runtime;

/// <summary>
/// A host function as a script function: Jint hands the arguments over as an array and the context
/// copies them into a new frame, so the callback reads them by stack index and allocates nothing itself.
/// </summary>
internal sealed class QelHostFunction : Jint.Native.Constructor
{
    private readonly QelContext ctx;
    internal readonly QelCallback Callback;

    internal QelHostFunction(QelContext ctx, QelCallback callback, string name, int nargs) : base(ctx.Js, name)
    {
        this.ctx = ctx;
        Callback = callback;
        // Every script function inherits call, apply and bind; the engine's base class leaves the prototype unset.
        Prototype = ctx.FunctionPrototype;
        DefineOwnProperty("length", new PropertyDescriptor(JsNumber.Create(nargs < 0 ? 0 : nargs), PropertyFlag.Configurable));
    }

    protected override JsValue Call(JsValue thisObject, JsValue[] arguments) => ctx.CallHost(Callback, thisObject, arguments);

    internal JsValue Invoke(JsValue thisObject, JsValue[] arguments) => ctx.CallHost(Callback, thisObject, arguments);

    internal JsValue Invoke(JsValue thisObject, JsValue arg0) => ctx.CallHost(Callback, thisObject, arg0);

    public override ObjectInstance Construct(JsValue[] arguments, JsValue newTarget)
    {
        throw new JavaScriptException(ctx.Js.Intrinsics.TypeError, "host function is not a constructor");
    }
}
