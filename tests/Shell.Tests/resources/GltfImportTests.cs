/*
 * Checks how a glTF model is turned into engine objects, and how the content build reacts to a
 * damaged one. The demo character is read directly by the importer and compared with known bones,
 * bounds and clip lengths, and its committed bundle must match a fresh conversion. The broken
 * cases alter the same model's bytes, or replace them, and run the whole build through the command
 * line.
 */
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
        Assert.Equal(new[] { "hips", "spine", "head", "arm.L", "arm.R", "leg.L", "leg.R" }, body.bones.Select(b => r.model.nodes[b].name));
        Assert.Equal("hips", r.model.nodes[body.rootBone].name);

        var mesh = Assert.Single(r.meshes).mesh;
        // Seven bones with 24 vertices each make 168, and bone indices therefore run from 0 to 6.
        Assert.Equal(7 * 24, mesh.vertexCount);
        Assert.All(mesh.boneWeights, w => Assert.InRange(w.boneIndex0, 0, 6));
        Assert.InRange(mesh.bounds.min.y, 0, 0.05);
        Assert.InRange(mesh.bounds.max.y, 1.9, 2.0);
        // The character's left (glTF +x) stays +x; its front (glTF +z) turns to the engine's -z.
        var hipsBind = mesh.bindposes[0];
        // A bind pose is the inverse of the bone's place, so -0.95 means that the hips sit 0.95
        // above the ground.
        Assert.Equal(-0.95f, hipsBind.m13, 3);
        // Bone 2 is the head, and the smallest z among its vertices is the tip of the nose, about
        // -0.16.
        var nose = mesh.vertices.Where((_, i) => mesh.boneWeights[i].boneIndex0 == 2).Min(v => v.z);
        Assert.InRange(nose, -0.17, -0.15);

        // Falls back to the part after the last slash of the resource name when the clip itself
        // has no name.
        Assert.Equal(new[] { ("idle", 2f), ("walk", 1f), ("attack", 0.8f) }, r.clips.Select(c => (c.clip.name.Length > 0 ? c.clip.name : c.name[(c.name.LastIndexOf('/') + 1)..], c.clip.length)));
        var walk = r.clips.Single(c => c.name.EndsWith("/walk")).clip;
        var root = r.model.Instantiate();
        // Sampling at time 0 poses the instantiated objects, so the left leg can be measured at 30
        // degrees.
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
    /// Each function receives the good model's bytes. Byte 4 begins the version field of the binary
    /// header, and the clone keeps the input unchanged.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Broken => new()
    {
        { "cut short", b => b[..(b.Length / 2)], "models/hero.glb: not a readable glTF 2.0 model" },
        { "not glTF at all", _ => "{ nothing here"u8.ToArray(), "models/hero.glb: not a readable glTF 2.0 model" },
        { "a wrong container version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "models/hero.glb: not a readable glTF 2.0 model" },
        { "external buffer", _ => "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"hero.bin\",\"byteLength\":4}]}"u8.ToArray(), "models/hero.glb: " },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_model_stops_the_content_build_with_the_reason(string why, Func<byte[], byte[]> damage, string reason)
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "models"));
        File.WriteAllBytes(Path.Combine(content, "models", "hero.glb"), damage(File.ReadAllBytes(Model("character.glb"))));
        // Adds a valid file, so the model alone is what stops the build.
        File.WriteAllText(Path.Combine(content, "readme.txt"), "x");
        var (code, _, stderr) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        Assert.True(code == 1, why + ": " + stderr);
        Assert.Contains(reason, stderr);
        Assert.False(Directory.Exists(dir.File("out")), why);
    }
}
