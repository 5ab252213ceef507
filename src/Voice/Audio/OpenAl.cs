/*
 * Binds the native OpenAL functions and constants through which OpenAlDevice plays and captures
 * sound. The alc functions work on a device or context handle, while the al functions take none
 * and act on the current context, so alcMakeContextCurrent has to succeed before them. Sound to
 * play is copied into a buffer, queued on a source, and the buffer is unqueued for reuse once
 * played.
 */
using System.Runtime.InteropServices;

namespace Voice.Audio;

/// <summary>The few OpenAL calls the voice layer makes, bound to the system's OpenAL Soft (Debian's libopenal1).
/// The library is loaded on first use only, so a machine without it still runs with a silent device.</summary>
internal static unsafe partial class OpenAl
{
    /// <summary>
    /// The name carries the library's major version; if it cannot be loaded, the first call throws
    /// DllNotFoundException, which OpenAlDevice.TryOpen catches.
    /// </summary>
    private const string Lib = "libopenal.so.1";

    /// <summary>
    /// These values are part of OpenAL's binary interface and must match its headers. In this
    /// format a sample takes two bytes.
    /// </summary>
    public const int AL_FORMAT_MONO16 = 0x1101;
    public const int AL_SOURCE_STATE = 0x1010;
    public const int AL_PLAYING = 0x1012;
    public const int AL_BUFFERS_QUEUED = 0x1015;
    public const int AL_BUFFERS_PROCESSED = 0x1016;
    public const int AL_GAIN = 0x100A;
    public const int ALC_CAPTURE_SAMPLES = 0x312;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr alcOpenDevice(string? name);
    [LibraryImport(Lib)] public static partial IntPtr alcCreateContext(IntPtr device, IntPtr attributes);
    /// <summary>
    /// OpenAL's booleans are one byte wide, hence the byte result; 0 means failure.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte alcMakeContextCurrent(IntPtr context);
    [LibraryImport(Lib)] public static partial void alcDestroyContext(IntPtr context);
    [LibraryImport(Lib)] public static partial byte alcCloseDevice(IntPtr device);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr alcCaptureOpenDevice(string? name, uint frequency, int format, int bufferSamples);
    [LibraryImport(Lib)] public static partial byte alcCaptureCloseDevice(IntPtr device);
    [LibraryImport(Lib)] public static partial void alcCaptureStart(IntPtr device);
    [LibraryImport(Lib)] public static partial void alcCaptureStop(IntPtr device);
    [LibraryImport(Lib)] public static partial void alcCaptureSamples(IntPtr device, short* buffer, int samples);
    /// <summary>
    /// The size is the number of ints that data has room for, not bytes.
    /// </summary>
    [LibraryImport(Lib)] public static partial void alcGetIntegerv(IntPtr device, int param, int size, int* data);
    [LibraryImport(Lib)] public static partial void alGenSources(int n, uint* sources);
    [LibraryImport(Lib)] public static partial void alDeleteSources(int n, uint* sources);
    [LibraryImport(Lib)] public static partial void alGenBuffers(int n, uint* buffers);
    [LibraryImport(Lib)] public static partial void alDeleteBuffers(int n, uint* buffers);
    /// <summary>
    /// Here the size is in bytes, whereas the capture functions count samples.
    /// </summary>
    [LibraryImport(Lib)] public static partial void alBufferData(uint buffer, int format, void* data, int size, int frequency);
    [LibraryImport(Lib)] public static partial void alSourceQueueBuffers(uint source, int n, uint* buffers);
    [LibraryImport(Lib)] public static partial void alSourceUnqueueBuffers(uint source, int n, uint* buffers);
    [LibraryImport(Lib)] public static partial void alGetSourcei(uint source, int param, int* value);
    [LibraryImport(Lib)] public static partial void alSourcePlay(uint source);
    [LibraryImport(Lib)] public static partial void alSourceStop(uint source);
    [LibraryImport(Lib)] public static partial void alSourcef(uint source, int param, float value);
}
