using Jint.Runtime.Descriptors;

namespace Qel.Runtime;

// Registration builds modules, classes and enumerations at dotted paths below the global object.
public sealed partial class QelContext
{
    private readonly List<ObjectInstance> moduleStack = new();
    private readonly List<string> modulePath = new();
    private QelClass? openClass;
    private ObjectInstance? openEnum;
    private readonly Dictionary<string, QelClass> classes = new(StringComparer.Ordinal);

    private ObjectInstance CurrentModule => moduleStack[^1];

    public void reg_start()
    {
        moduleStack.Clear();
        moduleStack.Add(Js.Global);
        modulePath.Clear();
        openClass = null;
        openEnum = null;
    }

    public void reg_end()
    {
        reg_start();
    }

    /// <summary>Opens module <paramref name="name"/> inside the current one; an existing object of that name
    /// (an earlier module, or a class whose nested names are being added) is reused.</summary>
    public void reg_mod_start(string name)
    {
        var parent = CurrentModule;
        if (parent.Get(name) is not ObjectInstance mod)
        {
            mod = NewNamespace();
            parent.Set(name, mod, true);
        }
        moduleStack.Add(mod);
        modulePath.Add(name);
    }

    // Modules and enumerations are the engine's own plain objects: scripts read through them on every use
    // (Game.Tools.GetPosition, Kiln.Dir.Up), and only plain objects get the engine's per-site read cache, which
    // a host-defined object type forgoes. They carry no host value or finalizer, so nothing needs our type.
    private ObjectInstance NewNamespace() => new JsObject(Js);

    public void reg_mod_end()
    {
        if (moduleStack.Count > 1)
        {
            moduleStack.RemoveAt(moduleStack.Count - 1);
            modulePath.RemoveAt(modulePath.Count - 1);
        }
    }

    private string PathOf(string name) => modulePath.Count == 0 ? name : string.Join(".", modulePath) + "." + name;

    /// <summary>Starts class <paramref name="name"/> in the current module. <paramref name="basePath"/> names a
    /// registered class relative to the current module or from the top; returns -1 when it names none.
    /// Instances made by <c>new</c> get <paramref name="finalizer"/>.</summary>
    public int reg_class_start(string name, string? basePath, QelCallback? ctor, QelCallback? finalizer, int nargs)
    {
        QelClass? baseClass = null;
        if (!string.IsNullOrEmpty(basePath))
        {
            baseClass = FindClass(basePath);
            if (baseClass is null) return -1;
        }
        var path = PathOf(name);
        var fin = finalizer is null ? null : GetFunction(finalizer, 1, "__gc");
        var cls = new QelClass(this, name, path, baseClass, ctor, fin);
        if (nargs >= 0) cls.DefineOwnProperty("length", new PropertyDescriptor(JsNumber.Create(nargs), PropertyFlag.Configurable));
        CurrentModule.Set(name, cls, true);
        classes[path] = cls;
        openClass = cls;
        return 0;
    }

    private QelClass? FindClass(string path)
    {
        if (modulePath.Count > 0 && classes.TryGetValue(string.Join(".", modulePath) + "." + path, out var c)) return c;
        if (classes.TryGetValue(path, out c)) return c;
        return Resolve(path) as QelClass;
    }

    private JsValue? Resolve(string path)
    {
        JsValue cur = Js.Global;
        foreach (var part in path.Split('.'))
        {
            if (cur is not ObjectInstance o) return null;
            cur = o.Get(part);
        }
        return cur.IsNullOrUndef() ? null : cur;
    }

    public void reg_class_end() => openClass = null;

    /// <summary>A method of the open class, or else a function of the current module (global at the top).</summary>
    public void reg_function(string name, QelCallback fn, int nargs)
    {
        var f = GetFunction(fn, nargs, name);
        var target = (ObjectInstance?)openClass?.InstancePrototype ?? CurrentModule;
        AddMember(target, name, new PropertyDescriptor(f, PropertyFlag.NonEnumerable));
    }

    public void reg_static_function(string name, QelCallback fn, int nargs)
    {
        var f = GetFunction(fn, nargs, name);
        var target = (ObjectInstance?)openClass ?? CurrentModule;
        AddMember(target, name, new PropertyDescriptor(f, PropertyFlag.NonEnumerable));
    }

    // A module opened over a class's name is the class object itself, which keeps a lookup cache to drop.
    private static void AddMember(ObjectInstance target, string name, PropertyDescriptor descriptor)
    {
        if (target is QelClass cls) cls.AddOwn(name, descriptor);
        else target.FastSetProperty(name, descriptor);
    }

    /// <summary>An accessor on the open class's prototype; a null getter or setter is absent.</summary>
    public void reg_getter_setter(string name, QelCallback? getter, QelCallback? setter)
    {
        if (openClass is null) throw new QelException("reg_getter_setter outside a class");
        var g = getter is null ? null : GetFunction(getter, 0, "get " + name);
        var s = setter is null ? null : GetFunction(setter, 1, "set " + name);
        openClass.InstancePrototype.DefineOwnProperty(name,
            new GetSetPropertyDescriptor(g ?? JsValue.Undefined, s ?? JsValue.Undefined, enumerable: false, configurable: true));
    }

    /// <summary>An accessor on the open class itself (a static property); a null getter or setter is absent.
    /// Subclasses see it through their prototype chain, as scripts expect of static members.</summary>
    public void reg_static_getter_setter(string name, QelCallback? getter, QelCallback? setter)
    {
        if (openClass is null) throw new QelException("reg_static_getter_setter outside a class");
        var g = getter is null ? null : GetFunction(getter, 0, "get " + name);
        var s = setter is null ? null : GetFunction(setter, 1, "set " + name);
        openClass.DefineOwnProperty(name,
            new GetSetPropertyDescriptor(g ?? JsValue.Undefined, s ?? JsValue.Undefined, enumerable: false, configurable: true));
    }

    public void reg_enum_start(string name)
    {
        var parent = CurrentModule;
        if (parent.Get(name) is not ObjectInstance e)
        {
            e = NewNamespace();
            parent.Set(name, e, true);
        }
        openEnum = e;
    }

    public void reg_enum_field(string name, int value)
    {
        if (openEnum is null) throw new QelException("reg_enum_field outside an enumeration");
        AddMember(openEnum, name, new PropertyDescriptor(JsNumber.Create(value), PropertyFlag.OnlyEnumerable));
    }

    public void reg_enum_end() => openEnum = null;

    /// <summary>Pushes the class at <paramref name="path"/> and returns 0; -1 (nothing pushed) when no class is there.</summary>
    public int push_type(string path)
    {
        if (!classes.TryGetValue(path, out var c))
        {
            c = Resolve(path) as QelClass;
            if (c is null) return -1;
        }
        Push(c);
        return 0;
    }
}
