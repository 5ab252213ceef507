/*
 * Every read and change goes through a lock and then a lookup that loads the JSON file on first
 * use and keeps it in one shared dictionary. Changes touch only that dictionary and raise a flag;
 * saving writes the whole dictionary back when the flag is up, then lowers it. Each value carries
 * a kind tag, which decides whether a typed read may return it and how it is written to the file.
 * The run loop's reset drops the dictionary, so the following access loads again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>
/// Key-value preferences kept in the data folder ("playerprefs.json"). Values are ints, floats or strings; a key
/// holds one of them. Changes are written by <see cref="Save"/> and when the application quits. A damaged file is
/// set aside (renamed with ".bad") and the store starts empty, so nothing is silently overwritten.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "playerprefs.json";

    /// <summary>
    /// These names never reach the file, which holds the letters i, f and s; changing a letter in
    /// Save means changing it in Load too.
    /// </summary>
    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private static readonly object Gate = new();
    private static Dictionary<string, (Kind kind, object value)>? values;
    private static string? loadedFrom;
    private static bool dirty;

    /// <summary>
    /// Call with Gate held. The path is compared on each call, so a changed data folder leads to a
    /// fresh load from there.
    /// </summary>
    private static Dictionary<string, (Kind kind, object value)> Store()
    {
        var path = Path.Combine(Application.persistentDataPath, FileName);
        if (values is not null && loadedFrom == path) return values;
        values = Load(path);
        loadedFrom = path;
        dirty = false;
        return values;
    }

    private static Dictionary<string, (Kind, object)> Load(string path)
    {
        // Ordinal comparison keeps keys case-sensitive: "Vol" and "vol" are two entries.
        var result = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry '{key}' is not an object");
                var t = (string?)entry["t"];
                var v = entry["v"];
                // A missing "v" and a JSON null both arrive here as null.
                if (v is null) throw new JsonException($"entry '{key}' has no value");
                result[key] = t switch
                {
                    "i" => (Kind.Int, (object)v.GetValue<int>()),
                    "f" => (Kind.Float, v.GetValue<float>()),
                    "s" => (Kind.String, v.GetValue<string>()),
                    _ => throw new JsonException($"entry '{key}' has an unknown type"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            var bad = path + ".bad";
            try
            {
                File.Move(path, bad, true);
            }
            catch (IOException)
            {
            }

            Debug.LogWarning($"PlayerPrefs: {path} is damaged ({e.Message}); it was kept as {bad} and the preferences start empty");
            // Drops entries read before the bad one, so a load gives either the whole file or
            // nothing.
            result.Clear();
        }

        return result;
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);

    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);

    /// <summary>
    /// Null becomes "" because a null would be written as a JSON null, which Load rejects along
    /// with the whole file.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    private static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // Replaces value and kind together: after SetInt("a", 3), SetFloat("a", 2f) leaves
            // only the float.
            Store()[key] = (kind, value);
            dirty = true;
        }
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, Kind.Int, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, Kind.Float, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Get(key, Kind.String, defaultValue);

    private static T Get<T>(string key, Kind kind, T defaultValue)
    {
        lock (Gate)
        {
            // The kind test must come before the cast, since a boxed int cannot be unboxed as a
            // float. Nothing is converted: with int 3 stored, GetFloat(key, 1f) returns 1.
            return Store().TryGetValue(key, out var e) && e.kind == kind ? (T)e.value : defaultValue;
        }
    }

    /// <summary>
    /// True for a key of any kind, so a typed getter may still return its default.
    /// </summary>
    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Store().ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            // Removing an absent key leaves the flag alone and causes no write.
            if (Store().Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Store().Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the store to disk if it changed (to a temporary file first, then renamed over the old one).</summary>
    public static void Save()
    {
        lock (Gate)
        {
            // Uses the loaded path rather than calling Store, so the data goes back to the file it
            // belongs to even if the folder has changed since.
            if (values is null || !dirty || loadedFrom is null) return;
            var root = new JsonObject();
            foreach (var (key, (kind, value)) in values)
            {
                root[key] = new JsonObject
                {
                    ["t"] = kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" },
                    ["v"] = kind switch
                    {
                        Kind.Int => JsonValue.Create((int)value),
                        Kind.Float => JsonValue.Create((float)value),
                        _ => JsonValue.Create((string)value),
                    },
                };
            }

            var tmp = loadedFrom + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, loadedFrom, true);
            // Reached only after the rename, so a write that throws leaves the flag up and a later
            // Save tries again.
            dirty = false;
        }
    }

    /// <summary>
    /// Registered with a reset but no frame slot, so it costs nothing per frame.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("preferences", 32, Unload));

    /// <summary>Forgets the in-memory store so the next access reads the file again (tests, a changed data folder).</summary>
    internal static void Unload()
    {
        lock (Gate)
        {
            values = null;
            loadedFrom = null;
            dirty = false;
        }
    }
}
