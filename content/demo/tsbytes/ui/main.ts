// The first screen: a layout from the resource bundles, filled in and wired here. Its canvas then carries
// every other screen of the game.
import * as kit from "./kit";
import * as levelSelect from "./levelselect";
import * as sound from "../game/sound";
import { TITLE } from "./title";

let screen: Kiln.SceneObject | null = null;

export function showTitle(): void {
    const request = Game.ResLoader.CreateAssetRequest(Game.AssetPriority.High1, "ui/RootScreen.prefab");
    Game.ResLoader.BeginAssetRequest(request, (r) => {
        if (!r || r.error) {
            Game.Log.logError("root screen: " + (r ? r.error : "no request"));
            return;
        }
        screen = r.mainAsset ? r.mainAsset.Instantiate(null, false) : null;
        if (!screen) {
            Game.Log.logError("root screen: the layout is empty");
            return;
        }
        // The boot's loading view stays across scene loads; the game's first screen takes its place.
        const loading = Kiln.SceneObject.Find("LoadingView");
        if (loading) loading.SetActive(false);
        const title = text("title");
        kit.setup(screen.transform, title);
        title.text = TITLE;
        text("versions").text = "程序版本 " + Kiln.Application.version + " · 资源版本 " + Game.ResLoader.assetbundleVersion;
        text("hint").text = "调试控制台：按 Ctrl+Shift+F11，或在屏幕上画出解锁手势";
        const status = text("status");
        status.text = "收集所有水晶，别被守卫抓住！";
        wire("btnStart", "开始游戏", () => levelSelect.show(showHome));
        wire("btnSettings", "设置", () => {
            const on = !sound.enabled();
            sound.setEnabled(on);
            status.text = on ? "声音：开" : "声音：关";
        });
        wire("btnAbout", "关于", () => {
            status.text = "一个用 TypeScript 写成、跑在这个壳上的小游戏";
        });
        sound.music("audio/music.wav");
        Game.Log.log("root screen: shown '" + TITLE + "', catalogue " + Game.ResLoader.assetbundleVersion);
    });
}

/** Back to the title: the layout's own widgets show again. */
export function showHome(): void {
    if (!screen) return;
    for (const name of Home) screen.transform.Find(name)?.sceneObject.SetActive(true);
    Game.Log.log("screen: home");
}

/** Hides the title's own widgets while another screen uses the canvas. */
export function hideHome(): void {
    if (!screen) return;
    for (const name of Home) screen.transform.Find(name)?.sceneObject.SetActive(false);
}

const Home = ["header", "title", "versions", "btnStart", "btnSettings", "btnAbout", "status", "hint"];

function text(path: string): Kiln.UI.Text {
    const t = screen?.transform.Find(path);
    if (!t) throw new Error("root screen: no " + path + " in the layout");
    return t.GetComponent(Kiln.UI.Text.GetType()) as Kiln.UI.Text;
}

function wire(path: string, name: string, onClick: () => void): void {
    const t = screen?.transform.Find(path);
    if (!t) throw new Error("root screen: no " + path + " in the layout");
    const button = t.GetComponent(Kiln.UI.Button.GetType()) as Kiln.UI.Button;
    t.sceneObject.AddComponent(Game.UIButtonScale.GetType());
    button.onClick = () => {
        Game.Log.log("root screen: button " + name + " clicked");
        sound.play("click");
        onClick();
    };
}
