// QR codes from a script: encode a text, show it on a UI image, and read it back through the device camera.
// On a machine without a camera the camera's picture comes from a setting (here the folder camera/, holding the
// same text printed as a code by another encoder):
//
//   dotnet run --project src/Shell.App -c Release -- --run-script content/runner/qr --module main \
//       --real-time --seconds 8 --camera-source content/runner/qr/camera
var text = '扫码加入房间 7 / join room 7';

var canvasGo = new Kiln.SceneObject('Canvas');
canvasGo.AddComponent(Kiln.RectTransform.GetType());
canvasGo.AddComponent(Kiln.Canvas.GetType());

function panel(name, x) {
    var go = new Kiln.SceneObject(name);
    go.AddComponent(Kiln.RectTransform.GetType());
    Game.Tools.SetParent(canvasGo.transform, go.transform, false);
    Game.Tools.SetSceneObjectSizeDelta(go, new Kiln.Vector2(256, 256));
    Game.Tools.SetSceneObjectAnchoredPosition(go, new Kiln.Vector2(x, 0));
    return go.AddComponent(Kiln.UI.RawImage.GetType());
}

// The code we show.
var code = panel('code', -160);
code.texture = Game.Barcode.EncodeString(text);
var size = new Kiln.Vector2(0, 0);
Game.Tools.GetSceneObjectRectSize(code.sceneObject, size);
Game.Log.log('qr demo: showing "' + text + '" as a ' + code.texture.width + 'x' + code.texture.height +
    ' code on a ' + size.x + 'x' + size.y + ' image (' + Game.Tools.GetHierarchy(code.sceneObject) + ')');

// What the camera sees, beside it; the scanner keeps the preview upright.
var preview = panel('camera', 160);
var scanner = new Kiln.SceneObject('scanner').AddComponent(Game.Barcode.GetType());
preview.texture = scanner.texture;
scanner.imageTransform = preview.sceneObject.transform;

var started = Kiln.Time.realtimeSinceStartup;
scanner.onGetResult = function (got) {
    var ms = Math.round((Kiln.Time.realtimeSinceStartup - started) * 1000);
    Game.Log.log('qr demo: the camera read "' + got + '" after ' + ms + ' ms: ' +
        (got === text ? 'the text shown' : 'another text'));
    // The receiver is one-shot; stop scanning once the code is read.
    Kiln.EngineObject.Destroy(scanner.sceneObject);
};
