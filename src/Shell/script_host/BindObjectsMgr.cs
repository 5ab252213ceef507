using System.Text;

namespace Qel;

/// <summary>
/// Two-way table between script objects (by heap address) and host objects. A script object keeps its host
/// object alive; when the engine collects the script object its finalizer (<see cref="dtor"/>) removes the pair.
/// Main thread only: the engine runs finalizers inside its own calls.
/// </summary>
public static class BindObjectsMgr
{
    private static readonly Dictionary<int, object> tsMapCs = new(2048);

    // Identity hashing: a host type's own Equals/GetHashCode (value-like types, objects that compare equal to
    // null once destroyed) must not merge or lose entries.
    private static readonly Dictionary<object, int> csMapTs = new(2048, ReferenceEqualityComparer.Instance);

    /// <summary>The finalizer host function, made once: the engine holds on to it.</summary>
    public static readonly cs_function dtorFn = dtor;

    /// <summary>A constructor's binding of the new script object (<c>this</c>) to its host object. A structure's
    /// box is carried by the script object itself; other objects go into the table by address.</summary>
    public static void BindSelf(IntPtr ctx, object csObject)
    {
        if (csObject is AgentBase box && Native.setselfhost(ctx, box) is { } script)
        {
            box.script = script;
            return;
        }
        Bind(Native.reqself(ctx), csObject);
    }

    public static void Bind(int tsObjectPtr, object csObject)
    {
        tsMapCs[tsObjectPtr] = csObject;
        csMapTs[csObject] = tsObjectPtr;
    }

    public static object? GetCsObject(int address) => address != 0 && tsMapCs.TryGetValue(address, out var o) ? o : null;

    public static int? GetTsObjectPtr(object? obj) => obj is not null && csMapTs.TryGetValue(obj, out var p) ? p : null;

    /// <summary>A new script object for <paramref name="obj"/>, left on top, with the class of
    /// <paramref name="typeName"/> (if any) as prototype and the host finalizer.</summary>
    public static int AllocTsObject(IntPtr ctx, object obj, string? typeName)
    {
        Native.pushobj(ctx);
        if (typeName is not null)
        {
            var rc = Native.push_type(ctx, typeName);
            if (rc < 0)
            {
                Native.pop(ctx);
                throw new InvalidOperationException("push type : " + typeName + " failed! err:" + rc);
            }
            Native.getmeta(ctx, -1);
            Native.setmeta(ctx, -3);
            Native.pop(ctx);
        }
        SetFinalizer(ctx);
        return Native.getptr(ctx, -1);
    }

    /// <summary>Gives the object on top the host finalizer unless it has one already.</summary>
    public static void SetFinalizer(IntPtr ctx)
    {
        Native.getfin(ctx, -1);
        if (Native.isnil(ctx, -1) != 1)
        {
            Native.pop(ctx);
            return;
        }
        Native.pop(ctx);
        Native.pushfun(ctx, dtorFn, -1);
        Native.setfin(ctx, -2);
    }

    /// <summary>The finalizer: the collected object's address is at index 0.</summary>
    public static int dtor(IntPtr ctx)
    {
        var p = Native.toptr(ctx, 0);
        if (tsMapCs.Remove(p, out var obj) && csMapTs.TryGetValue(obj, out var q) && q == p)
            csMapTs.Remove(obj);
        return 0;
    }

    public static void RemoveByCsObject(object? obj)
    {
        if (obj is null || !csMapTs.Remove(obj, out var p)) return;
        if (tsMapCs.TryGetValue(p, out var o) && ReferenceEquals(o, obj)) tsMapCs.Remove(p);
    }

    public static int GetCount() => tsMapCs.Count;

    public static int GetVarCount() => csMapTs.Count;

    public static void Clear()
    {
        tsMapCs.Clear();
        csMapTs.Clear();
    }

    public static string Dump()
    {
        var sb = new StringBuilder();
        sb.Append("count:").Append(tsMapCs.Count).Append('\n');
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var o in tsMapCs.Values)
        {
            var n = o.GetType().Name;
            if (counts.TryGetValue(n, out var c)) counts[n] = c + 1;
            else
            {
                counts[n] = 1;
                order.Add(n);
            }
        }
        foreach (var n in order) sb.Append(n).Append(':').Append(counts[n]).Append('\n');
        sb.Append("---------------\n").Append("cache object\n").Append(DumpCacheCount());
        return sb.ToString();
    }

    /// <summary>Bound scene objects that have been destroyed but whose script objects live on.</summary>
    public static int DumpCacheCount()
    {
        var n = 0;
        foreach (var o in tsMapCs.Values)
            if (EngineObjects.IsDestroyedSceneObject(o)) n++;
        return n;
    }
}

/// <summary>Operations the script host uses to present host objects to scripts and find them again.</summary>
public static class Bind
{
    /// <summary>Pushes the one script object of <paramref name="obj"/> (a new one when it has none, or when its
    /// type has no class path).</summary>
    public static void PushCsObject(IntPtr ctx, object? obj, string? typeName)
    {
        if (obj is AgentBase box)
        {
            PushBox(ctx, box, typeName);
            return;
        }
        if (typeName is not null && obj is not null && BindObjectsMgr.GetTsObjectPtr(obj) is { } p)
        {
            Native.pushptr(ctx, p);
            if (Native.gettype(ctx, -1) == QEL_TYPE.OBJ) return;
            // Collected by the engine but its finalizer has not run yet: the pair is stale.
            Native.pop(ctx);
            BindObjectsMgr.RemoveByCsObject(obj);
        }
        if (obj is null || EngineObjects.IsDestroyed(obj))
        {
            Native.pushnull(ctx);
            return;
        }
        var address = BindObjectsMgr.AllocTsObject(ctx, obj, typeName);
        BindObjectsMgr.Bind(address, obj);
    }

    /// <summary>A structure's box: its one script object (made on its first push), which carries it.</summary>
    public static void PushBox(IntPtr ctx, AgentBase box, string? typeName)
    {
        if (typeName is not null && box.script is { } script && Native.pushhostobject(ctx, script)) return;
        var made = Native.pushhost(ctx, box, typeName);
        if (typeName is not null) box.script = made;
    }

    public static object? RequireCsObject(IntPtr ctx, int i) =>
        Native.gethost(ctx, i) ?? BindObjectsMgr.GetCsObject(Native.findptr(ctx, i));

    public static object? RequireThis(IntPtr ctx)
    {
        if (Native.selfhost(ctx) is { } host) return host;
        Native.pushself(ctx);
        var p = Native.findptr(ctx, -1);
        Native.pop(ctx);
        return BindObjectsMgr.GetCsObject(p);
    }

    /// <summary>Any script value as a host value: bool, double, string, an object array for a script array,
    /// the bound host object for an object; null for functions, unbound objects and everything else.</summary>
    public static object? GetVarObject(IntPtr ctx, int i)
    {
        switch (Native.gettype(ctx, i))
        {
            case QEL_TYPE.BOOL: return Native.reqbool(ctx, i) ? True : False;
            case QEL_TYPE.NUMBER: return BoxNumber(Native.reqnum(ctx, i));
            case QEL_TYPE.ING: return Native.reqstrs(ctx, i);
            case QEL_TYPE.OBJ:
                if (Native.isarr(ctx, i) == 1)
                {
                    var n = Native.getlen(ctx, i);
                    var arr = new object?[n];
                    var abs = i < 0 ? Native.gettop(ctx) + i : i;
                    for (var k = 0; k < n; k++)
                    {
                        Native.getfieldidx(ctx, abs, k);
                        arr[k] = GetVarObject(ctx, -1);
                        Native.pop(ctx);
                    }
                    return arr;
                }
                if (Native.isfun(ctx, i) == 1) return null;
                return RequireCsObject(ctx, i);
            default: return null;
        }
    }

    private static readonly object True = true;
    private static readonly object False = false;

    // Overloaded wrappers read each argument as an object to pick the overload, so a key code, an index or a count
    // was a new box on every call. Small whole numbers share one box each (a box is never changed, only read);
    // negative zero keeps a box of its own, since 1 / -0 differs from 1 / 0.
    private const int BoxedMin = -128;
    private static readonly object?[] BoxedWholeNumbers = new object?[1024 - BoxedMin];

    internal static object BoxNumber(double d)
    {
        if (d >= BoxedMin && d < 1024 && Math.Floor(d) == d && !(d == 0 && double.IsNegative(d)))
        {
            var k = (int)d - BoxedMin;
            return BoxedWholeNumbers[k] ??= d;
        }

        return d;
    }
}
