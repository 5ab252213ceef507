// The win and the lose screen, over the map: score, stars, the saved best, and the ways on.
import * as kit from "./kit";
import * as save from "../game/save";
import * as levelSelect from "./levelselect";
import * as loading from "./loading";
import { Levels } from "../game/levels";
import { Round, score, stars } from "../game/rules/level";
import { showHome } from "./main";

/**
 * The screen now on display, or null; show and close both go through it, so at most one result
 * panel is tracked at a time.
 */
let panel: Kiln.RectTransform | null = null;

/**
 * Expects a round that has ended: any outcome other than "won" is shown as a loss. The caller
 * supplies leaveMap, which each button runs before moving on.
 */
export function show(index: number, round: Round, leaveMap: () => void): void {
    close();
    const won = round.outcome === "won";
    const level = Levels[index];
    const points = won ? score(round) : 0;
    const starCount = stars(round);
    // The && keeps a lost round from being recorded. This runs before save.best is read below, so
    // the best score is looked up after this round was handed in.
    const record = won && save.record(level.id, points, starCount);
    panel = kit.rect(won ? "WinScreen" : "LoseScreen", null, { fill: true });
    kit.image("shade", panel, "#000000", { fill: true }, 0.6);
    const box = kit.image("box", panel, won ? "#1f4d34" : "#5a1f24", { size: [640, 420] });
    const t = box.transform;
    kit.label("title", t, won ? "胜利！" : "失败", { at: [0, 150], size: [600, 80] }, { size: 64, color: won ? "#ffe27a" : "#ffb0b0" });
    if (won) {
        // Pads to three signs, so 2 stars give ★★☆; repeat throws on a negative count, so
        // starCount must stay within 0 to 3.
        kit.label("stars", t, "★".repeat(starCount) + "☆".repeat(3 - starCount), { at: [0, 70], size: [600, 70] }, { size: 56, color: "#ffd54a" });
        kit.label("score", t, "得分 " + points + (record ? "  新纪录！" : ""), { at: [0, 0], size: [600, 50] }, { size: 34 });
    } else {
        // Any reason except "time" reads as being caught.
        kit.label("reason", t, round.reason === "time" ? "时间到了" : "被守卫抓住了", { at: [0, 50], size: [600, 50] }, { size: 34 });
    }
    kit.label("best", t, "最高分 " + save.best(level.id), { at: [0, -55], size: [600, 40] }, { size: 26, color: "#c8d0e0" });
    kit.button("btnRetry", t, "再来一次", { at: [-200, -150], size: [200, 70] }, "#2a6fdb", () => {
        leaveMap();
        loading.start(index);
    });
    kit.button("btnLevels", t, "选关", { at: [0, -150], size: [160, 70] }, "#3a4257", () => {
        leaveMap();
        backToLevels();
    });
    // The last level has no successor: with 5 levels, index 4 fails 5 < 5 and gets no button.
    if (won && index + 1 < Levels.length) {
        kit.button("btnNext", t, "下一关", { at: [190, -150], size: [180, 70] }, "#2f8f5a", () => {
            leaveMap();
            loading.start(index + 1);
        });
    }
    Game.Log.log(`screen: ${won ? "win" : "lose"} ${level.id} score ${points} stars ${starCount} best ${save.best(level.id)}`);
}

export function close(): void {
    kit.destroy(panel);
    // Forgetting the panel keeps a second close from destroying it again.
    panel = null;
}

export function backToLevels(): void {
    close();
    levelSelect.show(showHome);
}
