namespace EndToEnd.Tests;

/// <summary>
/// Pixels of the render-check scene (--demo render-check) in a real window: 640 × 360, an orthographic camera
/// 5 units half-height, so a world point (x, y) lands on pixel (320 + 36x, 180 - 36y).
/// </summary>
[Collection(AppCollection.Name)]
public class RenderTests
{
    private readonly AppFixture app;

    public RenderTests(AppFixture app)
    {
        this.app = app;
    }

    private static readonly (int r, int g, int b) Background = (51, 51, 51);

    private Png Shot(string demo, params string[] extra)
    {
        var shot = Path.Combine(app.NewTempDir(), demo + ".png");
        var args = new List<string> { "--demo", demo, "--frames", "8", "--width", "640", "--height", "360", "--screenshot", shot };
        args.AddRange(extra);
        var run = app.Run(args.ToArray());
        Assert.True(run.exitCode == 0, run.all);
        Assert.True(File.Exists(shot), "no screenshot: " + run.all);
        Assert.DoesNotContain("[error]", run.all);
        // Only the one quad whose shader has no program falls back, and it says so once.
        var fallback = "shader 'Game/Missing' has no GPU program here; its materials draw magenta";
        Assert.Equal(1, run.all.Split('\n').Count(l => l.Contains(fallback)));
        Assert.Equal(1, run.all.Split('\n').Count(l => l.Contains("magenta")));
        return AppFixture.LoadPng(shot);
    }

    private static (byte r, byte g, byte b, byte a) World(Png png, double x, double y) =>
        png.Pixel((int)Math.Round(320 + 36 * x), (int)Math.Round(180 - 36 * y));

    private static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) e, int tolerance = 12) =>
        Math.Abs(p.r - e.r) <= tolerance && Math.Abs(p.g - e.g) <= tolerance && Math.Abs(p.b - e.b) <= tolerance;

    private static void Expect(Png png, double x, double y, (int r, int g, int b) expected, string what)
    {
        var p = World(png, x, y);
        Assert.True(Near(p, expected), $"{what} at ({x}, {y}): expected about {expected}, got ({p.r}, {p.g}, {p.b})");
    }

    [Fact]
    public void Materials_show_their_colour_texture_placement_keyword_queue_and_render_target()
    {
        var png = Shot("render-check");
        Expect(png, -6.75, 1.75, (255, 0, 0), "texture bottom-left");
        Expect(png, -5.25, 1.75, (0, 255, 0), "texture bottom-right");
        Expect(png, -6.75, 3.25, (0, 0, 255), "texture top-left");
        Expect(png, -5.25, 3.25, (255, 255, 255), "texture top-right");
        Expect(png, -2, 2.5, (51, 204, 102), "material colour");
        Expect(png, 1.25, 2.5, (255, 128, 0), "masked effect, mask white");
        Expect(png, 2.75, 2.5, Background, "masked effect, mask black: cut");
        Expect(png, 5.25, 2.5, (255, 128, 0), "effect without MASK_ON, left");
        Expect(png, 6.75, 2.5, (255, 128, 0), "effect without MASK_ON, right");
        Expect(png, -6, -2.5, (128, 0, 127), "transparent blue over opaque red");
        Expect(png, -8, 0, Background, "between the cells");
        Expect(png, -8.2, -4.2, (255, 0, 255), "a shader without a program");
        Expect(png, -8.2 - 0.4, 4.2 - 0.4, (0, 255, 0), "texture scale and offset, corner");
        Expect(png, -8.2 + 0.4, 4.2 + 0.4, (0, 255, 0), "texture scale and offset, opposite corner");
        // A second camera's render texture, shown on a quad: its own background round its own object.
        Expect(png, 8.2, 4.2, (0, 255, 255), "render texture, middle");
        Expect(png, 8.2 - 0.42, 4.2 - 0.42, (255, 0, 255), "render texture, corner");
        // The same render texture through the UI overlay (a raw image), not a black upload of it.
        Expect(png, -6, 0, (0, 255, 255), "render texture in the UI, middle");
        Expect(png, -6 - 0.42, 0.42, (255, 0, 255), "render texture in the UI, top-left corner");
        Expect(png, -6 + 0.42, -0.42, (255, 0, 255), "render texture in the UI, bottom-right corner");
        // A global keyword picks the dissolving variant for a material that does not enable it itself.
        Expect(png, 3.5, 0, (128, 0, 255), "globally dissolved effect, mask white: kept");
        Expect(png, 4.5, 0, Background, "globally dissolved effect, mask black: cut");
    }

    /// <summary>Whether the three bars (at x -2, 2 and 6, standing on y -4.5) cover the point at an offset from their foot.</summary>
    private static bool[] Covered(Png png, double barX)
    {
        var result = new List<bool>();
        for (var dy = 0.125; dy < 4; dy += 0.25)
        {
            for (var dx = -1.375; dx < 3; dx += 0.25) result.Add(!Near(World(png, barX + dx, -4.5 + dy), Background, 20));
        }

        return result.ToArray();
    }

    [Fact]
    public void A_skinned_pose_changes_the_silhouette_and_BakeMesh_matches_what_was_drawn()
    {
        var png = Shot("render-check");
        // At time 0 the bar stands straight; at the clip's end its upper half points sideways.
        Expect(png, -2, -1, (255, 255, 255), "straight bar, upper half");
        Expect(png, 0.5, -2.5, Background, "beside the straight bar");
        Expect(png, 2, -1, Background, "where the bent bar's upper half was");
        Expect(png, 3.5, -2.5, (255, 255, 255), "bent bar's upper half");

        var straight = Covered(png, -2);
        var bent = Covered(png, 2);
        var baked = Covered(png, 6);
        Assert.True(straight.Zip(bent).Count(p => p.First != p.Second) > 20, "the two poses should differ in outline");
        var mismatched = bent.Zip(baked).Count(p => p.First != p.Second);
        Assert.True(mismatched <= bent.Length / 50, $"the baked mesh's outline differs from the drawn pose at {mismatched} of {bent.Length} points");
        Expect(png, 7.5, -2.5, (255, 235, 4), "baked mesh's upper half");
    }

    [Fact]
    public void The_grayscale_pass_turns_the_whole_frame_grey()
    {
        var png = Shot("render-check-grey");
        for (var y = 5; y < png.height; y += 10)
        {
            for (var x = 5; x < png.width; x += 10)
            {
                var p = png.Pixel(x, y);
                Assert.True(Math.Abs(p.r - p.g) <= 3 && Math.Abs(p.g - p.b) <= 3, $"pixel ({x}, {y}) is ({p.r}, {p.g}, {p.b}), not grey");
            }
        }

        // The green material colour keeps its brightness: 0.299 r + 0.587 g + 0.114 b.
        Expect(png, -2, 2.5, (146, 146, 146), "grey of the material colour");
        Expect(png, 1.25, 2.5, (151, 151, 151), "grey of the orange effect");
    }

    [Fact]
    public void The_character_demo_shows_the_character_on_its_ground_and_fires_its_attack_event()
    {
        var shot = Path.Combine(app.NewTempDir(), "character.png");
        var run = app.Run("--demo", "character", "--seconds", "6", "--width", "640", "--height", "360", "--screenshot", shot);
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("character demo: ready", run.stdout);
        Assert.Contains("character demo: attack hit (sword)", run.stdout);
        Assert.DoesNotContain("[error]", run.all);
        var png = AppFixture.LoadPng(shot);
        var sky = png.Pixel(320, 10);
        Assert.True(sky.b > sky.r + 40, $"sky: ({sky.r}, {sky.g}, {sky.b})");
        var ground = png.Pixel(320, 340);
        Assert.True(ground.g > ground.r + 30 && ground.g > ground.b + 30, $"ground: ({ground.r}, {ground.g}, {ground.b})");
        // Somewhere in the middle band the character (blue shirt, dark legs, skin) differs from both.
        var notSceneColours = 0;
        for (var y = 60; y < 260; y += 4)
        {
            for (var x = 160; x < 480; x += 4)
            {
                var p = png.Pixel(x, y);
                var isSky = p.b > p.r + 40 && p.b > p.g;
                var isGround = p.g > p.r + 20 && p.g > p.b + 20;
                if (!isSky && !isGround) notSceneColours++;
            }
        }

        Assert.True(notSceneColours > 20, $"only {notSceneColours} sampled pixels show something other than sky or ground");
    }
}
