using Raylib_cs;

namespace Kiln;

/// <summary>
/// The window's sound: one float stereo stream the engine's mix is pulled into on the main thread, a sub-buffer at a
/// time, whenever Raylib has played one. When no sound device opens (no sound server, a headless box) this says so
/// once and stays silent; every audio call keeps working against the time-driven mixer.
/// </summary>
internal sealed class RaylibAudioOutput
{
    // 2048 frames a sub-buffer (46 ms): two of them outlast a slow frame at 30 fps without a gap.
    private const int SubBufferFrames = 2048;
    private AudioStream stream;
    private bool ready;
    private readonly float[] mix = new float[SubBufferFrames * 2];

    internal bool isReady => ready;

    internal void Open()
    {
        if (Environment.GetEnvironmentVariable("KILN_NO_AUDIO") == "1")
        {
            Debug.Log("audio: off (KILN_NO_AUDIO=1)");
            return;
        }

        var quiet = OperatingSystem.IsLinux() && AlsaErrors.Quiet();
        // The window's own warning that no device opened would be a second line saying the same as ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.Log("audio: no sound device; sources play silently");
            return;
        }

        if (quiet) AlsaErrors.Restore();

        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
        ready = true;
        AudioMixer.devicePulls = true;
        Pump();
    }

    internal unsafe void Pump()
    {
        if (!ready) return;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            AudioMixer.Mix(mix, SubBufferFrames);
            fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, SubBufferFrames);
        }
    }

    internal void Close()
    {
        AudioMixer.devicePulls = false;
        if (!ready) return;
        ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
