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
        Assert.Matches("the camera read \"扫码加入房间 7 / join room 7\" after [0-9]+ ms: the text shown", run.stdout);
    }

    [Fact]
    public void A_camera_source_that_does_not_exist_stops_the_app_naming_the_setting()
    {
        var run = app.Run(TimeSpan.FromMinutes(1), null,
            ["--run-script", Path.Combine(app.repoRoot, "content", "runner", "qr"), "--module", "main", "--camera-source", "/nonexistent/camera"]);
        Assert.Equal(2, run.exitCode);
        Assert.Contains("setting 'cameraSource'", run.all);
    }
}
