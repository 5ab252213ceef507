using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Jint;
using Jint.Native;
using Jint.Native.Array;
using Jint.Native.Function;
using Jint.Native.Object;
using Jint.Runtime;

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

    // Slots wrap the values so stores skip the covariant array check a JsValue[] would make on every push.
    private Slot[] _stack = new Slot[256];

    private struct Slot
    {
        public JsValue V;
    }
    private int _top;
    private int _base;
    private JsValue _self = JsValue.Undefined;
    private string? _pendingError;
    internal bool Destroyed;

    private readonly ObjectInstance _stash;

    // Reference table: slot 0 is never used, so 0 means "no reference".
    private JsValue?[] _refs = new JsValue?[64];
    private int _refCount = 1;
    private readonly Stack<int> _freeRefs = new();

    // Identity: records by object (weak), weak handles by address.
    private readonly ConditionalWeakTable<ObjectInstance, ObjRecord> _records = new();
    private readonly Dictionary<int, GCHandle> _byAddress = new(2048);
    private int _nextAddress;
    private readonly ConcurrentQueue<(int Address, JsValue? Finalizer)> _collected = new();
    private volatile bool _collectedPending;
    private bool _runningFinalizers;

    private readonly Dictionary<QelCallback, QelHostFunction> _functions = new(ReferenceEqualityComparer.Instance);

    internal QelContext(IntPtr handle)
    {
        Handle = handle;
        Js = new Engine(o =>
        {
            o.Constraints.StackOverflowGuard = true;
            o.Strict = false;
        });
        _stash = new QelObject(Js);
        FunctionPrototype = (ObjectInstance)Js.Intrinsics.Function.Get("prototype");
        _moduleStack.Add(Js.Global);
    }

    // ---------------------------------------------------------------- stack

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Abs(int i) => i >= 0 ? _base + i : _top + i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal JsValue At(int i)
    {
        var a = i >= 0 ? _base + i : _top + i;
        return (uint)(a - _base) < (uint)(_top - _base) ? _stack[a].V : JsValue.Undefined;
    }

    private int AbsChecked(int i)
    {
        var a = Abs(i);
        if (a < _base || a >= _top) throw new QelException($"stack index {i} out of range (top {_top - _base})");
        return a;
    }

    /// <summary>The value on top of the stack, for hosts that hold Jint values directly (benchmarks, tools).</summary>
    public JsValue AtTop() => At(-1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push(JsValue v)
    {
        if (_top == _stack.Length) Grow();
        _stack[_top++].V = v;
    }

    private void Grow() => Array.Resize(ref _stack, _stack.Length * 2);

    private JsValue PopValue()
    {
        if (_top <= _base) throw new QelException("pop from an empty stack");
        var v = _stack[--_top].V;
        _stack[_top].V = null!;
        return v;
    }

    public int gettop() => _top - _base;

    public void pop(int n = 1)
    {
        if (n > _top - _base) throw new QelException("pop from an empty stack");
        var newTop = _top - n;
        Array.Clear(_stack, newTop, n);
        _top = newTop;
    }

    public void clone(int i) => Push(_stack[AbsChecked(i)].V);

    public void uremove(int i)
    {
        var a = AbsChecked(i);
        Array.Copy(_stack, a + 1, _stack, a, _top - a - 1);
        _stack[--_top].V = null!;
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
    public void pushstash() => Push(_stash);
    public void pushself() => Push(_self);

    public void pushptr(int address) => Push(GetByAddress(address) ?? (JsValue)JsValue.Null);

    public void pushfun(QelCallback fn, int nargs) => Push(GetFunction(fn, nargs, ""));

    internal QelHostFunction GetFunction(QelCallback fn, int nargs, string name)
    {
        if (_functions.TryGetValue(fn, out var f)) return f;
        f = new QelHostFunction(this, fn, name, nargs);
        _functions[fn] = f;
        return f;
    }

    // ---------------------------------------------------------------- reading

    public QelType gettype(int i)
    {
        var a = Abs(i);
        if (a < _base || a >= _top) return QelType.NONE;
        return KindOf(_stack[a].V);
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
        var a = i >= 0 ? _base + i : _top + i;
        var v = (uint)(a - _base) < (uint)(_top - _base) ? _stack[a].V : JsValue.Undefined;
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
        var v = _stack[a].V;
        if (v is QelBuffer) return;
        var s = ToText(v);
        byte[] bytes;
        if (IsByteString(s)) bytes = Encoding.Latin1.GetBytes(s);
        else bytes = Encoding.UTF8.GetBytes(s);
        _stack[a].V = new QelBuffer(Js, bytes);
    }

    private static bool IsByteString(string s) => s.AsSpan().IndexOfAnyExceptInRange('\0', '\u00FF') < 0;

    /// <summary>The bytes of a buffer at <paramref name="i"/>, or null.</summary>
    public byte[]? getbuf(int i) => At(i) is QelBuffer b ? b.Data : null;

    // ---------------------------------------------------------------- fields

    public void getfieldstr(int i, string key)
    {
        var v = At(i);
        Push(v is ObjectInstance o ? o.Get(key) : v.IsNullOrUndef() ? JsValue.Undefined : v.Get(key));
    }

    public void putfieldstr(int i, string key)
    {
        var target = _stack[AbsChecked(i)].V;
        var value = PopValue();
        if (target is ObjectInstance o) o.Set(key, value, true);
        else throw new QelException($"cannot set field '{key}' on {KindOf(target)}");
    }

    public void getfieldidx(int i, int n)
    {
        var v = At(i);
        if (v is ArrayInstance a) Push(n >= 0 && a.TryGetValue((uint)n, out var e) ? e : JsValue.Undefined);
        else if (v is ObjectInstance o) Push(o.Get(JsNumber.Create(n)));
        else Push(JsValue.Undefined);
    }

    public void putfieldidx(int i, int n)
    {
        var target = _stack[AbsChecked(i)].V;
        var value = PopValue();
        if (target is ArrayInstance a && n >= 0) a[(uint)n] = value;
        else if (target is ObjectInstance o) o.Set(JsNumber.Create(n), value, true);
        else throw new QelException($"cannot set index {n} on {KindOf(target)}");
    }

    /// <summary>Deletes element <paramref name="n"/>; deleting the last element of an array shortens it,
    /// so deleting from the end backwards empties the array.</summary>
    public void delfieldidx(int i, int n)
    {
        var target = At(i);
        if (target is JsArray a && n >= 0 && (uint)n == a.Length - 1)
        {
            a.Set("length", (uint)n, true);
            return;
        }
        if (target is ObjectInstance o) o.Delete(JsNumber.Create(n));
    }

    /// <summary>Pushes the prototype of the value at <paramref name="i"/>. For a registered class this is the
    /// prototype its instances get (its method table); nil when there is none.</summary>
    public void getmeta(int i)
    {
        var v = At(i);
        ObjectInstance? p = v switch
        {
            QelClass c => c.InstancePrototype,
            ObjectInstance o => o.Prototype,
            _ => null,
        };
        Push(p ?? (JsValue)JsValue.Undefined);
    }

    /// <summary>Pops the top value and makes it the prototype of the object at <paramref name="i"/> (nil or null clear it).</summary>
    public void setmeta(int i)
    {
        var target = _stack[AbsChecked(i)].V;
        var meta = PopValue();
        if (target is not ObjectInstance o) throw new QelException($"setmeta on {KindOf(target)}");
        if (meta is ObjectInstance p) o.Prototype = p;
        else Js.Call(Js.Intrinsics.Object.Get("setPrototypeOf"), JsValue.Undefined, [o, JsValue.Null]);
    }

    /// <summary>Pushes the finalizer set on the object itself (never one inherited from its prototype), or nil.</summary>
    public void getfin(int i)
    {
        var v = At(i);
        var fin = v is ObjectInstance o ? FindRecord(o) is { } rec ? rec.Finalizer : (o as QelObject)?.PendingFinalizer : null;
        Push(fin ?? JsValue.Undefined);
    }

    /// <summary>Pops the top value and makes it the finalizer of the object at <paramref name="i"/>; nil removes it.</summary>
    public void setfin(int i)
    {
        var target = _stack[AbsChecked(i)].V;
        var fin = PopValue();
        if (target is not ObjectInstance o) throw new QelException($"setfin on {KindOf(target)}");
        var rec = Record(o);
        rec.Finalizer = fin.IsNullOrUndef() ? null : fin;
    }

    // ---------------------------------------------------------------- identity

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
        if (_records.TryGetValue(o, out var r)) return r;
        r = NewRecord(o);
        _records.Add(o, r);
        return r;
    }

    private ObjRecord? FindRecord(ObjectInstance o)
    {
        if (o is QelObject q) return q.Record;
        return _records.TryGetValue(o, out var r) ? r : null;
    }

    private ObjRecord NewRecord(ObjectInstance o)
    {
        int a;
        do
        {
            a = ++_nextAddress;
            if (a <= 0) a = _nextAddress = 1;
        } while (_byAddress.ContainsKey(a));
        _byAddress[a] = GCHandle.Alloc(o, GCHandleType.Weak);
        return new ObjRecord(this, a);
    }

    internal ObjectInstance? GetByAddress(int address)
    {
        if (address == 0 || !_byAddress.TryGetValue(address, out var h)) return null;
        return h.Target as ObjectInstance;
    }

    /// <summary>Number of live addresses (objects given an address whose collection has not been processed yet).</summary>
    public int AddressCount => _byAddress.Count;

    /// <summary>Finalizer thread: only queues.</summary>
    internal void OnCollected(int address, JsValue? finalizer)
    {
        if (Destroyed) return;
        _collected.Enqueue((address, finalizer));
        _collectedPending = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RunFinalizersIfPending()
    {
        if (_collectedPending && !_runningFinalizers) RunFinalizers();
    }

    /// <summary>Main thread: forgets the addresses of collected objects and runs their finalizers, each with
    /// the address at index 0. A failing finalizer is skipped; it cannot stop the others.</summary>
    internal void RunFinalizers()
    {
        _runningFinalizers = true;
        _collectedPending = false;
        try
        {
            while (_collected.TryDequeue(out var item))
            {
                if (_byAddress.Remove(item.Address, out var h)) h.Free();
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
            _runningFinalizers = false;
        }
    }

    /// <summary>What the last <see cref="RunJobs"/> could not run, for the host to report; null when all ran.</summary>
    public string? JobError { get; private set; }

    /// <summary>Runs the script's pending jobs: promise reactions and <c>async</c> continuations queued by calls
    /// from the host (which, unlike a script run, do not drain the queue themselves).</summary>
    internal void RunJobs()
    {
        if (Destroyed) return;
        JobError = null;
        try
        {
            Js.Advanced.ProcessTasks();
        }
        catch (JavaScriptException jex)
        {
            JobError = ToText(jex.Error);
        }
        catch (Exception ex)
        {
            JobError = ex.Message;
        }
    }

    // ---------------------------------------------------------------- references

    public int refobj()
    {
        var v = PopValue();
        int n;
        if (_freeRefs.Count > 0) n = _freeRefs.Pop();
        else
        {
            n = _refCount++;
            if (n == _refs.Length) Array.Resize(ref _refs, _refs.Length * 2);
        }
        _refs[n] = v;
        return n;
    }

    /// <summary>Pushes the referenced value; nil for a number that holds nothing.</summary>
    public void pushref(int n)
    {
        Push(n > 0 && n < _refCount ? _refs[n] ?? JsValue.Undefined : JsValue.Undefined);
    }

    public void unref(int n)
    {
        if (n <= 0 || n >= _refCount || _refs[n] is null) return;
        _refs[n] = null;
        _freeRefs.Push(n);
    }

    /// <summary>Number of live references.</summary>
    public int RefCount => _refCount - 1 - _freeRefs.Count;

    // ---------------------------------------------------------------- running

    /// <summary>Pops the chunk name on top and pushes the compiled chunk as a function (returns 0) or the
    /// error text (returns 1).</summary>
    public int compilelstr(ReadOnlySpan<byte> source)
    {
        var name = ToText(PopValue());
        try
        {
            var prepared = QelByteCode.PrepareChunk(Encoding.UTF8.GetString(source), name);
            Push(Js.Evaluate(prepared));
            return 0;
        }
        catch (Exception ex)
        {
            Push(JsString.Create(ex.Message));
            return 1;
        }
    }

    /// <summary>Pops the buffer on top and pushes the function its byte code holds (returns 0). Bad byte code
    /// pushes a function that raises the load error when called (returns 1), so the caller's pcall reports it.</summary>
    public int loadfun()
    {
        var v = PopValue();
        string? error;
        if (v is QelBuffer b)
        {
            try
            {
                var prepared = QelByteCode.Load(b.Data);
                Push(Js.Evaluate(prepared));
                return 0;
            }
            catch (Exception ex)
            {
                error = ex.Message;
            }
        }
        else error = "loadfun: buffer expected, got " + KindOf(v);
        var message = error;
        Push(new QelHostFunction(this, _ => throw new QelException(message), "badbytecode", 0));
        return 1;
    }

    /// <summary>Calls the function below its <paramref name="nargs"/> arguments. Leaves the result and returns 0,
    /// or leaves the error (the thrown value) and returns non-zero. Never throws.</summary>
    public int pcall(int nargs)
    {
        var fIdx = _top - nargs - 1;
        if (nargs < 0 || fIdx < _base) throw new QelException("pcall: not enough values on the stack");
        var fn = _stack[fIdx].V;
        JsValue[] args;
        if (nargs == 0) args = [];
        else
        {
            args = new JsValue[nargs];
            for (var k = 0; k < nargs; k++) args[k] = _stack[fIdx + 1 + k].V;
        }
        Array.Clear(_stack, fIdx, _top - fIdx);
        _top = fIdx;
        var savedBase = _base;
        var savedSelf = _self;
        try
        {
            RunFinalizersIfPending();
            JsValue result;
            if (fn is QelHostFunction hf) result = hf.Invoke(JsValue.Undefined, args);
            else result = Js.Call(fn, JsValue.Undefined, args);
            Restore(fIdx, savedBase, savedSelf);
            Push(result);
            return 0;
        }
        catch (JavaScriptException jex)
        {
            Restore(fIdx, savedBase, savedSelf);
            Push(jex.Error);
            return 1;
        }
        catch (Exception ex)
        {
            Restore(fIdx, savedBase, savedSelf);
            Push(JsString.Create(ex is JintException ? ex.Message : ex.GetType().Name + ": " + ex.Message));
            return 2;
        }
    }

    private void Restore(int top, int @base, JsValue self)
    {
        if (_top > top) Array.Clear(_stack, top, _top - top);
        _top = top;
        _base = @base;
        _self = self;
    }

    /// <summary>Joins the top <paramref name="n"/> values, as text, into one string.</summary>
    public void ustrcat(int n)
    {
        if (n <= 0) { Push(JsString.Empty); return; }
        if (n > _top - _base) throw new QelException("ustrcat: not enough values");
        var sb = new StringBuilder();
        for (var k = _top - n; k < _top; k++) sb.Append(ToText(_stack[k].V));
        pop(n);
        Push(JsString.Create(sb.ToString()));
    }

    /// <summary>Makes the running host function raise a script error with this message when it returns.
    /// Use as <c>return throwerr(msg);</c>.</summary>
    public int throwerr(string message)
    {
        _pendingError = message;
        return -1;
    }

    // ---------------------------------------------------------------- host calls

    /// <summary>Runs a host function in a new frame over <paramref name="args"/>. Any .NET exception it throws,
    /// and any <see cref="throwerr"/>, becomes a script error.</summary>
    internal JsValue CallHost(QelCallback fn, JsValue self, JsValue[] args)
    {
        if (_collectedPending) RunFinalizersIfPending();
        var savedTop = _top;
        var savedBase = _base;
        var savedSelf = _self;
        var n = args.Length;
        var stack = _stack;
        if (savedTop + n + 8 > stack.Length) stack = EnsureCapacity(savedTop + n + 8);
        for (var k = 0; k < n; k++) stack[savedTop + k].V = args[k];
        _base = savedTop;
        _top = savedTop + n;
        _self = self;
        int rc;
        try
        {
            rc = fn(Handle);
        }
        catch (Exception ex)
        {
            Restore(savedTop, savedBase, savedSelf);
            if (ex is JintException) throw;
            throw new JavaScriptException(Js.Intrinsics.Error, ex.Message);
        }
        stack = _stack;
        var top = _top;
        var result = rc > 0 && top > _base ? stack[top - 1].V : JsValue.Undefined;
        for (var k = savedTop; k < top; k++) stack[k].V = null!;
        _top = savedTop;
        _base = savedBase;
        _self = savedSelf;
        if (_pendingError is { } error)
        {
            _pendingError = null;
            throw new JavaScriptException(Js.Intrinsics.Error, error);
        }
        return result;
    }

    /// <summary>Same as <see cref="CallHost(QelCallback, JsValue, JsValue[])"/> for one argument, without an array.</summary>
    internal JsValue CallHost(QelCallback fn, JsValue self, JsValue arg0)
    {
        RunFinalizersIfPending();
        var savedTop = _top;
        var savedBase = _base;
        var savedSelf = _self;
        if (_top + 9 > _stack.Length) EnsureCapacity(_top + 9);
        _base = _top;
        _stack[_top++].V = arg0;
        _self = self;
        int rc;
        try
        {
            rc = fn(Handle);
        }
        catch (Exception ex)
        {
            Restore(savedTop, savedBase, savedSelf);
            if (ex is JintException) throw;
            throw new JavaScriptException(Js.Intrinsics.Error, ex.Message);
        }
        var result = rc > 0 && _top > _base ? _stack[_top - 1].V : JsValue.Undefined;
        var error = _pendingError;
        Restore(savedTop, savedBase, savedSelf);
        if (error is not null)
        {
            _pendingError = null;
            throw new JavaScriptException(Js.Intrinsics.Error, error);
        }
        return result;
    }

    private Slot[] EnsureCapacity(int n)
    {
        var size = _stack.Length;
        while (size < n) size *= 2;
        Array.Resize(ref _stack, size);
        return _stack;
    }

    // ---------------------------------------------------------------- lifetime

    internal void Dispose()
    {
        Destroyed = true;
        Restore(0, 0, JsValue.Undefined);
        foreach (var h in _byAddress.Values) h.Free();
        _byAddress.Clear();
        _collected.Clear();
        Array.Clear(_refs);
        _freeRefs.Clear();
        _refCount = 1;
        _functions.Clear();
        _classes.Clear();
        Js.Dispose();
    }
}
