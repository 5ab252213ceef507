using System.Reflection;
using Kiln;

namespace Qel;

/// <summary>
/// One factory per supported callback type: the script function at a stack index becomes a host delegate
/// backed by a <see cref="FunctionAgent"/>; anything that is not a function gives null. A new callback type is
/// one line: <c>public static T? Get_X(IntPtr ctx, int i) =&gt; Make(ctx, i, a =&gt; (p1, p2) =&gt; a.Call(p1, p2));</c>
/// </summary>
public static partial class DelegateBinder
{
    /// <summary>Resolves the value at <paramref name="index"/> to a holder and builds the delegate around it.</summary>
    public static T? Make<T>(IntPtr ctx, int index, Func<FunctionAgent, T> build) where T : Delegate
    {
        var p = Native.getptr(ctx, index);
        Native.pushptr(ctx, p);
        if (Native.isfun(ctx, -1) != 1)
        {
            Native.pop(ctx);
            return null;
        }
        return build(new FunctionAgent(ctx, p));
    }

    /// <summary>A bool result: the script must have returned true or false.</summary>
    internal static bool AsBool(object? result) => (bool)result!;

    /// <summary>A character result: a number, truncated to the character code.</summary>
    internal static char AsChar(object? result) => (char)(int)(double)result!;

    public static Action? Get_System_Action(IntPtr ctx, int i) => Make<Action>(ctx, i, a => () => a.Call());
    public static Action<bool>? Get_System_Action_bool(IntPtr ctx, int i) => Make<Action<bool>>(ctx, i, a => v => a.Call(v));
    public static Action<float>? Get_System_Action_float(IntPtr ctx, int i) => Make<Action<float>>(ctx, i, a => v => a.Call(v));
    public static Action<int>? Get_System_Action_int(IntPtr ctx, int i) => Make<Action<int>>(ctx, i, a => v => a.Call(v));
    public static Action<string>? Get_System_Action_string(IntPtr ctx, int i) => Make<Action<string>>(ctx, i, a => v => a.Call(v));
    public static Action<int, int>? Get_System_Action_int_int(IntPtr ctx, int i) => Make<Action<int, int>>(ctx, i, a => (x, y) => a.Call(x, y));
    public static Action<int, string>? Get_System_Action_int_string(IntPtr ctx, int i) => Make<Action<int, string>>(ctx, i, a => (x, y) => a.Call(x, y));
    public static Action<string, int>? Get_System_Action_string_int(IntPtr ctx, int i) => Make<Action<string, int>>(ctx, i, a => (x, y) => a.Call(x, y));
    public static Action<string, string>? Get_System_Action_string_string(IntPtr ctx, int i) => Make<Action<string, string>>(ctx, i, a => (x, y) => a.Call(x, y));
    public static Action<float, float, float>? Get_System_Action_float_float_float(IntPtr ctx, int i) => Make<Action<float, float, float>>(ctx, i, a => (x, y, z) => a.Call(x, y, z));
    public static MemberFilter? Get_System_Reflection_MemberFilter(IntPtr ctx, int i) => Make<MemberFilter>(ctx, i, a => (m, c) => AsBool(a.Call(m, c)));
    public static TypeFilter? Get_System_Reflection_TypeFilter(IntPtr ctx, int i) => Make<TypeFilter>(ctx, i, a => (t, c) => AsBool(a.Call(t, c)));
    public static Action<SceneObject>? Get_System_Action_Kiln_SceneObject(IntPtr ctx, int i) => Make<Action<SceneObject>>(ctx, i, a => o => a.Call(o));
    public static Action<SceneObject, float, float, float>? Get_System_Action_Kiln_SceneObject_float_float_float(IntPtr ctx, int i) => Make<Action<SceneObject, float, float, float>>(ctx, i, a => (o, x, y, z) => a.Call(o, x, y, z));
    public static Action<KeyCode>? Get_System_Action_Kiln_KeyCode(IntPtr ctx, int i) => Make<Action<KeyCode>>(ctx, i, a => k => a.Call(k));
    public static Action<Vector2>? Get_System_Action_Kiln_Vector2(IntPtr ctx, int i) => Make<Action<Vector2>>(ctx, i, a => v => a.Call(new Agent<Vector2>(v)));
}
