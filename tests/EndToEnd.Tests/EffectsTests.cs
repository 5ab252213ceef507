/*
 * Checks what the app sends to the screen, to a sound server and to the clipboard. The first three
 * tests run it for a fixed time and then examine the screenshot, the log or the recorded samples.
 * The clipboard test keeps it open, sends mouse and key events through X and follows the field's
 * text in the log. Movie makes its clips with ffmpeg, so that tool and xdotool must be installed.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Particles, trails, movies, sound and the clipboard in the real window (and, for sound, a real sound server).</summary>
[Collection(AppCollection.Name)]
public class EffectsTests
{
    private readonly AppFixture app;

    public EffectsTests(AppFixture app)
    {
        this.app = app;
    }

    [Fact]
    public void A_particle_burst_and_a_trail_show_in_their_colours()
    {
        var shot = Path.Combine(app.NewTempDir(), "effects.png");
        var run = app.Run("--demo", "effects-check", "--seconds", "1.5", "--width", "640", "--height", "360", "--screenshot", shot);
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("effects check: ready", run.stdout);
        var png = AppFixture.LoadPng(shot);
        // The burst: a ball of red quads round (-3, 0), about x 160..290 at this size, on black.
        var red = png.Count(150, 110, 300, 250, p => p.r > 200 && p.g < 90 && p.b < 90);
        Assert.True(red > 4000, $"burst: {red} red pixels");
        Assert.True(png.Pixel(225, 30).r < 10, "black above the burst");
        // The trail from (1, -2) to (4, 2): green at its head (upper right), blue at its tail (lower left).
        var green = png.Count(400, 100, 470, 160, p => p.g > 180 && p.r < 80 && p.b < 100);
        var blue = png.Count(330, 200, 390, 260, p => p.b > 180 && p.r < 80 && p.g < 100);
        Assert.True(green > 150, $"trail head: {green} green pixels");
        Assert.True(blue > 150, $"trail tail: {blue} blue pixels");
        // The picture has 230400 pixels, which leaves at most about 30000 for the burst and the
        // trail together.
        Assert.True(png.Count(0, 0, 640, 360, p => p.r < 10 && p.g < 10 && p.b < 10) > 200000, "the background is not black");
    }

    /// <summary>
    /// Makes a three second, plain red clip of 320 × 120 and returns its path. The folder is
    /// created first, because ffmpeg does not create it.
    /// </summary>
    private string Movie(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        var (rc, output) = app.Tool(TimeSpan.FromSeconds(60), "ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=red:s=320x120:d=3", "-r", "25",
            "-pix_fmt", "yuv420p", path);
        Assert.True(rc == 0, "ffmpeg could not make the test movie: " + output);
        return path;
    }

    [Fact]
    public void A_movie_below_the_data_folder_plays_full_screen_on_black_and_one_elsewhere_is_refused()
    {
        var dir = app.NewTempDir();
        var data = Path.Combine(dir, "data");
        var inside = Movie(Path.Combine(data, "movies"), "red.mp4");
        var shot = Path.Combine(dir, "movie.png");
        // Both runs get this data folder. The first clip lies below it and the second in a sibling
        // folder, so the two clips differ only in where they lie.
        var env = new Dictionary<string, string?> { ["KILN_DATA_DIR"] = data };
        // The run is shorter than the three second clip, so the screenshot falls while the movie
        // is still playing.
        var run = app.Run(TimeSpan.FromMinutes(1), env, "--demo", "placeholder", "--movie", inside, "--seconds", "1.2", "--width", "640", "--height", "360", "--screenshot", shot);
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("movie: playing", run.stdout);
        var png = AppFixture.LoadPng(shot);
        // 320 × 120 fitted to 640 × 360 is 640 × 240: red in the middle, black bars of 60 px above and below.
        var mid = png.Pixel(320, 180);
        Assert.True(mid.r > 200 && mid.g < 40 && mid.b < 40, $"middle: {mid}");
        // Rows 20 and 340 lie inside the bars, which cover rows 0 to 59 and 300 to 359. Red is the
        // channel to test, as a stretched movie would raise it there.
        Assert.True(png.Pixel(320, 20).r < 20 && png.Pixel(320, 340).r < 20, "no black bars");

        var outside = Movie(Path.Combine(dir, "elsewhere"), "red.mp4");
        var shot2 = Path.Combine(dir, "refused.png");
        var refused = app.Run(TimeSpan.FromMinutes(1), env, "--demo", "placeholder", "--movie", outside, "--seconds", "0.8", "--width", "640", "--height", "360", "--screenshot", shot2);
        // The refusal is judged by this message and by the picture below, not by the exit code.
        Assert.Contains("outside the package and data folders", refused.all);
        var p = AppFixture.LoadPng(shot2).Pixel(320, 180);
        Assert.False(p.r > 200 && p.g < 40, "the refused movie played");
    }

    [Fact]
    public void The_character_demo_plays_a_sound_that_reaches_the_sound_server()
    {
        using var sound = new SoundServer(Path.Combine(app.NewTempDir(), "pulse"), false);
        // Recording starts before the app does, so that the opening chime is not missed.
        sound.StartListening();
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = sound.pulseServer };
        var run = app.Run(TimeSpan.FromMinutes(1), env, "--demo", "character", "--seconds", "2.5", "--width", "640", "--height", "360");
        var samples = sound.StopListening();
        Assert.True(run.exitCode == 0, run.all);
        Assert.DoesNotContain("no sound device", run.all);
        Assert.Contains("character demo: embers, hit sparks, a hand trail and chimes", run.stdout);
        var peak = 0;
        var loud = 0;
        foreach (var s in samples)
        {
            // Widening to int comes before Abs: the lowest 16-bit sample, -32768, has no positive
            // 16-bit counterpart, and Math.Abs would throw on it.
            var v = Math.Abs((int)s);
            peak = Math.Max(peak, v);
            if (v > 2000) loud++;
        }

        // The opening chime peaks at about 0.37 of full scale; silence records as zeros.
        Assert.True(samples.Length > 12000, $"only {samples.Length} samples recorded");
        // 0.37 of 32767 is about 12100, so the limit is half the expected peak. The count of loud
        // samples below then rules out a lone click.
        Assert.True(peak > 6000, $"peak {peak} of 32767: no sound reached the server");
        Assert.True(loud > 1000, $"only {loud} loud samples");
    }

    /// <summary>
    /// The tool's result is dropped; callers learn from the app's log whether the input arrived.
    /// </summary>
    private void X(params string[] args) => app.Tool(TimeSpan.FromSeconds(10), "xdotool", args);

    [Fact]
    public void Cut_and_paste_in_the_input_field_go_through_the_desktop_clipboard()
    {
        using var running = app.Start(null, "--demo", "ui", "--frames", "1000000", "--width", "640", "--height", "360");
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("ui demo: ready", TimeSpan.FromSeconds(30)), running.output);
        var focused = false;
        for (var attempt = 0; attempt < 10 && !focused; attempt++)
        {
            X("windowfocus", window);
            X("mousemove", "--window", window, "320", "280");
            X("mousedown", "1");
            // The wait happens while the button is down. The release follows whether or not the
            // press was seen, so a further attempt starts with the button up.
            focused = running.WaitForOutput("ui demo: input down", TimeSpan.FromSeconds(2));
            X("mouseup", "1");
        }

        Assert.True(focused, "the press never reached the input field: " + running.output);
        X("type", "--delay", "50", "copy");
        Assert.True(running.WaitForOutput("ui demo: input text 'copy'", TimeSpan.FromSeconds(10)), "typing did not arrive: " + running.output);
        // Select all comes first, because a cut takes only the selected text; the field must then
        // log an empty string.
        X("key", "--delay", "100", "ctrl+a", "ctrl+x");
        Assert.True(running.WaitForOutput("ui demo: input text ''", TimeSpan.FromSeconds(10)), "cut did not empty the field: " + running.output);
        X("key", "--delay", "100", "ctrl+v");
        Assert.True(running.WaitForOutput("ui demo: input text 'copy'", TimeSpan.FromSeconds(10)), "paste did not bring it back: " + running.output);
        // Pasting again adds to the text in place of replacing it, so 'copy' becomes 'copycopy'.
        // It also shows that a paste does not use up the clipboard.
        X("key", "--delay", "100", "ctrl+v");
        Assert.True(running.WaitForOutput("ui demo: input text 'copycopy'", TimeSpan.FromSeconds(10)), "the second paste: " + running.output);
        // The close request lets the app end by itself, so its exit code means something.
        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
    }
}
