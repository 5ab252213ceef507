/*
 * Checks the import of glTF models, both in process and through the content build. The committed
 * character.glb is read directly and its skeleton, mesh, bounds, clips and axis conversion are
 * compared with known numbers, then it is packed again and compared byte for byte with the
 * committed bundle. For the failure cases, Broken pairs a damage function with the error text it
 * must cause, and the theory writes the damaged model into a temporary content folder and runs the
 * build on it. Edit rebuilds a valid container around changed JSON, so those cases get past the
 * container and fail on the JSON content.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using ContentBuild;
using Kiln;

namespace Shell.Tests.Resources;

public class GltfImportTests
{
    private static string Model(string file) => Path.Combine(Repo.Root, "content", "models", file);

    [Fact]
    public void The_demo_character_arrives_with_its_skeleton_clips_and_bounds_in_the_engines_space()
    {
        var r = GltfImport.Read(File.ReadAllBytes(Model("character.glb")), "assets/assetsources/models/character.glb");
        var body = r.model.nodes.Single(n => n.mesh is not null);
        // The order matters as well as the names: a vertex's boneIndex0 is a position in this
        // list, so 2 means the head further down.
        Assert.Equal(new[] { "hips", "spine", "head", "arm.L", "arm.R", "leg.L", "leg.R" }, body.bones.Select(b => r.model.nodes[b].name));
        Assert.Equal("hips", r.model.nodes[body.rootBone].name);

        var mesh = Assert.Single(r.meshes).mesh;
        Assert.Equal(7 * 24, mesh.vertexCount);
        Assert.All(mesh.boneWeights, w => Assert.InRange(w.boneIndex0, 0, 6));
        Assert.InRange(mesh.bounds.min.y, 0, 0.05);
        Assert.InRange(mesh.bounds.max.y, 1.9, 2.0);
        // The character's left (glTF +x) stays +x; its front (glTF +z) turns to the engine's -z.
        var hipsBind = mesh.bindposes[0];
        // A bind pose is the inverse of the bone's rest placement, so hips resting 0.95 above the
        // ground give a y translation (m13) of -0.95.
        Assert.Equal(-0.95f, hipsBind.m13, 3);
        // Bone 2 is the head. With the front at -z, the smallest z among its vertices is the
        // foremost point; an import that kept glTF's +z front would give a different minimum.
        var nose = mesh.vertices.Where((_, i) => mesh.boneWeights[i].boneIndex0 == 2).Min(v => v.z);
        Assert.InRange(nose, -0.17, -0.15);

        // A clip with an empty name of its own is identified by the last segment of its asset
        // name, the text after the final slash.
        Assert.Equal(new[] { ("idle", 2f), ("walk", 1f), ("attack", 0.8f) }, r.clips.Select(c => (c.clip.name.Length > 0 ? c.clip.name : c.name[(c.name.LastIndexOf('/') + 1)..], c.clip.length)));
        var walk = r.clips.Single(c => c.name.EndsWith("/walk")).clip;
        var root = r.model.Instantiate();
        // Sampling writes the pose into the instantiated hierarchy, so the leg's rotation has to
        // be read after this call. Quaternion.Angle has no sign: the check covers the size of the
        // swing, 30 degrees, not its direction.
        walk.SampleAnimation(root, 0f);
        var legL = root.transform.Find("character/hips/leg.L")!;
        Assert.Equal(30f, Quaternion.Angle(Quaternion.identity, legL.localRotation), 1);
        Assert.Single(r.materials);
    }

    [Fact]
    public void The_committed_character_bundle_is_what_the_model_command_makes_of_the_committed_model()
    {
        // When this fails: python3 content/models/make_character.py content/models/character.glb and
        // ContentBuild model content/models/character.glb content/models/character.ab, then commit both.
        Assert.Equal(File.ReadAllBytes(Model("character.ab")), Cli.ModelBundle(Model("character.glb")));
    }

    /// <summary>
    /// Each row holds a label for failure messages, the damage done to the good model's bytes, and
    /// a fragment that must occur in stderr. The wrong-version row changes byte 4, the low byte of
    /// the container's version field, on a clone so the input array stays as it was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Broken => new()
    {
        { "cut short", b => b[..(b.Length / 2)], "models/hero.glb: not a readable glTF 2.0 model" },
        { "not glTF at all", _ => "{ nothing here"u8.ToArray(), "models/hero.glb: not a readable glTF 2.0 model" },
        { "a wrong container version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "models/hero.glb: not a readable glTF 2.0 model" },
        { "external buffer", _ => "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"hero.bin\",\"byteLength\":4}]}"u8.ToArray(), "models/hero.glb: " },
        // Values of the wrong kind or outside the format's enumerations.
        { "an accessor type that is an array", Edit(j => j["accessors"]![24]!["type"] = new JsonArray()), "models/hero.glb: not a readable glTF 2.0 model: a value of the wrong kind" },
        { "an accessor type that is null", Edit(j => j["accessors"]![4]!["type"] = null), "models/hero.glb: not a readable glTF 2.0 model: " },
        { "a component type that is true", Edit(j => j["accessors"]![22]!["componentType"] = true), "models/hero.glb: not a readable glTF 2.0 model: a value of the wrong kind" },
        { "no component type", Edit(j => j["accessors"]![9]!.AsObject().Remove("componentType")), "models/hero.glb: not a readable glTF 2.0 model: " },
        // Counts without data behind them: zeros of any length, read before they could fill memory for minutes.
        { "fifty million animation keys", Edit(j => Unbacked(j, j["animations"]![0]!["samplers"]![0]!, 50_000_000, "input", "output")), "elements with no data behind them (at most 65536)" },
        { "three million vertices", Edit(j =>
            {
                // NORMAL is dropped because it is not among the accessors resized below and would
                // otherwise stay behind with the old vertex count. The 9,000,000 indices are a
                // multiple of three, as a triangle list needs.
                var primitive = j["meshes"]![0]!["primitives"]![0]!;
                primitive["attributes"]!.AsObject().Remove("NORMAL");
                Unbacked(j, primitive["attributes"]!, 3_000_000, "POSITION", "COLOR_0", "JOINTS_0", "TEXCOORD_0", "WEIGHTS_0");
                Unbacked(j, primitive, 9_000_000, "indices");
            }), "elements with no data behind them (at most 65536)" },
    };

    /// <summary>The model with its JSON chunk edited and its binary chunk kept.</summary>
    private static Func<byte[], byte[]> Edit(Action<JsonNode> edit) => glb =>
    {
        // A binary glTF starts with a 12-byte header (magic, version, total length). The JSON
        // chunk's length follows at 12, its type at 16 and its text at 20.
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        edit(json);
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks are aligned to four bytes, so the length is rounded up: 101 becomes 104, and 104
        // stays 104.
        var padded = (text.Length + 3) & ~3;
        // Everything after the JSON chunk, including the binary chunk's own header, is carried
        // over unchanged, so buffer view offsets still point at the same data.
        var rest = glb.AsSpan(20 + jsonLength);
        var result = new byte[20 + padded + rest.Length];
        // Copies magic, version and chunk type along with the two old lengths, which the next two
        // writes must then replace.
        glb.AsSpan(0, 20).CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), result.Length);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(12), padded);
        text.CopyTo(result, 20);
        // The padding is spaces because JSON allows trailing whitespace, whereas zero bytes would
        // make the text unparsable.
        result.AsSpan(20 + text.Length, padded - text.Length).Fill((byte)' ');
        rest.CopyTo(result.AsSpan(20 + padded));
        return result;
    };

    /// <summary>Makes the accessors that <paramref name="owner"/> names under <paramref name="keys"/> declare <paramref name="count"/> elements and hold none.</summary>
    private static void Unbacked(JsonNode root, JsonNode owner, int count, params string[] keys)
    {
        foreach (var key in keys)
        {
            // The owner's value under the key is an index into the root's accessor array, so the
            // edit reaches every other user of that accessor too.
            var accessor = root["accessors"]![owner[key]!.GetValue<int>()]!.AsObject();
            // glTF lets an accessor omit its buffer view and then defines its elements as zeros,
            // so a few bytes of JSON can claim any count. The bounds go as well, since they
            // described the removed data.
            accessor.Remove("bufferView");
            accessor.Remove("min");
            accessor.Remove("max");
            accessor["count"] = count;
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_model_stops_the_content_build_with_the_reason(string why, Func<byte[], byte[]> damage, string reason)
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "models"));
        File.WriteAllBytes(Path.Combine(content, "models", "hero.glb"), damage(File.ReadAllBytes(Model("character.glb"))));
        File.WriteAllText(Path.Combine(content, "readme.txt"), "x");
        var (code, _, stderr) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        // Assert.True is used for its message: a failure shows which case it was and what the tool
        // printed.
        Assert.True(code == 1, why + ": " + stderr);
        Assert.Contains(reason, stderr);
        // Not even an empty output folder may remain after a refused model.
        Assert.False(Directory.Exists(dir.File("out")), why);
    }
}
