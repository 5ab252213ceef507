namespace Shell.Boot;

/// <summary>
/// Typed values that live for the whole process and survive scene reloads; scripts pass flags to the shell through it
/// (the boot reads "skipcheckdownload").
/// </summary>
public static class MemValueRegister
{
    public static readonly Dictionary<string, object?> regs = new(StringComparer.Ordinal);

    public static void RegString(string key, string? val) => regs[key] = new StringValue(val);

    public static void RegInt(string key, int val) => regs[key] = val;

    public static void RegBool(string key, bool val) => regs[key] = val;

    /// <summary>The stored string (null if null was stored); "" when the key is absent.</summary>
    public static string? GetString(string key) => regs.TryGetValue(key, out var v) ? As<StringValue>(key, v).value : "";

    public static int GetInt(string key) => regs.TryGetValue(key, out var v) ? As<int>(key, v) : 0;

    public static bool GetBool(string key) => regs.TryGetValue(key, out var v) && As<bool>(key, v);

    private static T As<T>(string key, object? v) =>
        v is T t ? t : throw new InvalidCastException($"MemValueRegister: '{key}' holds a {Describe(v)}, not a {Describe(typeof(T))}");

    private static string Describe(object? v) => v switch
    {
        StringValue => "string",
        int => "int",
        bool => "bool",
        _ => "value",
    };

    private static string Describe(Type t) => t == typeof(StringValue) ? "string" : t == typeof(int) ? "int" : "bool";

    // A stored null must still read as a string (and as null), so strings are boxed in a tag of their own.
    private sealed record StringValue(string? value);
}
