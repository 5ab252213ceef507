namespace Kiln;

/// <summary>A camera the device has: a V4L2 device (/dev/videoN) or the configured file source.</summary>
public struct WebCamDevice
{
    public string name { get; internal set; }

    public bool isFrontFacing { get; internal set; }
}

/// <summary>
/// The device camera as a texture. On the desktop the frames come from a V4L2 device when one exists, else from
/// the configured file source (<see cref="fileSource"/>, or the KILN_WEBCAM_SOURCE setting): a video file, played in
/// a loop, or a folder of PNG/JPEG images, shown in name order at the requested rate. Debian's ffmpeg decodes either
/// (started with an argument list, no shell) into RGBA frames of the requested size; a reader thread keeps the newest
/// and each frame, before the updates, the main thread takes it into the texture.
/// </summary>
public sealed class WebCamTexture : Texture
{
    private static readonly List<WebCamTexture> live = new();
    private Color32[] pixels;
    private FfmpegFrames? decoder;
    private int w;
    private int h;

    /// <summary>A video file or a folder of images that stands in for a camera (null: none).</summary>
    public static string? fileSource { get; set; } = Environment.GetEnvironmentVariable("KILN_WEBCAM_SOURCE") is { Length: > 0 } s ? s : null;

    private const string FilePrefix = "file:";

    public static WebCamDevice[] devices
    {
        get
        {
            var list = new List<WebCamDevice>();
            try
            {
                foreach (var dev in Directory.Exists("/dev") ? Directory.GetFiles("/dev", "video*").OrderBy(d => d, StringComparer.Ordinal) : Enumerable.Empty<string>())
                {
                    list.Add(new WebCamDevice { name = dev });
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            if (fileSource is { } f) list.Add(new WebCamDevice { name = FilePrefix + f });
            return list.ToArray();
        }
    }

    public WebCamTexture()
        : this("", 640, 480, 15)
    {
    }

    public WebCamTexture(string deviceName)
        : this(deviceName, 640, 480, 15)
    {
    }

    public WebCamTexture(int requestedWidth, int requestedHeight)
        : this("", requestedWidth, requestedHeight, 15)
    {
    }

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS = 15)
    {
        this.deviceName = deviceName ?? "";
        this.requestedWidth = Math.Max(2, requestedWidth & ~1);
        this.requestedHeight = Math.Max(2, requestedHeight & ~1);
        requestedFPS = Math.Clamp(requestedFPS, 1, 60);
        this.requestedFPS = requestedFPS;
        w = this.requestedWidth;
        h = this.requestedHeight;
        pixels = new Color32[w * h];
    }

    public string deviceName { get; set; }

    public int requestedWidth { get; }

    public int requestedHeight { get; }

    public float requestedFPS { get; }

    public override int width => w;

    public override int height => h;

    public bool isPlaying => decoder is not null;

    /// <summary>Whether a new camera frame arrived in this frame.</summary>
    public bool didUpdateThisFrame { get; private set; }

    /// <summary>Frames taken in since Play (tests).</summary>
    public int framesReceived { get; private set; }

    public int videoRotationAngle => 0;

    public bool videoVerticallyMirrored => false;

    public void Play()
    {
        if (decoder is not null) return;
        var name = deviceName;
        if (name.Length == 0)
        {
            var all = devices;
            if (all.Length == 0)
            {
                Debug.LogError("WebCamTexture: no camera (no /dev/video device, no file source configured)");
                return;
            }

            name = all[0].name;
        }

        var args = new List<string> { "-v", "error", "-nostdin" };
        if (name.StartsWith(FilePrefix, StringComparison.Ordinal))
        {
            var path = name[FilePrefix.Length..];
            if (Directory.Exists(path))
            {
                var first = Directory.GetFiles(path).Where(IsImage).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
                if (first is null)
                {
                    Debug.LogError($"WebCamTexture: no PNG or JPEG images in {path}");
                    return;
                }

                args.AddRange(new[] { "-re", "-stream_loop", "-1", "-framerate", requestedFPS.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "image2", "-pattern_type", "glob", "-i", Path.Combine(path, "*" + Path.GetExtension(first)) });
            }
            else if (File.Exists(path))
            {
                args.AddRange(new[] { "-re", "-stream_loop", "-1", "-i", path });
            }
            else
            {
                Debug.LogError($"WebCamTexture: the file source {path} does not exist");
                return;
            }
        }
        else
        {
            args.AddRange(new[] { "-f", "v4l2", "-i", name });
        }

        args.AddRange(new[]
        {
            "-an", "-vf", $"scale={w}:{h},vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        });
        try
        {
            decoder = FfmpegFrames.Start(args, w * h * 4, "camera", "camera reader");
        }
        catch (Exception e)
        {
            Debug.LogError($"WebCamTexture: could not start ffmpeg: {e.Message}");
            decoder = null;
            return;
        }

        live.Add(this);
    }

    private static bool IsImage(string f) => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    public void Pause() => Stop();

    public void Stop()
    {
        live.Remove(this);
        var p = decoder;
        decoder = null;
        p?.Stop();
    }

    /// <summary>The newest frame's pixels (bottom row first).</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public Color32[] GetPixels32(Color32[]? colors)
    {
        if (colors is null || colors.Length != pixels.Length) return GetPixels32();
        Array.Copy(pixels, colors, pixels.Length);
        return colors;
    }

    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];

    private void TakeFrame()
    {
        didUpdateThisFrame = false;
        if (decoder?.TakeNewest() is not { } rgba) return;
        rgba.AsSpan().CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
        didUpdateThisFrame = true;
        framesReceived++;
        contentVersion++;
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("device cameras", 45, StopAll).At(FrameSlot.Input, UpdateAll));

    internal static void UpdateAll()
    {
        for (var i = 0; i < live.Count; i++) live[i].TakeFrame();
    }

    internal static void StopAll()
    {
        for (var i = live.Count - 1; i >= 0; i--) live[i].Stop();
    }

    internal override byte[] PixelBytes() => System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();

    protected override void OnObjectDestroyed()
    {
        Stop();
        base.OnObjectDestroyed();
    }
}
