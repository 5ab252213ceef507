using System.Buffers.Binary;

namespace Kiln;

/// <summary>
/// A TrueType font (a .ttf face, or one face of a .ttc collection) held as its file bytes. Glyph rasterising and the
/// glyph atlas belong to the UI system, which extends this class.
/// </summary>
public partial class Font : EngineObject
{
    private readonly byte[] data;

    /// <summary>A font from TrueType or collection bytes; <paramref name="faceIndex"/> picks the face of a collection.</summary>
    public Font(byte[] fontData, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        var faces = CountFaces(fontData);
        if (faces == 0) throw new FormatException($"font '{name}' is not TrueType or OpenType data");
        if ((uint)faceIndex >= (uint)faces) throw new ArgumentOutOfRangeException(nameof(faceIndex), $"font '{name}' has {faces} face(s), asked for face {faceIndex}");
        data = fontData;
        this.name = name ?? "";
        this.faceIndex = faceIndex;
        faceCount = faces;
    }

    /// <summary>The font file's bytes (shared, not copied: do not change them).</summary>
    public byte[] fontData => data;

    /// <summary>Which face of a collection this font uses (0 for a single font file).</summary>
    public int faceIndex { get; }

    /// <summary>How many faces the file holds (1 for a .ttf).</summary>
    public int faceCount { get; }

    public bool isCollection => data.Length >= 4 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>Names this font answers to when looked up by family name.</summary>
    public string[] fontNames { get; set; } = Array.Empty<string>();

    /// <summary>Fonts rasterise on demand at any size.</summary>
    public bool dynamic => !isBitmap;

    /// <summary>Byte offset of the chosen face's table directory inside <see cref="fontData"/>.</summary>
    public int faceOffset => isCollection ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + faceIndex * 4)) : 0;

    /// <summary>Number of faces in TrueType / OpenType / collection bytes; 0 when the bytes are none of these.</summary>
    public static int CountFaces(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12) return 0;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        switch (tag)
        {
            case 0x74746366: // "ttcf"
            {
                var n = BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]);
                if (n == 0 || n > 1024 || bytes.Length < 12 + n * 4) return 0;
                for (var i = 0; i < n; i++)
                {
                    var off = BinaryPrimitives.ReadUInt32BigEndian(bytes[(12 + i * 4)..]);
                    if (off > bytes.Length - 12 || !IsFaceTag(BinaryPrimitives.ReadUInt32BigEndian(bytes[(int)off..]))) return 0;
                }

                return (int)n;
            }

            default:
                return IsFaceTag(tag) ? 1 : 0;
        }
    }

    private static bool IsFaceTag(uint tag) => tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;

    // A bitmap font has no file bytes to parse again; its glyph table and texture never change, so the copy shares them.
    protected internal override EngineObject CloneAsset()
    {
        var copy = bitmap is not null ? new Font(bitmap, name) : new Font(data, name, faceIndex);
        copy.fontNames = (string[])fontNames.Clone();
        copy.material = material;
        return copy;
    }
}
