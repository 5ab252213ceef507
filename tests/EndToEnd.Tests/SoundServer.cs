/*
 * Runs a pulseaudio process whose files all live in one folder, so several can run side by side,
 * and measures the sound that passes through it. The constructor returns only once the socket, and
 * the microphone pipe if asked for, exist; clients then connect through pulseServer. Feed plays
 * samples into the pipe on its own thread, while StartListening and StopListening bracket a
 * recording of the null sink's monitor. Sound is 16-bit mono at 48 kHz throughout, so 960 samples
 * make 20 ms. The static helpers produce speech in that format and measure how long samples stay
 * loud.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A private pulseaudio for one app: a null sink as its speaker (whose monitor the test records) and, when asked,
/// a pipe source as its microphone that the test feeds. Started in a folder of its own, stopped by its process id.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly Process server;
    private Process? recorder;
    private MemoryStream? heard;
    /// <summary>
    /// The copy from the recorder's output into heard; it has to end before heard is read.
    /// </summary>
    private Task? recording;
    private Thread? feeder;
    private readonly string folder;

    public string socket => Path.Combine(folder, "native");
    public string fifo => Path.Combine(folder, "mic.fifo");
    public string pulseServer => "unix:" + socket;

    public SoundServer(string folder, bool microphone)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
        var config = $"load-module module-native-protocol-unix auth-anonymous=1 socket={socket}\n" +
                     "load-module module-null-sink sink_name=out rate=48000 channels=1\nset-default-sink out\n";
        if (microphone)
            config += $"load-module module-pipe-source source_name=mic file={fifo} format=s16le rate=48000 channels=1\nset-default-source mic\n";
        File.WriteAllText(Path.Combine(folder, "default.pa"), config);
        // Staying in the foreground keeps this process the server itself, so HasExited and Kill
        // act on it; the idle time of -1 stops it from exiting while no client is connected.
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "-F", Path.Combine(folder, "default.pa"), "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no" })
            psi.ArgumentList.Add(a);
        // Runtime and state files go to this folder too, which keeps the instance apart from the
        // user's own server and from other tests.
        psi.Environment["PULSE_RUNTIME_PATH"] = folder;
        psi.Environment["PULSE_STATE_PATH"] = folder;
        psi.Environment["HOME"] = folder;
        try
        {
            server = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("pulseaudio is not installed (scripts/install-deps.sh installs it): " + e.Message);
        }
        // Both redirected pipes must be drained even though the text is dropped, or the server
        // would block once one filled up.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var end = DateTime.UtcNow.AddSeconds(10);
        // && binds tighter than ||: the socket is awaited in both cases, the pipe only with a
        // microphone. A server that exits early ends the wait before the 10 seconds are up.
        while (!File.Exists(socket) || microphone && !File.Exists(fifo))
        {
            if (DateTime.UtcNow > end || server.HasExited) throw new InvalidOperationException("pulseaudio did not start in " + folder);
            Thread.Sleep(50);
        }
    }

    /// <summary>Feeds the microphone at the real-time rate from a thread of its own.</summary>
    public void Feed(short[] samples)
    {
        feeder = new Thread(() =>
        {
            try
            {
                // Opening a named pipe for writing blocks until it has a reader, one reason this
                // runs on a background thread, which cannot keep the test process alive.
                using var f = new FileStream(fifo, FileMode.Open, FileAccess.Write);
                var bytes = new byte[1920];
                var clock = Stopwatch.StartNew();
                for (var i = 0; i < samples.Length; i += 960)
                {
                    // The last block may be short: 1000 samples go out as 960 and then 40, the
                    // latter as 80 bytes.
                    var n = Math.Min(960, samples.Length - i);
                    Buffer.BlockCopy(samples, i * 2, bytes, 0, n * 2);
                    f.Write(bytes, 0, n * 2);
                    f.Flush();
                    // Milliseconds from the start by which this block should have been played, at
                    // 48 samples each: 20 after the first block, 40 after the second. Measuring
                    // from the start keeps late wake-ups from adding up.
                    var due = (i + n) / 48.0;
                    var wait = due - clock.Elapsed.TotalMilliseconds;
                    if (wait > 0) Thread.Sleep((int)wait);
                }
            }
            catch (IOException)
            {
                // The server went away first.
            }
        }) { IsBackground = true };
        feeder.Start();
    }

    /// <summary>
    /// True as well when nothing was ever fed; false only when the feeder is still writing at the
    /// timeout.
    /// </summary>
    public bool WaitFed(TimeSpan timeout) => feeder?.Join(timeout) ?? true;

    /// <summary>Starts recording what the speaker plays.</summary>
    public void StartListening()
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "out.monitor", "--format=s16le", "--rate=48000", "--channels=1", "--latency-msec=20" }) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = pulseServer;
        recorder = Process.Start(psi)!;
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        // A new buffer for each recording, so a second one does not include the first.
        heard = new MemoryStream();
        recording = recorder.StandardOutput.BaseStream.CopyToAsync(heard);
    }

    /// <summary>Bytes recorded so far (0 until the recorder delivers its first block).</summary>
    public long heardBytes => heard?.Length ?? 0;

    /// <summary>Stops recording and returns the samples the speaker played meanwhile.</summary>
    public short[] StopListening()
    {
        if (recorder is null) return [];
        try { recorder.Kill(); } catch (InvalidOperationException) { }
        recorder.WaitForExit();
        // The recorder's death closes its pipe and so ends the copy; waiting for that brings in
        // the last bytes before the buffer is read.
        try { recording!.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        var bytes = heard!.ToArray();
        // An odd trailing byte is dropped: 5 bytes give 2 samples.
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        recorder.Dispose();
        // Marks that no recording is running, so another stop returns an empty array and Dispose
        // skips it.
        recorder = null;
        return samples;
    }

    public void Dispose()
    {
        if (recorder is not null) StopListening();
        try { if (!server.HasExited) server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
        // Joined after the server is gone, because losing the reader makes a blocked write fail
        // with the IOException that Feed swallows.
        feeder?.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>English speech from espeak-ng, as 48 kHz mono samples (sox converts it).</summary>
    public static short[] Speech(string sentence, string folder)
    {
        var wav = Path.Combine(folder, "speech.wav");
        var raw = Path.Combine(folder, "speech.raw");
        Run("espeak-ng", "-w", wav, sentence);
        // Raw output has no header, so the file's bytes are the samples themselves.
        Run("sox", wav, "-t", "raw", "-r", "48000", "-c", "1", "-b", "16", "-e", "signed", raw);
        var bytes = File.ReadAllBytes(raw);
        var s = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, s, 0, s.Length * 2);
        return s;
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since a process blocked on a full error pipe would not
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err}");
    }

    /// <summary>Milliseconds of 20 ms windows louder than the threshold.</summary>
    public static int LoudMs(short[] s, double threshold = 0.02)
    {
        var loud = 0;
        // A partial window at the end is not counted: 2000 samples give two windows.
        for (var i = 0; i + 960 <= s.Length; i += 960)
        {
            double sum = 0;
            for (var j = i; j < i + 960; j++) sum += (double)s[j] * s[j];
            // The root mean square as a fraction of full scale; the default threshold of 0.02 is a
            // level of about 655. The sum is a double because 960 squared samples can far exceed
            // an int.
            if (Math.Sqrt(sum / 960) / 32768 > threshold) loud++;
        }
        return loud * 20;
    }
}
