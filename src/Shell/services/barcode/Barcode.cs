using Kiln;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Shell.Services;

/// <summary>
/// Scans QR codes from the device camera: each frame the main thread hands the camera's pixels to a decoding thread
/// (only when the previous frame has been consumed) and delivers what it found to <see cref="onGetResult"/>, once
/// per receiver. <see cref="EncodeString"/> renders a text as a QR code image.
/// </summary>
/// <remarks>
/// The two threads meet only in two reference fields, the waiting frame <c>c</c> and the result <c>LastResult</c>,
/// each read with acquire and written with release ordering: the main thread fills <c>c</c> only when it is null and
/// clears <c>LastResult</c> only after reading it; the decoding thread clears <c>c</c> only after decoding and only
/// ever sets <c>LastResult</c>. The frame buffer is reused, so scanning allocates nothing on the main thread.
/// </remarks>
public class Barcode : ScriptBehaviour
{
    public const int ImageSize = 256;

    /// <summary>Pause between decodes: about five frames a second is plenty for a code held up to a camera.</summary>
    internal const int DecodePauseMs = 200;

    /// <summary>The camera size a new scanner asks for.</summary>
    public static int W = 640;

    /// <summary>The camera size a new scanner asks for.</summary>
    public static int H = 480;

    /// <summary>Tells every decoding thread to end (application quit).</summary>
    private static volatile bool isQuit;

    /// <summary>The UI image that shows the camera preview (mirrored when the camera image is).</summary>
    public Transform? imageTransform;

    /// <summary>One-shot receiver of the next decoded text: it is cleared before it is called.</summary>
    public Action<string>? onGetResult;

    [NonSerialized]
    private WebCamTexture? camTexture;

    [NonSerialized]
    private Color32[]? c;

    [NonSerialized]
    private Color32[]? frameBuffer;

    [NonSerialized]
    private int realW = 640;

    [NonSerialized]
    private int realH = 480;

    [NonSerialized]
    private Thread? qrThread;

    [NonSerialized]
    private string? LastResult;

    [NonSerialized]
    private volatile bool isPause;

    // This scanner's own end: the static flag is cleared again by the next scanner, so it cannot stop this one.
    [NonSerialized]
    private volatile bool ended;

    // While set, the decoding thread is reading the frame buffer, which must then not be refilled.
    [NonSerialized]
    private volatile bool decoding;

    [NonSerialized]
    private int lastFrameTaken = -1;

    [NonSerialized]
    private readonly ManualResetEventSlim wake = new(false);

    [NonSerialized]
    private int decodes;

    /// <summary>The camera texture, for the preview image.</summary>
    public Texture? texture => camTexture;

    /// <summary>Whether the camera image is vertically mirrored.</summary>
    public bool isFlip => camTexture is { videoVerticallyMirrored: true };

    /// <summary>Frames the decoding thread has decoded, with or without a code (tests, benchmarks).</summary>
    internal int decodedFrames => Volatile.Read(ref decodes);

    internal bool threadAlive => qrThread is { IsAlive: true };

    internal bool frameWaiting => Volatile.Read(ref c) is not null;

    internal WebCamTexture? camera => camTexture;

    protected override void Awake()
    {
        isQuit = false;
        camTexture = new WebCamTexture(W, H);
        isPause = false;
        StartCamera();
        qrThread = new Thread(DecodeLoop) { IsBackground = true, Name = "qr decoder" };
        qrThread.Start();
    }

    private void StartCamera()
    {
        if (camTexture is null) return;
        if (WebCamTexture.devices.Length == 0)
        {
            Debug.LogWarning("Barcode: no camera (no video device, no camera source set); nothing will be scanned");
            return;
        }

        camTexture.Play();
    }

    protected override void OnEnable()
    {
        if (camTexture is null || !isPause) return;
        isPause = false;
        StartCamera();
    }

    protected override void OnDisable()
    {
        isPause = true;
        camTexture?.Stop();
        Volatile.Write(ref c, null);
    }

    protected override void Update()
    {
        if (imageTransform) imageTransform!.localScale = isFlip ? new Vector3(1f, -1f, 1f) : Vector3.one;
        var result = Volatile.Read(ref LastResult);
        if (result is not null)
        {
            var receiver = onGetResult;
            if (receiver is not null)
            {
                onGetResult = null;
                receiver(result);
            }

            Volatile.Write(ref LastResult, null);
        }
        else if (Volatile.Read(ref c) is null && !decoding)
        {
            TakeFrame();
        }
    }

    /// <summary>Copies the camera's newest frame into the reused buffer and hands it to the decoding thread.</summary>
    private void TakeFrame()
    {
        var cam = camTexture;
        // A frame already decoded is not decoded again (a camera that stopped delivering keeps its last image).
        if (cam is null || !cam.isPlaying || cam.framesReceived == lastFrameTaken) return;
        lastFrameTaken = cam.framesReceived;
        var w = cam.width;
        var h = cam.height;
        if (frameBuffer is null || frameBuffer.Length != w * h) frameBuffer = new Color32[w * h];
        cam.GetPixels32(frameBuffer);
        realW = w;
        realH = h;
        Volatile.Write(ref c, frameBuffer);
    }

    protected override void OnDestroy()
    {
        isQuit = true;
        End();
        if (camTexture is not null)
        {
            camTexture.Stop();
            Destroy(camTexture);
            camTexture = null;
        }
    }

    protected override void OnApplicationQuit()
    {
        isQuit = true;
        wake.Set();
    }

    /// <summary>Ends the decoding thread now: it is woken from its pause and waited for (at most one decode).</summary>
    private void End()
    {
        ended = true;
        wake.Set();
        var t = qrThread;
        qrThread = null;
        if (t is not null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }

    private void DecodeLoop()
    {
        var reader = new QrFrameReader();
        while (!isQuit && !ended)
        {
            if (isPause)
            {
                Pause(DecodePauseMs);
                continue;
            }

            decoding = true;
            var frame = Volatile.Read(ref c);
            if (frame is null)
            {
                decoding = false;
                // Nothing to decode yet: look again about once a frame rather than spin.
                Pause(15);
                continue;
            }

            string? text = null;
            try
            {
                text = reader.Decode(frame, realW, realH);
            }
            catch (Exception)
            {
                // A decoder failure on one frame says nothing about the next one.
            }

            Interlocked.Increment(ref decodes);
            Volatile.Write(ref c, null);
            decoding = false;
            if (text is not null) Volatile.Write(ref LastResult, text);
            Pause(DecodePauseMs);
        }

        decoding = false;
    }

    // Destroy and quit set the event, so a pause never delays the end.
    private void Pause(int ms) => wake.Wait(ms);

    // Encoding --------------------------------------------------------------------------------------------------

    /// <summary>
    /// A new 256 × 256 image of <paramref name="text"/> as a QR code (UTF-8, no ECI segment, the encoder's colours and
    /// quiet zone), without mipmaps and no longer readable once uploaded. An empty text or one beyond a QR code's
    /// capacity is an error that says so.
    /// </summary>
    public static Texture2D EncodeString(string text)
    {
        var pixels = EncodePixels(text);
        var tex = new Texture2D(ImageSize, ImageSize, TextureFormat.RGBA32, false) { name = "qrcode" };
        tex.SetPixels32(pixels);
        tex.Apply(false, true);
        return tex;
    }

    private static readonly Dictionary<EncodeHintType, object> EncodeHints = new()
    {
        [EncodeHintType.CHARACTER_SET] = "UTF-8",
        [EncodeHintType.DISABLE_ECI] = true,
    };

    /// <summary>The pixels of <see cref="EncodeString"/>, bottom row first as textures keep them.</summary>
    internal static Color32[] EncodePixels(string text)
    {
        if (string.IsNullOrEmpty(text)) throw new ArgumentException("Barcode.EncodeString: the text is empty; a QR code needs at least one character");
        BitMatrix m;
        try
        {
            m = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, ImageSize, ImageSize, EncodeHints);
        }
        catch (WriterException e)
        {
            var bytes = System.Text.Encoding.UTF8.GetByteCount(text);
            throw new ArgumentException($"Barcode.EncodeString: the text does not fit in a QR code ({text.Length} characters, {bytes} bytes of UTF-8; at most 2953 bytes fit): {e.Message}");
        }

        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        var pixels = new Color32[ImageSize * ImageSize];
        for (var y = 0; y < ImageSize; y++)
        {
            var row = (ImageSize - 1 - y) * ImageSize;
            for (var x = 0; x < ImageSize; x++) pixels[row + x] = m[x, y] ? black : white;
        }

        return pixels;
    }
}

/// <summary>Decodes QR codes in camera frames (RGBA, bottom row first), reusing its luminance buffer.</summary>
internal sealed class QrFrameReader
{
    private readonly QRCodeReader reader = new();

    // No automatic rotation, no extra effort; the encoder writes UTF-8 without an ECI segment, so say so rather than
    // let the decoder guess a character set for byte-mode text.
    private readonly Dictionary<DecodeHintType, object> hints = new()
    {
        [DecodeHintType.CHARACTER_SET] = "UTF-8",
    };

    private byte[] luminance = [];

    /// <summary>The text of the QR code in the frame, or null when there is none.</summary>
    public string? Decode(Color32[] frame, int width, int height)
    {
        var n = width * height;
        if (n <= 0 || frame.Length < n) return null;
        if (luminance.Length != n) luminance = new byte[n];
        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * width;
            var dst = y * width;
            for (var x = 0; x < width; x++)
            {
                var p = frame[src + x];
                // Integer Rec. 601 luma, the weights the decoder's own sources use.
                luminance[dst + x] = (byte)((p.r * 306 + p.g * 601 + p.b * 117) >> 10);
            }
        }

        try
        {
            var bitmap = new BinaryBitmap(new HybridBinarizer(new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false)));
            return reader.decode(bitmap, hints)?.Text;
        }
        catch (ReaderException)
        {
            return null;
        }
    }
}
