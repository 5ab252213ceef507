using Kiln;
using Color = Kiln.Color;
using Vector3 = Kiln.Vector3;

namespace EndToEnd.Tests;

/// <summary>
/// The Standard shader lit by the scene's lights, drawn in a real window by this process: 640 × 360, an orthographic
/// camera 5 units half-height looking along +z, so a world point (x, y) lands on pixel (320 + 36x, 180 - 36y).
/// Each quad sits on its own layer and each light reaches one layer only, so the two checks do not light each other.
/// </summary>
[Collection(Name)]
public class LightTests
{
    public const string Name = "window in this process";

    private static Material White() => new(Kiln.Shader.Find("Standard")!) { color = Color.white };

    private static SceneObject Quad(string name, float x, float width, int layer)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(x, 0, 0);
        o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(width, 4);
        o.AddComponent<MeshRenderer>().sharedMaterial = White();
        return o;
    }

    private static (byte r, byte g, byte b, byte a) World(Png png, double x, double y) =>
        png.Pixel((int)Math.Round(320 + 36 * x), (int)Math.Round(180 - 36 * y));

    [Fact]
    public void A_point_light_reddens_the_near_side_and_a_directional_light_dims_as_it_turns_away()
    {
        if (!DisplayProbe.TryFind(out var why))
        {
            Assert.Fail("no display for the window test: " + why);
        }

        PlayerLoop.Reset(new ManualClock());
        var dir = Path.Combine(Path.GetTempPath(), "kiln-light-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(640, 360, "light check");
        try
        {
            var cam = new SceneObject("camera").AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 5;
            cam.backgroundColor = Color.black;
            cam.transform.position = new Vector3(0, 0, -10);
            RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f, 1f);

            // A white quad from x -7 to -1 with a red point light just off its left edge, a little in front.
            Quad("point lit", -4, 6, 10);
            var point = new SceneObject("red point").AddComponent<Light>();
            point.type = LightType.Point;
            point.color = Color.red;
            point.intensity = 2;
            point.range = 8;
            point.cullingMask = 1 << 10;
            point.transform.position = new Vector3(-7.5f, 0, -1);

            // A white quad facing the camera, and a directional light shining straight at it, then turned 75° away.
            Quad("sun lit", 4, 4, 11);
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.cullingMask = 1 << 11;

            PlayerLoop.SetBackend(backend);
            backend.Open();
            for (var i = 0; i < 3; i++) PlayerLoop.Step(0.02);
            var facing = Path.Combine(dir, "facing.png");
            Assert.True(backend.CaptureScreenshot(facing));
            sun.transform.rotation = Quaternion.Euler(0, 75, 0);
            PlayerLoop.Step(0.02);
            var turned = Path.Combine(dir, "turned.png");
            Assert.True(backend.CaptureScreenshot(turned));

            var a = AppFixture.LoadPng(facing);
            var b = AppFixture.LoadPng(turned);
            var near = a.Pixel(320 + (int)(36 * -6.5), 180);
            var far = a.Pixel(320 + (int)(36 * -1.5), 180);
            Assert.True(near.r > far.r + 60, $"near side ({near.r}, {near.g}, {near.b}) should be much redder than the far side ({far.r}, {far.g}, {far.b})");
            Assert.True(near.r > near.g + 60, $"the point light is red: near side ({near.r}, {near.g}, {near.b})");
            // Only ambient reaches the quad's green and blue: the point light adds red alone.
            Assert.InRange(near.g, 15, 40);

            var full = World(a, 4, 0);
            var dim = World(b, 4, 0);
            Assert.True(full.r > 240 && full.g > 240 && full.b > 240, $"a light shining straight on it leaves the quad white, got ({full.r}, {full.g}, {full.b})");
            // Ambient 0.1 + cos 75° ≈ 0.36 of white.
            Assert.InRange(dim.g, 75, 110);
            Assert.Equal(dim.r, dim.g);

            // The point light reaches only its own layer, the sun only its own.
            var sunSide = World(a, 5.5, 0);
            Assert.True(sunSide.r - sunSide.g < 8, $"the red light stays off the sun's quad, got ({sunSide.r}, {sunSide.g}, {sunSide.b})");
        }
        finally
        {
            backend.Close();
            PlayerLoop.SetBackend(null);
            PlayerLoop.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
