// Entering a level: its bundle is downloaded on demand (the first time) while a bar shows the progress, then
// the map is built.
import * as kit from "./kit";
import * as play from "../game/play";
import * as art from "../game/art";
import { backToLevels } from "./result";
import { Levels } from "../game/levels";
import { LevelData } from "../game/rules/level";

let panel: Kiln.RectTransform | null = null;
let poll: Game.Timer | null = null;

export const BarWidth = 800;

export function start(index: number): void {
    const level = Levels[index];
    panel = kit.rect("Loading", null, { fill: true });
    kit.image("backdrop", panel, "#10131c", { fill: true });
    kit.label("title", panel, "正在载入 " + level.name, { at: [0, 80], size: [1000, 70] }, { size: 40 });
    kit.image("track", panel, "#2b3040", { at: [0, 0], size: [BarWidth + 8, 40] });
    const bar = kit.image("bar", panel, "#4cd07d", { at: [-BarWidth / 2, 0], pivot: [0, 0.5], size: [0, 32] });
    const percent = kit.label("percent", panel, "0%", { at: [0, -60], size: [400, 50] }, { size: 30, color: "#c8d0e0" });
    const size = new Kiln.Vector2(0, 32);
    let shown = -1;
    Game.Log.log("loading: " + level.file);
    // The map's sprites ship in the package: they are in long before the level's bar is full.
    art.load();
    const request = Game.ResLoader.CreateAssetRequest(Game.AssetPriority.High2, level.file);
    // The bar follows the request's own progress; a timer reads it every 30 ms.
    poll = new Game.Timer("loading.progress", 30, 0, () => {
        const p = Math.max(0, Math.min(1, request.progress));
        const n = Math.floor(p * 100);
        if (n === shown) return;
        shown = n;
        size.x = BarWidth * p;
        bar.rectTransform.sizeDelta = size;
        percent.text = n + "%";
        Game.Log.log("loading: " + n + "%");
    });
    Game.ResLoader.BeginAssetRequest(request, (r) => {
        poll?.Stop();
        poll = null;
        const asset = r?.mainAsset;
        const text = (asset?.Load(level.file) as Kiln.TextAsset | null)?.text;
        if (!r || r.error || !text) {
            percent.text = "载入失败：" + (r?.error ?? "没有关卡数据");
            Game.Log.logWarning("loading: " + level.file + " failed: " + (r ? r.error : "no request"));
            offerBack();
            return;
        }
        size.x = BarWidth;
        bar.rectTransform.sizeDelta = size;
        percent.text = "100%";
        let data: LevelData;
        try {
            data = JSON.parse(text) as LevelData;
        } catch (e) {
            percent.text = "关卡数据损坏";
            Game.Log.logWarning("loading: " + level.file + " is not JSON: " + e);
            offerBack();
            return;
        }
        Game.Log.log("loading: done " + level.id);
        // A level already on the disk loads at once: the full bar stays a moment so the change of screen is not a flash.
        const ready = data;
        // Beside the data: the tile data and navigation mesh the content build made of the level's picture.
        const base = level.file.replace(/\.json$/, "");
        const tiles = asset?.Load(base + ".tiles.bytes") as Kiln.TextAsset | null;
        const nav = asset?.Load(base + ".nav.bytes") as Kiln.TextAsset | null;
        const worldData = tiles && nav ? { tiles: tiles.bytes, nav: nav.bytes } : null;
        if (!worldData) Game.Log.logWarning("loading: " + level.id + " has no tile data; the rules' own grid is used alone");
        new Game.Timer("loading.leave", 500, 1, () => {
            kit.destroy(panel);
            panel = null;
            play.enter(index, ready, worldData);
        });
    });
}

/** A level that could not be loaded leaves the player a way back to the level select. */
function offerBack(): void {
    if (!panel) return;
    kit.button("btnBack", panel, "返回选关", { at: [0, -150], size: [220, 64] }, "#3a4257", () => {
        kit.destroy(panel);
        panel = null;
        backToLevels();
    });
}
