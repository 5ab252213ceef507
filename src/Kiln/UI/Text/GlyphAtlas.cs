namespace Kiln.UI;

/// <summary>
/// A font's glyphs in a texture. A dynamic atlas rasterises characters when they are requested, at any size and style;
/// a bitmap atlas holds a fixed set drawn at one size, whose metrics ignore the size and style asked for. When a
/// dynamic atlas has to rebuild its texture (it grew, or was cleared to make room) it raises <see cref="rebuilt"/>
/// and the static <see cref="textureRebuilt"/>, so the texts using it fill their meshes again.
/// </summary>
public abstract class GlyphAtlas
{
    /// <summary>Raised for any atlas whose texture was rebuilt.</summary>
    public static event Action<GlyphAtlas>? textureRebuilt;

    /// <summary>Raised when this atlas's texture was rebuilt: earlier glyph coordinates are stale.</summary>
    public event Action<GlyphAtlas>? rebuilt;

    public string name { get; set; } = "";

    public abstract bool dynamic { get; }

    public abstract Texture2D texture { get; }

    /// <summary>The size a bitmap atlas was drawn at; 0 for a dynamic one.</summary>
    public abstract int fontSize { get; }

    /// <summary>Distance between baselines at <paramref name="size"/> (the atlas's own for a bitmap atlas).</summary>
    public abstract float LineHeight(int size);

    /// <summary>Baseline below the top of a line at <paramref name="size"/>.</summary>
    public abstract float Ascent(int size);

    public abstract bool HasCharacter(int codePoint);

    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>Makes the characters of <paramref name="characters"/> available at the size and style (no effect on a bitmap atlas).</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (characters is null) return;
        for (var i = 0; i < characters.Length; i++)
        {
            var cp = (int)characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
            {
                cp = char.ConvertToUtf32(characters[i], characters[i + 1]);
                i++;
            }

            Request(cp, size, style);
        }

        FlushRebuild();
    }

    /// <summary>Reads a requested glyph's metrics; false when it is not in the atlas at that size and style.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        TryGetGlyph(ch, size, style, out info);

    public bool GetCharacterInfo(int codePoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        TryGetGlyph(codePoint, size, style, out info);

    internal abstract void Request(int codePoint, int size, FontStyle style);

    internal abstract bool TryGetGlyph(int codePoint, int size, FontStyle style, out CharacterInfo info);

    private bool rebuildPending;

    private protected void MarkRebuilt() => rebuildPending = true;

    /// <summary>Raises the rebuild notice once, after a whole request (so the requester reads coordinates that stay valid).</summary>
    internal void FlushRebuild()
    {
        if (!rebuildPending) return;
        rebuildPending = false;
        rebuilt?.Invoke(this);
        textureRebuilt?.Invoke(this);
    }

    /// <summary>A dynamic atlas over a TrueType font file or collection (face <paramref name="faceIndex"/>).</summary>
    public static DynamicGlyphAtlas FromTrueType(byte[] fontData, int faceIndex = 0) => new(fontData, faceIndex);

    public static DynamicGlyphAtlas LoadTrueType(string path, int faceIndex = 0)
    {
        var atlas = new DynamicGlyphAtlas(File.ReadAllBytes(path), faceIndex);
        atlas.name = Path.GetFileNameWithoutExtension(path);
        return atlas;
    }
}
