using System.Text;
using Jint.Runtime.Descriptors;

namespace Qel.Runtime;

/// <summary>
/// Process-wide entry points: contexts are created here and reached by handle, so the host only ever holds
/// an <see cref="IntPtr"/> (<see cref="IntPtr.Zero"/> is no context).
/// </summary>
public static class QelRuntime
{
    private static QelContext?[] contexts = new QelContext?[8];
    private static readonly object Lock = new();
    private static int lastHandle;
    private static volatile bool isPaused;

    /// <summary>Why the last <see cref="create"/> failed.</summary>
    public static string? LastError { get; private set; }

    /// <summary>A new context, or <see cref="IntPtr.Zero"/> when the engine cannot be made.</summary>
    public static IntPtr create()
    {
        lock (Lock)
        {
            // Handles are never reused, so a stale handle can never reach a newer context.
            var slot = ++lastHandle;
            if (slot >= contexts.Length)
            {
                var grown = new QelContext?[contexts.Length * 2];
                Array.Copy(contexts, grown, contexts.Length);
                contexts = grown;
            }
            try
            {
                var ctx = new QelContext(slot);
                contexts[slot] = ctx;
                return slot;
            }
            catch (Exception ex)
            {
                LastError = ex.ToString();
                return IntPtr.Zero;
            }
        }
    }

    public static void destroy(IntPtr handle)
    {
        lock (Lock)
        {
            var i = (int)handle;
            if (i <= 0 || i >= contexts.Length || contexts[i] is not { } ctx) return;
            contexts[i] = null;
            ctx.Dispose();
        }
    }

    /// <summary>The context behind a handle; a null or destroyed handle is an error.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static QelContext Get(IntPtr handle)
    {
        var arr = contexts;
        var i = (nuint)handle;
        if (i < (nuint)arr.Length && arr[i] is { } ctx) return ctx;
        return NoContext(handle);
    }

    private static QelContext NoContext(IntPtr handle) => throw new QelException("no script context for handle " + handle);

    public static QelContext? TryGet(IntPtr handle)
    {
        var arr = contexts;
        var i = (nuint)handle;
        return i < (nuint)arr.Length ? arr[i] : null;
    }

    /// <summary>One tick: in every live context of the calling thread (a context is only ever used on the
    /// thread that created it), runs the finalizers of objects collected since the last engine call, then the
    /// script's pending jobs (promise reactions, <c>async</c> continuations). Nothing runs while paused.</summary>
    public static void qel_update()
    {
        if (isPaused) return;
        var thread = Environment.CurrentManagedThreadId;
        foreach (var ctx in contexts)
            if (ctx is not null && ctx.OwnerThread == thread)
            {
                ctx.RunFinalizersIfPending();
                ctx.RunJobs();
            }
    }

    /// <summary>The app went to the background: ticks do no work until <see cref="qel_resume"/>.</summary>
    public static void qel_pause() => isPaused = true;

    public static void qel_resume() => isPaused = false;

    public static bool paused => isPaused;

    /// <summary>Sets up the reference table. Kept for the call order hosts follow; the table exists from creation.</summary>
    public static void refsetup(IntPtr handle) => Get(handle);

    /// <summary>Installs what the library's own start-up script needs: <c>__qel_compile(text, name)</c>, which
    /// parses module text into a function of (require, exports, module, __filename, __dirname).</summary>
    public static void qel_register(IntPtr handle)
    {
        var ctx = Get(handle);
        var compile = new QelHostFunction(ctx, Compile, "__qel_compile", 2);
        ctx.Js.Global.FastSetProperty("__qel_compile", new PropertyDescriptor(compile, PropertyFlag.NonEnumerable));
    }

    private static int Compile(IntPtr handle)
    {
        var ctx = Get(handle);
        var text = ctx.reqstrs(0);
        var name = ctx.gettop() > 1 ? ctx.tostrs(1) : "module";
        var prepared = QelByteCode.PrepareModule(text, name);
        ctx.Push(ctx.Js.Evaluate(prepared));
        return 1;
    }
}

/// <summary>
/// The library's own start-up script, "qel/inner": a CommonJS <c>require</c> over the host's "__msearch".
/// Hosts serve it under that name (as text or as <see cref="ByteCode"/>); the content build ships it with the scripts.
/// </summary>
public static class QelInner
{
    public const string Name = "qel/inner";

    public const string Source = """
        // CommonJS modules over the host's module search. Ids starting with "./" or "../" are relative to the
        // requiring module; others are taken from the script root. Each module runs once; a module that fails
        // is forgotten, so a later require tries again.
        var g = globalThis;
        var cache = Object.create(null);
        function dirname(id) { var k = id.lastIndexOf('/'); return k < 0 ? '' : id.substring(0, k); }
        function resolve(dir, id) {
            if (typeof id !== 'string' || id.length === 0) throw new TypeError('require: module id must be a non-empty string');
            var rel = id.charAt(0) === '.';
            var parts = rel && dir ? dir.split('/') : [];
            var segs = id.split('/');
            for (var i = 0; i < segs.length; i++) {
                var s = segs[i];
                if (s === '' || s === '.') continue;
                if (s === '..') { if (parts.length === 0) throw new Error("require: '" + id + "' leaves the script root"); parts.pop(); }
                else parts.push(s);
            }
            return parts.join('/');
        }
        function makeRequire(dir) {
            function require(id) {
                var key = resolve(dir, id);
                var cached = cache[key];
                if (cached) return cached.exports;
                var module = { id: key, exports: {}, loaded: false };
                cache[key] = module;
                var req = makeRequire(dirname(key));
                try {
                    var src = g.__msearch(key, req, module.exports, module);
                    if (typeof src === 'string') __qel_compile(src, key).call(module.exports, req, module.exports, module, key, dirname(key));
                } catch (e) {
                    delete cache[key];
                    throw e;
                }
                module.loaded = true;
                return module.exports;
            }
            require.cache = cache;
            require.resolve = function (id) { return resolve(dir, id); };
            return require;
        }
        g.require = makeRequire('');
        g.exports = undefined;
        g.module = undefined;
        """;

    public static byte[] SourceBytes() => Encoding.UTF8.GetBytes(Source);

    public static byte[] ByteCode() => QelByteCode.Compile(SourceBytes(), Name);
}
