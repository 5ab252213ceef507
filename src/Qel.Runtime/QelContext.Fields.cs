using Jint.Native.Array;

namespace Qel.Runtime;

// Fields, elements, prototypes and finalizers of the values on the stack.
public sealed partial class QelContext
{
    public void getfieldstr(int i, string key)
    {
        var v = At(i);
        Push(v is ObjectInstance o ? o.Get(key) : v.IsNullOrUndef() ? JsValue.Undefined : v.Get(key));
    }

    public void putfieldstr(int i, string key)
    {
        var target = slots[AbsChecked(i)].V;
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
        var target = slots[AbsChecked(i)].V;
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
        var target = slots[AbsChecked(i)].V;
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
        var target = slots[AbsChecked(i)].V;
        var fin = PopValue();
        if (target is not ObjectInstance o) throw new QelException($"setfin on {KindOf(target)}");
        var rec = Record(o);
        rec.Finalizer = fin.IsNullOrUndef() ? null : fin;
    }
}
