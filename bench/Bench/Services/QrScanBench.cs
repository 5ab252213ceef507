using System.Diagnostics;
using Kiln;
using Shell.Services;
using ZXing;
using ZXing.Common;
using Debug = Kiln.Debug;

namespace Bench.Services;

/// <summary>
/// The QR scanner on 640 × 480 frames. (a) The decoder's capacity on a thread of its own: decodes per second of a
/// frame holding a code and of one without, against the library's stock path (a new RGBA luminance source and its
/// reader per frame, as a plain use of the library does). (b) The scanner itself with a camera playing a code from a
/// picture through ffmpeg: main-thread time and bytes per frame against the same frames with the camera alone
/// (goal: at most 0.2 ms and 0 B more per frame), and the decodes per second the scanner thread actually does
/// (about five by design).
/// </summary>
public sealed class QrScanBench : IBench
{
    public string Name => "qr.scan";

    public string Description => "QR decodes/s on 640x480 frames vs the library's stock path; scanner main-thread ms and B per frame vs the camera alone";

    private const int W = 640;
    private const int H = 480;

    public void Run(BenchContext context)
    {
        var withCode = Frame("bench-scan-0042");
        var blank = new Color32[W * H];
        Array.Fill(blank, new Color32(128, 140, 150, 255));
        Capacity(context, withCode, blank);
        Scanner(context, withCode);
    }

    /// <summary>A 640 × 480 camera frame (bottom row first) with the 256-pixel code of <paramref name="text"/> in the middle.</summary>
    private static Color32[] Frame(string text)
    {
        var code = Barcode.EncodePixels(text);
        var frame = new Color32[W * H];
        Array.Fill(frame, new Color32(255, 255, 255, 255));
        var (ox, oy) = ((W - 256) / 2, (H - 256) / 2);
        for (var y = 0; y < 256; y++) Array.Copy(code, y * 256, frame, (oy + y) * W + ox, 256);
        return frame;
    }

    private static void Capacity(BenchContext context, Color32[] withCode, Color32[] blank)
    {
        var seconds = Math.Max(0.3, 2.0 * context.Scale);
        double ours = 0, oursBlank = 0, stock = 0, stockBlank = 0;
        string? text = null;
        var t = new Thread(() =>
        {
            var reader = new QrFrameReader();
            var rgba = TopDownBytes(withCode);
            var rgbaBlank = TopDownBytes(blank);
            text = reader.Decode(withCode, W, H);
            for (var round = 0; round < 3; round++)
            {
                ours = Math.Max(ours, Rate(seconds, () => reader.Decode(withCode, W, H)));
                oursBlank = Math.Max(oursBlank, Rate(seconds, () => reader.Decode(blank, W, H)));
                stock = Math.Max(stock, Rate(seconds, () => Stock(rgba)));
                stockBlank = Math.Max(stockBlank, Rate(seconds, () => Stock(rgbaBlank)));
            }
        }) { Name = "qr bench decoder" };
        t.Start();
        t.Join();
        if (text != "bench-scan-0042") throw new InvalidOperationException("the bench frame did not decode: " + text);
        Console.WriteLine("  (a) decoder capacity on its own thread, 640 x 480 frames");
        context.Report("frames with a code", ours, "decodes/s");
        context.Report("frames without a code", oursBlank, "decodes/s");
        context.Report("stock path, frames with a code", stock, "decodes/s");
        context.Report("stock path, frames without a code", stockBlank, "decodes/s");
        context.Ratio("ours / stock, with a code", ours, stock, "decodes/s");
        context.Ratio("ours / stock, without a code", oursBlank, stockBlank, "decodes/s");
    }

    private static string? Stock(byte[] rgba)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { TryHarder = false, PossibleFormats = [BarcodeFormat.QR_CODE], CharacterSet = "UTF-8" },
        };
        return reader.Decode(new RGBLuminanceSource(rgba, W, H, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    private static byte[] TopDownBytes(Color32[] bottomUp)
    {
        var b = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var p = bottomUp[(H - 1 - y) * W + x];
            var o = (y * W + x) * 4;
            (b[o], b[o + 1], b[o + 2], b[o + 3]) = (p.r, p.g, p.b, p.a);
        }

        return b;
    }

    private static double Rate(double seconds, Func<string?> decode)
    {
        var n = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            decode();
            n++;
        }

        return n / sw.Elapsed.TotalSeconds;
    }

    private static void Scanner(BenchContext context, Color32[] withCode)
    {
        var dir = Path.Combine(context.WorkDir, "camera");
        Directory.CreateDirectory(dir);
        var raw = Path.Combine(context.WorkDir, "frame.rgba");
        File.WriteAllBytes(raw, TopDownBytes(withCode));
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{W}x{H}", "-i", raw, "-frames:v", "1", Path.Combine(dir, "frame.png") }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + err);
        }

        var old = WebCamTexture.fileSource;
        WebCamTexture.fileSource = dir;
        Debug.terminalEnabled = false;
        try
        {
            var frames = Math.Max(60, (int)(300 * context.Scale));
            // The camera alone, then the scanner (which has its own camera) over the same number of frames.
            var camera = new WebCamTexture(W, H);
            var alone = Frames(frames, camera.Play, () => camera.Stop(), null, null);
            Barcode? scanner = null;
            var results = 0;
            var scanning = Frames(frames, () =>
            {
                scanner = new SceneObject("scanner").AddComponent<Barcode>();
                scanner.onGetResult = _ => results++;
            }, () => EngineObject.Destroy(scanner!.sceneObject), () =>
            {
                // A new receiver whenever the last one was used, as a scanning screen does.
                if (scanner!.onGetResult is null) scanner.onGetResult = _ => results++;
            }, () => results = 0);
            Console.WriteLine($"  (b) the scanner over {frames} frames at 60 fps, the camera playing a code at 15 fps");
            context.Report("camera alone", alone.ms, "ms/frame");
            context.Report("camera with the scanner", scanning.ms, "ms/frame");
            context.Report("scanner's main-thread cost (goal <= 0.2)", Math.Max(0, scanning.ms - alone.ms), "ms/frame");
            context.Report("scanner's longest frame beyond the camera's", Math.Max(0, scanning.maxMs - alone.maxMs), "ms");
            context.Report("scanner's main-thread bytes (goal 0)", Math.Max(0, scanning.bytes - alone.bytes), "B/frame");
            context.Report("scanner thread decodes", scanning.decodes / scanning.seconds, "decodes/s");
            context.Report("results delivered", results / scanning.seconds, "results/s");
        }
        finally
        {
            WebCamTexture.fileSource = old;
            Debug.terminalEnabled = true;
        }
    }

    private readonly record struct Steps(double ms, double maxMs, double bytes, double decodes, double seconds);

    /// <summary>Steps the engine <paramref name="frames"/> times at 60 fps of real time after a warm-up, timing each step.</summary>
    private static Steps Frames(int frames, Action start, Action stop, Action? eachFrame, Action? measuring)
    {
        PlayerLoop.Reset(new ManualClock());
        start();
        var decodes = 0;
        Barcode? scanner = null;
        // Warm up until the camera delivers (and, with a scanner, until it has decoded).
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(10))
        {
            Step();
            eachFrame?.Invoke();
            scanner ??= EngineObject.FindObjectOfType<Barcode>();
            if (warm.Elapsed > TimeSpan.FromSeconds(1) && (scanner is null || scanner.decodedFrames > 1)) break;
            Thread.Sleep(16);
        }

        var first = scanner?.decodedFrames ?? 0;
        measuring?.Invoke();
        var total = 0.0;
        var max = 0.0;
        var sw = new Stopwatch();
        var all = Stopwatch.StartNew();
        var measured = 0L;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Step();
            eachFrame?.Invoke();
            sw.Stop();
            measured += GC.GetAllocatedBytesForCurrentThread() - before;
            total += sw.Elapsed.TotalMilliseconds;
            max = Math.Max(max, sw.Elapsed.TotalMilliseconds);
            var left = 1000.0 / 60 - sw.Elapsed.TotalMilliseconds;
            if (left > 1) Thread.Sleep((int)left);
        }

        var seconds = all.Elapsed.TotalSeconds;
        decodes = (scanner?.decodedFrames ?? 0) - first;
        stop();
        Step();
        PlayerLoop.Reset(new ManualClock());
        return new Steps(total / frames, max, measured / (double)frames, decodes, seconds);
    }

    private static void Step() => PlayerLoop.Step(1.0 / 60);
}
