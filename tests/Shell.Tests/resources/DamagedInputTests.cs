/*
 * Takes good sample files, damages them with random but repeatable edits and checks how each
 * reader copes. A table maps a parser's name to its sample factory, the call that reads the bytes
 * and a predicate for the exceptions that count as a proper answer; the theory runs once per name.
 * A worker thread mutates and reads the inputs one after another, while the test thread watches
 * the input number and fails the case when it stops moving. The mutators follow the format's
 * shape, so that much of the damage gets past the outer container and into the code behind it. The
 * rest builds the samples and wraps the readers that need a file, a scene or a whole content build
 * around the bytes.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuild;
using Kiln;
using Shell.Resources;
using Shell.World;
using Random = System.Random;

namespace Shell.Tests.Resources;

/// <summary>
/// Every reader of files that come from outside, fed a few hundred seeded mutations of a good file: each input ends in
/// a result or in the reader's own documented error, never in another exception and never in a hang. A failure names
/// the parser, the seed and the input's number, and writes the input into the temp folder to reproduce it.
/// Runs in the persistent-folder collection: that runs alone, and the diff merge and bundle loads need the folders
/// and the engine to themselves.
/// </summary>
[Collection(PersistentFolderCollection.Name)]
public sealed class DamagedInputTests
{
    /// <summary>
    /// Samples take turns by input number, so an entry with two samples gives each of them 150
    /// inputs.
    /// </summary>
    private const int Inputs = 300;

    // Long enough for a slow machine to finish any one input, short enough to tell a hang from work.
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(20);

    private enum Shape
    {
        /// <summary>Bytes anywhere.</summary>
        Binary,

        /// <summary>JSON text: values, keys and structure, and bytes now and then.</summary>
        Json,

        /// <summary>A binary glTF: its JSON chunk as JSON, its binary chunk as bytes, and the container as bytes.</summary>
        Glb,

        /// <summary>An engine bundle: payloads with their checksums made to match again (so the object readers see them), or bytes anywhere.</summary>
        Bundle,
    }

    /// <summary>
    /// The samples factory runs once per test, on the test thread and before the data folders are
    /// set up. The read call gets the damaged bytes and a name unique to the input; returning
    /// normally is a pass. An exception passes only when documented returns true for it.
    /// </summary>
    private sealed record Parser(Shape shape, Func<byte[][]> samples, Action<byte[], string> read, Func<Exception, bool> documented);

    /// <summary>
    /// A predicate of "_ =&gt; false" means that the reader must not throw at all. The key is also
    /// the seed's source and part of the saved file's name, so renaming an entry gives it a
    /// different series of inputs.
    /// </summary>
    private static readonly Dictionary<string, Parser> Table = new()
    {
        ["catalogue"] = new(Shape.Binary, () => new[] { CatalogueSample() },
            (b, _) => AssetCaching.ReadABConfigData(b, CatalogueOld()), _ => false),
        ["diff"] = new(Shape.Binary, () => new[] { DiffSample() },
            (b, _) =>
            {
                // A fresh catalogue for each input: the merge takes it by reference, and a shared
                // one would carry one input's changes into the next, so a failure could not be
                // reproduced from its saved bytes alone.
                var live = CatalogueOld();
                AssetCaching.ReadABConfigDataWithDiff(ref live, b);
            }, _ => false),
        ["lzma container"] = new(Shape.Binary, () => new[] { LzmaContainer.Encode(CatalogueSample()), LzmaContainer.Encode(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("tsbytes/ui/main.bytes ", 200)))) },
            (b, _) =>
            {
                AssetCaching.DecompressLZMA(b);
                // The same bytes go through the streaming decoder as well. Its output is capped at
                // 64 MiB, and passing the cap throws an InvalidOperationException, which this
                // entry does not document and so reports as a failure.
                LzmaContainer.DecodeTo(new MemoryStream(b, false), new CappedStream(64L << 20));
            }, e => e is InvalidDataException),
        ["byte array"] = new(Shape.Binary, () => new[] { ByteArraySample() }, (b, _) => ReadRecord(b), e => e is EndOfStreamException),
        ["built-in list"] = new(Shape.Binary, () => new[] { BuildinAssetManager.WriteList(new KeyValuePair<string, string>[] { new("ui/a.ab", "9f3c"), new("tsbytes/ui.ab", "00aa"), new("models/character.ab", "77") }) },
            (b, _) => BuildinAssetManager.ReadList(b), e => e is EndOfStreamException or InvalidDataException),
        ["bundle"] = new(Shape.Bundle, () => new[] { File.ReadAllBytes(Path.Combine(Repo.Root, "content", "models", "character.ab")), SmallBundle() }, LoadBundle, _ => false),
        ["layout"] = new(Shape.Json, () => new[] { File.ReadAllBytes(Path.Combine(Repo.Root, "content", "demo", "ui", "LoadingView.prefab")), File.ReadAllBytes(Path.Combine(Repo.Root, "content", "demo", "ui", "FixedMessageBox.prefab")) },
            (b, name) =>
            {
                var template = Layout.ReadTemplate(Encoding.UTF8.GetString(b), null, name);
                // Frees the template at once, so that 300 inputs do not pile up engine objects.
                EngineObject.DestroyImmediate(template);
            }, e => e is LayoutException),
        ["scene"] = new(Shape.Json, () => new[] { File.ReadAllBytes(Path.Combine(Repo.Root, "content", "demo", "world", "world.scene")) },
            (b, name) =>
            {
                // The scene loader logs what a build throws; the reader's own exception is what counts here.
                Exception? failed = null;
                SceneManager.RegisterScene("damaged", () =>
                {
                    try
                    {
                        Layout.BuildScene(Encoding.UTF8.GetString(b), null, name);
                    }
                    catch (Exception e)
                    {
                        // Kept in the captured variable, because the exception has to outlive the
                        // scene callback to be judged after the loop has been reset.
                        failed = e;
                    }
                });
                try
                {
                    SceneManager.LoadScene("damaged");
                    PlayerLoop.Step(0.02);
                }
                finally
                {
                    // Runs on failure too, so a scene that breaks while loading or stepping does
                    // not leak into the next input.
                    PlayerLoop.Reset(new ManualClock());
                }

                // Rethrows with the stack trace of the first throw; a plain throw of the variable
                // would replace it, and the failure report prints the top of that trace.
                if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
            }, e => e is LayoutException),
        ["content build of a layout"] = new(Shape.Json, () => new[] { File.ReadAllBytes(Path.Combine(Repo.Root, "content", "demo", "ui", "LoadingView.prefab")) },
            (b, _) => Build("ui/loadingview.prefab", b), _ => false),
        ["content build of a scene"] = new(Shape.Json, () => new[] { File.ReadAllBytes(Path.Combine(Repo.Root, "content", "demo", "world", "world.scene")) },
            (b, _) => Build("world/world.scene", b), _ => false),
        ["tile data"] = new(Shape.Binary, () => new[] { TileData.Encode(TileData.FromPng(TileImage())) },
            (b, _) => TileData.Decode(b, 8 * TileData.TilePixels, 5 * TileData.TilePixels), e => e is TileDataException),
        ["tile image"] = new(Shape.Binary, () => new[] { TileImage(), File.ReadAllBytes(Path.Combine(Repo.Root, "content", "demo", "world", "map.tiles.png")) },
            (b, _) => TileData.FromPng(b), e => e is TileDataException),
        ["glTF model"] = new(Shape.Glb, () => new[] { File.ReadAllBytes(Path.Combine(Repo.Root, "content", "models", "character.glb")) },
            (b, name) => GltfImport.Read(b, name), e => e is BuildException),
    };

    public static TheoryData<string> Parsers => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Parsers))]
    public void A_damaged_input_gives_a_result_or_the_documented_error_and_never_hangs(string parser)
    {
        var p = Table[parser];
        var samples = p.samples();
        // One generator seeded here serves all inputs of the run, so input 40 depends on every
        // draw made for inputs 0 to 39. Adding or removing a draw in a mutator changes all later
        // inputs.
        var seed = Seed(parser);
        var failures = new List<string>();
        var current = -1;
        var finished = false;
        byte[] input = Array.Empty<byte>();
        using var folders = new DataFolders();
        // The reader runs on its own thread because a hang can only be noticed from outside it.
        // The 64 MiB stack gives recursive readers room for deep nesting, and as a background
        // thread a hung reader does not keep the process alive.
        var worker = new Thread(() =>
        {
            Debug.terminalEnabled = false;
            PlayerLoop.Reset(new ManualClock());
            var rng = new Random(seed);
            for (var i = 0; i < Inputs; i++)
            {
                var mutated = Mutate(samples[i % samples.Length], rng, p.shape);
                // The input is published before its number, and the watcher reads them in the
                // opposite order. The bytes it saves for a stalled input are therefore never older
                // than the number it reports.
                Volatile.Write(ref input, mutated);
                Volatile.Write(ref current, i);
                try
                {
                    p.read(mutated, $"damaged-{i}");
                }
                catch (Exception e)
                {
                    if (p.documented(e)) continue;
                    // A failure is noted and the loop goes on, so one run shows every input that
                    // breaks the parser. The bytes are saved here, while they are at hand.
                    lock (failures) failures.Add($"input {i}: {e.GetType().Name}: {e.Message.Split('\n')[0]}\n{Frame(e)}  saved as {Save(parser, i, mutated)}");
                }
            }

            PlayerLoop.Reset(new ManualClock());
            // Written last, so the test can tell a worker that got through all inputs from one
            // that merely ended.
            Volatile.Write(ref finished, true);
        }, 64 * 1024 * 1024) { IsBackground = true, Name = "damaged " + parser };
        worker.Start();

        var seen = -1;
        var since = DateTime.UtcNow;
        // Join doubles as a 100 ms poll. The clock restarts whenever the number changes, so the
        // limit applies to a single input and not to the run: 300 inputs of one second each pass,
        // one input of 21 seconds does not. The setup before input 0 is timed the same way.
        while (!worker.Join(100))
        {
            var now = Volatile.Read(ref current);
            if (now != seen)
            {
                seen = now;
                since = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - since > Stall)
            {
                Assert.Fail($"{parser} (seed {seed}): input {now} still runs after {Stall.TotalSeconds} s; saved as {Save(parser, now, Volatile.Read(ref input))}");
            }
        }

        Assert.True(Volatile.Read(ref finished), parser + ": the worker died");
        lock (failures) Assert.True(failures.Count == 0, $"{parser} (seed {seed}): {failures.Count} of {Inputs} inputs end in an undocumented exception:\n" + string.Join("\n", failures.Take(10)));
    }

    /// <summary>
    /// The first four lines are the frames nearest to the throw, which is where the reader broke.
    /// </summary>
    private static string Frame(Exception e) => string.Join("\n", (e.StackTrace ?? "").Split('\n').Take(4)) + "\n";

    /// <summary>
    /// Folds the characters by hand because string.GetHashCode differs from process to process in
    /// .NET, and a reported seed must come out the same in the next run. For "diff" the steps are
    /// 627, 19542, 605904 and 18783126.
    /// </summary>
    private static int Seed(string parser) => parser.Aggregate(17, (h, c) => h * 31 + c);

    private static string Save(string parser, int index, byte[] bytes)
    {
        // Input 7 of "built-in list" becomes damaged-built-in-list-7.bin; a later run that fails
        // on the same input overwrites it.
        var path = Path.Combine(Path.GetTempPath(), $"damaged-{parser.Replace(' ', '-')}-{index}.bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // Mutations ---------------------------------------------------------------------------------------------

    private static readonly long[] Interesting = { 0, 1, -1, 2, 127, 128, 255, 256, 0x7FFF, 0x8000, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, uint.MaxValue, 0x40000000, long.MaxValue, long.MinValue };

    /// <summary>
    /// Text and bundles still get raw byte damage in one of 5 and one of 3 inputs, which covers
    /// broken syntax and wrong checksums. The other inputs stay well formed on the outside and
    /// reach deeper code.
    /// </summary>
    private static byte[] Mutate(byte[] sample, Random rng, Shape shape) => shape switch
    {
        Shape.Json => rng.Next(5) == 0 ? MutateBytes(sample, rng) : MutateJson(sample, rng),
        Shape.Glb => MutateGlb(sample, rng),
        Shape.Bundle => rng.Next(3) == 0 ? MutateBytes(sample, rng) : MutateBundlePayloads(sample, rng),
        _ => MutateBytes(sample, rng),
    };

    /// <summary>
    /// Makes one to three edits in a copy, within from (inclusive) and to (exclusive); a negative
    /// to means the end. Only when the range is the whole array may an edit change the length.
    /// Within a partial range each edit keeps the size, so offsets and lengths stored elsewhere
    /// still hold, which the glTF and bundle mutators rely on.
    /// </summary>
    private static byte[] MutateBytes(byte[] sample, Random rng, int from = 0, int to = -1)
    {
        var b = new List<byte>(sample);
        if (to < 0) to = b.Count;
        var n = 1 + rng.Next(3);
        for (var k = 0; k < n && to > from; k++)
        {
            var at = from + rng.Next(to - from);
            switch (rng.Next(7))
            {
                case 0:
                    b[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    b[at] = (byte)(rng.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => 0x80 });
                    break;
                case 2:
                {
                    // Plants a boundary number where a length, count or offset may sit, in 2, 4 or
                    // 8 bytes and either byte order. The shift moves the low bytes to the front
                    // for big-endian: 256 in two bytes gives 01 00, and 00 01 in little-endian.
                    // Larger values are cut to the width, and writing stops at the end of the
                    // range.
                    var v = Interesting[rng.Next(Interesting.Length)];
                    var width = new[] { 2, 4, 8 }[rng.Next(3)];
                    var bytes = new byte[8];
                    if (rng.Next(2) == 0) BinaryPrimitives.WriteInt64LittleEndian(bytes, v);
                    else BinaryPrimitives.WriteInt64BigEndian(bytes, v << (64 - width * 8));
                    for (var i = 0; i < width && at + i < to; i++) b[at + i] = bytes[i];
                    break;
                }
                case 3:
                    // Cuts off the tail, down to an empty input when the position is 0. A partial
                    // range must keep its size, so there a single byte is overwritten instead.
                    if (from == 0 && to == b.Count) b.RemoveRange(at, b.Count - at);
                    else b[at] = (byte)rng.Next(256);
                    to = Math.Min(to, b.Count);
                    break;
                case 4:
                {
                    var len = Math.Min(1 + rng.Next(16), to - at);
                    // Drops up to 16 bytes, which shifts all that follows; a partial range has
                    // them zeroed instead.
                    if (from == 0 && to == b.Count) b.RemoveRange(at, len);
                    else for (var i = 0; i < len; i++) b[at + i] = 0;
                    to = Math.Min(to, b.Count);
                    break;
                }
                case 5:
                {
                    var len = Math.Min(1 + rng.Next(32), to - at);
                    var slice = b.GetRange(at, len);
                    // Repeats a piece of the input at a random place. A partial range has the
                    // piece rotated by one byte instead, so 1 2 3 becomes 2 3 1. After an
                    // insertion the upper bound stays at the old length, so the remaining edits of
                    // this input no longer change the size.
                    if (from == 0 && to == b.Count) b.InsertRange(rng.Next(b.Count + 1), slice);
                    else for (var i = 0; i < len; i++) b[at + i] = slice[(i + 1) % len];
                    to = Math.Min(to, b.Count);
                    break;
                }
                default:
                    b[at] = (byte)rng.Next(256);
                    break;
            }
        }

        return b.ToArray();
    }

    private const string LoneSurrogate = "@@lone-surrogate@@";

    /// <summary>
    /// Factories and not ready nodes, because a JsonNode can have only one parent and a shared one
    /// could not be attached twice. The numbers include one more than an int holds, the largest
    /// uint and values far outside the range of a float.
    /// </summary>
    private static readonly Func<Random, JsonNode?>[] Replacements =
    {
        _ => JsonValue.Create(2147483648L),
        _ => JsonValue.Create(4294967295L),
        _ => JsonValue.Create(-1),
        _ => JsonValue.Create(0),
        _ => JsonValue.Create(1e300),
        _ => JsonValue.Create(-1e300),
        _ => JsonValue.Create(3.5),
        _ => JsonValue.Create(99999999),
        _ => JsonValue.Create(""),
        _ => JsonValue.Create(LoneSurrogate),
        _ => JsonValue.Create("a\u0000b"),
        _ => JsonValue.Create(new string('x', 5000)),
        _ => JsonValue.Create(true),
        _ => null,
        _ => new JsonArray(),
        _ => new JsonObject(),
        _ => new JsonArray(JsonValue.Create(1), JsonValue.Create("x"), null),
        r => JsonValue.Create(r.Next(-3, 40)),
    };

    /// <summary>
    /// Edits the parsed tree and writes it out again, so the result is still JSON text and the
    /// damage lies in values, keys and structure. Comments and trailing commas in the sample are
    /// accepted but do not survive the rewrite.
    /// </summary>
    private static byte[] MutateJson(byte[] sample, Random rng)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(sample, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return MutateBytes(sample, rng);
        }

        var n = 1 + rng.Next(3);
        for (var k = 0; k < n; k++)
        {
            // Collected anew in each round, since the previous edit may have detached nodes or
            // added some.
            var nodes = new List<JsonNode>();
            void Collect(JsonNode? node)
            {
                // A JSON null is a null reference in this tree, so it has no node to pick and is
                // never a target itself.
                if (node is null) return;
                nodes.Add(node);
                if (node is JsonObject o) foreach (var (_, v) in o) Collect(v);
                else if (node is JsonArray a) foreach (var v in a) Collect(v);
            }

            Collect(root);
            var target = nodes[rng.Next(nodes.Count)];
            var parent = target.Parent;
            // The root has no parent to edit it through, so drawing it skips the round.
            if (parent is null) continue;
            // One time in four the new value is a copy of another node, possibly the root, which
            // nests the document inside itself. Cloning is needed because the chosen node already
            // has a parent.
            var replacement = rng.Next(4) == 0 && nodes.Count > 1 ? nodes[rng.Next(nodes.Count)].DeepClone() : Replacements[rng.Next(Replacements.Length)](rng);
            if (parent is JsonObject po)
            {
                // Of six draws one removes the property, one moves it to another key with a new
                // value ("name" becomes "namex", or the lone surrogate) and four replace the
                // value.
                var key = target.GetPropertyName();
                switch (rng.Next(6))
                {
                    case 0:
                        po.Remove(key);
                        break;
                    case 1:
                        po.Remove(key);
                        po[rng.Next(2) == 0 ? LoneSurrogate : key + "x"] = replacement;
                        break;
                    default:
                        po[key] = replacement;
                        break;
                }
            }
            else if (parent is JsonArray pa)
            {
                // Of four draws one removes the element, one appends a copy of it to the end and
                // two replace it.
                var i = target.GetElementIndex();
                switch (rng.Next(4))
                {
                    case 0:
                        pa.RemoveAt(i);
                        break;
                    case 1:
                        pa.Add(target.DeepClone());
                        break;
                    default:
                        pa[i] = replacement;
                        break;
                }
            }
        }

        var text = root?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";
        return Encoding.UTF8.GetBytes(text.Replace(LoneSurrogate, "\\ud800"));
    }

    /// <summary>A binary glTF: 12-byte header, then chunks of (length, type, data); the JSON chunk first, the binary one after it.</summary>
    private static byte[] MutateGlb(byte[] sample, Random rng)
    {
        // One draw in four damages the whole container, one the binary chunk and two the JSON
        // chunk. A file without binary data falls through to the JSON case.
        var kind = rng.Next(4);
        if (kind == 0 || sample.Length < 20) return MutateBytes(sample, rng);
        // The JSON chunk's length is at byte 12 and its data starts at byte 20, after the 12-byte
        // header and the chunk's own length and type.
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(sample.AsSpan(12));
        var json = sample.AsSpan(20, jsonLength).ToArray();
        var rest = sample.AsSpan(20 + jsonLength).ToArray();
        // Starting at 8 spares the binary chunk's length and type, and as a partial range the edit
        // keeps the size, so that chunk's header stays true.
        if (kind == 1 && rest.Length > 8) rest = MutateBytes(rest, rng, 8);
        else json = MutateJson(json, rng);
        // Rounds up to a multiple of four, as glTF chunks must be aligned: 21 becomes 24, and 24
        // stays. The gap is filled with spaces below, which JSON ignores at its end.
        var padded = (json.Length + 3) & ~3;
        var glb = new byte[20 + padded + rest.Length];
        sample.AsSpan(0, 12).CopyTo(glb);
        // The total and the JSON chunk's length are set to the new sizes; with the old ones the
        // reader could stop at the container and never see the damaged JSON.
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(8), glb.Length);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(12), padded);
        sample.AsSpan(16, 4).CopyTo(glb.AsSpan(16));
        json.CopyTo(glb.AsSpan(20));
        glb.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        rest.CopyTo(glb.AsSpan(20 + padded));
        return glb;
    }

    /// <summary>Changes bytes inside the objects' payloads, then sets their checksums and the table's to match.</summary>
    private static byte[] MutateBundlePayloads(byte[] sample, Random rng)
    {
        const int header = 24;
        var tableSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(sample.AsSpan(12));
        // Only bytes behind the header and the table are touched, and the size stays the same, so
        // the offsets and lengths read from the table below still point into the array.
        var b = MutateBytes(sample, rng, header + tableSize, sample.Length);
        var table = b.AsSpan(header, tableSize);
        var p = 0;
        // Reads a string with a 16-bit length in front and moves the shared position past it. The
        // calls below ignore the text; they only step to the next field.
        string Str(Span<byte> t)
        {
            var len = BinaryPrimitives.ReadUInt16LittleEndian(t[p..]);
            var s = Encoding.UTF8.GetString(t.Slice(p + 2, len));
            p += 2 + len;
            return s;
        }

        Str(table);
        var deps = BinaryPrimitives.ReadUInt16LittleEndian(table[p..]);
        p += 2;
        for (var i = 0; i < deps; i++) Str(table);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(table[p..]);
        p += 4;
        // An entry is a string, one byte, then 16 bytes: a 64-bit offset from the start of the
        // file, a 32-bit length and the 32-bit checksum at 12. The new checksum is written through
        // the span straight into the result.
        for (var i = 0; i < count; i++)
        {
            Str(table);
            p += 1;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(table[p..]);
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(table[(p + 8)..]);
            BinaryPrimitives.WriteUInt32LittleEndian(table[(p + 12)..], Crc32(b.AsSpan(offset, length)));
            p += 16;
        }

        // Must come after the loop, because the table's checksum covers the entry checksums just
        // written.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Crc32(table));
        return b;
    }

    /// <summary>
    /// The common CRC-32, computed bit by bit with the reflected polynomial; the text "123456789"
    /// gives CBF43926 and no bytes give 0. It has to match what the bundle loader computes, or the
    /// damaged payloads would not get past its check.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            crc ^= x;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }

        return ~crc;
    }

    // Samples and readers -----------------------------------------------------------------------------------

    private static byte[] CatalogueSample() => Catalogue.Bytes(
        Catalogue.Entry("ui/loadingview.ab", "9f3c", 1200, 1, "ui/common.ab"),
        Catalogue.Entry("ui/common.ab", "77aa", 300),
        Catalogue.Entry("tsbytes/ui.ab", "0b1c", 5000, 2, "ui/common.ab", "ui/loadingview.ab"));

    /// <summary>
    /// Builds a new dictionary per call, as the diff merge changes it. The diff sample names both
    /// of its keys, so the merge meets entries that already exist.
    /// </summary>
    private static Dictionary<string, ResInfo> CatalogueOld() => new()
    {
        ["ui/loadingview.ab"] = Catalogue.Entry("ui/loadingview.ab", "9f3c", 1200, 1),
        ["ui/common.ab"] = Catalogue.Entry("ui/common.ab", "77aa", 300, 1),
    };

    /// <summary>
    /// All three lists have an entry, so mutations can land in each: a path the old catalogue
    /// lacks, one it holds with other values, and a bare path it also holds.
    /// </summary>
    private static byte[] DiffSample() => AssetCaching.WriteDiffBytes(
        new[] { Catalogue.Entry("ui/new.ab", "1234", 10, 0, "ui/common.ab") },
        new[] { Catalogue.Entry("ui/common.ab", "77ab", 310, 1) },
        new[] { "ui/loadingview.ab" });

    /// <summary>
    /// The order and types of the writes must mirror ReadRecord. The strings cover plain ASCII,
    /// multi-byte characters and the empty string.
    /// </summary>
    private static byte[] ByteArraySample()
    {
        var buffer = new byte[256];
        using var w = new ByteArray(null, buffer);
        w.WriteInt16(3);
        foreach (var s in new[] { "hero", "地图", "" }) w.WriteString(s);
        w.WriteInt32(4);
        w.WriteBytes(new byte[] { 1, 2, 3, 4 });
        w.WriteVector3(new Vector3(1, 2, 3));
        w.WriteColor(new Color(1, 0.5f, 0, 1));
        w.WriteDouble(2.5);
        w.WriteBoolean(true);
        w.WriteInt64(long.MaxValue);
        return w.GetWriteBytes();
    }

    /// <summary>A record as a script would read its own binary data: counts read from the data itself.</summary>
    private static void ReadRecord(byte[] bytes)
    {
        using var r = new ByteArray(bytes, null);
        var names = r.ReadInt16();
        // A damaged count may be as high as 32767; the loop then goes on until the reader runs out
        // of bytes and throws its documented EndOfStreamException. A negative count reads no
        // strings.
        for (var i = 0; i < names; i++) r.ReadString();
        var n = r.ReadInt32();
        if (n >= 0) r.ReadBytes(n);
        r.ReadVector3();
        r.ReadColor();
        r.ReadDouble();
        r.ReadBoolean();
        r.ReadInt64();
    }

    /// <summary>A content build of one file: it must end with 0, or 1 and a reason, whatever the file holds.</summary>
    private static void Build(string file, byte[] bytes)
    {
        var content = Path.Combine(Application.persistentDataPath, "content");
        var at = Path.Combine(content, file);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        File.WriteAllBytes(at, bytes);
        var stderr = new StringWriter();
        // Each input overwrites the same source file and builds into the same output folder. An
        // exception that escapes the command line is itself a failure, as the build entries
        // document none.
        var code = Cli.Run(new[] { "build", content, "--out", Path.Combine(Application.persistentDataPath, "out"), "--version", "1", "--preset", "0", "--jobs", "1" }, TextWriter.Null, stderr);
        // Turns a bad exit into an exception, the only way a read call can report failure. Code 1
        // passes only if the error text holds the relative path exactly as given, such as
        // world/world.scene.
        if (code is not (0 or 1) || (code == 1 && !stderr.ToString().Contains(file, StringComparison.Ordinal)))
            throw new InvalidOperationException($"the build ended with {code} without naming {file}: {stderr}");
    }

    /// <summary>An 8 × 5 tile picture: blocked edges, walkable plain, safe and terrain tiles, two separate areas.</summary>
    private static byte[] TileImage()
    {
        // One pixel is one tile. The "tile data" entry passes 8 and 5 times TileData.TilePixels to
        // the decoder, so a new size here has to be changed there too.
        var rgba = new byte[8 * 5 * 4];
        for (var y = 0; y < 5; y++)
        for (var x = 0; x < 8; x++)
        {
            var o = (y * 8 + x) * 4;
            // Open tiles are rows 1 to 3 of columns 1, 2, 3, 5 and 6. Column 4 stays black and
            // splits them into areas of 9 and 6 tiles. Columns 1 and 2 are white, the other open
            // ones cyan.
            var open = y is > 0 and < 4 && x is > 0 and < 7 && x != 4;
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = !open ? ((byte)0, (byte)0, (byte)0, (byte)255) : x < 3 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)255, (byte)255, (byte)255);
        }

        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, 8, 5, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// Holds a text, a texture, a curve and a layout, so that payload damage can reach several
    /// object readers. As the second sample it serves the odd-numbered inputs.
    /// </summary>
    private static byte[] SmallBundle()
    {
        var texture = new Texture2D(4, 4);
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2));
        return new AssetBundleBuilder("ui/small.ab")
            .AddText("assets/assetsources/ui/readme.txt", "hello")
            .AddTexture("assets/assetsources/ui/icon.png", texture)
            .AddCurve("assets/assetsources/ui/ease.curve", curve)
            .AddLayout("assets/assetsources/ui/loadingview.prefab", File.ReadAllText(Path.Combine(Repo.Root, "content", "demo", "ui", "LoadingView.prefab")))
            .ToBytes();
    }

    private static void LoadBundle(byte[] bytes, string name)
    {
        var path = Path.Combine(Application.persistentDataPath, name + ".ab");
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path);
        // A refused bundle is a valid result, so null ends the input without an error.
        if (bundle is null) return;
        try
        {
            foreach (var o in bundle.LoadAllAssets())
            {
                // Instantiating a loaded template runs the code that builds objects from damaged
                // data; the copy is destroyed at once.
                if (o is SceneObject template) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
            }
        }
        finally
        {
            // Also runs when loading an asset throws, so a broken bundle is not still loaded when
            // the next input starts.
            bundle.Unload(true);
            File.Delete(path);
        }
    }

    /// <summary>Counts what a decoder writes and refuses more than a cap: a damaged header must not fill the disk.</summary>
    private sealed class CappedStream(long cap) : Stream
    {
        private long written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }

        /// <summary>
        /// Forwards to the span overload so that counting and the cap sit in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            written += buffer.Length;
            // The bytes are only counted and then dropped, so a huge output costs no memory
            // either. Exactly the cap is still accepted; one byte more throws.
            if (written > cap) throw new InvalidOperationException($"the decoder wrote more than {cap} bytes");
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
