using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Shell.Resources;

/// <summary>
/// Reads catalogue and diff records straight from the decoded bytes: the same layout and the same
/// failures as <see cref="ByteArray"/> with <c>useLittleEndian</c> set, without a stream call per field.
/// A catalogue has a hundred thousand entries and is read at every start and every update, so this is
/// the one place where the per-field cost of the general reader shows.
/// </summary>
internal ref struct CatalogueReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;
    private StringPool pool;
    private ListPool lists;
    private string[]? scratch;
    private int[]? slotsOfList;
    private char[]? chars;

    public CatalogueReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        pool = new StringPool(data);
        lists = new ListPool();
        scratch = null;
        slotsOfList = null;
        chars = null;
    }

    public readonly int Position => position;

    public readonly int Length => data.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        var start = position;
        if ((uint)count > (uint)(data.Length - start)) ThrowEndOfStream();
        position = start + count;
        return data.Slice(start, count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowEndOfStream()
    {
        // Like the stream reader: a failed read leaves the position at the end.
        position = data.Length;
        throw new EndOfStreamException("Unable to read beyond the end of the stream.");
    }

    public byte ReadByte() => Take(1)[0];

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>An entry count or section count; a negative one is damage.</summary>
    public int ReadCount()
    {
        var count = ReadInt32();
        if (count < 0) throw new InvalidDataException($"negative count {count} at offset {position - 4}");
        return count;
    }

    /// <summary>A string as <see cref="ByteArray.ReadString()"/> reads it: a count of zero or below is null.</summary>
    public string? ReadString()
    {
        int count = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        return count <= 0 ? null : Decode(Take(count));
    }

    /// <summary>
    /// <see cref="ReadString"/> for values that repeat (dependency paths): each distinct value is
    /// allocated once per read and found again by its bytes, without decoding them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string? ReadSharedString()
    {
        int count = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        if (count <= 0) return null;
        var start = position;
        Take(count);
        return pool.Get(start, count, out _);
    }

    /// <summary>One entry record; its tag position is the offset of its tag byte in these bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ResInfo ReadEntry()
    {
        var url = ReadString();
        AssetCaching.CheckSafePath(url);
        var packed = ReadHash(out var hash);
        var size = ReadInt32();
        var tagPos = position;
        var tag = ReadByte();
        var dependencies = ReadDependencies();
        return hash == null ? new ResInfo(url!, packed, size, dependencies, tagPos, tag) : new ResInfo(url!, hash, size, dependencies, tagPos, tag);
    }

    /// <summary>A hash field: packed when it is 32 lower-case hex digits (<paramref name="text"/> null), else its text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private UInt128 ReadHash(out string? text)
    {
        int count = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        if (count <= 0)
        {
            text = "";
            return default;
        }

        var bytes = Take(count);
        if (ResInfo.TryPackHash(bytes, out var packed))
        {
            text = null;
            return packed;
        }

        text = Decode(bytes);
        return default;
    }

    /// <summary>
    /// The dependency list: entries with the same list share one array, as most entries of a catalogue
    /// depend on the same few atlases. A list is known by the pool slots of its strings, which the string
    /// pool finds anyway.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private string[] ReadDependencies()
    {
        int count = ReadByte();
        if (count == 0) return Array.Empty<string>();
        scratch ??= new string[255];
        slotsOfList ??= new int[255];
        var key = new HashCode();
        for (var i = 0; i < count; i++)
        {
            int length = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
            if (length <= 0)
            {
                scratch[i] = "";
                slotsOfList[i] = -1;
            }
            else
            {
                var start = position;
                Take(length);
                scratch[i] = pool.Get(start, length, out slotsOfList[i]);
            }

            key.Add(slotsOfList[i]);
        }

        return lists.Get(scratch.AsSpan(0, count), key.ToHashCode());
    }

    /// <summary>
    /// <see cref="ReadEntry()"/> against the previous catalogue: an entry whose path is in it takes the
    /// previous path string, and its hash string too when the hash is unchanged, so an update that keeps
    /// most files allocates little more than the entries. <paramref name="old"/> is the previous entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ResInfo ReadEntry(Dictionary<string, ResInfo>.AlternateLookup<ReadOnlySpan<char>> previous, out ResInfo? old)
    {
        old = null;
        string? url = null;
        int count = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        if (count > 0)
        {
            var bytes = Take(count);
            if (chars == null || chars.Length < count) chars = new char[Math.Max(count, 256)];
            var path = chars.AsSpan(0, Encoding.UTF8.GetChars(bytes, chars));
            url = previous.TryGetValue(path, out var known, out old) ? known : new string(path);
        }

        AssetCaching.CheckSafePath(url);
        var packed = ReadHash(out var hash);
        // An unchanged text hash takes the previous string; a packed one has no string to share.
        if (hash != null && old != null && hash == old.hashCode) hash = old.hashCode;
        var size = ReadInt32();
        var tagPos = position;
        var tag = ReadByte();
        var dependencies = ReadDependencies();
        return hash == null ? new ResInfo(url!, packed, size, dependencies, tagPos, tag) : new ResInfo(url!, hash, size, dependencies, tagPos, tag);
    }

    /// <summary>
    /// UTF-8 to a string, the same string <see cref="Encoding.UTF8"/> gives (bad sequences become
    /// U+FFFD). Resource paths and hashes are ASCII, which is widened in one step.
    /// </summary>
    internal static string Decode(ReadOnlySpan<byte> bytes) =>
        System.Text.Ascii.IsValid(bytes) ? Encoding.Latin1.GetString(bytes) : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Distinct strings of one read, keyed by their bytes in the data being read: open addressing over
    /// a power-of-two table, an entry being the offset and length of the first occurrence.
    /// </summary>
    private ref struct StringPool
    {
        private readonly ReadOnlySpan<byte> data;
        private Slot[]? slots;
        private int used;

        private struct Slot
        {
            public int offset;
            public int length;
            public int hash;
            public int id;
            public string? value;
        }

        public StringPool(ReadOnlySpan<byte> data)
        {
            this.data = data;
            slots = null;
            used = 0;
        }

        /// <summary>The string of these bytes; <paramref name="id"/> numbers the distinct strings of the read.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string Get(int offset, int length, out int id)
        {
            var bytes = data.Slice(offset, length);
            var hash = Hash(bytes);
            slots ??= new Slot[64];
            var mask = slots.Length - 1;
            for (var i = hash & mask; ; i = (i + 1) & mask)
            {
                ref var slot = ref slots[i];
                if (slot.value == null)
                {
                    var value = Decode(bytes);
                    id = used;
                    slot = new Slot { offset = offset, length = length, hash = hash, value = value, id = id };
                    if (++used * 2 > slots.Length) Grow();
                    return value;
                }

                if (slot.hash == hash && slot.length == length && data.Slice(slot.offset, length).SequenceEqual(bytes))
                {
                    id = slot.id;
                    return slot.value;
                }
            }
        }

        private void Grow()
        {
            var old = slots!;
            slots = new Slot[old.Length * 2];
            var mask = slots.Length - 1;
            foreach (var slot in old)
            {
                if (slot.value == null) continue;
                var i = slot.hash & mask;
                while (slots[i].value != null) i = (i + 1) & mask;
                slots[i] = slot;
            }
        }

        // Seeded per process, so a crafted catalogue cannot line its paths up on one slot.
        internal static int Hash(ReadOnlySpan<byte> bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode() & int.MaxValue;
        }
    }

    /// <summary>
    /// Recently seen dependency arrays of one read, one per slot of a small table that stays in the cache:
    /// the lists that repeat (most entries share a few) are found again, a list seen once just takes a
    /// slot over. Pooled strings are unique per text, so a list is compared by its string references.
    /// </summary>
    private sealed class ListPool
    {
        private const int Size = 4096;
        private readonly (int hash, string[]? value)[] slots = new (int, string[]?)[Size];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string[] Get(ReadOnlySpan<string> strings, int hash)
        {
            ref var slot = ref slots[hash & (Size - 1)];
            if (slot.hash == hash && slot.value is { } known && Same(known, strings)) return known;
            var value = strings.ToArray();
            slot = (hash, value);
            return value;
        }

        private static bool Same(string[] known, ReadOnlySpan<string> strings)
        {
            if (known.Length != strings.Length) return false;
            for (var i = 0; i < known.Length; i++)
                if (!ReferenceEquals(known[i], strings[i])) return false;
            return true;
        }
    }
}
