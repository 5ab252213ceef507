using System.Runtime.CompilerServices;
using System.Text;
using Jint.Native.Array;

namespace Qel.Runtime;

// The value stack: frames of host calls, pushes and typed reads by index (0 = first argument, -1 = top).
public sealed partial class QelContext
{
    // Slots wrap the values so stores skip the covariant array check a JsValue[] would make on every push.
    private Slot[] slots = new Slot[256];

    private struct Slot
    {
        public JsValue V;
    }
    private int stackTop;
    private int frameBase;
    private JsValue frameSelf = JsValue.Undefined;
    private readonly ObjectInstance stash;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Abs(int i) => i >= 0 ? frameBase + i : stackTop + i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal JsValue At(int i)
    {
        var a = i >= 0 ? frameBase + i : stackTop + i;
        return (uint)(a - frameBase) < (uint)(stackTop - frameBase) ? slots[a].V : JsValue.Undefined;
    }

    private int AbsChecked(int i)
    {
        var a = Abs(i);
        if (a < frameBase || a >= stackTop) throw new QelException($"stack index {i} out of range (top {stackTop - frameBase})");
        return a;
    }

    /// <summary>The value on top of the stack, for hosts that hold Jint values directly (benchmarks, tools).</summary>
    public JsValue AtTop() => At(-1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(JsValue v)
    {
        if (stackTop == slots.Length) Grow();
        slots[stackTop++].V = v;
    }

    private void Grow() => Array.Resize(ref slots, slots.Length * 2);

    private JsValue PopValue()
    {
        if (stackTop <= frameBase) throw new QelException("pop from an empty stack");
        var v = slots[--stackTop].V;
        slots[stackTop].V = null!;
        return v;
    }

    public int gettop() => stackTop - frameBase;

    public void pop(int n = 1)
    {
        if (n > stackTop - frameBase) throw new QelException("pop from an empty stack");
        var newTop = stackTop - n;
        Array.Clear(slots, newTop, n);
        stackTop = newTop;
    }

    public void clone(int i) => Push(slots[AbsChecked(i)].V);

    public void uremove(int i)
    {
        var a = AbsChecked(i);
        Array.Copy(slots, a + 1, slots, a, stackTop - a - 1);
        slots[--stackTop].V = null!;
    }

    public void pushnull() => Push(JsValue.Null);
    public void pushnil() => Push(JsValue.Undefined);
    public void pushbool(bool b) => Push(b ? JsBoolean.True : JsBoolean.False);
    public void pushint(int v) => Push(JsNumber.Create(v));
    public void pushnum(double v) => Push(JsNumber.Create(v));

    /// <summary>A null string pushes script <c>null</c>.</summary>
    public void pushstr(string? s) => Push(s is null ? JsValue.Null : JsString.Create(s));

    /// <summary>Bytes decoded as UTF-8 text (invalid sequences become U+FFFD).</summary>
    public void pushlstr(ReadOnlySpan<byte> bytes) => Push(JsString.Create(Encoding.UTF8.GetString(bytes)));

    /// <summary>Raw bytes as a byte string: one character per byte, so <see cref="tobuf"/> gives them back exactly.</summary>
    public void pushlstrd(ReadOnlySpan<byte> bytes) => Push(JsString.Create(Encoding.Latin1.GetString(bytes)));

    public void pushobj() => Push(new QelObject(Js) { Prototype = Js.Intrinsics.Object.PrototypeObject });
    public void pusharr() => Push(new JsArray(Js));
    public void pushglobalobj() => Push(Js.Global);
    public void pushstash() => Push(stash);
    public void pushself() => Push(frameSelf);

    public void pushptr(int address) => Push(GetByAddress(address) ?? (JsValue)JsValue.Null);

    public void pushfun(QelCallback fn, int nargs) => Push(GetFunction(fn, nargs, ""));

    internal QelHostFunction GetFunction(QelCallback fn, int nargs, string name)
    {
        if (functions.TryGetValue(fn, out var f)) return f;
        f = new QelHostFunction(this, fn, name, nargs);
        functions[fn] = f;
        return f;
    }

    public QelType gettype(int i)
    {
        var a = Abs(i);
        if (a < frameBase || a >= stackTop) return QelType.NONE;
        return KindOf(slots[a].V);
    }

    internal static QelType KindOf(JsValue v) => v.Type switch
    {
        Types.Undefined => QelType.NIL,
        Types.Null => QelType.NULL,
        Types.Boolean => QelType.BOOL,
        Types.Number or Types.BigInt => QelType.NUMBER,
        Types.String => QelType.ING,
        _ => v is QelBuffer ? QelType.BUF : QelType.OBJ,
    };

    public int isarr(int i) => At(i) is ArrayInstance ? 1 : 0;
    public int isfun(int i) => At(i).IsCallable() ? 1 : 0;
    public int isobj(int i) => At(i) is ObjectInstance and not QelBuffer ? 1 : 0;
    public int isstr(int i) => At(i).Type == Types.String ? 1 : 0;
    public int isnil(int i) => At(i).Type is Types.Undefined or Types.Null ? 1 : 0;

    public bool reqbool(int i) => TypeConverter.ToBoolean(At(i));

    /// <summary>Script number to 32-bit integer as the language's ToInt32: truncated toward zero,
    /// wrapped modulo 2^32; NaN and infinities give 0.</summary>
    public int reqint(int i)
    {
        var v = At(i);
        if (v is JsNumber) return TypeConverter.ToInt32(v);
        return TypeConverter.ToInt32(TypeConverter.ToNumber(v));
    }

    public double reqnum(int i)
    {
        var a = i >= 0 ? frameBase + i : stackTop + i;
        var v = (uint)(a - frameBase) < (uint)(stackTop - frameBase) ? slots[a].V : JsValue.Undefined;
        return TypeConverter.ToNumber(v);
    }

    /// <summary>The string at <paramref name="i"/>; a number is given as its text; anything else is an error.</summary>
    public string reqstrs(int i)
    {
        var v = At(i);
        if (v.Type == Types.String) return v.ToString();
        if (v.Type == Types.Number) return TypeConverter.ToString(v);
        throw new QelException($"string expected at {i}, got {KindOf(v)}");
    }

    /// <summary>Any value as text, the way the script would print it; never fails.</summary>
    public string tostrs(int i) => ToText(At(i));

    internal string ToText(JsValue v)
    {
        switch (v.Type)
        {
            case Types.String: return v.ToString();
            case Types.Undefined: return "undefined";
            case Types.Null: return "null";
            case Types.Symbol: return v.ToString();
        }
        if (v is QelBuffer b) return "[buffer " + b.Data.Length + "]";
        try
        {
            return TypeConverter.ToString(v);
        }
        catch (Exception)
        {
            return "[object]";
        }
    }

    public int getlen(int i)
    {
        var v = At(i);
        return v switch
        {
            JsArray a => (int)a.Length,
            ArrayInstance a => (int)TypeConverter.ToNumber(a.Get("length")),
            QelBuffer b => b.Data.Length,
            JsString s => s.Length,
            ObjectInstance o => (int)TypeConverter.ToInteger(o.Get("length")),
            _ => 0,
        };
    }

    /// <summary>Replaces the value at <paramref name="i"/> by a buffer of its bytes: a byte string gives its
    /// bytes back, other text its UTF-8 encoding; a buffer stays as it is.</summary>
    public void tobuf(int i)
    {
        var a = AbsChecked(i);
        var v = slots[a].V;
        if (v is QelBuffer) return;
        var s = ToText(v);
        byte[] bytes;
        if (IsByteString(s)) bytes = Encoding.Latin1.GetBytes(s);
        else bytes = Encoding.UTF8.GetBytes(s);
        slots[a].V = new QelBuffer(Js, bytes);
    }

    private static bool IsByteString(string s) => s.AsSpan().IndexOfAnyExceptInRange('\0', '\u00FF') < 0;

    /// <summary>The bytes of a buffer at <paramref name="i"/>, or null.</summary>
    public byte[]? getbuf(int i) => At(i) is QelBuffer b ? b.Data : null;
}
