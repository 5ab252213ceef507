using System.Text;
using Qel.Runtime;

namespace Qel.Runtime.Tests;

/// <summary>A live context with helpers to run script text and read back globals.</summary>
public sealed class Ctx : IDisposable
{
    public readonly IntPtr H;
    public readonly QelContext C;

    public Ctx()
    {
        H = QelRuntime.create();
        Assert.True(H != IntPtr.Zero, QelRuntime.LastError);
        C = QelRuntime.Get(H);
    }

    /// <summary>Compiles and runs a chunk; returns the error text, or null on success (result popped).</summary>
    public string? Run(string source, string name = "test")
    {
        var top = C.gettop();
        C.pushstr(name);
        var rc = C.compilelstr(Encoding.UTF8.GetBytes(source));
        if (rc == 0) rc = C.pcall(0);
        var err = rc == 0 ? null : C.tostrs(-1);
        C.pop();
        Assert.Equal(top, C.gettop());
        return err;
    }

    public void Ok(string source) => Assert.Null(Run(source));

    /// <summary>Runs <c>return (expr)</c> and gives the result as text.</summary>
    public string Eval(string expr)
    {
        C.pushstr("eval");
        Assert.Equal(0, C.compilelstr(Encoding.UTF8.GetBytes("return (" + expr + ");")));
        var rc = C.pcall(0);
        var s = C.tostrs(-1);
        C.pop();
        Assert.True(rc == 0, s);
        return s;
    }

    public void SetGlobal(string name, QelCallback fn, int nargs = -1)
    {
        C.pushglobalobj();
        C.pushfun(fn, nargs);
        C.putfieldstr(-2, name);
        C.pop();
    }

    public void Dispose() => QelRuntime.destroy(H);

    public static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
