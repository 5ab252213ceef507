/*
 * Generates short mp4 files with ffmpeg, which must be on the PATH, and plays them through
 * Handheld.PlayFullScreenMovie. RunUntil steps engine frames while the decoder works in real time,
 * so the tests wait for a condition with a time limit instead of counting frames. How a movie
 * ended is read from the log messages collected here; sound is checked by pulling AudioMixer or by
 * watching the track's counters.
 */
using System.Diagnostics;

namespace Kiln.Tests.Device;

/// <summary>Full-screen movies decoded by a real ffmpeg from real files in the data folder, with input injected.</summary>
public class MoviePlayerTests : EngineTest
{
    /// <summary>
    /// A folder name of its own for each test instance; the folder is created by the first call to
    /// Movie.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "movies-" + Guid.NewGuid().ToString("N"));

    private readonly List<string> messages = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate it added. The callback and Logged
    /// lock the same list, so a message from another thread cannot disturb a search.
    /// </summary>
    private readonly LogCallback listen;

    public MoviePlayerTests()
    {
        // The base constructor has already reset the engine by now, so this setting comes after
        // the reset.
        Application.SetDataFolders(data, null);
        listen = (msg, _, _) => { lock (messages) messages.Add(msg); };
        Debug.logMessageReceived += listen;
    }

    private bool Logged(string start)
    {
        lock (messages) return messages.Any(m => m.StartsWith(start, StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        Debug.logMessageReceived -= listen;
        // Playback stops before the folder is deleted, because the movie is read from there. A
        // folder that is missing or still in use raises an IOException, which is ignored.
        MoviePlayer.Stop();
        base.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private string Movie(string name, double seconds, bool withSound)
    {
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, name);
        var args = new List<string> { "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=red:s=64x48:d={seconds}:r=25" };
        if (withSound) args.AddRange(new[] { "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:a", "aac" });
        // ffmpeg applies options to the file that follows them, so the inputs come first, then the
        // output options, and the path last. With -shortest the file ends with its shorter stream.
        args.AddRange(new[] { "-pix_fmt", "yuv420p", "-shortest", path });
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is drained before waiting; the other way round, a full pipe would block
        // ffmpeg and the wait would not return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
        return path;
    }

    /// <summary>Frames until <paramref name="until"/> holds (real time: the decoder plays at the movie's pace).</summary>
    private bool RunUntil(Func<bool> until, Action? eachFrame = null, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            // Input is injected ahead of the frame that should see it, and the condition is
            // checked after that frame. The sleep leaves the decoder real time to work in.
            eachFrame?.Invoke();
            Frame();
            if (until()) return true;
            Thread.Sleep(10);
        }

        return false;
    }

    /// <summary>
    /// The last column says whether the input ends the movie. The "none" row shows that
    /// CancelOnInput without input also plays to the end.
    /// </summary>
    public static TheoryData<FullScreenMovieControlMode, string, bool> Modes => new()
    {
        { FullScreenMovieControlMode.Full, "key", false },
        { FullScreenMovieControlMode.Minimal, "click", false },
        { FullScreenMovieControlMode.Hidden, "touch", false },
        { FullScreenMovieControlMode.CancelOnInput, "key", true },
        { FullScreenMovieControlMode.CancelOnInput, "click", true },
        { FullScreenMovieControlMode.CancelOnInput, "touch", true },
        { FullScreenMovieControlMode.CancelOnInput, "none", false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Only_cancel_on_input_ends_the_movie_at_a_key_a_click_or_a_touch_and_the_other_modes_play_to_the_end(FullScreenMovieControlMode mode, string input, bool cancels)
    {
        var path = Movie("clip.mp4", 1.2, false);
        Assert.True(Handheld.PlayFullScreenMovie(path, Color.black, mode), string.Join("; ", loggedErrors));
        // Input starts only once a picture has been shown, so it meets a running movie and not one
        // still opening.
        Assert.True(RunUntil(() => MoviePlayer.framesShown > 0), "no frame shown: " + string.Join("; ", loggedErrors));

        // Counts calls so that clicks and touches alternate: even calls press, odd ones release.
        // Without the release there would be a single press edge at most. A simulated key press
        // needs no counter, as it releases itself.
        var n = 0;
        Action press = input switch
        {
            "key" => () => Input.SimulateKeyPress(KeyCode.Space),
            "click" => () => Input.SimulateMouseButton(0, n++ % 2 == 0),
            "touch" => () => { if (n++ % 2 == 0) Input.SimulateTouch(1, new Vector2(10, 10)); else Input.SimulateTouchEnd(1); },
            _ => () => { },
        };

        Assert.True(RunUntil(() => !MoviePlayer.isPlaying, press), "the movie never ended");
        // The two checks together demand exactly one of the two endings in the log.
        Assert.Equal(cancels, Logged("movie: cancelled by input"));
        Assert.Equal(!cancels, Logged("movie: ended after"));

        Assert.Empty(loggedErrors);
    }

    [Fact]
    public void The_sound_track_reaches_the_mixer_while_the_movie_shows_and_leaves_with_it()
    {
        var path = Movie("tone.mp4", 1.5, true);
        Assert.True(Handheld.PlayFullScreenMovie(path));
        var track = MoviePlayer.soundTrack;
        Assert.NotNull(track);
        Assert.Contains(track, AudioMixer.streams);

        // The device's pull, as the window backend makes it; headless there is none and the frames would be dropped.
        var peak = 0f;
        var buf = new float[1024 * 2];
        // Early pulls may be silent while the decoder fills the track, so the test mixes one block
        // per frame until the tone shows. The limit of 0.08 sits below the expected 0.125 to leave
        // room for encoding loss.
        Assert.True(RunUntil(() =>
        {
            AudioMixer.Mix(buf, 1024);
            for (var i = 0; i < buf.Length; i++) peak = Math.Max(peak, Math.Abs(buf[i]));
            return peak > 0.08f; // ffmpeg's sine is at an eighth of full scale
        }), $"the tone never reached the mix (peak {peak}): " + string.Join("; ", loggedErrors));

        MoviePlayer.Stop();
        Assert.Null(MoviePlayer.soundTrack);
        Assert.Empty(AudioMixer.streams);
        // The buffer still holds the tone from before; mixing again has to overwrite it with exact
        // silence.
        AudioMixer.Mix(buf, 1024);
        Assert.All(buf, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_movie_without_sound_plays_silent_and_without_a_device_the_track_keeps_time_instead_of_piling_up()
    {
        Assert.True(Handheld.PlayFullScreenMovie(Movie("silent.mp4", 0.6, false)));
        Assert.Null(MoviePlayer.soundTrack);
        Assert.True(RunUntil(() => !MoviePlayer.isPlaying), "the silent movie never ended");

        Assert.True(Handheld.PlayFullScreenMovie(Movie("tone.mp4", 2, true)));
        var track = MoviePlayer.soundTrack!;
        // Nobody calls Mix here, so half a second of frames can only count as read if the track
        // drops them as time passes.
        Assert.True(RunUntil(() => track.framesRead > AudioMixer.SampleRate / 2), "no device: the track's frames were not dropped by time");
        // Less than one second of sound may be waiting in the track.
        Assert.True(track.framesBuffered < AudioMixer.SampleRate, $"{track.framesBuffered} frames piled up");
        Assert.Empty(loggedErrors);
    }
}
