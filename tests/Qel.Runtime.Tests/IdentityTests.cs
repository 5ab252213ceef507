/*
 * Covers object addresses and finalizers, which together let a host track script objects without
 * keeping them alive. An address comes from getptr and leads back through pushptr while the object
 * lives. Finalizers need two steps: the garbage collector must first find the object unreachable,
 * and a later qel_update or other engine call on the owning thread then runs the callback.
 * PauseTests covers holding that second step back.
 */
using System.Runtime.CompilerServices;
using Qel.Runtime;

namespace Qel.Runtime.Tests;

public class IdentityTests
{
    [Fact]
    public void An_address_is_stable_and_leads_back_to_its_object()
    {
        using var t = new Ctx();
        var c = t.C;
        t.Ok("globalThis.o = { n: 1 }; globalThis.p = { n: 2 };");
        c.pushglobalobj();
        c.getfieldstr(-1, "o");
        var a = c.getptr(-1);
        // Indexes from the top shift with each push: the global object is at -2 here and at -3 for
        // the next read.
        c.getfieldstr(-2, "o");
        Assert.Equal(a, c.getptr(-1));
        c.getfieldstr(-3, "p");
        Assert.NotEqual(a, c.getptr(-1));
        // Reading n as 1 proves that the address led to o, since p holds 2.
        c.pushptr(a);
        c.getfieldstr(-1, "n");
        Assert.Equal(1, c.reqint(-1));
        // A number has no address, so getptr answers 0.
        c.pushint(3);
        Assert.Equal(0, c.getptr(-1));
    }

    /// <summary>
    /// Kept out of line so that no temporary in the caller's frame keeps an object reachable when
    /// the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int[] MakeObjects(QelContext c, QelCallback fin, int n)
    {
        var addrs = new int[n];
        for (var i = 0; i < n; i++)
        {
            c.pushobj();
            c.pushfun(fin, -1);
            c.setfin(-2);
            addrs[i] = c.getptr(-1);
            c.pop();
        }
        return addrs;
    }

    [Fact]
    public void Finalizers_run_on_the_next_tick_with_the_address_and_addresses_stop_leading_anywhere()
    {
        using var t = new Ctx();
        var c = t.C;
        var seen = new List<int>();
        var threads = new HashSet<int>();
        QelCallback fin = h =>
        {
            var k = QelRuntime.Get(h);
            // The callback finds the address of the collected object in argument 0.
            seen.Add(k.toptr(0));
            threads.Add(Environment.CurrentManagedThreadId);
            return 0;
        };
        const int n = 10_000;
        var addrs = MakeObjects(c, fin, n);
        // All addresses must differ even though each object was popped before the next was made.
        Assert.Equal(n, addrs.Distinct().Count());
        Ctx.Collect();
        Assert.Empty(seen); // nothing runs on the finalizer thread
        var other = new Thread(QelRuntime.qel_update);
        other.Start();
        other.Join();
        Assert.Empty(seen); // nor on a thread that does not own the context
        QelRuntime.qel_update();
        Assert.Equal(n, seen.Count);
        Assert.Equal(addrs.OrderBy(x => x), seen.OrderBy(x => x));
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        // A dead address pushes null, and the address table has been emptied.
        c.pushptr(addrs[0]);
        Assert.Equal(QelType.NULL, c.gettype(-1));
        Assert.Equal(0, c.AddressCount);
    }

    [Fact]
    public void A_reachable_object_keeps_its_finalizer_pending_and_getfin_sees_only_its_own()
    {
        using var t = new Ctx();
        var c = t.C;
        var ran = 0;
        QelCallback fin = _ => { ran++; return 0; };
        t.Ok("globalThis.keep = {};");
        c.pushglobalobj(); c.getfieldstr(-1, "keep"); c.uremove(-2);
        c.getfin(-1);
        Assert.Equal(QelType.NIL, c.gettype(-1));
        c.pop();
        c.pushfun(fin, -1); c.setfin(-2);
        c.getfin(-1);
        Assert.Equal(1, c.isfun(-1));
        c.pop();
        // An object whose prototype has a finalizer has none of its own.
        c.pushobj(); c.clone(-2); c.setmeta(-2);
        c.getfin(-1);
        Assert.Equal(QelType.NIL, c.gettype(-1));
        // Drops the nil, the derived object and keep itself. The derived object has keep as its
        // prototype, so leaving either on the stack would hold keep alive after the delete below.
        c.pop(3);
        Ctx.Collect();
        QelRuntime.qel_update();
        // The global still refers to the object, so a collection and an update must not run the
        // finalizer.
        Assert.Equal(0, ran);
        t.Ok("delete globalThis.keep;");
        Ctx.Collect();
        t.Ok("1;"); // the next engine call runs it
        Assert.Equal(1, ran);
    }

}

/// <summary>Pausing is process-wide, so these run apart from the other tests.</summary>
[CollectionDefinition("pause", DisableParallelization = true)]
public sealed class PauseCollection;

[Collection("pause")]
public class PauseTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeObjects(QelContext c, QelCallback fin, int n)
    {
        for (var i = 0; i < n; i++)
        {
            c.pushobj();
            c.pushfun(fin, -1);
            c.setfin(-2);
            c.getptr(-1);
            c.pop();
        }
    }

    [Fact]
    public void Pause_holds_finalizers_until_resume()
    {
        using var t = new Ctx();
        var ran = 0;
        MakeObjects(t.C, _ => { ran++; return 0; }, 10);
        Ctx.Collect();
        QelRuntime.qel_pause();
        // The pause would outlast a failed assertion and hold back finalizers in later tests, so
        // the resume sits in finally.
        try
        {
            QelRuntime.qel_update();
            Assert.Equal(0, ran);
        }
        finally
        {
            QelRuntime.qel_resume();
        }
        QelRuntime.qel_update();
        Assert.Equal(10, ran);
    }
}
