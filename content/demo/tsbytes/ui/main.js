// The first screen: a layout from the resource bundles, filled in and wired here.
const widgets = require("ui/widgets");

const TITLE = "演示游戏";

exports.showTitle = function () {
    widgets.label(TITLE);
    const request = Game.ResLoader.CreateAssetRequest(Game.AssetPriority.High1, "ui/RootScreen.prefab");
    Game.ResLoader.BeginAssetRequest(request, function (r) {
        if (r.error) {
            Game.Log.logError("root screen: " + r.error);
            return;
        }
        const screen = r.mainAsset.Instantiate(null, false);
        // The boot's loading view stays across scene loads; the game's first screen takes its place.
        const loading = Kiln.SceneObject.Find("LoadingView");
        if (loading) loading.SetActive(false);
        const find = function (path) { return screen.transform.Find(path); };
        const text = function (path) { return find(path).GetComponent(Kiln.UI.Text.GetType()); };
        text("title").text = TITLE;
        text("versions").text = "程序版本 " + Kiln.Application.version + " · 资源版本 " + Game.ResLoader.assetbundleVersion;
        text("hint").text = "调试控制台：按 Ctrl+Shift+F12，或在屏幕上画出解锁手势";
        const status = text("status");
        status.text = "欢迎";
        widgets.button(find("btnStart"), "开始游戏", status);
        widgets.button(find("btnSettings"), "设置", status);
        widgets.button(find("btnAbout"), "关于", status);
        Game.Log.log("root screen: shown '" + TITLE + "', catalogue " + Game.ResLoader.assetbundleVersion);
    });
};
