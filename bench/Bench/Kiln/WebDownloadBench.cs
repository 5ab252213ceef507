/*
 * Measures how fast WebRequest downloads a large file from a local server, with curl on the same
 * URL as the yardstick. Run writes the file, starts the server, fetches once to warm up, then
 * keeps the fastest of the timed fetches. CurlSeconds repeats the download in child processes and
 * returns null if curl cannot be started, in which case the ratio is left out. Fetch and
 * CurlSeconds throw on a failed download, so a broken transfer never becomes a throughput figure.
 */
using System.Diagnostics;
using Kiln;

namespace Bench;

/// <summary>
/// Download throughput of <see cref="WebRequest"/> from the loopback <see cref="StaticFileServer"/>, against
/// curl fetching the same URL from the same server (the server's cost is in both figures).
/// </summary>
public sealed class WebDownloadBench : IBench
{
    private const int Runs = 3;

    public string Name => "kiln.web.download";

    public string Description => "100 MB from the loopback file server: WebRequest against `curl -s -o /dev/null` (throughput ratio)";

    public void Run(BenchContext context)
    {
        var megabytes = context.Scaled(100);
        var root = Path.Combine(context.WorkDir, "www");
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "big.bin");
        // Shifting by 20 turns megabytes into bytes: 100 becomes 104,857,600.
        WriteFile(file, megabytes << 20);
        var length = new FileInfo(file).Length;

        using var server = new StaticFileServer(root);
        var url = server.url + "big.bin";
        Fetch(url, length); // warm up the connection and the code paths

        var ours = double.MaxValue;
        var allocated = 0L;
        for (var i = 0; i < Runs; i++)
        {
            // Counts the whole process, not just this thread, so work done on other threads during
            // the fetch is included. The value kept is that of the last run, while the time is the
            // best of all runs.
            var before = GC.GetTotalAllocatedBytes(true);
            var watch = Stopwatch.StartNew();
            Fetch(url, length);
            ours = Math.Min(ours, watch.Elapsed.TotalSeconds);
            allocated = GC.GetTotalAllocatedBytes(true) - before;
        }

        var mb = length / (1024.0 * 1024.0);
        context.Report("WebRequest throughput", mb / ours, "MB/s");
        context.Report("WebRequest bytes allocated per body byte", (double)allocated / length, "B/B");

        var curl = CurlSeconds(url);
        if (curl == null)
        {
            Console.WriteLine("  curl not found: no baseline figure (install curl for the ratio)");
            return;
        }

        context.Report("curl throughput", mb / curl.Value, "MB/s");
        context.Ratio("WebRequest / curl throughput", mb / ours, mb / curl.Value, "(1 = as fast as curl)");
    }

    private static void WriteFile(string path, long size)
    {
        var block = new byte[1 << 20];
        new System.Random(42).NextBytes(block);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        // The last write is cut to what remains: 2.5 blocks are written as 1, 1 and 0.5. The same
        // random block is repeated throughout.
        for (long done = 0; done < size; done += block.Length) stream.Write(block, 0, (int)Math.Min(block.Length, size - done));
    }

    private static void Fetch(string url, long length)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        while (!request.isDone)
        {
            // No player loop runs here, so this loop has to wait for the transfer and advance
            // polled operations itself until the request is done.
            request.WaitTransfer(TimeSpan.FromMilliseconds(100));
            AsyncOperation.UpdatePolled();
        }

        if (request.error != null) throw new InvalidOperationException(request.error);
        if (request.downloadHandler!.data!.Length != length) throw new InvalidOperationException("short body");
    }

    private static double? CurlSeconds(string url)
    {
        var best = double.MaxValue;
        for (var i = 0; i < Runs + 1; i++)
        {
            // Started before the process is launched, so curl's start-up time is part of its
            // figure.
            var watch = Stopwatch.StartNew();
            Process process;
            try
            {
                // With -f an HTTP error gives a non-zero exit code; without it, an error page
                // would be timed as a successful download.
                process = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", "/dev/null", url]) { UseShellExecute = false })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }

            using (process)
            {
                process.WaitForExit();
                if (process.ExitCode != 0) throw new InvalidOperationException("curl failed with exit code " + process.ExitCode);
            }

            if (i > 0) best = Math.Min(best, watch.Elapsed.TotalSeconds); // the first run warms the page cache and curl itself
        }

        return best;
    }
}
