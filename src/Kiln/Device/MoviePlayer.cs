using System.Diagnostics;

namespace Kiln;

/// <summary>
/// Full-screen movie playback: Debian's ffmpeg decodes the file (started directly with an argument list, never
/// through a shell, so nothing in the path is interpreted) at its own frame rate into raw RGBA frames already
/// fitted to the screen and padded with the background colour; a reader thread keeps the newest frame and the
/// main thread shows it over everything each frame until the decoder ends. Only files below the package folder
/// (<see cref="Application.dataPath"/>) or the data folder (<see cref="Application.persistentDataPath"/>) play.
/// <para>
/// The control modes as engine users know them: <c>Full</c>, <c>Minimal</c> and <c>Hidden</c> play to the end
/// (a desktop movie has no controls to draw in any mode), <c>CancelOnInput</c> ends at the first key, mouse button
/// or touch that begins after the movie started. When the file has a sound track a second ffmpeg decodes it, also
/// at its own pace, into a <see cref="StreamedSound"/> the mixer plays; without a sound device the mixer drops it
/// by time, so nothing waits for a device that is not there.
/// </para>
/// </summary>
internal static class MoviePlayer
{
    private static FfmpegFrames? decoder;
    private static Texture2D? frame;
    private static int width;
    private static int height;
    private static Process? soundDecoder;
    private static StreamedSound? sound;
    private static int startFrame;

    /// <summary>The mode of the movie playing (tests).</summary>
    internal static FullScreenMovieControlMode controlMode { get; private set; }

    /// <summary>The movie's sound track while it plays, null when the file has none (tests).</summary>
    internal static StreamedSound? soundTrack => sound;

    /// <summary>The ffprobe that tells whether a file has a sound track (a setting; by default beside the ffmpeg used).</summary>
    internal static string? ffprobePath = Environment.GetEnvironmentVariable("KILN_FFPROBE");

    internal static bool isPlaying => decoder is not null;

    /// <summary>Frames the decoder delivered (tests).</summary>
    internal static int framesShown { get; private set; }

    internal static bool Play(string path, Color background, FullScreenMovieControlMode mode)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Debug.LogError("PlayFullScreenMovie: no path given");
            return false;
        }

        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Application.dataPath, path));
        }
        catch (Exception e)
        {
            Debug.LogError($"PlayFullScreenMovie: bad path '{path}': {e.Message}");
            return false;
        }

        if (!Below(full, Application.dataPath) && !Below(full, Application.persistentDataPath))
        {
            Debug.LogError($"PlayFullScreenMovie: '{path}' is outside the package and data folders; not played");
            return false;
        }

        if (!File.Exists(full))
        {
            Debug.LogError($"PlayFullScreenMovie: no movie at '{full}'");
            return false;
        }

        Stop();
        width = Math.Max(2, Screen.width & ~1);
        height = Math.Max(2, Screen.height & ~1);
        var pad = $"0x{(int)(Mathf.Clamp01(background.r) * 255):X2}{(int)(Mathf.Clamp01(background.g) * 255):X2}{(int)(Mathf.Clamp01(background.b) * 255):X2}";
        string[] args =
        {
            "-v", "error", "-nostdin", "-re", "-i", full, "-an", "-sn",
            "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2:color={pad},vflip",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        };
        try
        {
            decoder = FfmpegFrames.Start(args, width * height * 4, "movie", "movie reader");
        }
        catch (Exception e)
        {
            Debug.LogError($"PlayFullScreenMovie: could not start ffmpeg ({FfmpegFrames.ffmpegPath}): {e.Message}");
            decoder = null;
            return false;
        }

        framesShown = 0;
        frame = new Texture2D(width, height) { name = "movie frame" };
        controlMode = mode;
        startFrame = Time.frameCount;
        if (HasSound(full)) StartSound(full);
        Debug.Log($"movie: playing {full} ({width}x{height}, {mode}{(sound is null ? ", no sound track" : "")})");
        return true;
    }

    private static string Probe()
    {
        if (!string.IsNullOrEmpty(ffprobePath)) return ffprobePath;
        var dir = Path.GetDirectoryName(FfmpegFrames.ffmpegPath);
        return string.IsNullOrEmpty(dir) ? "ffprobe" : Path.Combine(dir, "ffprobe");
    }

    /// <summary>Whether the file has a sound track; a missing or failing ffprobe means the movie plays silent.</summary>
    private static bool HasSound(string full)
    {
        try
        {
            using var p = Process.Start(FfmpegFrames.Piped(Probe(), "-v", "error", "-select_streams", "a", "-show_entries", "stream=index", "-of", "csv=p=0", full));
            if (p is null) return false;
            _ = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return false;
            }

            return p.ExitCode == 0 && output.Trim().Length > 0;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"movie: cannot tell whether '{full}' has sound ({e.Message}); playing it silent");
            return false;
        }
    }

    private static void StartSound(string full)
    {
        Process proc;
        try
        {
            proc = Process.Start(FfmpegFrames.Piped(FfmpegFrames.ffmpegPath, "-v", "error", "-nostdin", "-re", "-i", full, "-vn", "-sn", "-map", "0:a:0",
                "-f", "f32le", "-ac", "2", "-ar", AudioMixer.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "pipe:1"))
                ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"movie: sound track not played: {e.Message}");
            return;
        }

        proc.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data)) Debug.LogWarning("movie sound: " + e.Data);
        };
        proc.BeginErrorReadLine();
        soundDecoder = proc;
        var stream = sound = new StreamedSound();
        lock (AudioMixer.streams) AudioMixer.streams.Add(stream);
        new Thread(() => ReadSound(proc, stream)) { IsBackground = true, Name = "movie sound reader" }.Start();
    }

    private static void ReadSound(Process proc, StreamedSound stream)
    {
        // Whole frames only: a read may end inside a sample, the remainder waits for the next read.
        var bytes = new byte[8192];
        var samples = new float[bytes.Length / 4];
        var kept = 0;
        try
        {
            var input = proc.StandardOutput.BaseStream;
            while (true)
            {
                var n = input.Read(bytes, kept, bytes.Length - kept);
                if (n <= 0) return;
                kept += n;
                var whole = kept / 8 * 8;
                Buffer.BlockCopy(bytes, 0, samples, 0, whole);
                stream.Write(samples.AsSpan(0, whole / 4));
                Buffer.BlockCopy(bytes, whole, bytes, 0, kept - whole);
                kept -= whole;
            }
        }
        catch (Exception)
        {
            // The decoder was stopped with the movie.
        }
    }

    /// <summary>A key, mouse button or touch that began this frame, not in the frame that started the movie.</summary>
    private static bool Cancelled()
    {
        if (controlMode != FullScreenMovieControlMode.CancelOnInput || Time.frameCount == startFrame) return false;
        if (Input.anyKeyDown) return true;
        for (var i = 0; i < Input.touchCount; i++)
        {
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        }

        return false;
    }

    private static bool Below(string full, string root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        var r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal);
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("movies", 44, Stop).At(FrameSlot.BeforeRender, Overlay));

    /// <summary>Before the frame is drawn: the newest decoded frame over everything, or the end of the movie.</summary>
    internal static void Overlay()
    {
        if (decoder is null || frame is null) return;
        if (decoder.TakeNewest() is { } rgba)
        {
            frame.SetRawRgba(rgba);
            frame.Apply(false);
            framesShown++;
        }

        if (Cancelled())
        {
            Debug.Log($"movie: cancelled by input after {framesShown} frames");
            Stop();
            return;
        }

        var done = decoder.finished;
        if (framesShown > 0) Graphics.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), frame);
        if (done)
        {
            Debug.Log($"movie: ended after {framesShown} frames");
            Stop();
        }
    }

    internal static void Stop()
    {
        var p = decoder;
        decoder = null;
        p?.Stop();
        var q = soundDecoder;
        soundDecoder = null;
        if (q is not null)
        {
            try
            {
                if (!q.HasExited) q.Kill();
            }
            catch (InvalidOperationException)
            {
            }

            q.Dispose();
        }

        if (sound is not null)
        {
            lock (AudioMixer.streams) AudioMixer.streams.Remove(sound);
            sound = null;
        }
        if (frame is not null) EngineObject.Destroy(frame);
        frame = null;
    }
}
