using System.Buffers.Binary;
using System.Text;

namespace Kiln;

/// <summary>Kinds of objects a bundle file holds (the numbers are stored in the file).</summary>
public enum BundleObjectKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Material = 4,
    Shader = 5,
    Font = 6,
    AudioClip = 7,
    Curve = 8,
    Layout = 9,
    Scene = 10,
    Mesh = 11,
    AnimationClip = 12,
    Model = 13,
    AnimatorController = 14,
}

/// <summary>A bundle file that cannot be read; the message says what is wrong with it.</summary>
public sealed class BundleFormatException : FormatException
{
    public BundleFormatException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The engine's bundle file: a container of named objects. Everything is little-endian; a string is a uint16 byte
/// count followed by that many bytes of UTF-8.
/// <code>
/// offset size
///  0      8   magic "KILNBNDL"
///  8      2   format version, 1
/// 10      2   flags: bit 0 set = scene bundle (holds scenes only)
/// 12      4   table size T in bytes
/// 16      4   CRC-32 of the T table bytes
/// 20      4   reserved, 0
/// 24      T   table:
///               string   bundle name (the resource path it was built from, e.g. "ui/loadingview.ab")
///               uint16   dependency count D, then D strings: names of bundles whose objects this one references
///               uint32   object count N, then N entries:
///                          string  object name, e.g. "assets/assetsources/ui/loadingview.prefab"
///                          uint8   kind (<see cref="BundleObjectKind"/>)
///                          uint64  payload offset from the start of the file
///                          uint32  payload size
///                          uint32  CRC-32 of the payload
/// 24+T        payloads, back to back in table order
/// </code>
/// Several entries may share a name when their kinds differ (a texture and the sprite cut from it); the first is the
/// name's main object. Payloads by kind (references to other objects are object names; "" is none):
/// <code>
/// Text       the file's bytes
/// Texture    uint8 encoding (0 raw RGBA rows bottom-up, 1 a PNG or JPEG file), int32 width, int32 height,
///            uint8 filter mode, uint8 wrap mode, uint8 readable (1) or not (0), then the pixels or the file
/// Sprite     string texture name, float32 x, y, width, height (pixels), float32 pivot x, y (pixels from the
///            rectangle's corner), float32 pixels per unit, float32 border left, bottom, right, top
/// Material   string shader name, int32 render queue (-1: the shader's), uint16 + strings: keywords,
///            uint16 + string pairs: tag overrides, uint16 + (string, float32): floats,
///            uint16 + (string, 4 float32): vectors and colours,
///            uint16 + (string, string texture name, 4 float32 scale x, y, offset x, y): textures
/// Shader     string name, int32 render queue, uint16 + string pairs: tags,
///            uint16 + (string name, uint8 type, 4 float32 default, string default texture): properties
/// Font       int32 face index, uint16 + strings: font names, then the TrueType / collection file
/// AudioClip  int32 channels, int32 frequency, int32 samples per channel, then samples × channels float32, interleaved
/// Curve      uint8 pre-wrap mode, uint8 post-wrap mode, uint32 key count, then per key float32 time, value,
///            in-tangent, out-tangent
/// Layout     a layout file (UTF-8 JSON, see <see cref="Layout"/>)
/// Scene      a scene file (UTF-8 JSON, see <see cref="Layout"/>)
/// Mesh, AnimationClip, Model   see <see cref="BundleModels"/>
/// AnimatorController          UTF-8 text, see <see cref="AnimatorControllerFile"/>
/// </code>
/// A reader rejects the whole file (no bundle, a logged reason) when the magic, version, table, an entry's bounds,
/// kind or any checksum is wrong: a bundle is used whole or not at all.
/// </summary>
internal static class BundleFile
{
    internal static ReadOnlySpan<byte> Magic => "KILNBNDL"u8;

    internal const ushort Version = 1;
    internal const int HeaderSize = 24;
    internal const ushort SceneFlag = 1;

    internal sealed class Entry
    {
        internal string name = "";
        internal BundleObjectKind kind;
        internal int offset;
        internal int length;
    }

    internal sealed class Data
    {
        internal string name = "";
        internal bool isScene;
        internal string[] dependencies = Array.Empty<string>();
        internal Entry[] entries = Array.Empty<Entry>();
        internal byte[] bytes = Array.Empty<byte>();

        internal ReadOnlySpan<byte> Payload(Entry e) => bytes.AsSpan(e.offset, e.length);
    }

    /// <summary>Reads and checks a whole bundle file held in memory. Throws <see cref="BundleFormatException"/> saying what is wrong.</summary>
    internal static Data Parse(byte[] file)
    {
        if (file.Length < HeaderSize) throw new BundleFormatException($"the file is {file.Length} bytes, shorter than a bundle header");
        var span = file.AsSpan();
        if (!span[..8].SequenceEqual(Magic)) throw new BundleFormatException("not a bundle file (wrong magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (version != Version) throw new BundleFormatException($"bundle format version {version} is not one this engine reads ({Version})");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[10..]);
        var tableSize = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        if (tableSize > (uint)(file.Length - HeaderSize)) throw new BundleFormatException($"the table ({tableSize} bytes) runs past the end of the file ({file.Length} bytes): the file is cut short");
        var table = span.Slice(HeaderSize, (int)tableSize);
        if (Crc32.Compute(table) != tableCrc) throw new BundleFormatException("the table's checksum does not match: the file is damaged");

        var r = new SpanReader(table);
        var data = new Data { bytes = file, isScene = (flags & SceneFlag) != 0 };
        try
        {
            data.name = r.String();
            var deps = new string[r.U16()];
            for (var i = 0; i < deps.Length; i++) deps[i] = r.String();
            data.dependencies = deps;
            var count = r.U32();
            if (count > tableSize / 19) throw new BundleFormatException($"the table claims {count} objects, more than it can hold");
            var entries = new Entry[count];
            for (var i = 0; i < entries.Length; i++)
            {
                var name = r.String();
                var kind = (BundleObjectKind)r.U8();
                var offset = r.U64();
                var length = r.U32();
                var crc = r.U32();
                if (!Enum.IsDefined(kind)) throw new BundleFormatException($"object '{name}' has unknown kind {(byte)kind}");
                if (offset < (ulong)(HeaderSize + tableSize) || offset > (ulong)file.Length || length > (ulong)file.Length - offset)
                {
                    throw new BundleFormatException($"object '{name}' lies outside the file (offset {offset}, {length} bytes, file {file.Length} bytes): the file is cut short or damaged");
                }

                if (Crc32.Compute(span.Slice((int)offset, (int)length)) != crc) throw new BundleFormatException($"object '{name}' fails its checksum: the file is damaged");
                entries[i] = new Entry { name = name, kind = kind, offset = (int)offset, length = (int)length };
            }

            data.entries = entries;
        }
        catch (IndexOutOfRangeException)
        {
            throw new BundleFormatException("the table ends in the middle of an entry");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new BundleFormatException("the table ends in the middle of an entry");
        }

        if (!r.AtEnd) throw new BundleFormatException("the table has bytes after its last entry");
        return data;
    }

    internal ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> s;
        private int p;

        internal SpanReader(ReadOnlySpan<byte> span)
        {
            s = span;
            p = 0;
        }

        internal readonly bool AtEnd => p == s.Length;

        internal readonly int Position => p;

        internal byte U8() => s[p++];

        internal ushort U16()
        {
            var v = BinaryPrimitives.ReadUInt16LittleEndian(s[p..]);
            p += 2;
            return v;
        }

        internal uint U32()
        {
            var v = BinaryPrimitives.ReadUInt32LittleEndian(s[p..]);
            p += 4;
            return v;
        }

        internal int I32() => (int)U32();

        internal ulong U64()
        {
            var v = BinaryPrimitives.ReadUInt64LittleEndian(s[p..]);
            p += 8;
            return v;
        }

        internal float F32()
        {
            var v = BinaryPrimitives.ReadSingleLittleEndian(s[p..]);
            p += 4;
            return v;
        }

        internal string String()
        {
            var n = U16();
            var v = Encoding.UTF8.GetString(s.Slice(p, n));
            p += n;
            return v;
        }

        internal ReadOnlySpan<byte> Rest()
        {
            var v = s[p..];
            p = s.Length;
            return v;
        }

        internal ReadOnlySpan<byte> Bytes(int n)
        {
            var v = s.Slice(p, n);
            p += n;
            return v;
        }
    }

    internal sealed class Writer
    {
        private readonly MemoryStream ms = new();

        internal void U8(byte v) => ms.WriteByte(v);

        internal void U16(int v)
        {
            if ((uint)v > ushort.MaxValue) throw new ArgumentException($"{v} items do not fit a bundle count (at most {ushort.MaxValue})");
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
            ms.Write(b);
        }

        internal void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            ms.Write(b);
        }

        internal void I32(int v) => U32((uint)v);

        internal void U64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            ms.Write(b);
        }

        internal void F32(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            ms.Write(b);
        }

        internal void String(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s ?? "");
            if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"a string of {bytes.Length} bytes is too long for a bundle (at most {ushort.MaxValue})");
            U16(bytes.Length);
            ms.Write(bytes);
        }

        internal void Bytes(ReadOnlySpan<byte> b) => ms.Write(b);

        internal byte[] ToArray() => ms.ToArray();
    }
}
