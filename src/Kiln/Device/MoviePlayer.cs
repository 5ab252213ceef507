namespace Kiln;

/// <summary>
/// Full-screen movie playback: Debian's ffmpeg decodes the file (started directly with an argument list, never
/// through a shell, so nothing in the path is interpreted) at its own frame rate into raw RGBA frames already
/// fitted to the screen and padded with the background colour; a reader thread keeps the newest frame and the
/// main thread shows it over everything each frame until the decoder ends. Only files below the package folder
/// (<see cref="Application.dataPath"/>) or the data folder (<see cref="Application.persistentDataPath"/>) play.
/// </summary>
internal static class MoviePlayer
{
    private static FfmpegFrames? decoder;
    private static Texture2D? frame;
    private static int width;
    private static int height;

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
        Debug.Log($"movie: playing {full} ({width}x{height}, {mode})");
        return true;
    }

    private static bool Below(string full, string root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        var r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal);
    }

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
        if (frame is not null) EngineObject.Destroy(frame);
        frame = null;
    }
}
