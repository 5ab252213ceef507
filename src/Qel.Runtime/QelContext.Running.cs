using System.Text;

namespace Qel.Runtime;

// Compiling and running script, host calls into their own frames, script errors, and the job queue.
public sealed partial class QelContext
{
    private string? pendingError;

    /// <summary>The script stack where the last failed <see cref="pcall"/>'s value was thrown, for values that
    /// carry none of their own (a thrown string).</summary>
    private string? lastThrowStack;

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
        var fIdx = stackTop - nargs - 1;
        if (nargs < 0 || fIdx < frameBase) throw new QelException("pcall: not enough values on the stack");
        var fn = slots[fIdx].V;
        JsValue[] args;
        if (nargs == 0) args = [];
        else
        {
            args = new JsValue[nargs];
            for (var k = 0; k < nargs; k++) args[k] = slots[fIdx + 1 + k].V;
        }
        Array.Clear(slots, fIdx, stackTop - fIdx);
        stackTop = fIdx;
        var savedBase = frameBase;
        var savedSelf = frameSelf;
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
            lastThrowStack = jex.JavaScriptStackTrace;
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
        if (stackTop > top) Array.Clear(slots, top, stackTop - top);
        stackTop = top;
        frameBase = @base;
        frameSelf = self;
    }

    /// <summary>A thrown value as the text an author needs: its own text, then the script stack where it was
    /// thrown (file:line:col of each frame). Never fails.</summary>
    public string errtext(int i) => ErrorText(At(i), lastThrowStack);

    private string ErrorText(JsValue v, string? thrownAt)
    {
        var text = ToText(v);
        string? stack = null;
        if (v is ObjectInstance o)
        {
            try
            {
                if (o.Get("stack") is JsString s) stack = s.ToString();
            }
            catch (Exception e) when (e is JavaScriptException or JintException)
            {
                // A stack getter that throws: the text alone.
            }
        }
        else stack = thrownAt;
        if (string.IsNullOrWhiteSpace(stack) || text.Contains(stack, StringComparison.Ordinal)) return text;
        return text + "\n" + LineOne.Replace(stack.TrimEnd(), m =>
            m.Groups[1].Value + ":1:" + QelByteCode.AuthorColumn(m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    // A location on line 1 of a script: "name:1:col" (a name holds no blanks, brackets or colons).
    private static readonly System.Text.RegularExpressions.Regex LineOne = new(@"([^\s():]+):1:(\d{1,9})\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Joins the top <paramref name="n"/> values, as text, into one string.</summary>
    public void ustrcat(int n)
    {
        if (n <= 0) { Push(JsString.Empty); return; }
        if (n > stackTop - frameBase) throw new QelException("ustrcat: not enough values");
        var sb = new StringBuilder();
        for (var k = stackTop - n; k < stackTop; k++) sb.Append(ToText(slots[k].V));
        pop(n);
        Push(JsString.Create(sb.ToString()));
    }

    /// <summary>Makes the running host function raise a script error with this message when it returns.
    /// Use as <c>return throwerr(msg);</c>.</summary>
    public int throwerr(string message)
    {
        pendingError = message;
        return -1;
    }

    /// <summary>Runs a host function in a new frame over <paramref name="args"/>. Any .NET exception it throws,
    /// and any <see cref="throwerr"/>, becomes a script error.</summary>
    internal JsValue CallHost(QelCallback fn, JsValue self, JsValue[] args)
    {
        if (collectedPending) RunFinalizersIfPending();
        var savedTop = stackTop;
        var savedBase = frameBase;
        var savedSelf = frameSelf;
        var n = args.Length;
        var stack = slots;
        if (savedTop + n + 8 > stack.Length) stack = EnsureCapacity(savedTop + n + 8);
        for (var k = 0; k < n; k++) stack[savedTop + k].V = args[k];
        frameBase = savedTop;
        stackTop = savedTop + n;
        frameSelf = self;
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
        stack = slots;
        var top = stackTop;
        var result = rc > 0 && top > frameBase ? stack[top - 1].V : JsValue.Undefined;
        for (var k = savedTop; k < top; k++) stack[k].V = null!;
        stackTop = savedTop;
        frameBase = savedBase;
        frameSelf = savedSelf;
        if (pendingError is { } error)
        {
            pendingError = null;
            throw new JavaScriptException(Js.Intrinsics.Error, error);
        }
        return result;
    }

    /// <summary>Same as <see cref="CallHost(QelCallback, JsValue, JsValue[])"/> for one argument, without an array.</summary>
    internal JsValue CallHost(QelCallback fn, JsValue self, JsValue arg0)
    {
        RunFinalizersIfPending();
        var savedTop = stackTop;
        var savedBase = frameBase;
        var savedSelf = frameSelf;
        if (stackTop + 9 > slots.Length) EnsureCapacity(stackTop + 9);
        frameBase = stackTop;
        slots[stackTop++].V = arg0;
        frameSelf = self;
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
        var result = rc > 0 && stackTop > frameBase ? slots[stackTop - 1].V : JsValue.Undefined;
        var error = pendingError;
        Restore(savedTop, savedBase, savedSelf);
        if (error is not null)
        {
            pendingError = null;
            throw new JavaScriptException(Js.Intrinsics.Error, error);
        }
        return result;
    }

    private Slot[] EnsureCapacity(int n)
    {
        var size = slots.Length;
        while (size < n) size *= 2;
        Array.Resize(ref slots, size);
        return slots;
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
            JobError = ErrorText(jex.Error, jex.JavaScriptStackTrace);
        }
        catch (Exception ex)
        {
            JobError = ex.Message;
        }
    }
}
