/*
 * Streams frames to the default speaker and reads them from the default microphone, which may be
 * absent. TryOpen makes the device and context current before the constructor creates the source.
 * Play and queuedSamples both begin with Reclaim, which moves finished buffers to the free stack
 * and lowers the queued count, so no callback or timer is needed.
 */
namespace Voice.Audio;

/// <summary>
/// Capture and playback through OpenAL Soft. Playback is one streaming source fed with a buffer per frame; the
/// buffers that finished playing are taken back and reused. Every call must come from one thread (the voice
/// layer's audio thread), because OpenAL's current context belongs to the process.
/// </summary>
public sealed unsafe class OpenAlDevice : IAudioDevice
{
    /// <summary>
    /// One second of sound, or 50 frames of 960 samples, is how far the reader may lag behind the
    /// microphone.
    /// </summary>
    private const int CaptureRingSamples = AudioFormat.SampleRate;

    private readonly IntPtr device;
    private readonly IntPtr context;
    /// <summary>
    /// Zero when there is no input device; SetCapturing and Capture then do nothing and playback
    /// still works.
    /// </summary>
    private readonly IntPtr capture;
    private readonly uint source;
    /// <summary>
    /// Buffers off the source and ready to refill. New ones are generated only when this is empty,
    /// so their number follows the longest queue reached.
    /// </summary>
    private readonly Stack<uint> free = new();
    /// <summary>
    /// Sample counts of the buffers on the source, oldest first. OpenAL hands buffers back in the
    /// order they were queued, so the head belongs to the next one reclaimed.
    /// </summary>
    private readonly Queue<int> queuedSizes = new();
    /// <summary>
    /// Sum of queuedSizes. It falls by whole buffers, so a half-played frame still counts in full.
    /// </summary>
    private int queued;
    private bool capturing;
    private bool disposed;

    private OpenAlDevice(IntPtr device, IntPtr context, IntPtr capture)
    {
        this.device = device;
        this.context = context;
        this.capture = capture;
        uint s;
        OpenAl.alGenSources(1, &s);
        source = s;
    }

    public string name => capture == IntPtr.Zero ? "openal (no capture)" : "openal";

    /// <summary>Opens the default output and input; null with the reason when OpenAL or its devices are missing.</summary>
    public static OpenAlDevice? TryOpen(out string reason)
    {
        try
        {
            var dev = OpenAl.alcOpenDevice(null);
            if (dev == IntPtr.Zero)
            {
                reason = "no OpenAL output device";
                return null;
            }
            var ctx = OpenAl.alcCreateContext(dev, IntPtr.Zero);
            if (ctx == IntPtr.Zero || OpenAl.alcMakeContextCurrent(ctx) == 0)
            {
                OpenAl.alcCloseDevice(dev);
                reason = "OpenAL refused a context";
                return null;
            }
            var cap = OpenAl.alcCaptureOpenDevice(null, AudioFormat.SampleRate, OpenAl.AL_FORMAT_MONO16, CaptureRingSamples);
            // A missing microphone is no failure: the caller gets a working device together with a
            // non-empty reason, so success is told by the result not being null.
            reason = cap == IntPtr.Zero ? "no OpenAL capture device" : "";
            return new OpenAlDevice(dev, ctx, cap);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "OpenAL is not installed (" + e.Message + ")";
            return null;
        }
    }

    public void SetCapturing(bool on)
    {
        if (capture == IntPtr.Zero || on == capturing) return;
        capturing = on;
        if (on) OpenAl.alcCaptureStart(capture);
        else OpenAl.alcCaptureStop(capture);
    }

    public int Capture(Span<short> into)
    {
        if (capture == IntPtr.Zero || !capturing) return 0;
        int available;
        OpenAl.alcGetIntegerv(capture, OpenAl.ALC_CAPTURE_SAMPLES, 1, &available);
        // All or nothing: with 700 samples waiting and room for 960, this returns 0 and leaves the
        // 700 for a later call.
        if (available < into.Length) return 0;
        fixed (short* p = into) OpenAl.alcCaptureSamples(capture, p, into.Length);
        return into.Length;
    }

    public int queuedSamples
    {
        get
        {
            Reclaim();
            return queued;
        }
    }

    public void Play(ReadOnlySpan<short> samples)
    {
        if (samples.Length == 0) return;
        // Finished buffers come off first, both for reuse below and because starting a stopped
        // source plays from the head of its queue.
        Reclaim();
        uint b;
        if (free.Count > 0) b = free.Pop();
        else OpenAl.alGenBuffers(1, &b);
        // OpenAL copies the data, so the span needs pinning only for this call; 960 samples make
        // 1920 bytes.
        fixed (short* p = samples) OpenAl.alBufferData(b, OpenAl.AL_FORMAT_MONO16, p, samples.Length * 2, AudioFormat.SampleRate);
        OpenAl.alSourceQueueBuffers(source, 1, &b);
        queuedSizes.Enqueue(samples.Length);
        queued += samples.Length;
        int state;
        OpenAl.alGetSourcei(source, OpenAl.AL_SOURCE_STATE, &state);
        // A source that ran dry stops; it starts again once there is something to play.
        if (state != OpenAl.AL_PLAYING) OpenAl.alSourcePlay(source);
    }

    private void Reclaim()
    {
        int done;
        OpenAl.alGetSourcei(source, OpenAl.AL_BUFFERS_PROCESSED, &done);
        // With two 960-sample buffers done and 2880 samples queued, the loop leaves 960.
        while (done-- > 0)
        {
            uint b;
            OpenAl.alSourceUnqueueBuffers(source, 1, &b);
            free.Push(b);
            if (queuedSizes.Count > 0) queued -= queuedSizes.Dequeue();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Stopping marks the queued buffers as processed, so Reclaim can collect them; a buffer
        // still attached to a source cannot be deleted.
        OpenAl.alSourceStop(source);
        Reclaim();
        var s = source;
        OpenAl.alDeleteSources(1, &s);
        while (free.Count > 0)
        {
            var b = free.Pop();
            OpenAl.alDeleteBuffers(1, &b);
        }
        if (capture != IntPtr.Zero)
        {
            if (capturing) OpenAl.alcCaptureStop(capture);
            OpenAl.alcCaptureCloseDevice(capture);
        }
        // The context is released before it is destroyed, and destroyed before its device closes,
        // since OpenAL refuses to close a device that still has contexts.
        OpenAl.alcMakeContextCurrent(IntPtr.Zero);
        OpenAl.alcDestroyContext(context);
        OpenAl.alcCloseDevice(device);
    }
}
