using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Debian's ffmpeg writing raw RGBA frames of one fixed size to its standard output, for the movie player and the
/// camera. It is started directly with an argument list, never through a shell, so nothing in a path is
/// interpreted. A reader thread keeps only the newest whole frame; the main thread takes it when it wants one.
/// Three buffers (the one being filled, the newest, the one the main thread holds) let the reader go on while the
/// main thread uses a frame, without copying under the lock.
/// </summary>
internal sealed class FfmpegFrames
{
    /// <summary>The ffmpeg to run (a setting; the default is the one on the PATH).</summary>
    internal static string ffmpegPath = Environment.GetEnvironmentVariable("KILN_FFMPEG") ?? "ffmpeg";

    private readonly Process process;
    private readonly object gate = new();
    private byte[] latest;
    private byte[] taken;
    private bool fresh;
    private bool ended;

    private FfmpegFrames(Process process, int frameBytes)
    {
        this.process = process;
        latest = new byte[frameBytes];
        taken = new byte[frameBytes];
    }

    /// <summary>
    /// Starts ffmpeg with <paramref name="arguments"/>; its error lines go to the log as warnings under
    /// <paramref name="logTag"/>. Throws when the process cannot be started.
    /// </summary>
    internal static FfmpegFrames Start(IEnumerable<string> arguments, int frameBytes, string logTag, string threadName)
    {
        var proc = Process.Start(Piped(ffmpegPath, arguments)) ?? throw new InvalidOperationException("ffmpeg did not start");
        proc.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data)) Debug.LogWarning(logTag + ": " + e.Data);
        };
        proc.BeginErrorReadLine();
        var frames = new FfmpegFrames(proc, frameBytes);
        new Thread(frames.Read) { IsBackground = true, Name = threadName }.Start();
        return frames;
    }

    /// <summary>How the media tools are started: the program itself with an argument list (no shell), all three
    /// streams piped to this process, no window.</summary>
    internal static ProcessStartInfo Piped(string exe, params IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The decoder's output is over (it ended, failed or was stopped) and its last frame was taken.</summary>
    internal bool finished
    {
        get
        {
            lock (gate) return ended && !fresh;
        }
    }

    /// <summary>The newest frame when one arrived since the last call, else null; it stays valid until the next call.</summary>
    internal byte[]? TakeNewest()
    {
        lock (gate)
        {
            if (!fresh) return null;
            (taken, latest) = (latest, taken);
            fresh = false;
            return taken;
        }
    }

    internal void Stop()
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    private void Read()
    {
        var frameBytes = latest.Length;
        var buffer = new byte[frameBytes];
        try
        {
            var stream = process.StandardOutput.BaseStream;
            while (true)
            {
                var got = 0;
                while (got < frameBytes)
                {
                    var n = stream.Read(buffer, got, frameBytes - got);
                    if (n <= 0) return;
                    got += n;
                }

                lock (gate)
                {
                    (latest, buffer) = (buffer, latest);
                    fresh = true;
                }
            }
        }
        catch (Exception)
        {
            // The process went away (stopped, or the pipe closed): the stream is over.
        }
        finally
        {
            lock (gate) ended = true;
        }
    }
}
