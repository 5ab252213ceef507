using System.Runtime.CompilerServices;
using Qel.Runtime;

namespace Qel;

/// <summary>
/// The only door to the script engine library. A context is an opaque handle; <see cref="IntPtr.Zero"/> is
/// none. Everything here runs on the main thread.
/// </summary>
/// <remarks>
/// Settled choices of the engine: <see cref="reqint"/> truncates toward zero and wraps modulo 2^32 (NaN and
/// infinities give 0); <see cref="pushstr"/> of null pushes script null; <see cref="getfin"/> sees only a
/// finalizer set on the object itself, never one inherited from its prototype (instances made by a registered
/// class's constructor get the class finalizer as their own). Hosts run the engine on a thread with a 64 MB stack;
/// runaway recursion is a catchable RangeError.
/// </remarks>
public static class Native
{
    private static cs_function? dtor;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static QelContext C(IntPtr ctx) => QelRuntime.Get(ctx);

    // lifetime
    public static IntPtr create() => QelRuntime.create();
    public static void destroy(IntPtr ctx) => QelRuntime.destroy(ctx);
    public static void refsetup(IntPtr ctx) => QelRuntime.refsetup(ctx);
    public static void qel_register(IntPtr ctx) => QelRuntime.qel_register(ctx);
    public static void qel_update() => QelRuntime.qel_update();

    /// <summary>What the last tick could not run of the script's pending jobs, or null.</summary>
    public static string? qel_joberror(IntPtr ctx) => QelRuntime.TryGet(ctx)?.JobError;
    public static void qel_pause() => QelRuntime.qel_pause();
    public static void qel_resume() => QelRuntime.qel_resume();

    /// <summary>The finalizer every later class registration passes.</summary>
    public static void set_dtor(cs_function? fn) => dtor = fn;

    // stack
    public static int gettop(IntPtr ctx) => C(ctx).gettop();
    public static void pop(IntPtr ctx, int n = 1) => C(ctx).pop(n);
    public static void clone(IntPtr ctx, int i) => C(ctx).clone(i);
    public static void uremove(IntPtr ctx, int i) => C(ctx).uremove(i);
    public static void pushnull(IntPtr ctx) => C(ctx).pushnull();
    public static void pushbool(IntPtr ctx, bool b) => C(ctx).pushbool(b);
    public static void pushint(IntPtr ctx, int v) => C(ctx).pushint(v);
    public static void pushnum(IntPtr ctx, double v) => C(ctx).pushnum(v);
    public static void pushstr(IntPtr ctx, string? s) => C(ctx).pushstr(s);
    public static void pushlstr(IntPtr ctx, byte[] bytes, int len) => C(ctx).pushlstr(bytes.AsSpan(0, len));
    public static void pushlstrd(IntPtr ctx, byte[] bytes, int len) => C(ctx).pushlstrd(bytes.AsSpan(0, len));
    public static void pushobj(IntPtr ctx) => C(ctx).pushobj();
    public static void pusharr(IntPtr ctx) => C(ctx).pusharr();
    public static void pushglobalobj(IntPtr ctx) => C(ctx).pushglobalobj();
    public static void pushstash(IntPtr ctx) => C(ctx).pushstash();
    public static void pushself(IntPtr ctx) => C(ctx).pushself();
    public static void pushptr(IntPtr ctx, int p) => C(ctx).pushptr(p);
    public static void pushfun(IntPtr ctx, cs_function fn, int nargs) => C(ctx).pushfun(fn, nargs);
    public static int push_type(IntPtr ctx, string path) => C(ctx).push_type(path);

    // reading
    public static QEL_TYPE gettype(IntPtr ctx, int i) => C(ctx).gettype(i);
    public static int isarr(IntPtr ctx, int i) => C(ctx).isarr(i);
    public static int isfun(IntPtr ctx, int i) => C(ctx).isfun(i);
    public static int isobj(IntPtr ctx, int i) => C(ctx).isobj(i);
    public static int isstr(IntPtr ctx, int i) => C(ctx).isstr(i);
    public static int isnil(IntPtr ctx, int i) => C(ctx).isnil(i);
    public static bool reqbool(IntPtr ctx, int i) => C(ctx).reqbool(i);
    public static int reqint(IntPtr ctx, int i) => C(ctx).reqint(i);
    public static double reqnum(IntPtr ctx, int i) => C(ctx).reqnum(i);
    public static string reqstrs(IntPtr ctx, int i) => C(ctx).reqstrs(i);
    public static string tostrs(IntPtr ctx, int i) => C(ctx).tostrs(i);

    /// <summary>A thrown value's text followed by the script stack it was thrown at.</summary>
    public static string errtext(IntPtr ctx, int i) => C(ctx).errtext(i);
    public static int getptr(IntPtr ctx, int i) => C(ctx).getptr(i);

    /// <summary>The address the value already has, 0 if none; unlike <see cref="getptr"/> it never gives one.
    /// An object without an address cannot be bound, so lookups use this.</summary>
    public static int findptr(IntPtr ctx, int i) => C(ctx).findptr(i);

    public static int toptr(IntPtr ctx, int i) => C(ctx).toptr(i);
    public static int getlen(IntPtr ctx, int i) => C(ctx).getlen(i);
    public static void tobuf(IntPtr ctx, int i) => C(ctx).tobuf(i);

    // fields
    public static void getfieldstr(IntPtr ctx, int i, string key) => C(ctx).getfieldstr(i, key);
    public static void getfieldidx(IntPtr ctx, int i, int n) => C(ctx).getfieldidx(i, n);
    public static void putfieldstr(IntPtr ctx, int i, string key) => C(ctx).putfieldstr(i, key);
    public static void putfieldidx(IntPtr ctx, int i, int n) => C(ctx).putfieldidx(i, n);
    public static void delfieldidx(IntPtr ctx, int i, int n) => C(ctx).delfieldidx(i, n);
    public static void getmeta(IntPtr ctx, int i) => C(ctx).getmeta(i);
    public static void setmeta(IntPtr ctx, int i) => C(ctx).setmeta(i);
    public static void getfin(IntPtr ctx, int i) => C(ctx).getfin(i);
    public static void setfin(IntPtr ctx, int i) => C(ctx).setfin(i);

    // running
    /// <summary>Compiles the source named by the top value (which it replaces): a function and 0, or the error text and non-zero.</summary>
    public static int compilelstr(IntPtr ctx, int mode, byte[] bytes, int len) => C(ctx).compilelstr(bytes.AsSpan(0, len));
    public static int loadfun(IntPtr ctx) => C(ctx).loadfun();
    public static int pcall(IntPtr ctx, int nargs) => C(ctx).pcall(nargs);
    public static void ustrcat(IntPtr ctx, int n) => C(ctx).ustrcat(n);
    public static int throwerr(IntPtr ctx, string msg) => C(ctx).throwerr(msg);

    // host values carried by script objects (boxes of structures)
    public static object pushhost(IntPtr ctx, object host, string? classPath) => C(ctx).pushhost(host, classPath);
    public static bool pushhostobject(IntPtr ctx, object handle) => C(ctx).pushhostobject(handle);
    public static object? gethost(IntPtr ctx, int i) => C(ctx).gethost(i);
    public static object? selfhost(IntPtr ctx) => C(ctx).selfhost();
    public static object? setselfhost(IntPtr ctx, object host) => C(ctx).setselfhost(host);

    // references
    public static int refobj(IntPtr ctx) => C(ctx).refobj();
    public static void pushref(IntPtr ctx, int n) => C(ctx).pushref(n);
    public static void unref(IntPtr ctx, int n) => C(ctx).unref(n);

    /// <summary>Heap address of <c>this</c>, which is given the host finalizer; constructors bind to it.</summary>
    public static int reqself(IntPtr ctx)
    {
        var c = C(ctx);
        c.pushself();
        BindObjectsMgr.SetFinalizer(ctx);
        var p = c.getptr(-1);
        c.pop();
        return p;
    }

    // byte code
    /// <summary>Byte code of a script; the source must parse (a syntax error throws, nothing is written).</summary>
    public static byte[] dumpbytecode(byte[] source, string chunkName) => QelByteCode.Compile(source, chunkName);

    /// <summary>The engine's own start-up script "qel/inner" (a CommonJS <c>require</c> over "__msearch"), as source text.</summary>
    public static byte[] innerscript() => QelInner.SourceBytes();

    // registration
    public static void reg_start(IntPtr ctx) => C(ctx).reg_start();
    public static void reg_end(IntPtr ctx) => C(ctx).reg_end();
    public static void reg_mod_start(IntPtr ctx, string name) => C(ctx).reg_mod_start(name);
    public static void reg_mod_end(IntPtr ctx) => C(ctx).reg_mod_end();

    /// <summary>Negative when the base class is not registered.</summary>
    public static int reg_class_start_t(IntPtr ctx, string name, string? basePath, cs_function? ctor, int nargs) =>
        C(ctx).reg_class_start(name, basePath, ctor, dtor, nargs);

    public static void reg_class_end(IntPtr ctx) => C(ctx).reg_class_end();
    public static void reg_function_t(IntPtr ctx, string name, cs_function fn, int nargs) => C(ctx).reg_function(name, fn, nargs);
    public static void reg_static_function_t(IntPtr ctx, string name, cs_function fn, int nargs) => C(ctx).reg_static_function(name, fn, nargs);
    public static void reg_getter_setter_t(IntPtr ctx, string name, cs_function? getter, cs_function? setter) => C(ctx).reg_getter_setter(name, getter, setter);
    public static void reg_static_getter_setter_t(IntPtr ctx, string name, cs_function? getter, cs_function? setter) => C(ctx).reg_static_getter_setter(name, getter, setter);
    public static void reg_enum_start(IntPtr ctx, string name) => C(ctx).reg_enum_start(name);
    public static void reg_enum_field(IntPtr ctx, string name, int value) => C(ctx).reg_enum_field(name, value);
    public static void reg_enum_end(IntPtr ctx) => C(ctx).reg_enum_end();
}
