// The HUD over the map: one rich-text line (colours, the lives as symbols, a clickable help link), the
// score that counts up with a little bounce, and the way out.
import * as kit from "./kit";
import { Round, score } from "../game/rules/level";

let line: Kiln.UI.UIText | null = null;
let counterRect: Kiln.RectTransform | null = null;
let scoreText: Kiln.UI.Text | null = null;
let help: Kiln.UI.Text | null = null;
let shownSeconds = -1, shownTaken = -1, shownLives = -1, shownScore = -1, targetScore = 0, countedScore = 0;

export function build(parent: Kiln.Transform, round: Round, onQuit: () => void): void {
    shownSeconds = shownTaken = shownLives = shownScore = -1;
    countedScore = targetScore = 0;
    const bar = kit.image("hud", parent, "#0d1018", { anchor: [0.5, 1], pivot: [0.5, 1], size: [1280, 64] }, 0.85);
    line = kit.label("line", bar.transform, "", { anchor: [0, 0.5], pivot: [0, 0.5], at: [30, 0], size: [800, 60] }, { size: 30, align: Kiln.UI.TextAnchor.MiddleLeft, rich: true }) as Kiln.UI.UIText;
    line.raycastTarget = true;
    const url = line.sceneObject.AddComponent(Kiln.UI.UITextUrl.GetType()) as Kiln.UI.UITextUrl;
    url.onUrlClick = (target) => {
        Game.Log.log("hud: link " + target);
        if (target === "help" && help) help.sceneObject.SetActive(!help.sceneObject.activeSelf);
    };
    counterRect = kit.rect("counter", bar.transform, { anchor: [0, 0.5], at: [60, 0], size: [10, 10] });
    scoreText = kit.label("score", bar.transform, "分数 0", { anchor: [1, 0.5], pivot: [1, 0.5], at: [-200, 0], size: [260, 60] }, { size: 32, color: "#ffd54a", align: Kiln.UI.TextAnchor.MiddleRight });
    kit.button("btnQuit", bar.transform, "退出", { anchor: [1, 0.5], pivot: [1, 0.5], at: [-20, 0], size: [140, 52] }, "#3a4257", onQuit);
    help = kit.label("help", parent, "方向键按钮移动，点地图走过去，冲刺甩开守卫；草丛里守卫看不见你，蓝色地块上不会挨打。",
        { anchor: [0.5, 1], at: [0, -90], size: [1200, 40] }, { size: 24, color: "#c8d0e0" });
    help.sceneObject.SetActive(false);
    update(round);
}

/** Rewrites the HUD when a shown figure changed; a frame without changes does nothing. */
export function update(round: Round): void {
    if (!line || !scoreText) return;
    const seconds = Math.ceil(round.leftMs / 1000);
    if (seconds !== shownSeconds || round.taken !== shownTaken || round.lives !== shownLives) {
        shownSeconds = seconds;
        shownTaken = round.taken;
        shownLives = round.lives;
        const clock = seconds <= 10 ? "FF5A5A" : "FFFFFF";
        line.text = `[6FF3FF]水晶 ${round.taken}/${round.crystals.length}[-]    [${clock}]时间 ${seconds}[-]    [FF6B6B]${hearts(round.lives)}[-]    [url=help][u]帮助[/u][/url]`;
    }
    // While playing the score is the crystals'; the time and lives left are added when the round is won.
    targetScore = round.outcome === "won" ? score(round) : round.taken * 100;
    if (countedScore !== targetScore) {
        // Count towards the score, faster the further away it is.
        const gap = targetScore - countedScore;
        countedScore += Math.sign(gap) * Math.max(1, Math.ceil(Math.abs(gap) / 8));
        if (Math.abs(targetScore - countedScore) < 1) countedScore = targetScore;
    }
    if (countedScore !== shownScore) {
        if (shownScore >= 0 && Math.abs(countedScore - shownScore) >= 50) bounce(scoreText);
        shownScore = countedScore;
        scoreText.text = "分数 " + countedScore;
    }
}

/** Up to five hearts, then a count. */
function hearts(lives: number): string {
    return lives <= 5 ? "♥".repeat(Math.max(0, lives)) : "♥×" + lives;
}

function bounce(text: Kiln.UI.Text): void {
    text.transform.localScale = new Kiln.Vector3(1.3, 1.3, 1);
    Tween.TweenScale.Begin(text.sceneObject, 0.25, new Kiln.Vector3(1, 1, 1));
}

/** What taken crystals fly to. */
export function counter(): Kiln.SceneObject | null {
    return counterRect ? counterRect.sceneObject : null;
}
