/*
 * Opens a real window and draws the same arrangement of boxes twice: Ours steps the player loop
 * with the window backend attached, Raw issues Raylib calls directly. Both share the window the
 * backend opened, so the backend must be open before any Raylib resource is made and closed only
 * after the last one is used. Each function runs once unmeasured, then the better of two timed
 * calls counts. Without a display the benchmark prints a reason and returns with no figures.
 */
using System.Diagnostics;
using Kiln;
using Raylib_cs;
using KColor = Kiln.Color;
using Material = Kiln.Material;
using Shader = Kiln.Shader;
using KVector3 = Kiln.Vector3;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Bench.KilnBench;

/// <summary>
/// 2,000 mesh renderers of boxes (24 vertices, 12 triangles) with 200 materials, drawn by the window backend
/// (cull, sort by queue and distance, program and uniforms per material, one draw call each), against Raylib's own
/// DrawMesh loop over 2,000 boxes of the same size with 200 materials in the same window. Both frames include
/// Raylib's begin and end of drawing. Needs a display (run under Xvfb).
/// </summary>
public sealed class MeshDrawBench : IBench
{
    public string Name => "kiln.meshdraw";

    public string Description => "2,000 mesh renderers, 200 materials: a frame of the window backend vs Raylib's DrawMesh loop (needs a display)";

    public void Run(BenchContext context)
    {
        if (!DisplayProbe.TryFind(out var reason))
        {
            Console.WriteLine("  skipped: no display (" + reason + "); run under Xvfb");
            return;
        }

        var frames = context.Scaled(200);
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        // A target of 100,000 frames per second leaves a budget of 10 µs per frame, so frame
        // pacing should not hide the cost of drawing.
        Application.targetFrameRate = 100000;
        var backend = new RaylibBackend(1280, 720, "bench");
        backend.Open();
        PlayerLoop.SetBackend(backend);
        try
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.transform.position = new KVector3(0, 0, -60);
            var shader = Shader.Find("Kiln/Unlit")!;
            // Red follows the last digit of the index and green the tens digit, so materials 37
            // and 137 are both (0.7, 0.3, 0.5): 200 separate materials, 100 distinct colours.
            var materials = Enumerable.Range(0, 200).Select(i => new Material(shader) { color = new KColor(i % 10 / 10f, i / 10 % 10 / 10f, 0.5f) }).ToArray();
            var box = MeshBuilder.Box(KVector3.one);
            var positions = new List<KVector3>();
            for (var i = 0; i < 2000; i++)
            {
                // Fifty columns and forty rows, x from -40 to 38.4 and y from -22 to 20.9, while z
                // cycles through 0 to 6 so that distances to the camera differ.
                var p = new KVector3(-40 + i % 50 * 1.6f, -22 + i / 50 * 1.1f, i % 7);
                positions.Add(p);
                var so = new SceneObject("box" + i);
                so.transform.position = p;
                so.transform.rotation = Quaternion.Euler(20, i % 90, 0);
                so.AddComponent<MeshFilter>().sharedMesh = box;
                // Neighbouring boxes have different materials, and each material is used by 10
                // boxes spread over the grid.
                so.AddComponent<MeshRenderer>().sharedMaterial = materials[i % 200];
            }

            double Ours()
            {
                var sw = Stopwatch.StartNew();
                for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
                return sw.Elapsed.TotalMilliseconds / frames;
            }

            // Raylib's loop: its own cube mesh and default materials tinted 200 ways, one DrawMesh per box.
            var rmesh = Raylib.GenMeshCube(1, 1, 1);
            var rmats = new Raylib_cs.Material[200];
            for (var i = 0; i < rmats.Length; i++)
            {
                rmats[i] = Raylib.LoadMaterialDefault();
                unsafe
                {
                    // Maps is a native pointer, hence the unsafe block. The channels reach at most
                    // 225, so the byte casts lose nothing.
                    rmats[i].Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(i % 10 * 25), (byte)(i / 10 % 10 * 25), (byte)128, (byte)255);
                }
            }

            // Rotation comes first in the product, so each box turns about its own centre before
            // it moves. System.Numerics keeps translation in the last row, and the transpose moves
            // it to the last column for Raylib. Negating z matches the camera on the other side: a
            // box at z 6 is 66 units deep from the engine's camera at -60, and at -6 equally deep
            // from this one at +60.
            var transforms = positions.Select((p, i) =>
                NMatrix.Transpose(NMatrix.CreateFromYawPitchRoll(i % 90 * MathF.PI / 180, 20 * MathF.PI / 180, 0) * NMatrix.CreateTranslation(p.x, p.y, -p.z))).ToArray();
            var camera = new Camera3D(new NVector3(0, 0, 60), NVector3.Zero, NVector3.UnitY, 60, CameraProjection.Perspective);

            double Raw()
            {
                var sw = Stopwatch.StartNew();
                for (var f = 0; f < frames; f++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
                    Raylib.BeginMode3D(camera);
                    for (var i = 0; i < transforms.Length; i++) Raylib.DrawMesh(rmesh, rmats[i % 200], transforms[i]);
                    Raylib.EndMode3D();
                    Raylib.EndDrawing();
                }

                return sw.Elapsed.TotalMilliseconds / frames;
            }

            Ours();
            Raw();
            var ours = Math.Min(Ours(), Ours());
            var raw = Math.Min(Raw(), Raw());
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

            // The mesh lives in the window's graphics context, so it is released here, before the
            // finally block closes the window.
            Raylib.UnloadMesh(rmesh);
            context.Report("window backend frame: ms", ours, "ms");
            context.Report("Raylib DrawMesh loop frame: ms", raw, "ms");
            context.Ratio("ours / Raylib DrawMesh loop (goal <= 1.3)", ours, raw);
            context.Report("bytes allocated per frame", perFrame, "B");
        }
        finally
        {
            // Runs after a failure too. The loop is reset while the backend is still open, and
            // only then is the window closed.
            PlayerLoop.Reset(new ManualClock());
            backend.Close();
        }
    }
}
