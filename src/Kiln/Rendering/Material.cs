namespace Kiln;

/// <summary>
/// A shader plus the values of its properties, its keywords, tag overrides and render queue. Values are kept by
/// property id; a property the material never set reads as the shader's declared default (or zero / null).
/// Colours and vectors share one store, as on the GPU: a colour property can be read as a vector and back.
/// Setting values by id allocates nothing once the property exists.
/// </summary>
public partial class Material : EngineObject
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Texture?> textures = new();
    private readonly Dictionary<int, Vector4> textureST = new();
    private readonly List<string> keywords = new();
    private readonly Dictionary<string, string> tagOverrides = new(StringComparer.Ordinal);
    private Shader shaderValue;
    private int customQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaderValue = shader;
        name = shader.name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, every value, keywords, tag overrides and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>Bumped on every change, so renderers can tell a material changed without comparing values.</summary>
    internal int version;

    /// <summary>
    /// Bumped only when what picks the GPU program and drawing state changes (shader, keywords, tags): animated
    /// values change <see cref="version"/> every frame, and must not make the backend look its program up again.
    /// </summary>
    internal int layoutVersion;

    public Shader shader
    {
        get => shaderValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shaderValue = value;
            version++;
            layoutVersion++;
        }
    }

    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    /// <summary>The queue the material draws in: its own when set, else the shader's. Setting -1 goes back to the shader's.</summary>
    public int renderQueue
    {
        get => customQueue >= 0 ? customQueue : shaderValue.renderQueue;
        set
        {
            customQueue = value < 0 ? -1 : value;
            version++;
        }
    }

    /// <summary>The shader's passes (one per shader here).</summary>
    public int passCount => shaderValue.passCount;

    public bool enableInstancing { get; set; }

    // Keywords ------------------------------------------------------------------------------------------------

    /// <summary>The enabled keywords in the order they were enabled; assigning replaces them (duplicates dropped).</summary>
    public string[] shaderKeywords
    {
        get => keywords.ToArray();
        set
        {
            keywords.Clear();
            if (value is not null)
            {
                foreach (var k in value)
                {
                    if (!string.IsNullOrEmpty(k) && !keywords.Contains(k)) keywords.Add(k);
                }
            }

            version++;
            layoutVersion++;
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || keywords.Contains(keyword)) return;
        keywords.Add(keyword);
        version++;
        layoutVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) { version++; layoutVersion++; }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    // Tags ----------------------------------------------------------------------------------------------------

    /// <summary>The material's override of a tag, else the shader's tag, else <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "")
    {
        if (tagOverrides.TryGetValue(tag, out var v)) return v;
        return shaderValue.declaredTags.TryGetValue(tag, out var s) ? s : defaultValue;
    }

    public string GetTag(string tag, bool searchFallbacks) => GetTag(tag, searchFallbacks, "");

    /// <summary>Overrides a tag for this material; an empty value removes the override.</summary>
    public void SetOverrideTag(string tag, string val)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (string.IsNullOrEmpty(val)) tagOverrides.Remove(tag);
        else tagOverrides[tag] = val;
        version++;
        layoutVersion++;
    }

    // Property presence ---------------------------------------------------------------------------------------

    /// <summary>Whether the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(string propertyName) => HasProperty(Shader.PropertyToID(propertyName));

    public bool HasProperty(int nameID) =>
        shaderValue.FindPropertyIndex(nameID) >= 0 || floats.ContainsKey(nameID) || vectors.ContainsKey(nameID) || textures.ContainsKey(nameID);

    // Floats and ints -----------------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int nameID, float value)
    {
        floats[nameID] = value;
        version++;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int nameID)
    {
        if (floats.TryGetValue(nameID, out var f)) return f;
        return Default(nameID).x;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetInt(int nameID, int value) => SetFloat(nameID, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public int GetInt(int nameID) => (int)GetFloat(nameID);

    // Vectors and colours -------------------------------------------------------------------------------------

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int nameID, Vector4 value)
    {
        vectors[nameID] = value;
        version++;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int nameID) => vectors.TryGetValue(nameID, out var v) ? v : Default(nameID);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int nameID, Color value) => SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int nameID)
    {
        var v = GetVector(nameID);
        return new Color(v.x, v.y, v.z, v.w);
    }

    // Textures ------------------------------------------------------------------------------------------------

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int nameID, Texture? value)
    {
        textures[nameID] = value;
        version++;
    }

    /// <summary>The texture set for the property (null when none, or when it was destroyed).</summary>
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int nameID)
    {
        if (textures.TryGetValue(nameID, out var t)) return t ? t : null;
        var i = shaderValue.FindPropertyIndex(nameID);
        if (i < 0) return null;
        return shaderValue.declared[i].defaultTexture switch
        {
            "white" => Texture2D.whiteTexture,
            "black" => Texture2D.blackTexture,
            _ => null,
        };
    }

    /// <summary>Names of the texture properties that hold a texture or that the shader declares.</summary>
    public string[] GetTexturePropertyNames()
    {
        var names = new List<string>();
        foreach (var p in shaderValue.declared)
        {
            if (p.type == ShaderPropertyType.Texture) names.Add(p.name);
        }

        foreach (var id in textures.Keys)
        {
            var n = Shader.PropertyName(id);
            if (!names.Contains(n)) names.Add(n);
        }

        return names.ToArray();
    }

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);

    public void SetTextureOffset(int nameID, Vector2 value)
    {
        var st = TextureST(nameID);
        textureST[nameID] = new Vector4(st.x, st.y, value.x, value.y);
        version++;
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int nameID)
    {
        var st = TextureST(nameID);
        return new Vector2(st.z, st.w);
    }

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);

    public void SetTextureScale(int nameID, Vector2 value)
    {
        var st = TextureST(nameID);
        textureST[nameID] = new Vector4(value.x, value.y, st.z, st.w);
        version++;
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int nameID)
    {
        var st = TextureST(nameID);
        return new Vector2(st.x, st.y);
    }

    private Vector4 TextureST(int nameID) => textureST.TryGetValue(nameID, out var st) ? st : new Vector4(1, 1, 0, 0);

    // Copying -------------------------------------------------------------------------------------------------

    /// <summary>Takes every value, keyword, tag override and the render queue of <paramref name="mat"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        if (ReferenceEquals(mat, this)) return;
        Copy(mat.floats, floats);
        Copy(mat.vectors, vectors);
        Copy(mat.textures, textures);
        Copy(mat.textureST, textureST);
        keywords.Clear();
        keywords.AddRange(mat.keywords);
        Copy(mat.tagOverrides, tagOverrides);
        customQueue = mat.customQueue;
        enableInstancing = mat.enableInstancing;
        version++;
        layoutVersion++;
    }

    private static void Copy<TK, TV>(Dictionary<TK, TV> from, Dictionary<TK, TV> to) where TK : notnull
    {
        to.Clear();
        foreach (var kv in from) to[kv.Key] = kv.Value;
    }

    /// <summary>Property values the material itself holds, for writers (bundles, layouts): floats, vectors, textures, texture placements.</summary>
    internal IEnumerable<KeyValuePair<int, float>> storedFloats => floats;

    internal IEnumerable<KeyValuePair<int, Vector4>> storedVectors => vectors;

    internal IEnumerable<KeyValuePair<int, Texture?>> storedTextures => textures;

    internal IEnumerable<KeyValuePair<int, Vector4>> storedTextureST => textureST;

    internal IEnumerable<KeyValuePair<string, string>> storedTagOverrides => tagOverrides;

    internal int storedRenderQueue => customQueue;

    internal void SetTextureSTRaw(int nameID, Vector4 st) => textureST[nameID] = st;

    private Vector4 Default(int nameID)
    {
        var i = shaderValue.FindPropertyIndex(nameID);
        return i < 0 ? Vector4.zero : shaderValue.declared[i].defaultValue;
    }

    protected internal override EngineObject CloneAsset() => new Material(this);
}
