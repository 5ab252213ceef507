/*
 * Starts the app through the shared fixture with its camera source set by argument, and judges it
 * from the exit code, the printed text and, for the demo, a screenshot. The script run and the
 * window demo both read the camera content kept beside the QR script, so the text they expect is
 * tied to that folder. The last test names a path that does not exist and expects the app to stop.
 */
namespace EndToEnd.Tests;

/// <summary>The QR script of the runner: a code encoded and shown by a script is read back through the camera setting.</summary>
[Collection(AppCollection.Name)]
public class QrRunnerTests
{
    private readonly AppFixture app;

    public QrRunnerTests(AppFixture app)
    {
        this.app = app;
    }

    [Fact]
    public void The_script_shows_its_code_and_the_camera_source_reads_the_same_text_back()
    {
        var folder = Path.Combine(app.repoRoot, "content", "runner", "qr");
        var run = app.Run(TimeSpan.FromMinutes(2), null,
            ["--run-script", folder, "--module", "main", "--real-time", "--seconds", "8", "--camera-source", Path.Combine(folder, "camera")]);
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("as a 256x256 code on a 256x256 image (code/Canvas)", run.stdout);
        // The milliseconds differ from run to run, so the pattern takes any digits and fixes only
        // the text.
        Assert.Matches("the camera read \"扫码加入房间 7 / join room 7\" after [0-9]+ ms: the text shown", run.stdout);
    }

    [Fact]
    public void The_window_demo_shows_the_code_and_the_camera_picture_and_reads_the_text()
    {
        var shot = Path.Combine(app.NewTempDir(), "qr.png");
        var run = app.Run(TimeSpan.FromMinutes(2), null,
            ["--demo", "qr", "--seconds", "5", "--width", "640", "--height", "360", "--screenshot", shot,
             "--camera-source", Path.Combine(app.repoRoot, "content", "runner", "qr", "camera")]);
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("qr demo: the camera read \"扫码加入房间 7 / join room 7\" (the text shown)", run.stdout);
        // Points are fractions of the picture: 0.15 of 640 is about column 96.
        var png = AppFixture.LoadPng(shot);
        // The code's white quiet zone on the left, the camera's white margin on the right, the dark backdrop between.
        Assert.True(png.At(0.15, 0.25).r > 200, "code image");
        Assert.True(png.At(0.84, 0.30).r > 200, "camera image");
        Assert.True(png.At(0.5, 0.5).r < 80, "backdrop");
    }

    [Fact]
    public void A_camera_source_that_does_not_exist_stops_the_app_naming_the_setting()
    {
        var run = app.Run(TimeSpan.FromMinutes(1), null,
            ["--run-script", Path.Combine(app.repoRoot, "content", "runner", "qr"), "--module", "main", "--camera-source", "/nonexistent/camera"]);
        // The argument is --camera-source, but the message names the setting it fills,
        // cameraSource.
        Assert.Equal(2, run.exitCode);
        Assert.Contains("setting 'cameraSource'", run.all);
    }
}
