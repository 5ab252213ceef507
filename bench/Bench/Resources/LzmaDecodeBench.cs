/*
 * Encodes one synthetic buffer once, then times three ways of decoding it: in memory, into a file,
 * and by an external xz process. Both sides read the same compressed stream, since the xz copy
 * differs from the container only in the order of its eight size bytes. Each figure is the fastest
 * of five runs, and the set-up stays outside the timed actions.
 */
using System.Diagnostics;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>Our container decode (in memory and streamed to a file) against xz decoding the same stream.</summary>
public sealed class LzmaDecodeBench : IBench
{
    public string Name => "resources.lzma";

    public string Description => "decode of a 50 MB container vs `xz --format=lzma -dc` of the same data (goal >= 0.95x)";

    public void Run(BenchContext context)
    {
        var size = context.Scaled(50 << 20);
        var data = MakeData(size);
        // Preset 1 keeps the set-up short; the decoder's work per byte is much the same as at preset 6.
        var container = LzmaContainer.Encode(data, 1);
        var alone = (byte[])container.Clone();
        // Bytes 0 to 4 hold the coder properties and bytes 5 to 12 the uncompressed size. The
        // container stores that size high byte first, xz wants it low byte first: 52,428,800 is 00
        // 00 00 00 03 20 00 00 here and must become 00 00 20 03 00 00 00 00.
        Array.Reverse(alone, 5, 8); // the LZMA-alone layout xz reads
        var alonePath = Path.Combine(context.WorkDir, "data.lzma");
        File.WriteAllBytes(alonePath, alone);
        var outPath = Path.Combine(context.WorkDir, "decoded.bin");
        context.Report("uncompressed / compressed", size / (double)container.Length, "ratio");

        var ours = SampleCatalogue.BestOf(5, () =>
        {
            if (LzmaContainer.Decode(container, long.MaxValue).Length != size) throw new InvalidOperationException("short decode");
        });
        var streamed = SampleCatalogue.BestOf(5, () => LzmaContainer.DecodeToFile(container, outPath));
        var xz = SampleCatalogue.BestOf(5, () =>
        {
            // The time covers starting the shell and xz and reading the file, as well as the
            // decoding itself.
            using var p = Process.Start(new ProcessStartInfo("sh", ["-c", $"xz --format=lzma -dc '{alonePath}' > /dev/null"]))!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("xz failed");
        });

        context.Report("ours, in memory", ours, "ms");
        context.Report("ours, streamed into a file", streamed, "ms");
        context.Report("xz -dc to /dev/null", xz, "ms");
        context.Ratio("speed vs xz, in memory", xz, ours, "(higher is faster)");
        context.Ratio("speed vs xz, into a file", xz, streamed, "(higher is faster)");
    }

    private static byte[] MakeData(int size)
    {
        // Text-like runs with repeats, interleaved with incompressible noise: roughly what bundles hold.
        var rng = new System.Random(1);
        // The trailing space makes Split return an empty last entry, so some picks write just one
        // space.
        var words = "resource catalogue bundle texture layout script version download 资源 版本 ".Split(' ');
        var data = new byte[size];
        var i = 0;
        while (i < size)
        {
            if (rng.Next(64) == 0)
            {
                // The clamp to the bytes left keeps the last chunk inside the buffer.
                var n = Math.Min(size - i, rng.Next(16, 256));
                rng.NextBytes(data.AsSpan(i, n));
                i += n;
            }
            else
            {
                var w = System.Text.Encoding.UTF8.GetBytes(words[rng.Next(words.Length)] + " ");
                var n = Math.Min(size - i, w.Length);
                w.AsSpan(0, n).CopyTo(data.AsSpan(i));
                i += n;
            }
        }

        return data;
    }
}
