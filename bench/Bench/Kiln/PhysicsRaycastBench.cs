/*
 * Compares nearest-hit raycasts through the physics tree with a loop over every collider, and
 * checks that the two agree. Run scatters colliders and rays from one seeded generator, warms up
 * the query, then times all rays through Physics.Raycast while counting hits and allocated bytes.
 * A smaller share of the same rays is then cast again to store the tree's distances, and timed by
 * brute force against the world's collider slots. Both distance arrays use -1 for a miss, which
 * lets the last loop compare them entry by entry.
 */
using System.Diagnostics;
using Kiln;

namespace Bench.KilnBench;

/// <summary>
/// 100,000 nearest-hit rays into a scene of 10,000 boxes, balls and capsules through the broad-phase tree, against a
/// brute-force loop that tests every collider with the same exact shape tests (on a share of the same rays, since it
/// is slow); and the bytes a query allocates (goal 0).
/// </summary>
public sealed class PhysicsRaycastBench : IBench
{
    public string Name => "kiln.physics.raycast";

    public string Description => "100,000 rays into 10,000 colliders: broad-phase tree vs brute force over every collider; bytes per ray";

    public void Run(BenchContext context)
    {
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        // One generator feeds colliders and rays in turn, so adding or removing a single draw
        // changes everything placed after it.
        var rng = new System.Random(15);
        const int Colliders = 10_000;
        const float Size = 300f;
        for (var i = 0; i < Colliders; i++)
        {
            var so = new SceneObject("c" + i);
            so.transform.position = new Vector3((float)rng.NextDouble() * Size, (float)rng.NextDouble() * 30f, (float)rng.NextDouble() * Size);
            so.transform.rotation = Quaternion.Euler(0, (float)rng.NextDouble() * 360f, 0);
            // Cycles through the three shapes for an almost equal mix: boxes with sides from 1 to
            // 4, balls with radius 0.5 to 1.5, and capsules at their default size.
            switch (i % 3)
            {
                case 0: so.AddComponent<BoxCollider>().size = new Vector3(1 + (float)rng.NextDouble() * 3, 1 + (float)rng.NextDouble() * 3, 1 + (float)rng.NextDouble() * 3); break;
                case 1: so.AddComponent<SphereCollider>().radius = 0.5f + (float)rng.NextDouble(); break;
                default: so.AddComponent<CapsuleCollider>(); break;
            }
        }

        var rays = context.Scaled(100_000);
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (var i = 0; i < rays; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * Size, (float)rng.NextDouble() * 30f, (float)rng.NextDouble() * Size);
            // The vertical part is cut to 0.3 so that rays run mostly level: the scene is 300
            // units wide but only 30 high, and steep rays would soon leave it.
            dirs[i] = new Vector3((float)rng.NextDouble() * 2 - 1, ((float)rng.NextDouble() * 2 - 1) * 0.3f, (float)rng.NextDouble() * 2 - 1).normalized;
        }

        const float MaxDistance = 100f;
        var hits = 0;
        // Untimed casts, so that first-call costs fall outside both the stopwatch and the byte
        // count. Their hits are not counted.
        for (var i = 0; i < Math.Min(rays, 2000); i++) Physics.Raycast(origins[i], dirs[i], out _, MaxDistance);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var sum = 0f;
        for (var i = 0; i < rays; i++)
        {
            if (Physics.Raycast(origins[i], dirs[i], out var h, MaxDistance))
            {
                hits++;
                sum += h.distance;
            }
        }

        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1e6 gives nanoseconds: 50 ms for 100,000 rays is 500 ns a ray.
        var treeNs = sw.Elapsed.TotalMilliseconds * 1e6 / rays;

        // Brute force: every collider's pieces, the same exact tests, nearest kept.
        var world = PhysicsWorld.world3D;
        // Full brute force would be far too slow: even 3,000 rays over 10,000 colliders make 30
        // million collider visits. The outer minimum keeps the index inside the ray arrays.
        var bruteRays = Math.Min(rays, context.Scaled(3_000));
        var treeDistance = new float[bruteRays];
        // Gathered outside both timed sections, since storing the distances is only needed for the
        // comparison at the end.
        for (var i = 0; i < bruteRays; i++) treeDistance[i] = Physics.Raycast(origins[i], dirs[i], out var h, MaxDistance) ? h.distance : -1f;
        var bruteDistance = new float[bruteRays];

        sw.Restart();
        for (var i = 0; i < bruteRays; i++)
        {
            var best = MaxDistance;
            var found = false;
            for (var s = 0; s < world.slots.Length; s++)
            {
                var c = world.slots[s];
                // Slots can be empty, so the array length is not the number of colliders.
                if (c is null) continue;
                for (var p = 0; p < c.shapeCount; p++)
                {
                    // Passing the best distance so far as the limit means a later hit must lie
                    // within it, so the nearest one remains at the end. The separate flag tells a
                    // miss from a ray that still has the starting limit.
                    if (Narrow.Ray(c.shapes[p], origins[i], dirs[i], best, false, out var t, out _))
                    {
                        best = t;
                        found = true;
                    }
                }
            }

            bruteDistance[i] = found ? best : -1f;
        }

        sw.Stop();
        var bruteNs = sw.Elapsed.TotalMilliseconds * 1e6 / bruteRays;
        context.Report("rays", rays, "");
        context.Report("share of rays that hit", hits / (double)rays, "");
        context.Report("tree: ns per ray", treeNs, "ns");
        context.Report("brute force: ns per ray", bruteNs, "ns");
        context.Ratio("brute force / tree (goal >= 20)", bruteNs, treeNs);
        var differ = 0;
        for (var i = 0; i < bruteRays; i++)
        {
            // The query normalises the direction once more: distances agree to float rounding.
            if (MathF.Abs(treeDistance[i] - bruteDistance[i]) > 1e-3f + 1e-4f * MathF.Abs(bruteDistance[i])) differ++;
        }

        context.Report("rays whose nearest hit differs from brute force", differ, $"of {bruteRays}");
        context.Report("tree: bytes allocated per ray", bytes / (double)rays, "B");
        context.Report("tree height (leaves " + world.tree.leafCount + ")", world.tree.height, "");
        // Using the sum keeps the distances read in the timed loop from being dead code.
        GC.KeepAlive(sum);
        PlayerLoop.Reset(new ManualClock());
    }
}
