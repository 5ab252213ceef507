/*
 * Checks QR encoding and camera scanning by exchanging images with command-line tools, so zbarimg,
 * qrencode and ffmpeg must be installed. Encoding tests write the pixels with WritePng and let Run
 * start the reader. Scanning tests first point the static WebCamTexture.fileSource at a folder
 * from CameraFolder, then add a Barcode component, and step frames through Until while its thread
 * decodes. Because that thread runs beside the test, counts of decoded frames are compared with a
 * margin of one. The constructor and Dispose set up and undo the temporary folder, the log handler
 * and the camera source around each test.
 */
using System.Diagnostics;
using System.Text;
using Kiln;
using Shell.Services;
using Shell.Tests.UI;
using StbImageWriteSharp;
using Debug = Kiln.Debug;

namespace Shell.Tests.Services;

/// <summary>
/// QR codes both ways against outside tools: Debian's zbarimg reads the images the shell encodes, and codes made by
/// qrencode, played as the camera's source through ffmpeg, are read by the shell's scanner.
/// </summary>
[Collection("script host")]
public sealed class BarcodeTests : EngineFixture
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each case works in its own folder and
    /// leftover images cannot be mistaken for new ones.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "barcode-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the fields are initialised, before a test body can change the static source, so
    /// that Dispose can put it back.
    /// </summary>
    private readonly string? oldSource = WebCamTexture.fileSource;
    private readonly List<(string text, LogType type)> log = new();

    public BarcodeTests()
    {
        Directory.CreateDirectory(dir);
        Debug.logMessageReceived += OnLog;
    }

    public override void Dispose()
    {
        // Covers tests that leave a scanner behind or stop at a failed assertion. Destroying is
        // followed by a frame so that it takes effect, and both come before the log handler, the
        // camera source and the base fixture are taken away.
        foreach (var b in EngineObject.FindObjectsOfType<Barcode>()) EngineObject.Destroy(b.sceneObject);
        Frame();
        Debug.logMessageReceived -= OnLog;
        WebCamTexture.fileSource = oldSource;
        base.Dispose();
        // A folder that is already gone or still in use raises an IOException, which must not turn
        // a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // The lock lets messages arrive from more than one thread without damaging the list.
        lock (log) log.Add((text, type));
    }

    /// <summary>Runs a tool; its output is standard output, then standard error (zbarimg's D-Bus noise goes there).</summary>
    private static (int code, string output) Run(string tool, params string[] args) => Run(tool, out _, args);

    private static (int code, string output) Run(string tool, out string stdout, params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. UTF-8 is set for standard
        // output so that Chinese text read by zbarimg compares equal.
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        // Arguments are passed one by one, so spaces, & and ? in a text or filter need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang, with the tool blocked on a full pipe that
        // nobody reads.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        stdout = output;
        return (p.ExitCode, output + err.Result);
    }

    private string WritePng(Color32[] bottomUp, int w, int h, string name)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // The source rows run from the bottom up and PNG rows from the top down. With h = 256,
            // output row 0 is taken from source row 255.
            var p = bottomUp[(h - 1 - y) * w + x];
            var o = (y * w + x) * 4;
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (p.r, p.g, p.b, p.a);
        }

        var path = Path.Combine(dir, name);
        using var f = File.Create(path);
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, f);
        return path;
    }

    /// <summary>A camera folder holding one 640 × 480 picture: a qrencode code of <paramref name="text"/> on white, or a plain picture.</summary>
    private string CameraFolder(string? text)
    {
        var cam = Path.Combine(dir, "camera-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(cam);
        var frame = Path.Combine(cam, "frame.png");
        if (text is null)
        {
            // A grey picture with one black rectangle: it has edges to look at but holds no code.
            var (code, output) = Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0x8090a0:s=640x480", "-vf", "drawbox=x=100:y=100:w=200:h=150:color=black:t=fill", "-frames:v", "1", frame);
            Assert.True(code == 0, output);
        }
        else
        {
            var raw = Path.Combine(dir, "code.png");
            // Draws modules of 8 pixels with a margin of 2. The next step scales the square to 400
            // pixels without smoothing, to keep its edges sharp, and centres it on white, leaving
            // 40 pixels above and below and 120 on either side.
            var (code, output) = Run("qrencode", "-o", raw, "-s", "8", "-m", "2", text);
            Assert.True(code == 0, output);
            (code, output) = Run("ffmpeg", "-v", "error", "-y", "-i", raw, "-vf", "scale=-1:400:flags=neighbor,pad=640:480:(ow-iw)/2:(oh-ih)/2:white", "-frames:v", "1", frame);
            Assert.True(code == 0, output);
        }

        return cam;
    }

    /// <summary>
    /// Steps a frame before it first asks, then again about every 10 ms, which also gives the
    /// scanner's thread time to work. It returns false when time runs out, so the caller can fail
    /// with a message of its own.
    /// </summary>
    private static bool Until(Func<bool> done, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Frame();
            if (done()) return true;
            Thread.Sleep(10);
        }

        return false;
    }

    public static TheoryData<string> Texts => new() { "hello", "你好，世界 — QR", "https://example.test/join?room=7&user=陈" };

    [Theory]
    [MemberData(nameof(Texts))]
    public void An_encoded_text_is_a_256_pixel_image_that_zbarimg_reads_back(string text)
    {
        var tex = Barcode.EncodeString(text);
        Assert.Equal((256, 256), (tex.width, tex.height));
        Assert.False(tex.isReadable);
        // The texture is not readable, so the image for the outside reader comes from
        // EncodePixels, called with the same text.
        var png = WritePng(Barcode.EncodePixels(text), 256, 256, "ours.png");
        var (code, output) = Run("zbarimg", out var read, "--quiet", "--raw", png);
        Assert.True(code == 0, output);
        // Standard output alone is compared, without the newline zbarimg adds, because the
        // combined output may hold messages from standard error.
        Assert.Equal(text, read.TrimEnd('\n'));
    }

    /// <summary>
    /// The limit counts UTF-8 bytes and not characters: 码 takes three, so 1000 of them make 3000
    /// bytes. 2954 is one more than the length accepted by the test of the largest text.
    /// </summary>
    public static TheoryData<string, string?, string> BadTexts => new()
    {
        { "empty", "", "empty" },
        { "null", null, "empty" },
        { "one byte past the largest code", new string('x', 2954), "2954 bytes" },
        { "long Chinese text", new string('码', 1000), "3000 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_text_no_QR_code_can_hold_is_a_clear_error(string what, string? text, string says)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail the null case.
        var e = Assert.Throws<ArgumentException>(() => Barcode.EncodeString(text!));
        Assert.True(e.Message.Contains(says), $"{what}: {e.Message}");
    }

    [Fact]
    public void The_largest_byte_text_still_fits()
    {
        Assert.Equal(256, Barcode.EncodeString(new string('x', 2953)).width);
    }

    [Fact]
    public void A_qrencode_code_on_the_camera_reaches_each_receiver_once()
    {
        const string text = "扫码登录 ok-42";
        WebCamTexture.fileSource = CameraFolder(text);
        var preview = new SceneObject("preview");
        // Starts upside down so that the later check for a scale of one shows that the scanner set
        // it.
        preview.transform.localScale = new Vector3(1, -1, 1);
        var scanner = new SceneObject("scanner").AddComponent<Barcode>();
        scanner.imageTransform = preview.transform;
        var first = new List<string>();
        scanner.onGetResult = first.Add;
        Assert.True(Until(() => first.Count > 0), "no result from the camera");
        Assert.Equal([text], first);
        // A receiver is used up by its first result; to get another, a caller has to assign it
        // again, as the second half of this test does.
        Assert.Null(scanner.onGetResult);
        Assert.Equal(Vector3.one, preview.transform.localScale);
        Assert.Same(scanner.camera, scanner.texture);

        // The code stays in front of the camera: later results find no receiver and are dropped.
        var decoded = scanner.decodedFrames;
        // Waiting for three more decodes proves the scanner kept working with no receiver, so the
        // unchanged first list means results were dropped, not that none were made.
        Assert.True(Until(() => scanner.decodedFrames >= decoded + 3), "the scanner stopped decoding");
        Assert.Single(first);
        var second = new List<string>();
        scanner.onGetResult = second.Add;
        Assert.True(Until(() => second.Count > 0), "no result for the second receiver");
        Assert.Equal([text], second);
        Assert.Single(first);
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_picture_without_a_code_is_decoded_and_gives_nothing()
    {
        WebCamTexture.fileSource = CameraFolder(null);
        var scanner = new SceneObject("scanner").AddComponent<Barcode>();
        var got = new List<string>();
        scanner.onGetResult = got.Add;
        Assert.True(Until(() => scanner.decodedFrames >= 3), "no frames decoded");
        Assert.Empty(got);
        // With nothing found the receiver stays in place, still waiting for a code.
        Assert.NotNull(scanner.onGetResult);
    }

    [Fact]
    public void Disabling_pauses_scanning_and_stops_the_camera_enabling_resumes_and_destroying_ends_the_thread_at_once()
    {
        WebCamTexture.fileSource = CameraFolder("pause");
        var scanner = new SceneObject("scanner").AddComponent<Barcode>();
        Assert.True(Until(() => scanner.decodedFrames >= 1), "no frames decoded");
        scanner.enabled = false;
        Frame();
        Assert.False(scanner.camera!.isPlaying);
        Assert.False(scanner.frameWaiting);
        var paused = scanner.decodedFrames;
        for (var i = 0; i < 30; i++)
        {
            Frame();
            Thread.Sleep(10);
        }

        // One decode may already be under way when the count is read, so a single extra frame is
        // allowed. The 30 rounds last at least 300 ms, long enough for a scanner that had not
        // paused to go past it.
        Assert.InRange(scanner.decodedFrames, paused, paused + 1);
        var got = new List<string>();
        scanner.onGetResult = got.Add;
        scanner.enabled = true;
        Assert.True(scanner.camera!.isPlaying);
        Assert.True(Until(() => got.Count > 0), "no result after enabling");
        Assert.Equal(["pause"], got);

        // Times the destruction together with the frame that carries it out; the thread must have
        // ended by then, not at some later point.
        var sw = Stopwatch.StartNew();
        EngineObject.Destroy(scanner.sceneObject);
        Frame();
        Assert.False(scanner.threadAlive);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), $"destroy took {sw.Elapsed}");
    }

    [Fact]
    public void Without_a_camera_the_scanner_says_so_once_and_runs_idle()
    {
        WebCamTexture.fileSource = null;
        if (WebCamTexture.devices.Length > 0) return; // this machine has a real camera
        var scanner = new SceneObject("scanner").AddComponent<Barcode>();
        for (var i = 0; i < 10; i++) Frame();
        Assert.Equal(0, scanner.decodedFrames);
        // Ten frames have passed, so a warning repeated on every frame would break the count of
        // one.
        Assert.Single(log, l => l.type == LogType.Warning && l.text.Contains("no camera"));
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
        EngineObject.Destroy(scanner.sceneObject);
        Frame();
        Assert.False(scanner.threadAlive);
    }

    [Fact]
    public void A_camera_that_fails_mid_scan_leaves_the_scanner_idle_without_errors()
    {
        var cam = CameraFolder(null);
        WebCamTexture.fileSource = cam;
        var scanner = new SceneObject("scanner").AddComponent<Barcode>();
        Assert.True(Until(() => scanner.decodedFrames >= 1), "no frames decoded");
        Directory.Delete(cam, true);
        // The camera's last picture is not decoded over and over once no new frames come.
        Thread.Sleep(500);
        // After the pause, these frames take in whatever was still on its way, so the count read
        // next is a settled starting point.
        for (var i = 0; i < 5; i++) Frame();
        var settled = scanner.decodedFrames;
        for (var i = 0; i < 40; i++)
        {
            Frame();
            Thread.Sleep(10);
        }

        Assert.InRange(scanner.decodedFrames, settled, settled + 1);
        // Losing the camera leaves the thread running idle; it ends when the object is destroyed,
        // as the last lines check.
        Assert.True(scanner.threadAlive);
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
        EngineObject.Destroy(scanner.sceneObject);
        Frame();
        Assert.False(scanner.threadAlive);
    }
}
