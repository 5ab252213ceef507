/*
 * Runs the context's sound on one dedicated thread and holds the calls that steer it. StartAudio
 * starts AudioLoop, which hands each captured frame to OnCaptured and tops up the device through
 * PlayOne until StopAudio clears audioRunning. Public calls reach the loop through volatile fields
 * for switches, volumes and levels, and through clipLock for the recording and the clip being
 * played. Completion and member events go out through Post, while FramePlayed is raised on the
 * audio thread itself.
 */
using Voice.Audio;
using Voice.Clips;
using Voice.Codec;

namespace Voice;

// The audio thread: every few milliseconds it takes captured frames (to the room and to a recording) and keeps the
// playback queue three frames deep with the mix of every speaker and the clip being played.
public sealed partial class VoiceContext
{
    private const int PlaybackDepth = 3;
    /// <summary>
    /// Looked at once a speaker's buffer is empty: a gap of 400 ms leaves it talking, one of 601 ms
    /// reports NoAudio. Short network gaps therefore do not make the state flicker.
    /// </summary>
    private const int TalkTimeoutMs = 600;
    private const double SilenceRms = 0.002;
    private const int HangoverFrames = 15;
    /// <summary>
    /// Starts one past the hang-over, so nothing is sent before the first frame that reaches
    /// SilenceRms.
    /// </summary>
    private int quietFrames = HangoverFrames + 1;

    private Thread? audioThread;
    private volatile bool audioRunning;
    private volatile bool micOn;
    private volatile bool speakerOn = true;
    private volatile bool paused;
    /// <summary>
    /// Derived from micOn, room, canSend and recording, and applied to the device on each unpaused
    /// pass. Whoever changes one of those must recompute it through UpdateCapture.
    /// </summary>
    private volatile bool wantCapture;
    private volatile int micVolume = 100;
    private volatile int speakerVolume = 100;
    private volatile int micLevel;
    private volatile int speakerLevel;
    /// <summary>
    /// Guards recording, recordingPath, recordEncoder, playing, playingAt and playingPath, which
    /// callers replace while the audio thread uses them.
    /// </summary>
    private readonly object clipLock = new();
    private VoiceClip? recording;
    private string? recordingPath;
    private OpusFrameEncoder? recordEncoder;
    private int maxMessageMs = 60000;
    /// <summary>
    /// The whole decoded clip, null when none plays; playingAt is the index of the next sample to
    /// mix.
    /// </summary>
    private short[]? playing;
    private int playingAt;
    private string? playingPath;

    /// <summary>The name of the sound device in use, once the audio thread opened it.</summary>
    public string deviceName { get; private set; } = "";

    /// <summary>Every frame the speaker played (after volume), for whoever wants to look at what came out.</summary>
    public event Action<short[]>? FramePlayed;

    /// <summary>
    /// Waits for the device to be opened, so deviceName is normally set on return. After five
    /// seconds it returns anyway and the thread goes on opening.
    /// </summary>
    private void StartAudio(Func<IAudioDevice>? factory)
    {
        audioRunning = true;
        var opened = new ManualResetEventSlim();
        audioThread = new Thread(() => AudioLoop(factory, opened)) { IsBackground = true, Name = "voice-audio", Priority = ThreadPriority.AboveNormal };
        audioThread.Start();
        opened.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// The loop looks at the flag once per pass, so the thread ends after the pass it is in. The
    /// join is bounded, so a device that hangs cannot block the caller for longer than two seconds.
    /// </summary>
    private void StopAudio()
    {
        audioRunning = false;
        audioThread?.Join(TimeSpan.FromSeconds(2));
    }

    private static IAudioDevice OpenDefault()
    {
        var d = OpenAlDevice.TryOpen(out var reason);
        if (d is not null) return d;
        Console.Error.WriteLine("voice: " + reason + "; audio is silent");
        return new SilentDevice();
    }

    private void AudioLoop(Func<IAudioDevice>? factory, ManualResetEventSlim opened)
    {
        IAudioDevice device;
        try
        {
            // A null factory, or one that returns null, leads to the default device; an exception
            // from either ends in the silent device, so the loop runs in any case.
            device = factory?.Invoke() ?? OpenDefault();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("voice: cannot open the sound device: " + e.Message);
            device = new SilentDevice();
        }
        // Must be set before the signal, because StartAudio returns on it and callers may read the
        // name at once.
        deviceName = device.name;
        opened.Set();
        // These buffers are reused for each frame, so whatever outlives a call has to be copied
        // out of them.
        var frame = new short[AudioFormat.FrameSamples];
        var mix = new int[AudioFormat.FrameSamples];
        var decoded = new short[AudioFormat.FrameSamples];
        var packet = new byte[OpusFrameEncoder.MaxPacket];
        var sendEncoder = new OpusFrameEncoder();
        using (device)
        {
            while (audioRunning)
            {
                try
                {
                    if (!paused)
                    {
                        device.SetCapturing(wantCapture);
                        while (device.Capture(frame) == frame.Length) OnCaptured(frame, packet, sendEncoder);
                        while (device.queuedSamples < PlaybackDepth * AudioFormat.FrameSamples) PlayOne(device, mix, decoded);
                    }
                    else device.SetCapturing(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // One bad frame must not end voice for the rest of the run.
                    Console.Error.WriteLine("voice: audio frame failed: " + e.Message);
                }
                // Outside the try, so a device that fails on each pass still does not spin the
                // thread.
                Thread.Sleep(4);
            }
            device.SetCapturing(false);
        }
    }

    /// <summary>
    /// The volume is applied to the frame in place, so level, recording, silence test and room all
    /// see the adjusted samples. The recording comes before the silence test and keeps quiet frames
    /// too.
    /// </summary>
    private void OnCaptured(short[] frame, byte[] packet, OpusFrameEncoder encoder)
    {
        // Read once so that one frame has one volume. At 200 a sample of 20000 becomes 40000 and
        // is clamped to 32767 instead of wrapping to a negative value.
        var vol = micVolume;
        if (vol != 100)
            for (var i = 0; i < frame.Length; i++) frame[i] = (short)Math.Clamp(frame[i] * vol / 100, short.MinValue, short.MaxValue);
        micLevel = AudioFormat.Level(frame);
        lock (clipLock)
        {
            if (recording is not null)
            {
                // The encoder is set together with recording under clipLock, so it is not null
                // here.
                var n = recordEncoder!.Encode(frame, packet);
                recording.frames.Add(packet.AsSpan(0, n).ToArray());
                // The frame that reaches the limit is still part of the clip.
                if (recording.durationMs >= maxMessageMs) FinishRecording();
            }
        }
        // Silence is not sent (after a short hang-over, so word endings are not clipped): listeners then see the
        // speaker stop, and a quiet room costs no bandwidth.
        var rms = AudioFormat.Rms(frame);
        // After a loud frame, quiet frames 1 to 15 are still sent and the 16th is not; one loud
        // frame resets the count.
        quietFrames = rms < SilenceRms ? quietFrames + 1 : 0;
        // Copied once, so the null check and the send concern the same link even if the room
        // changes meanwhile.
        var s = room;
        if (s is not null && micOn && canSend && (quietFrames <= HangoverFrames || s.sendsSilence))
        {
            var n = encoder.Encode(frame, packet);
            s.SendAudio(packet.AsSpan(0, n), rms);
        }
    }

    /// <summary>
    /// Sums speakers and clip in int, where several 16-bit samples fit without overflow, and scales
    /// to 16 bits at the end. A frame is queued even when nobody speaks, since the loop calls this
    /// until the queue is deep enough.
    /// </summary>
    private void PlayOne(IAudioDevice device, int[] mix, short[] decoded)
    {
        Array.Clear(mix);
        var s = room;
        var now = Environment.TickCount64;
        if (s is not null)
        {
            List<string>? started = null, stopped = null;
            s.ForEachSpeaker((id, sp) =>
            {
                // Null means that this speaker has nothing for this frame and adds nothing to the
                // mix.
                var p = sp.buffer.Pop();
                if (p is not null)
                {
                    sp.decoder.Decode(p, decoded);
                    for (var i = 0; i < mix.Length; i++) mix[i] += decoded[i];
                    // For a link with reportsTalking set, neither HasAudio nor NoAudio is raised
                    // from here.
                    if (!sp.talking && !s.reportsTalking)
                    {
                        sp.talking = true;
                        (started ??= new()).Add(id);
                    }
                }
                else if (sp.talking && !s.reportsTalking && now - sp.lastFrame > TalkTimeoutMs)
                {
                    sp.talking = false;
                    (stopped ??= new()).Add(id);
                }
            });
            if (started is not null) PostMembers(s, MemberEvents.HasAudio, started);
            if (stopped is not null) PostMembers(s, MemberEvents.NoAudio, stopped);
        }
        lock (clipLock)
        {
            if (playing is not null)
            {
                // The last piece may be shorter than a frame: with 100 samples left, the first 100
                // slots get clip sound and the rest keep only the speakers. An empty clip gives 0
                // and ends at once.
                var n = Math.Min(mix.Length, playing.Length - playingAt);
                for (var i = 0; i < n; i++) mix[i] += playing[playingAt + i];
                playingAt += n;
                if (playingAt >= playing.Length) EndPlay(VoiceCodes.OK);
            }
        }
        // Switching the speaker off only mutes it: buffers are still emptied and the clip still
        // advances.
        var vol = speakerOn ? speakerVolume : 0;
        var output = new short[mix.Length];
        // The volume comes before the clamp: a sum of 40000 gives 20000 at volume 50, but is cut
        // to 32767 at 100.
        for (var i = 0; i < mix.Length; i++) output[i] = (short)Math.Clamp(mix[i] * vol / 100, short.MinValue, short.MaxValue);
        speakerLevel = AudioFormat.Level(output);
        device.Play(output);
        // Runs on the audio thread, so a slow handler delays the next frame. The array is new for
        // each frame and later ones do not overwrite it.
        FramePlayed?.Invoke(output);
    }

    private void PostMembers(Rooms.RoomLink s, int eventId, List<string> ids)
    {
        var arr = ids.ToArray();
        Post(() =>
        {
            // Checked on delivery: if the room has changed since the event was queued, the event
            // is dropped.
            if (s == room) MembersAudioChanged?.Invoke(eventId, arr.Length, arr);
        });
    }

    /// <summary>
    /// A recording needs the microphone even outside a room or with the mic switched off.
    /// </summary>
    private void UpdateCapture() => wantCapture = (micOn && room is not null && canSend) || recording is not null;

    /// <summary>Holds capture and playback (the audio thread keeps running); a disposed context has no audio left
    /// to hold and answers <see cref="VoiceCodes.InvalidArgument"/>.</summary>
    public int Pause() => SetPaused(true);

    public int Resume() => SetPaused(false);

    private int SetPaused(bool on)
    {
        // Pausing keeps the recording and the clip position, so both go on from the same place on
        // Resume.
        if (disposed || !audioRunning) return VoiceCodes.InvalidArgument;
        paused = on;
        return VoiceCodes.OK;
    }
    public bool isPaused => paused;

    public int EnableMic(bool on)
    {
        micOn = on;
        UpdateCapture();
        return VoiceCodes.OK;
    }

    public int EnableSpeaker(bool on)
    {
        speakerOn = on;
        return VoiceCodes.OK;
    }

    /// <summary>0 when off, 1 when on.</summary>
    public int micState => micOn ? 1 : 0;
    public int speakerState => speakerOn ? 1 : 0;
    /// <summary>
    /// Without the test, the level of the last captured frame would remain after capture has
    /// stopped.
    /// </summary>
    public int GetMicLevel() => micOn || recording is not null ? micLevel : 0;
    public int GetSpeakerLevel() => speakerLevel;
    public int GetMicVolume() => micVolume;
    public int GetSpeakerVolume() => speakerVolume;

    /// <summary>Volumes run 0..200, 100 leaving the samples as they are.</summary>
    public int SetMicVolume(int volume)
    {
        // Out-of-range values are refused, not clamped, and the old volume stays.
        if (volume is < 0 or > 200) return VoiceCodes.InvalidArgument;
        micVolume = volume;
        return VoiceCodes.OK;
    }

    public int SetSpeakerVolume(int volume)
    {
        if (volume is < 0 or > 200) return VoiceCodes.InvalidArgument;
        speakerVolume = volume;
        return VoiceCodes.OK;
    }

    public event Action<int, string>? RecordComplete;
    public event Action<int, string>? PlayComplete;

    public int SetMaxMessageLength(int ms)
    {
        // From one frame up to the longest clip the format takes. The limit is read after each
        // recorded frame, so a change also applies to a recording under way.
        if (ms is < AudioFormat.FrameMs or > VoiceClip.MaxFrames * AudioFormat.FrameMs) return VoiceCodes.InvalidArgument;
        maxMessageMs = ms;
        return VoiceCodes.OK;
    }

    /// <summary>Starts recording to <paramref name="path"/>; a recording already running is stopped and saved
    /// first (its completion comes before this one's).</summary>
    public int StartRecording(string path)
    {
        if (string.IsNullOrEmpty(path)) return VoiceCodes.InvalidArgument;
        // A missing folder is reported here, before anything is recorded; a file that cannot be
        // written shows up only in RecordComplete.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is null || !Directory.Exists(dir)) return VoiceCodes.FileError;
        lock (clipLock)
        {
            // A new recording ends the one running: it is saved and completes first.
            if (recording is not null) FinishRecording();
            recording = new VoiceClip();
            recordingPath = path;
            recordEncoder = new OpusFrameEncoder();
        }
        // Comes after recording is set, since that is what turns capture on here.
        UpdateCapture();
        return VoiceCodes.OK;
    }

    /// <summary>Stops and saves; <see cref="RecordComplete"/> follows.</summary>
    public int StopRecording()
    {
        lock (clipLock)
        {
            // Also the answer when the recording has already ended by itself at the maximum
            // length.
            if (recording is null) return VoiceCodes.NotRecording;
            FinishRecording();
        }
        return VoiceCodes.OK;
    }

    public int CancelRecording()
    {
        lock (clipLock)
        {
            if (recording is null) return VoiceCodes.NotRecording;
            // Dropped without a file and without RecordComplete.
            recording = null;
            recordingPath = null;
        }
        UpdateCapture();
        return VoiceCodes.OK;
    }

    // Under clipLock.
    private void FinishRecording()
    {
        // Both fields are cleared before saving, so a failed save ends the recording as well.
        var clip = recording!;
        var path = recordingPath!;
        recording = null;
        recordingPath = null;
        wantCapture = micOn && room is not null && canSend;
        int code;
        try
        {
            clip.Save(path);
            // A clip without frames is still saved, but reported as TooShort.
            code = clip.frames.Count == 0 ? VoiceCodes.TooShort : VoiceCodes.OK;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            code = VoiceCodes.FileError;
        }
        Post(() => RecordComplete?.Invoke(code, path));
    }

    public int PlayFile(string path)
    {
        short[] pcm;
        try
        {
            // Loaded and decoded before the lock is taken, so the audio thread does not wait for
            // it, and a bad file leaves the current clip playing.
            pcm = VoiceClip.Load(path).Decode();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Post(() => PlayComplete?.Invoke(VoiceCodes.FileError, path));
            return VoiceCodes.FileError;
        }
        lock (clipLock)
        {
            // The replaced clip completes with OK, the same code as one that played to its end.
            if (playing is not null) EndPlay(VoiceCodes.OK);
            playing = pcm;
            playingAt = 0;
            playingPath = path;
        }
        return VoiceCodes.OK;
    }

    public int StopPlayFile()
    {
        lock (clipLock)
        {
            // Nothing playing counts as success and raises no event.
            if (playing is null) return VoiceCodes.OK;
            EndPlay(VoiceCodes.OK);
        }
        return VoiceCodes.OK;
    }

    // Under clipLock.
    private void EndPlay(int code)
    {
        var path = playingPath!;
        playing = null;
        playingPath = null;
        Post(() => PlayComplete?.Invoke(code, path));
    }

    public bool isPlayingFile
    {
        get { lock (clipLock) return playing is not null; }
    }
}
