namespace Kiln;

public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Int = 5,
}

/// <summary>
/// A named shader: what the backend draws a material with, plus the material-facing description of it: the
/// properties it declares (with their defaults), its default render queue and its tags. Shaders are found by name
/// in a process-wide registry (<see cref="Find"/>): the engine's built-in ones, ones defined in code with
/// <see cref="Define"/>, and ones loaded from bundles. Property names map to process-wide ids (<see cref="PropertyToID"/>).
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    private readonly List<Property> properties = new();
    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);

    internal readonly struct Property
    {
        internal Property(string name, ShaderPropertyType type, Vector4 defaultValue, string? defaultTexture)
        {
            this.name = name;
            id = PropertyToID(name);
            this.type = type;
            this.defaultValue = defaultValue;
            this.defaultTexture = defaultTexture;
        }

        internal readonly string name;
        internal readonly int id;
        internal readonly ShaderPropertyType type;
        internal readonly Vector4 defaultValue;
        internal readonly string? defaultTexture;
    }

    static Shader()
    {
        RegisterBuiltIns();
    }

    private Shader(string name, int renderQueue)
    {
        this.name = name;
        this.renderQueue = renderQueue;
    }

    /// <summary>The queue materials use unless they override it (Background 1000, Geometry 2000, AlphaTest 2450, Transparent 3000, Overlay 4000).</summary>
    public int renderQueue { get; }

    public bool isSupported => true;

    public int passCount => 1;

    internal IReadOnlyList<Property> declared => properties;

    internal IReadOnlyDictionary<string, string> declaredTags => tags;

    // Registry ------------------------------------------------------------------------------------------------

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name)
    {
        if (name is null) return null;
        lock (Gate)
        {
            return Registry.TryGetValue(name, out var s) && !s.isDestroyed ? s : null;
        }
    }

    /// <summary>
    /// Defines a shader and registers it under its name (replacing an earlier one of that name).
    /// <paramref name="properties"/> lists name, kind and default (colours and vectors as x y z w; a texture's default is a
    /// texture name, "white", "black" or empty).
    /// </summary>
    public static Shader Define(string name, int renderQueue = 2000, IEnumerable<KeyValuePair<string, string>>? tags = null,
        IEnumerable<(string name, ShaderPropertyType type, Vector4 defaultValue, string? defaultTexture)>? properties = null)
    {
        var s = Build(name, renderQueue, tags, properties);
        Register(s);
        return s;
    }

    /// <summary>A shader not yet in the registry (bundles register theirs when loaded).</summary>
    internal static Shader Build(string name, int renderQueue, IEnumerable<KeyValuePair<string, string>>? tags,
        IEnumerable<(string name, ShaderPropertyType type, Vector4 defaultValue, string? defaultTexture)>? properties)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a shader needs a name", nameof(name));
        var s = new Shader(name, renderQueue);
        if (tags is not null)
        {
            foreach (var kv in tags) s.tags[kv.Key] = kv.Value;
        }

        if (properties is not null)
        {
            foreach (var p in properties)
            {
                if (s.FindPropertyIndex(p.name) >= 0) throw new ArgumentException($"shader '{name}' declares '{p.name}' twice");
                s.properties.Add(new Property(p.name, p.type, p.defaultValue, p.defaultTexture));
            }
        }

        return s;
    }

    internal static void Register(Shader s)
    {
        lock (Gate)
        {
            Registry[s.name] = s;
        }
    }

    /// <summary>Drops a shader from the registry if it is the one registered under its name (a bundle unloading it).</summary>
    internal static void Unregister(Shader s)
    {
        lock (Gate)
        {
            if (Registry.TryGetValue(s.name, out var cur) && ReferenceEquals(cur, s)) Registry.Remove(s.name);
        }
    }

    // Property ids --------------------------------------------------------------------------------------------

    /// <summary>The process-wide id of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (PropertyIds.TryGetValue(name, out var id)) return id;
            id = PropertyNames.Count;
            PropertyIds[name] = id;
            PropertyNames.Add(name);
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (Gate)
        {
            return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : "#" + id;
        }
    }

    // Declared properties -------------------------------------------------------------------------------------

    public int GetPropertyCount() => properties.Count;

    public string GetPropertyName(int index) => properties[index].name;

    public ShaderPropertyType GetPropertyType(int index) => properties[index].type;

    public int FindPropertyIndex(string propertyName)
    {
        for (var i = 0; i < properties.Count; i++)
        {
            if (properties[i].name == propertyName) return i;
        }

        return -1;
    }

    internal int FindPropertyIndex(int id)
    {
        for (var i = 0; i < properties.Count; i++)
        {
            if (properties[i].id == id) return i;
        }

        return -1;
    }

    // Global keywords -----------------------------------------------------------------------------------------

    // Bumped on every change, so a material's cached program variant knows when the global set moved under it.
    private static int globalKeywordsVersion;

    internal static int globalKeywordVersion => Volatile.Read(ref globalKeywordsVersion);

    /// <summary>Switches a keyword on for every material: a shader with the keyword draws that variant even where the material leaves it off.</summary>
    public static void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return;
        lock (Gate)
        {
            if (GlobalKeywords.Add(keyword)) globalKeywordsVersion++;
        }
    }

    /// <summary>Switches a global keyword off again; materials that enable it themselves keep it.</summary>
    public static void DisableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return;
        lock (Gate)
        {
            if (GlobalKeywords.Remove(keyword)) globalKeywordsVersion++;
        }
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return false;
        lock (Gate) return GlobalKeywords.Contains(keyword);
    }

    /// <summary>
    /// The program variant for a material: bit i is set when <paramref name="programKeywords"/>[i] is enabled on the
    /// material or globally (at most 31 keywords take part).
    /// </summary>
    internal static int VariantMask(string[] programKeywords, List<string> materialKeywords)
    {
        var mask = 0;
        lock (Gate)
        {
            for (var i = 0; i < programKeywords.Length && i < 31; i++)
            {
                var k = programKeywords[i];
                if (materialKeywords.Contains(k) || GlobalKeywords.Contains(k)) mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>Shaders are shared by everything that uses them: a copy is the same shader.</summary>
    protected internal override EngineObject CloneAsset() => this;

    private static void RegisterBuiltIns()
    {
        var white = new Vector4(1, 1, 1, 1);
        var mainTex = ("_MainTex", ShaderPropertyType.Texture, Vector4.zero, (string?)"white");
        var colour = ("_Color", ShaderPropertyType.Color, white, (string?)null);
        // Drawing state is declared by tags a material may override: Blend (Off, Alpha, Additive, Multiply),
        // ZWrite (On, Off), ZTest (LEqual, Always) and Cull (Back, Front, Off).
        Dictionary<string, string> Tags(string queue, string blend, string zwrite = "On", string cull = "Back", string ztest = "LEqual") => new()
        {
            ["Queue"] = queue,
            ["RenderType"] = blend == "Off" ? "Opaque" : "Transparent",
            ["Blend"] = blend,
            ["ZWrite"] = zwrite,
            ["Cull"] = cull,
            ["ZTest"] = ztest,
        };
        var transparent = Tags("Transparent", "Alpha", "Off", "Off");
        transparent["IgnoreProjector"] = "True";
        var opaque = Tags("Geometry", "Off");
        var uiProps = new[]
        {
            mainTex, colour,
            ("_StencilComp", ShaderPropertyType.Float, new Vector4(8, 0, 0, 0), (string?)null),
            ("_Stencil", ShaderPropertyType.Float, Vector4.zero, (string?)null),
            ("_StencilOp", ShaderPropertyType.Float, Vector4.zero, (string?)null),
            ("_StencilWriteMask", ShaderPropertyType.Float, new Vector4(255, 0, 0, 0), (string?)null),
            ("_StencilReadMask", ShaderPropertyType.Float, new Vector4(255, 0, 0, 0), (string?)null),
            ("_ColorMask", ShaderPropertyType.Float, new Vector4(15, 0, 0, 0), (string?)null),
        };
        Define("UI/Default", 3000, transparent, uiProps);
        Define("UI/Default Font", 3000, transparent, uiProps);
        Define("Sprites/Default", 3000, transparent, new[] { mainTex, colour });
        Define("Unlit/Texture", 2000, opaque, new[] { mainTex });
        Define("Unlit/Color", 2000, opaque, new[] { colour });
        Define("Unlit/Transparent", 3000, transparent, new[] { mainTex });
        Define("Standard", 2000, opaque, new[] { mainTex, colour, ("_Glossiness", ShaderPropertyType.Range, new Vector4(0.5f, 0, 0, 0), (string?)null) });
        Define("Hidden/Internal-Colored", 3000, transparent, new[] { colour });
        Define("Kiln/Unlit", 2000, opaque, new[] { mainTex, colour });
        Define("Kiln/Transparent", 3000, transparent, new[] { mainTex, colour });
        Define("Kiln/Additive", 3000, Tags("Transparent", "Additive", "Off", "Off"), new[] { mainTex, colour });
        Define("Kiln/Multiply", 3000, Tags("Transparent", "Multiply", "Off", "Off"), new[] { mainTex, colour });
        Define("Kiln/Particles Additive", 3000, Tags("Transparent", "Additive", "Off", "Off"), new[] { mainTex, colour });
        Define("Kiln/Particles Alpha Blended", 3000, Tags("Transparent", "Alpha", "Off", "Off"), new[] { mainTex, colour });
        Define("Particles/Additive", 3000, Tags("Transparent", "Additive", "Off", "Off"), new[] { mainTex, colour });
        Define("Particles/Alpha Blended", 3000, Tags("Transparent", "Alpha", "Off", "Off"), new[] { mainTex, colour });
        var effect = new[]
        {
            mainTex, colour,
            ("_MaskTex", ShaderPropertyType.Texture, Vector4.zero, (string?)"white"),
            ("_FlowTex", ShaderPropertyType.Texture, Vector4.zero, (string?)"black"),
            ("_DissolveTex", ShaderPropertyType.Texture, Vector4.zero, (string?)"white"),
            ("_UVParam", ShaderPropertyType.Vector, new Vector4(0, 0, 1, 1), (string?)null),
            ("_MaskUVParam", ShaderPropertyType.Vector, new Vector4(0, 0, 1, 1), (string?)null),
            ("_FlowUVParam", ShaderPropertyType.Vector, Vector4.zero, (string?)null),
            ("_UVTile", ShaderPropertyType.Vector, new Vector4(0, 0, 1, 1), (string?)null),
            ("_Rotate", ShaderPropertyType.Float, Vector4.zero, (string?)null),
            ("_MaskRotate", ShaderPropertyType.Float, Vector4.zero, (string?)null),
            ("_FlowRotate", ShaderPropertyType.Float, Vector4.zero, (string?)null),
            ("_Flow", ShaderPropertyType.Float, Vector4.zero, (string?)null),
            ("_Brightness", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0), (string?)null),
            ("_Dissolve", ShaderPropertyType.Range, Vector4.zero, (string?)null),
            ("_Alpha", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0), (string?)null),
        };
        Define("Kiln/Effect", 3000, transparent, effect);
        Define("Kiln/Effect Additive", 3000, Tags("Transparent", "Additive", "Off", "Off"), effect);
        var post = Tags("Overlay", "Off", "Off", "Off", "Always");
        // The copy runs the unlit texture program, which tints by _Color: white, or every plain copy comes out black.
        Define("Hidden/BlitCopy", 4000, post, new[] { mainTex, colour });
        Define("Hidden/Kiln/Grayscale", 4000, post, new[] { mainTex, ("_Amount", ShaderPropertyType.Range, new Vector4(1, 0, 0, 0), (string?)null) });
        Define("Hidden/Kiln/RadialBlur", 4000, post, new[]
        {
            mainTex,
            ("_Level", ShaderPropertyType.Float, Vector4.zero, (string?)null),
            ("_Center", ShaderPropertyType.Vector, new Vector4(0.5f, 0.5f, 0, 0), (string?)null),
            ("_LowTex", ShaderPropertyType.Texture, Vector4.zero, (string?)"black"),
        });
    }
}
