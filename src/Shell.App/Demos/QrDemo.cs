using Kiln;
using Kiln.UI;
using Shell.Services;
using static Shell.App.DemoLayout;

namespace Shell.App;

/// <summary>
/// QR codes in the window (--demo qr): on the left a text encoded as a code, on the right what the camera sees (the
/// camera source setting where the machine has no camera), and below the text the scanner read last. It logs
/// "qr demo: …" lines.
/// </summary>
public static class QrDemo
{
    public const string Text = "扫码加入房间 7 / join room 7";

    public static void Build()
    {
        MainCamera(new Color(0.12f, 0.12f, 0.14f));
        var font = UiDemo.LoadFont();
        var root = ScaledCanvas("Canvas", 0.5f).transform;

        var code = Add<RawImage>("code", root, new Vector2(-260, 40), new Vector2(400, 400));
        code.texture = Barcode.EncodeString(Text);
        var preview = Add<RawImage>("camera", root, new Vector2(260, 40), new Vector2(400, 300));
        var status = Add<Text>("status", root, new Vector2(0, -260), new Vector2(1200, 80));
        status.font = font;
        status.fontSize = 32;
        status.alignment = TextAnchor.MiddleCenter;
        status.color = Color.white;
        status.text = "正在扫描…";
        // The scanner starts with the first frame, once the app's settings (the camera source) are in place.
        var starter = new SceneObject("scanner").AddComponent<Starter>();
        starter.preview = preview;
        starter.status = status;
        Debug.Log($"qr demo: showing \"{Text}\"");
    }

    private sealed class Starter : ScriptBehaviour
    {
        public RawImage? preview;
        public Text? status;

        protected override void Start()
        {
            var scanner = sceneObject.AddComponent<Barcode>();
            preview!.texture = scanner.texture;
            scanner.imageTransform = preview.transform;
            if (WebCamTexture.devices.Length == 0) status!.text = "没有摄像头：用 --camera-source 指定视频或图片文件夹";
            string? last = null;
            // Each receiver gets one result; the demo keeps listening and logs when what it reads changes.
            void Listen() => scanner.onGetResult = got =>
            {
                status!.text = "扫描结果：" + got;
                if (got != last) Debug.Log($"qr demo: the camera read \"{got}\"{(got == Text ? " (the text shown)" : "")}");
                last = got;
                Listen();
            };
            Listen();
        }
    }
}
