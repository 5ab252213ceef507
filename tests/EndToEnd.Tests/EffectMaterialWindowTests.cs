/*
 * Starts the app on small demo scenes and judges the result from pixels or log lines. Shot runs a
 * scene at 640 × 360 until its screenshot is written, fails on a bad exit code or a logged error,
 * and returns the decoded picture, which the tests then sample through Near, Luma or the raw
 * channels. The last two tests take no picture: one reads the log after a timed run, the other
 * keeps the app open and presses a key through xdotool. The pixel positions in the tests hold only
 * for the size that Shot passes.
 */
namespace EndToEnd.Tests;

/// <summary>The effect shaders, the radial blur pass and after-images in the real window, read back as pixels.</summary>
[Collection(AppCollection.Name)]
public class EffectMaterialWindowTests
{
    private readonly AppFixture app;

    public EffectMaterialWindowTests(AppFixture app)
    {
        this.app = app;
    }

    private Png Shot(string demo, double seconds = 1.2)
    {
        var shot = Path.Combine(app.NewTempDir(), demo + ".png");
        // The seconds are written in the invariant culture: under a locale with decimal commas 1.2
        // would otherwise reach the command line as "1,2".
        var run = app.Run("--demo", demo, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--width", "640", "--height", "360", "--screenshot", shot);
        Assert.True(run.exitCode == 0, run.all);
        // The exit code alone does not settle it: these two checks also fail a run that logged an
        // error and still ended with 0.
        Assert.DoesNotContain("did not compile", run.all);
        Assert.DoesNotContain("Exception", run.stdout);
        return AppFixture.LoadPng(shot);
    }

    /// <summary>
    /// The weights add up to 1000, so white gives exactly 255 and black 0. The division rounds
    /// down: pure red gives 76245 / 1000 = 76.
    /// </summary>
    private static int Luma((byte r, byte g, byte b, byte a) p) => (p.r * 299 + p.g * 587 + p.b * 114) / 1000;

    /// <summary>
    /// Each colour channel may be off by up to 8, inclusive; alpha is not compared.
    /// </summary>
    private static void Near((byte r, byte g, byte b, byte a) p, int r, int g, int b, string what)
    {
        Assert.True(Math.Abs(p.r - r) <= 8 && Math.Abs(p.g - g) <= 8 && Math.Abs(p.b - b) <= 8, $"{what}: {p}, expected about ({r}, {g}, {b})");
    }

    [Fact]
    public void A_sprite_sheet_effect_shows_its_tile_and_additive_blending_is_brighter_than_alpha_blending_over_grey()
    {
        var png = Shot("effects-sheet");
        // Tile 5 of the sheet is (0.6, 0.5, 0.3); the background 0.3 grey. Alpha blended it covers the grey, additive
        // it adds to it. The quads stand at x = ±3 of an orthographic view 10 units high: centres at x 212 and 428.
        foreach (var (dx, dy) in new[] { (0, 0), (-50, -50), (50, 50), (-50, 50) })
        {
            // In bytes the tile is 0.6, 0.5, 0.3 times 255, so 153, 128, 77. Added to the grey it
            // becomes 0.9, 0.8, 0.6, so 230, 204, 153.
            Near(png.Pixel(212 + dx, 180 + dy), 153, 128, 77, "alpha blended tile");
            Near(png.Pixel(428 + dx, 180 + dy), 230, 204, 153, "additive tile");
            var a = png.Pixel(212 + dx, 180 + dy);
            var b = png.Pixel(428 + dx, 180 + dy);
            Assert.True(b.r > a.r && b.g > a.g && b.b > a.b, $"additive {b} is not brighter than alpha blended {a}");
        }

        Near(png.Pixel(320, 30), 77, 77, 77, "background");
    }

    [Fact]
    public void Radial_blur_at_strength_zero_leaves_the_frame_as_it_is_and_at_full_strength_blurs_outward_from_the_centre()
    {
        // The three pictures are compared pixel by pixel, so the runs must have the same size and
        // length.
        var plain = Shot("effects-rings");
        var zero = Shot("effects-blur0");
        var full = Shot("effects-blur");
        var maxZero = 0;
        double innerDiff = 0, outerDiff = 0;
        int inner = 0, outer = 0, outerGreyFull = 0, outerGreyPlain = 0;
        for (var y = 0; y < 360; y += 2)
        {
            for (var x = 0; x < 640; x += 2)
            {
                var p = Luma(plain.Pixel(x, y));
                // This keeps the worst difference and not a mean, so a single changed pixel can
                // fail the strength 0 check.
                maxZero = Math.Max(maxZero, Math.Abs(Luma(zero.Pixel(x, y)) - p));
                var f = Luma(full.Pixel(x, y));
                // Distance from the middle of the picture. Pixels from 25 to 130 away count only
                // towards maxZero, which keeps the centre and the outer rings clearly apart.
                var r = Math.Sqrt((x - 320) * (x - 320) + (y - 180) * (y - 180));
                if (r < 25)
                {
                    innerDiff += Math.Abs(f - p);
                    inner++;
                }
                else if (r > 130)
                {
                    outerDiff += Math.Abs(f - p);
                    outer++;
                    // Luma 61 to 194 counts as grey. Sharp rings have such values only along their
                    // edges, so a high count means smearing.
                    if (f is > 60 and < 195) outerGreyFull++;
                    if (p is > 60 and < 195) outerGreyPlain++;
                }
            }
        }

        Assert.True(maxZero <= 2, $"strength 0 changed a pixel by {maxZero}");
        innerDiff /= inner;
        outerDiff /= outer;
        // Near the centre the blur's reach is short; far out the rings smear into grey.
        Assert.True(outerDiff > 60, $"the outer rings changed by only {outerDiff:0.0} on average");
        Assert.True(innerDiff < outerDiff / 2, $"centre changed by {innerDiff:0.0} on average, the outer rings by {outerDiff:0.0}");
        // Both parts are needed: over half of the outer samples must be grey, and they must be
        // over four times as many as in the sharp picture, so grey that was there before does not
        // pass as blur.
        Assert.True(outerGreyFull > outer / 2 && outerGreyFull > 4 * outerGreyPlain, $"outer grey pixels: {outerGreyFull} blurred, {outerGreyPlain} sharp, of {outer}");
    }

    [Fact]
    public void A_camera_pass_blurs_the_camera_canvas_drawn_into_its_image_and_leaves_the_overlay_canvas_sharp()
    {
        var png = Shot("canvas-blur");
        // The overlay's stripes (16 pixels wide, white first, from x 20 in rows 20..80 from the bottom) sit where the
        // blur reaches furthest: drawn after the pass they stay pure black and white, even though they sort first.
        for (var y = 360 - 75; y < 360 - 25; y += 5)
        {
            for (var x = 22; x < 178; x++)
            {
                var inStripe = (x - 20) % 16;
                // The two pixels at either side of a stripe are skipped, as its edge may blend
                // there; columns 2 to 13 of 16 remain.
                if (inStripe is < 2 or > 13) continue;
                // Even stripes are white: x 30 gives 10 / 16 = 0, white, and x 40 gives 20 / 16 =
                // 1, black.
                var white = (x - 20) / 16 % 2 == 0;
                var l = Luma(png.Pixel(x, y));
                Assert.True(white ? l > 240 : l < 15, $"overlay stripe pixel ({x}, {y}) is {png.Pixel(x, y)}, expected {(white ? "white" : "black")}");
            }
        }

        // The rings are the camera canvas's: sharp in the middle, where the blur's reach is short (so the canvas is
        // in the image), and grey far out (so the pass reached it).
        int white0 = 0, black0 = 0, outer = 0, outerGrey = 0;
        for (var y = 0; y < 360; y += 2)
        {
            for (var x = 0; x < 640; x += 2)
            {
                // Leaves out the corner with the overlay's stripes. Their pure black and white
                // would count as outer ring pixels and lower the share of grey.
                if (x < 190 && y > 360 - 90) continue;
                var l = Luma(png.Pixel(x, y));
                var r = Math.Sqrt((x - 320) * (x - 320) + (y - 180) * (y - 180));
                if (r < 30)
                {
                    if (l > 220) white0++;
                    if (l < 35) black0++;
                }
                else if (r > 130)
                {
                    outer++;
                    if (l is > 60 and < 195) outerGrey++;
                }
            }
        }

        // Both colours must be there: a missing canvas would leave the middle in one colour, and a
        // strong blur would leave neither.
        Assert.True(white0 > 20 && black0 > 20, $"the middle rings: {white0} white and {black0} black pixels");
        Assert.True(outerGrey > outer / 2, $"only {outerGrey} of {outer} outer ring pixels are blurred grey");
    }

    [Fact]
    public void After_images_fade_with_age_behind_the_moving_box()
    {
        var png = Shot("effects-trail", 2.5);
        // Along the middle row: runs of grey copies left of the red box, each older copy dimmer.
        const int y = 180;
        // The brightest value of each grey run, from left to right, which puts the oldest copy
        // first. A peak of -1 means that no run is open.
        var runs = new List<int>();
        var peak = -1;
        var redAt = -1;
        for (var x = 0; x < 640; x++)
        {
            var p = png.Pixel(x, y);
            // The scan ends at the first red pixel, so whatever lies right of the box's left edge
            // is ignored.
            if (p.r > 200 && p.g < 60)
            {
                redAt = x;
                break;
            }

            var v = p.r;
            // Grey means channels within 11 of each other and a value above 12; the dark
            // background fails the second test and so closes a run.
            var grey = Math.Abs(p.r - p.g) < 12 && Math.Abs(p.g - p.b) < 12 && v > 12;
            if (grey) peak = Math.Max(peak, v);
            else if (peak >= 0)
            {
                runs.Add(peak);
                peak = -1;
            }
        }

        // A copy that touches the box has no dark pixel after it, so its run is still open when
        // the scan stops.
        if (peak >= 0) runs.Add(peak);
        Assert.True(redAt > 0, "the moving box is not on the middle row");
        Assert.True(runs.Count >= 4, $"only {runs.Count} after-images: {string.Join(",", runs)}");
        // The rise must be strict: peaks 40, 90, 150 pass, while 40, 90, 90 fail.
        for (var i = 1; i < runs.Count; i++) Assert.True(runs[i] > runs[i - 1], $"older copies are not dimmer: {string.Join(",", runs)}");
        Assert.True(runs[^1] - runs[0] > 100, $"the fade is too small: {string.Join(",", runs)}");
    }

    [Fact]
    public void The_effects_demo_dashes_throws_and_lands_without_errors()
    {
        // The four seconds have to be long enough for the dash and the coin's landing, as the log
        // is read only after the run.
        var run = app.Run("--demo", "effects", "--seconds", "4", "--width", "640", "--height", "360");
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("effects demo: ready", run.stdout);
        Assert.Contains("effects demo: dash", run.stdout);
        Assert.Contains("effects demo: coin landed", run.stdout);
        Assert.DoesNotContain("Exception", run.all);
    }

    [Fact]
    public void Space_in_the_effects_demo_pulses_the_radial_blur()
    {
        // The huge frame count keeps the app open until the test closes it.
        using var running = app.Start(null, "--demo", "effects", "--frames", "1000000", "--width", "640", "--height", "360");
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("effects demo: ready", TimeSpan.FromSeconds(30)), running.output);
        var pulsed = false;
        // A key press goes to whichever window has the focus, so focusing and pressing are
        // repeated, up to ten times with two seconds for an answer.
        for (var attempt = 0; attempt < 10 && !pulsed; attempt++)
        {
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowfocus", window);
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "key", "--delay", "100", "space");
            pulsed = running.WaitForOutput("effects demo: blur pulse", TimeSpan.FromSeconds(2));
        }

        Assert.True(pulsed, "Space never reached the demo: " + running.output);
        // Asking the window to close, in place of killing the process, lets the app end by itself
        // and give an exit code to check.
        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
        Assert.DoesNotContain("Exception", run.all);
    }
}
