/*
 * Converts between script stack slots and host values, and holds the type tables that give a host
 * object its script class. Registration fills both tables and passes each class's members to the
 * engine through Native. Pushes look up a path by run-time type and hand it with the object to
 * Bind, structures going inside an Agent box. Reads go the other way: array elements come through
 * Bind.GetVarObject and ConvertElement, and Compare judges such values against parameter types. A
 * class has to be registered before its objects are pushed, because an unknown type yields a null
 * path.
 */
namespace Qel;

/// <summary>A field or property as scripts see it: accessors, either may be absent.</summary>
public sealed class QelField
{
    public string name;
    public cs_function? getter;
    public cs_function? setter;

    /// <summary>A static field or property: its accessors live on the class, not on instances.</summary>
    public bool isStatic;

    public QelField(string name, cs_function? getter, cs_function? setter, bool isStatic = false)
    {
        this.name = name;
        this.getter = getter;
        this.setter = setter;
        this.isStatic = isStatic;
    }
}

/// <summary>A method name as scripts see it (all overloads share one function).</summary>
public sealed class QelMethod
{
    public string name;
    public cs_function method;

    public QelMethod(string name, cs_function method)
    {
        this.name = name;
        this.method = method;
    }
}

/// <summary>
/// Moves values between the script stack and host values, and keeps the two tables between host types and
/// script class paths ("Game.TileMap") that decide how a host object is presented.
/// </summary>
public static class QelScriptManager
{
    /// <summary>
    /// RegisteClass writes both maps together and Destroy empties both. A type registered again
    /// under a second path is pushed with the newer one, while the older path still leads to the
    /// type.
    /// </summary>
    private static readonly Dictionary<Type, string> csToTsList = new(512);
    private static readonly Dictionary<string, Type> tsToCsList = new(512, StringComparer.Ordinal);

    // ---------------------------------------------------------------- type tables

    public static string? GetQelType(Type? type) => type is not null && csToTsList.TryGetValue(type, out var p) ? p : null;

    public static Type? GetCsType(string path) => tsToCsList.TryGetValue(path, out var t) ? t : null;

    public static void Destroy()
    {
        csToTsList.Clear();
        tsToCsList.Clear();
        // Without this bump AgentPath would go on handing out paths from the cleared table.
        tableGeneration++;
    }

    /// <summary>The whole registration of wrapped classes.</summary>
    public static void Register(IntPtr ctx) => QelRegister.Register(ctx);

    /// <summary>Declares one class to the engine and records its path. A base class that is not registered is
    /// a fatal registration error.</summary>
    public static void RegisteClass(IntPtr ctx, string moduleName, string className, Type type, string baseTypeName,
        cs_function? ctor, QelField[] fields, QelMethod[] methods, QelMethod[] staticMethods)
    {
        // "Game" and "ArrayHelper" give "Game.ArrayHelper" for the tables, but the engine receives
        // only the class name, so the caller must already have opened the module with
        // reg_mod_start.
        var path = moduleName + "." + className;
        csToTsList[type] = path;
        tsToCsList[path] = type;
        tableGeneration++;
        var rc = Native.reg_class_start_t(ctx, className, string.IsNullOrEmpty(baseTypeName) ? null : baseTypeName, ctor, -1);
        if (rc < 0)
            throw new InvalidOperationException("Error: regist class " + className + " failed! Not find base class " + baseTypeName + ". err:" + rc);
        // Members go to the class just started, so they are all passed before reg_class_end.
        foreach (var f in fields)
        {
            if (f.isStatic) Native.reg_static_getter_setter_t(ctx, f.name, f.getter, f.setter);
            else Native.reg_getter_setter_t(ctx, f.name, f.getter, f.setter);
        }
        foreach (var m in methods) Native.reg_function_t(ctx, m.name, m.method, -1);
        foreach (var m in staticMethods) Native.reg_static_function_t(ctx, m.name, m.method, -1);
        Native.reg_class_end(ctx);
    }

    /// <summary>
    /// Public static fields are the enum's named constants; the instance field holding the value is
    /// left out. Constants keep their low 32 bits, so a uint 4294967295 reaches scripts as -1.
    /// Nothing is entered in the type tables.
    /// </summary>
    public static void RegisteEnum(IntPtr ctx, Type type)
    {
        Native.reg_enum_start(ctx, type.Name);
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            Native.reg_enum_field(ctx, f.Name, unchecked((int)Convert.ToInt64(f.GetRawConstantValue())));
        Native.reg_enum_end(ctx);
    }

    // ---------------------------------------------------------------- pushes

    public static void Push(IntPtr ctx, string? s) => Native.pushstr(ctx, s);
    public static void Push(IntPtr ctx, bool b) => Native.pushbool(ctx, b);
    public static void Push(IntPtr ctx, int v) => Native.pushint(ctx, v);
    /// <summary>
    /// A char travels as its code, 'A' as 65, and GetChar turns the number back.
    /// </summary>
    public static void Push(IntPtr ctx, char c) => Native.pushint(ctx, c);
    public static void Push(IntPtr ctx, double v) => Native.pushnum(ctx, v);

    /// <summary>
    /// The path comes from the object's exact run-time type; base classes are not searched here.
    /// </summary>
    public static void PushObject(IntPtr ctx, object? obj) => Bind.PushCsObject(ctx, obj, obj is null ? null : GetQelType(obj.GetType()));

    /// <summary>A structure value as a new box, bound to a new script object of the box type's class.</summary>
    public static void PushAgent<T>(IntPtr ctx, T value) => Bind.PushBox(ctx, new Agent<T>(value), AgentPath<T>.Get());

    /// <summary>The class path of <c>Agent&lt;T&gt;</c>, looked up once per registration rather than per push.</summary>
    private static class AgentPath<T>
    {
        private static string? path;
        /// <summary>
        /// The table generation starts at 0, so -1 forces a lookup on the first Get.
        /// </summary>
        private static int generation = -1;

        public static string? Get()
        {
            // Each T has its own cached path. A null result is cached too, until the next
            // registration or Destroy changes the generation.
            if (generation != tableGeneration)
            {
                path = GetQelType(typeof(Agent<T>));
                generation = tableGeneration;
            }
            return path;
        }
    }

    // Bumped whenever the type tables change, so cached paths are looked up again.
    private static int tableGeneration;

    /// <summary>Any host value by its run-time type.</summary>
    public static void PushVarObject(IntPtr ctx, object? obj)
    {
        switch (obj)
        {
            case null: Native.pushnull(ctx); return;
            case bool b: Native.pushbool(ctx, b); return;
            case char c: Native.pushnum(ctx, c); return;
            case string s: Native.pushstr(ctx, s); return;
            case double d: Native.pushnum(ctx, d); return;
            case int i: Native.pushnum(ctx, i); return;
            case float f: Native.pushnum(ctx, f); return;
            case Enum e: Native.pushint(ctx, unchecked((int)Convert.ToInt64(e))); return;
            case decimal m: Native.pushnum(ctx, (double)m); return;
        }
        var t = obj.GetType();
        if (t.IsPrimitive)
        {
            // The remaining primitives, such as byte, uint and long, become doubles; a long beyond
            // 2^53 may lose its lowest digits.
            Native.pushnum(ctx, Convert.ToDouble(obj));
            return;
        }
        if (t.IsValueType)
        {
            // The type is known only at run time, so AgentFactory makes the box, and the path
            // looked up is that of the box, not of the structure.
            var box = AgentFactory.Box(obj);
            Bind.PushCsObject(ctx, box, GetQelType(box.GetType()));
            return;
        }
        Bind.PushCsObject(ctx, obj, GetQelType(t));
    }

    public static void PushArray(IntPtr ctx, Array objects)
    {
        Native.pusharr(ctx);
        for (var i = 0; i < objects.Length; i++)
        {
            PushVarObject(ctx, objects.GetValue(i));
            // The element just pushed is on top, so the new array lies at -2.
            Native.putfieldidx(ctx, -2, i);
        }
    }

    // ---------------------------------------------------------------- reads

    public static string? GetString(IntPtr ctx, int i) => Native.isstr(ctx, i) == 1 ? Native.reqstrs(ctx, i) : null;
    public static bool GetBoolean(IntPtr ctx, int i) => Native.reqbool(ctx, i);
    public static int GetInt(IntPtr ctx, int i) => Native.reqint(ctx, i);
    /// <summary>
    /// The narrow reads keep only the low bits of reqint: 200 becomes -56 here, and 300 becomes 44
    /// as a byte.
    /// </summary>
    public static sbyte GetSByte(IntPtr ctx, int i) => unchecked((sbyte)Native.reqint(ctx, i));
    public static byte GetByte(IntPtr ctx, int i) => unchecked((byte)Native.reqint(ctx, i));
    public static short GetShort(IntPtr ctx, int i) => unchecked((short)Native.reqint(ctx, i));
    public static ushort GetUShort(IntPtr ctx, int i) => unchecked((ushort)Native.reqint(ctx, i));
    public static uint GetUInt(IntPtr ctx, int i) => unchecked((uint)Native.reqnum(ctx, i));
    /// <summary>
    /// Read as a double because reqint would wrap at 32 bits; whole numbers are exact up to 2^53.
    /// </summary>
    public static long GetLong(IntPtr ctx, int i) => unchecked((long)Native.reqnum(ctx, i));
    public static ulong GetULong(IntPtr ctx, int i) => unchecked((ulong)Native.reqnum(ctx, i));
    public static char GetChar(IntPtr ctx, int i) => unchecked((char)(int)Native.reqnum(ctx, i));
    public static float GetSingle(IntPtr ctx, int i) => (float)Native.reqnum(ctx, i);
    public static double GetDouble(IntPtr ctx, int i) => Native.reqnum(ctx, i);

    public static object? GetObject(IntPtr ctx, int i) => Bind.RequireCsObject(ctx, i);

    /// <summary>The bound box; null when nothing is bound; an invalid-cast error when something else is.</summary>
    public static Agent<T>? GetAgent<T>(IntPtr ctx, int i) => (Agent<T>?)Bind.RequireCsObject(ctx, i);

    public static Agent<T> GetAgent<T>(T value) => new(value);

    /// <summary>
    /// A script array is copied element by element into a new T[]. Anything else must be a bound
    /// host array, which is returned itself, so writes to it reach the same array scripts see;
    /// nothing bound gives null.
    /// </summary>
    public static T[]? GetArray<T>(IntPtr ctx, int i)
    {
        if (Native.isarr(ctx, i) != 1)
        {
            var o = Bind.RequireCsObject(ctx, i);
            return o is null ? null : (T[])o;
        }
        var n = Native.getlen(ctx, i);
        // Each element read pushes a value, which would shift a negative index. With three values
        // on the stack, -1 becomes 2 and stays valid throughout the loop.
        var abs = i < 0 ? Native.gettop(ctx) + i : i;
        var result = new T[n];
        for (var k = 0; k < n; k++)
        {
            Native.getfieldidx(ctx, abs, k);
            try
            {
                result[k] = ConvertElement<T>(Bind.GetVarObject(ctx, -1));
            }
            finally
            {
                Native.pop(ctx);
            }
        }
        return result;
    }

    /// <summary>
    /// A T[] comes back as the same instance, not a copy. Other arrays of references are converted
    /// into a new array, and an array of another value type fails the cast.
    /// </summary>
    public static T[]? GetArray<T>(object? obj)
    {
        if (obj is null) return null;
        if (obj is T[] same) return same;
        if (obj is not object?[] values) return (T[])obj;
        var result = new T[values.Length];
        for (var k = 0; k < values.Length; k++) result[k] = ConvertElement<T>(values[k]);
        return result;
    }

    /// <summary>
    /// Boxes are opened first, then an exact type match is passed through, and only script numbers,
    /// booleans and strings are converted.
    /// </summary>
    private static T ConvertElement<T>(object? value)
    {
        if (value is IAgent agent) return (T)agent.Target!;
        var vt = value!.GetType();
        if (vt == typeof(T)) return (T)value;
        if (value is double or bool or string)
        {
            if (typeof(T) == typeof(object)) return (T)value;
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            // ChangeType cannot produce an enum, so the value first becomes the underlying type:
            // 2.0 turns into the int 2, then into the member with that value.
            if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ChangeType(value, Enum.GetUnderlyingType(target)));
            // Fractions round to the nearest even here, 2.5 to 2 and 3.5 to 4, unlike GetInt,
            // which truncates. A number out of range throws an OverflowException.
            return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidCastException($"Unable to cast object of type '{vt}' to type '{typeof(T)}'.");
    }

    // ---------------------------------------------------------------- overloads

    /// <summary>Whether a value read by <see cref="Bind.GetVarObject"/> fits a declared parameter type.</summary>
    public static bool Compare(object? value, Type paramType)
    {
        if (value is null) return !paramType.IsValueType;
        if (value is Array arr)
        {
            // With no element to judge by, an empty array fits every array type; otherwise the
            // first element alone decides.
            if (arr.Length == 0) return paramType.IsArray;
            if (!paramType.IsArray) return false;
            return CompareType(arr.GetValue(0)!.GetType(), paramType.GetElementType()!);
        }
        return CompareType(value.GetType(), paramType);
    }

    private static bool CompareType(Type vt, Type paramType)
    {
        // Script numbers are doubles, so one fits int, byte or an enum alike, and also bool and
        // char, which are primitive; decimal is not.
        if (vt == typeof(double)) return paramType.IsEnum || paramType.IsPrimitive;
        return vt == paramType || vt.IsSubclassOf(paramType);
    }
}

/// <summary>Lets scripts reach into bound host arrays.</summary>
public static class ArrayHelper
{
    /// <summary>
    /// Counts the elements of all dimensions, so a 2 by 3 array gives 6.
    /// </summary>
    public static int GetArrayLength(Array array) => array.Length;

    public static object? GetArrayValue(Array array, int index) => array.GetValue(index);

    /// <summary>
    /// Null written to an array of value types resets the element to its zero value.
    /// </summary>
    public static void SetArrayValue(Array array, int index, object? value) => array.SetValue(value, index);
}
