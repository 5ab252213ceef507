/*
 * Times SkinnedMeshRenderer.BakeMesh against a plain loop with the same matrix work. Run builds a
 * chain of bones, a tube of vertices weighted to neighbouring bones, and bind matrices taken from
 * the pose the chain already has. Ours and Plain each return microseconds per bake; both run once
 * before being measured. The allocation loop comes last and reuses the same target mesh, which by
 * then has been filled by earlier bakes.
 */
using System.Diagnostics;
using Kiln;

namespace Bench.KilnBench;

/// <summary>
/// BakeMesh of a 5,000-vertex mesh on a chain of 50 bones (two weights a vertex), against a plain loop that does
/// the same arithmetic (bone matrices, then each vertex and normal through two of them) into arrays; and the bytes
/// one bake allocates once the target mesh has its layout (goal 0).
/// </summary>
public sealed class SkinningBench : IBench
{
    public string Name => "kiln.bakemesh";

    public string Description => "BakeMesh, 5,000 vertices, 50 bones: µs per bake vs a plain skinning loop; bytes per bake";

    public void Run(BenchContext context)
    {
        var bakes = context.Scaled(2000);
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        const int bones = 50;
        const int vertices = 5000;
        var root = new SceneObject("root");
        var chain = new Transform[bones];
        var parent = root.transform;
        for (var b = 0; b < bones; b++)
        {
            var so = new SceneObject("bone" + b);
            so.transform.SetParent(parent, false);
            // Each bone sits 0.1 above its parent and turns 2 degrees further, so the chain
            // curves: the last of the 50 is turned 100 degrees relative to the root.
            so.transform.localPosition = new Vector3(0, b == 0 ? 0 : 0.1f, 0);
            so.transform.localRotation = Quaternion.Euler(0, 0, 2);
            chain[b] = so.transform;
            parent = so.transform;
        }

        var mesh = new Mesh();
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var w = new BoneWeight[vertices];
        for (var i = 0; i < vertices; i++)
        {
            // Height grows evenly with the index, from 0 to just under 5, the combined length of
            // 50 bones at 0.1 each.
            var y = i / (float)vertices * bones * 0.1f;
            v[i] = new Vector3(MathF.Cos(i), y, MathF.Sin(i));
            n[i] = new Vector3(MathF.Cos(i), 0, MathF.Sin(i));
            // Picks the bone at the vertex's height: vertex 2550 has y = 2.55 and gets bones 25
            // and 26. The cap of 48 keeps the second index, b + 1, within the 50 bones for
            // vertices near the top.
            var b = Math.Min(bones - 2, (int)(y / 0.1f));
            // The two weights must add up to 1, or the blended point would be scaled.
            w[i] = new BoneWeight { boneIndex0 = b, weight0 = 0.7f, boneIndex1 = b + 1, weight1 = 0.3f };
        }

        mesh.vertices = v;
        mesh.normals = n;
        // Integer division rounds down to whole triangles: 5,000 vertices give 4,998 indices, and
        // the last two vertices belong to no triangle.
        mesh.triangles = Enumerable.Range(0, vertices / 3 * 3).ToArray();
        mesh.boneWeights = w;
        var binds = new Matrix4x4[bones];
        // Must run after the whole chain is posed. The bones do not move afterwards, so each
        // bone's matrix times its bind matrix is the identity up to rounding; the multiplications
        // are still carried out in full.
        for (var b = 0; b < bones; b++) binds[b] = chain[b].worldToLocalMatrix;
        mesh.bindposes = binds;
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = chain;
        var target = new Mesh();

        double Ours()
        {
            var sw = Stopwatch.StartNew();
            for (var k = 0; k < bakes; k++) skin.BakeMesh(target);
            return sw.Elapsed.TotalMilliseconds * 1000 / bakes;
        }

        var m = new Matrix4x4[bones];
        var outV = new Vector3[vertices];
        var outN = new Vector3[vertices];
        double Plain()
        {
            var sw = Stopwatch.StartNew();
            for (var k = 0; k < bakes; k++)
            {
                var toLocal = root.transform.worldToLocalMatrix;
                // Read from right to left: mesh space to bone space, bone to world, world to the
                // root's space. The order cannot be swapped.
                for (var b = 0; b < bones; b++) m[b] = toLocal * chain[b].localToWorldMatrix * binds[b];
                for (var i = 0; i < vertices; i++)
                {
                    var bw = w[i];
                    outV[i] = m[bw.boneIndex0].MultiplyPoint3x4(v[i]) * bw.weight0 + m[bw.boneIndex1].MultiplyPoint3x4(v[i]) * bw.weight1;
                    // Normals are directions, so they take no translation. Blending two
                    // differently turned unit vectors gives a shorter one, hence the
                    // normalisation.
                    outN[i] = (m[bw.boneIndex0].MultiplyVector(n[i]) * bw.weight0 + m[bw.boneIndex1].MultiplyVector(n[i]) * bw.weight1).normalized;
                }
            }

            return sw.Elapsed.TotalMilliseconds * 1000 / bakes;
        }

        // The first bake also gives the target mesh its buffers, which would otherwise count in
        // the timing and the allocation figure.
        Ours();
        Plain();
        var ours = Math.Min(Ours(), Ours());
        var plain = Math.Min(Plain(), Plain());
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < bakes; k++) skin.BakeMesh(target);
        var perBake = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)bakes;
        context.Report("BakeMesh: µs", ours, "µs");
        context.Report("plain skinning loop: µs", plain, "µs");
        context.Ratio("BakeMesh / plain loop", ours, plain);
        context.Report("bytes allocated per bake (goal 0)", perBake, "B");
        PlayerLoop.Reset(new ManualClock());
    }
}
