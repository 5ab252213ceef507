using System.Diagnostics;
using System.Security.Cryptography;
using Kiln;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>
/// The resource loader end to end: many small bundles through one multi-path request against reading and
/// parsing the same files in a plain loop; idle allocation per frame; and a download of bundles from the
/// loopback server with decoding and storing, against curl of the same files piped into xz.
/// </summary>
public sealed class LoaderBench : IBench
{
    public string Name => "resources.loader";

    public string Description => "1,000 bundles in one request (unpaced and at 60 fps) vs a plain read loop; idle B/frame (goal 0); 200 MB download+decode vs curl | xz -dc";

    public void Run(BenchContext context)
    {
        Kiln.Debug.terminalEnabled = false;
        var data = Path.Combine(context.WorkDir, "data");
        var streaming = Path.Combine(context.WorkDir, "streaming");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(streaming);
        Application.SetDataFolders(data, streaming);
        AssetCaching.ResetLocations();
        PlayerLoop.Reset(new ManualClock());
        ResLoader.ResetStatic();
        var loader = new SceneObject("loader").AddComponent<ResLoader>();
        try
        {
            // Lets any cleaning in progress finish before the first request is made.
            PumpUntil(() => !ResLoader.isCleaning);
            ManyBundles(context, data);
            Idle(context);
            Download(context, data);
        }
        finally
        {
            // The component goes before the static state is reset, and both happen after a failure
            // too, so later benchmarks start with a new player loop.
            EngineObject.DestroyImmediate(loader.sceneObject);
            ResLoader.ResetStatic();
            PlayerLoop.Reset(new ManualClock());
        }
    }

    /// <summary>
    /// Steps frames of 1/60 s without waiting in between until the condition holds, and returns how
    /// many were needed, 0 if it held from the start. The five-minute limit is real time and turns
    /// a stuck request into an exception.
    /// </summary>
    private static int PumpUntil(Func<bool> done)
    {
        var frames = 0;
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            PlayerLoop.Step(1.0 / 60);
            frames++;
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the loader did not finish");
        }

        return frames;
    }

    /// <summary>
    /// A bundle holding a single text asset, whose path is built from the bundle name:
    /// many/b0000.ab gives assets/assetsources/many/b0000.ab.bytes.
    /// </summary>
    private static byte[] Bundle(string name, byte[] content) =>
        new AssetBundleBuilder(name).AddText("assets/assetsources/" + name + ".bytes", content).ToBytes();

    private static void ManyBundles(BenchContext context, string data)
    {
        var count = context.Scaled(1000);
        var map = new Dictionary<string, ResInfo>(count);
        var paths = new List<string?>(count);
        for (var i = 0; i < count; i++)
        {
            var path = $"many/b{i:D4}.ab";
            var bytes = Bundle(path, new byte[200 + i % 300]);
            Directory.CreateDirectory(Path.Combine(data, "many"));
            File.WriteAllBytes(Path.Combine(data, path), bytes);
            map[path] = new ResInfo(path, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, null, 0, ResInfo.DownloadedBit);
            paths.Add(path);
        }

        ResLoader.assetbundlePathDictionary = map;
        // The engine reads one bundle file at a time by default; with more reads in flight the same request
        // shows what the loader itself costs. Unpaced, frames follow each other at once; paced, every frame
        // starts on a 60 fps tick, as with a real display.
        var budget = ResLoader.loadBudgetMs;
        var runs = new List<(string label, int reads, bool paced, Timing timing)>();
        foreach (var reads in new[] { 1, 8 })
        foreach (var paced in new[] { false, true })
            runs.Add(($"{reads} read{(reads == 1 ? "" : "s")} at a time, {(paced ? "60 fps" : "unpaced")}", reads, paced, TimeRequest(paths, reads, paced)));
        // A loading screen gives loads the frame (boot does).
        ResLoader.loadBudgetMs = ResLoader.bootLoadBudgetMs;
        var boot = TimeRequest(paths, 1, true);
        ResLoader.loadBudgetMs = budget;
        AssetBundleCreateRequest.maxConcurrentReads = 1;

        // The loader's bundles go first: a bundle cannot be open twice.
        ResLoader.ClearAll(false, true);
        PumpUntil(() => !ResLoader.isCleaning);
        var baseline = SampleCatalogue.BestOf(3, () =>
        {
            foreach (var p in paths)
            {
                var bundle = AssetBundle.LoadFromFile(Path.Combine(data, p!))!;
                bundle.LoadAllAssets();
                bundle.Unload(true);
            }
        });
        // Loaded again (untimed) so that the idle measurement runs over the records.
        var reload = ResLoader.CreateAssetsRequest(AssetPriority.Normal1, paths);
        var reloaded = false;
        ResLoader.BeginAssetRequest(reload, _ => reloaded = true);
        PumpUntil(() => reloaded);
        context.Report($"{count} bundles, read+parse loop (baseline)", baseline, "ms");
        context.Report("load budget per frame", budget, "ms");
        foreach (var (label, _, paced, t) in runs) ReportRun(context, label, paced, t, budget, baseline);
        ReportRun(context, $"1 read at a time, 60 fps, {ResLoader.bootLoadBudgetMs:0} ms budget", true, boot, ResLoader.bootLoadBudgetMs, baseline);
        if (firstRequest is { } first)
        {
            context.Report("first request of the process (1 read, unpaced): asking", first.askMs, "ms");
            context.Report("first request of the process (1 read, unpaced): longest frame", first.longestMs, $"ms (goal <= {budget + 1:0.#}; frame {first.longestFrame})");
        }
    }

    // A paced run's wall time is frames x 16.7 ms whatever the loader does, so at 60 fps the figures that say
    // something are the frames used and the work inside them (the frames' own time plus the asking), each against
    // its goal; the wall time is shown without one.
    private static void ReportRun(BenchContext context, string label, bool paced, Timing t, double budget, double baseline)
    {
        context.Report($"{label}: frames", t.frames, "frames (goal <= 10)");
        if (paced)
        {
            context.Report($"{label}: loader work per frame", t.frameWorkMs / t.frames, $"ms (goal <= {budget + 1:0.#})");
            context.Report($"{label}: wall time (paced by the frames)", t.ms, "ms");
        }
        else
        {
            context.Report($"{label}: total", t.ms, "ms");
        }

        context.Report($"{label}: asking (create + begin, before the frames)", t.askMs, "ms");
        context.Report($"{label}: longest frame", t.longestMs, $"ms (goal <= {budget + 1:0.#}; frame {t.longestFrame}, {t.longestGcs} collections in it)");
        if (paced) context.Ratio($"{label}: work vs plain loop", t.askMs + t.frameWorkMs, baseline, "(lower is better; goal <= 3x)");
        else context.Ratio($"{label}: vs plain loop", t.ms, baseline, "(lower is better; goal <= 3x)");
    }

    // The process's first request, which the best of three leaves out: what the game's first load after boot costs.
    private static Timing? firstRequest;

    private readonly record struct Timing(int frames, double ms, double longestMs, double askMs, int longestFrame, int longestGcs, double frameWorkMs);

    private static Timing TimeRequest(List<string?> paths, int reads, bool paced)
    {
        AssetBundleCreateRequest.maxConcurrentReads = reads;
        var best = new Timing(0, double.MaxValue, 0, 0, 0, 0, 0);
        const double tick = 1000.0 / 60;
        for (var run = 0; run < 3; run++)
        {
            ResLoader.ClearAll(false, true);
            PumpUntil(() => !ResLoader.isCleaning);
            var sw = Stopwatch.StartNew();
            // Asking (making 1,000 records and starting their item routines) is the caller's own cost, shown apart.
            var request = ResLoader.CreateAssetsRequest(AssetPriority.Normal1, paths);
            var done = false;
            ResLoader.BeginAssetRequest(request, _ => done = true);
            var ask = sw.Elapsed.TotalMilliseconds;
            var frameClock = Stopwatch.StartNew();
            var frames = 0;
            var longest = 0.0;
            var longestFrame = 0;
            var longestGcs = 0;
            var work = 0.0;
            while (!done)
            {
                if (frames > 0)
                {
                    // A paced frame starts on its tick; the wait between is the idle part of a 60 fps frame.
                    if (paced)
                        while (sw.Elapsed.TotalMilliseconds < frames * tick) Thread.Sleep(0);
                    frameClock.Restart();
                }

                var gcs = GC.CollectionCount(0);
                PlayerLoop.Step(1.0 / 60);
                frames++;
                var frameMs = frameClock.Elapsed.TotalMilliseconds;
                work += frameMs;
                if (frameMs > longest) (longest, longestFrame, longestGcs) = (frameMs, frames, GC.CollectionCount(0) - gcs);
                if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the loader did not finish");
            }

            var total = sw.Elapsed.TotalMilliseconds;
            if (request.error != null) throw new InvalidOperationException(request.error);
            firstRequest ??= new Timing(frames, total, longest, ask, longestFrame, longestGcs, work);
            if (total < best.ms) best = new Timing(frames, total, longest, ask, longestFrame, longestGcs, work);
        }

        return best;
    }

    private static void Idle(BenchContext context)
    {
        // Loaded assets present, nothing requested: a frame with the loader against the same frame without work.
        const int frames = 2000;
        // Frames left unmeasured, so that one-time allocations fall before the first counter
        // reading.
        for (var i = 0; i < 200; i++) PlayerLoop.Step(1.0 / 60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            PlayerLoop.Step(1.0 / 60);
            ResLoader.ClearMemory(3600, false);   // what scripts call periodically
        }

        var withLoader = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) PlayerLoop.Step(1.0 / 60);
        var baseline = GC.GetAllocatedBytesForCurrentThread() - before;
        context.Report($"idle with {ResLoader.assets.Count} records + ClearMemory: loader B/frame", Math.Max(0, withLoader - baseline) / (double)frames, "B/frame (goal 0)");
        context.Report("engine frame alone (baseline)", baseline / (double)frames, "B/frame");
    }

    private static void Download(BenchContext context, string data)
    {
        // The shift turns megabytes into bytes: 200 becomes 209,715,200, split into 40 files of
        // 5,242,880 bytes each. The value is an int, so a scaled size of 2048 or more would
        // overflow.
        var total = context.Scaled(200) << 20;
        var files = 40;
        var per = total / files;
        var web = Path.Combine(context.WorkDir, "web");
        var root = Path.Combine(web, "assets", "android");
        Directory.CreateDirectory(Path.Combine(root, "dl"));
        var map = new Dictionary<string, ResInfo>(files);
        var alone = new List<string>(files);
        // Bundles are built and compressed in parallel. Each index writes files of its own; the
        // map is the shared object and is written under a lock.
        Parallel.For(0, files, i =>
        {
            var content = MakeContent(per, i);
            var stored = Bundle($"dl/d{i:D2}.ab", content);
            var container = LzmaContainer.Encode(stored, 1);
            var path = $"dl/d{i:D2}.ab";
            // The hash is taken over the decoded bundle, while the size stored in the entry below
            // is that of the compressed container.
            var hash = Convert.ToHexStringLower(MD5.HashData(stored));
            File.WriteAllBytes(Path.Combine(root, AssetCaching.AppendHash(path, hash)), container);
            var xzCopy = (byte[])container.Clone();
            // Bytes 5 to 12 hold the eight-byte length. Reversing them turns it into the
            // little-endian order of that format, and the compressed data stays as it is.
            Array.Reverse(xzCopy, 5, 8);   // the LZMA-alone layout xz reads
            File.WriteAllBytes(Path.Combine(root, $"dl/d{i:D2}.lzma"), xzCopy);
            lock (map) map[path] = new ResInfo(path, hash, container.Length, null, 0, 0);
        });
        var served = map.Values.Sum(e => (long)e.size);
        // Lives until the method ends, because the curl baseline fetches from the same server
        // after the loader is done.
        using var server = new StaticFileServer(web);
        AssetCaching.remoteResUrl = server.url;
        ResLoader.assetbundlePathDictionary = map;
        ResLoader.isRemote = true;

        var sw = Stopwatch.StartNew();
        var request = ResLoader.CreateDownloadRequest(AssetPriority.High1, map.Keys.Cast<string?>().ToList(), false);
        var done = false;
        ResLoader.BeginDownloadRequest(request, _ => done = true);
        PumpUntil(() => done);
        var ours = sw.Elapsed.TotalMilliseconds;
        if (request.error != null) throw new InvalidOperationException(request.error);

        // The server address must end in a slash, as the path is joined on directly.
        var urls = string.Join(' ', Enumerable.Range(0, files).Select(i => $"'{server.url}assets/android/dl/d{i:D2}.lzma'"));
        sw.Restart();
        // Fetches and decodes the files one after another in a single shell. A failing pipeline
        // ends the loop with exit code 1, which is checked below so that a partial run gives no
        // baseline.
        using (var p = Process.Start(new ProcessStartInfo("sh", ["-c", $"for u in {urls}; do curl -sf \"$u\" | xz --format=lzma -dc > /dev/null || exit 1; done"]))!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("curl | xz failed");
        }

        var baseline = sw.Elapsed.TotalMilliseconds;
        context.Report($"download: {files} bundles, {total >> 20} MB decoded, {served >> 20} MB served", ours, "ms");
        context.Report("curl | xz -dc > /dev/null, same files (baseline)", baseline, "ms");
        context.Ratio("speed vs curl | xz (ours also hashes and stores)", baseline, ours, "(higher is faster)");
    }

    /// <summary>
    /// The seed is the file number, so the noise differs between files but is the same on every
    /// run.
    /// </summary>
    private static byte[] MakeContent(int size, int seed)
    {
        // Half noise, half repeats: roughly the ratio of texture-heavy bundles.
        var rng = new System.Random(seed);
        var bytes = new byte[size];
        for (var i = 0; i < size; i += 4096)
        {
            var n = Math.Min(4096, size - i);
            // Even blocks of 4096 bytes are noise; odd ones repeat their block number cut to a
            // byte, so block 1 is filled with 1 and block 257 with 1 again. The last block may be
            // shorter, which n takes care of.
            if ((i / 4096) % 2 == 0) rng.NextBytes(bytes.AsSpan(i, n));
            else bytes.AsSpan(i, n).Fill((byte)(i >> 12));
        }

        return bytes;
    }
}
