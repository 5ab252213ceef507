// The root module: the shell runs it once the script bundles are in. This is where your game starts.
// Scripts see the engine as Kiln.*, its UI as Kiln.UI.*, and the shell's services as Game.* (see
// content/typings/shell.d.ts for every class and member).

const TITLE = "Hello from root.js";

const request = Game.ResLoader.CreateAssetRequest(Game.AssetPriority.High1, "ui/Hello.prefab");
Game.ResLoader.BeginAssetRequest(request, function (r) {
    if (r.error) {
        Game.Log.logError("hello: " + r.error);
        return;
    }
    const screen = r.mainAsset.Instantiate(null, false);
    // The boot's loading view stays across scene loads; the first screen takes its place.
    const loading = Kiln.SceneObject.Find("LoadingView");
    if (loading) loading.SetActive(false);
    // The title is a UIText: the engine's text with markup ([b], colours, links; see docs/script-api.md).
    const title = screen.transform.Find("title").GetComponent(Kiln.UI.UIText.GetType());
    title.text = "[b]" + TITLE + "[/b]";
    Game.Log.log("hello: shown '" + TITLE + "'");
});
