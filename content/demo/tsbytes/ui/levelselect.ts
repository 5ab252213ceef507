// Level select: pages of level cards (a paged scroll view), locked levels, best scores and stars from the
// saved preferences, and the sound and voice toggles.
import * as kit from "./kit";
import * as save from "../game/save";
import * as sound from "../game/sound";
import * as voice from "../game/voice";
import * as loading from "./loading";
import { Levels, PageSize } from "../game/levels";
import { hideHome } from "./main";

/**
 * Null while the screen is closed. `toggle` and `showOverlay` attach to it, so they need it set
 * first.
 */
let panel: Kiln.RectTransform | null = null;

export const CardWidth = 300;
export const CardHeight = 300;
/**
 * Width and gap together make the pitch of the card row, 300 + 30 = 330, used for both the page
 * width and each card's x.
 */
export const CardGap = 30;

/**
 * Anything left of an earlier screen is closed before the new one is built, so calling this again
 * doesn't stack panels. `back` runs only from the back button, after the screen has gone.
 */
export function show(back: () => void): void {
    close();
    hideHome();
    panel = kit.rect("LevelSelect", null, { fill: true });
    kit.image("backdrop", panel, "#1c2130", { fill: true });
    const header = kit.image("header", panel, "#2a6fdb", { anchor: [0.5, 1], pivot: [0.5, 1], size: [1280, 110] });
    const title = kit.label("title", header.transform, "选择关卡", { fill: true }, { size: 48 });
    gradient(title, "#ffffff", "#9fd0ff");

    // One page per PageSize levels; the pages scroll sideways and settle on a page.
    const pageWidth = PageSize * (CardWidth + CardGap);
    // A page is a whole number of card pitches, so the gap is part of it: with a `PageSize` of 3
    // it would be 3 × 330 = 990 wide.
    const view = kit.image("pages", panel, "#161a26", { at: [0, 10], size: [pageWidth, CardHeight + 40] });
    view.raycastTarget = true;
    view.sceneObject.AddComponent(Kiln.UI.RectMask2D.GetType());
    // Rounded up so that a partly filled last page still counts: 7 levels at 3 to a page give 3
    // pages.
    const pageCount = Math.ceil(Levels.length / PageSize);
    // Anchored and pivoted at its left edge, so x 0 shows the first page and a negative x brings
    // later ones into view.
    const content = kit.rect("content", view.transform, { anchor: [0, 0.5], pivot: [0, 0.5], size: [pageWidth * pageCount, CardHeight + 40] });
    for (let i = 0; i < Levels.length; i++) card(content, i);
    const pages = view.sceneObject.AddComponent(Kiln.UI.PageScrollRect.GetType()) as Kiln.UI.PageScrollRect;
    pages.content = content;
    pages.vertical = false;
    pages.itemSize = new Kiln.Vector2(pageWidth, CardHeight + 40);
    if (pageCount > 1) {
        kit.button("btnPrev", panel, "◀", { at: [-pageWidth / 2 - 60, 10], size: [70, 70] }, "#3a4257", () => scrollTo(content, 0));
        kit.button("btnNext", panel, "▶", { at: [pageWidth / 2 + 60, 10], size: [70, 70] }, "#3a4257", () => scrollTo(content, -pageWidth));
    }

    toggle("toggleSound", "声音", [-260, -280], sound.enabled(), (on) => sound.setEnabled(on));
    toggle("toggleVoice", "语音", [-60, -280], voice.active(), (on) => voice.setActive(on));
    const voiceLine = kit.label("voiceStatus", panel, "", { at: [0, -225], size: [900, 40] }, { size: 24, color: "#9fd0ff" });
    // The listener writes to a label of this panel, which is why `close` unhooks it before
    // destroying the panel.
    voice.watchTalkers((line) => { voiceLine.text = line; });
    // Voice stays on across starts: the room is joined again.
    if (voice.active()) voice.setActive(true);
    kit.button("btnMessage", panel, "语音消息", { at: [140, -280], size: [160, 64] }, "#3a4257", () =>
        voice.recordAndPlay(3000, (line) => { voiceLine.text = line; }));
    kit.button("btnInvite", panel, "邀请", { at: [310, -280], size: [140, 64] }, "#3a4257", () => invite());
    kit.button("btnScan", panel, "扫码", { at: [470, -280], size: [140, 64] }, "#3a4257", () => scan((line) => { voiceLine.text = line; }));
    kit.button("btnBack", panel, "返回", { anchor: [0, 1], pivot: [0, 1], at: [20, -20], size: [140, 64] }, "#3a4257", () => {
        close();
        back();
    });
    Game.Log.log("screen: level select (" + Levels.length + " levels, " + pageCount + " pages)");
}

/**
 * Also runs when nothing is open, since `show` calls it first. The overlay goes before the panel
 * it hangs on.
 */
export function close(): void {
    closeOverlay();
    voice.watchTalkers(null);
    kit.destroy(panel);
    panel = null;
}

let overlay: Kiln.RectTransform | null = null;
/**
 * The scanner sits on an object of its own, not under the overlay, so destroying the overlay would
 * not remove it; `closeOverlay` destroys both.
 */
let scanner: Game.Barcode | null = null;

function closeOverlay(): void {
    if (scanner) Kiln.EngineObject.Destroy(scanner.sceneObject);
    scanner = null;
    kit.destroy(overlay);
    overlay = null;
}

/**
 * Replaces any overlay already open and returns the empty picture, whose texture the caller sets:
 * the invitation code or the scanner's image.
 */
function showOverlay(title: string): Kiln.UI.RawImage {
    closeOverlay();
    overlay = kit.rect("overlay", panel, { fill: true });
    const shade = kit.image("shade", overlay, "#000000", { fill: true }, 0.7);
    shade.raycastTarget = true;
    kit.label("title", overlay, title, { at: [0, 230], size: [900, 50] }, { size: 30 });
    const rt = kit.rect("picture", overlay, { at: [0, 20], size: [320, 320] });
    const picture = rt.sceneObject.AddComponent(Kiln.UI.RawImage.GetType()) as Kiln.UI.RawImage;
    kit.button("btnClose", overlay, "关闭", { at: [0, -220], size: [160, 60] }, "#3a4257", () => closeOverlay());
    return picture;
}

/** The room as a QR code: another player scans it to join. */
function invite(): void {
    // The text encoded here is what `scan` reads back on the other device, where `voice.roomOf`
    // turns it into a room.
    const text = voice.invitation();
    const picture = showOverlay("扫描二维码加入语音房间 " + voice.Room);
    picture.texture = Game.Barcode.EncodeString(text);
    Game.Log.log("level select: invite code shown for " + text);
}

/** Reads an invitation from the camera and joins its room. */
function scan(status: (line: string) => void): void {
    const picture = showOverlay("把邀请二维码对准摄像头");
    const reader = new Kiln.SceneObject("scanner").AddComponent(Game.Barcode.GetType()) as Game.Barcode;
    // Set after `showOverlay`, which clears `scanner` through `closeOverlay`; set any earlier,
    // this reader would be destroyed at once.
    scanner = reader;
    picture.texture = reader.texture;
    reader.imageTransform = picture.transform;
    reader.onGetResult = (text) => {
        const room = voice.roomOf(text ?? "");
        Game.Log.log("level select: scanned " + JSON.stringify(text) + (room ? ", joining " + room : ", not an invitation"));
        // A code that is no invitation leaves the overlay and the reader in place, so the player
        // can try another.
        if (!room) return;
        closeOverlay();
        voice.setActive(true, room);
        status("加入语音房间 " + room);
    };
}

function scrollTo(content: Kiln.RectTransform, x: number): void {
    content.anchoredPosition = new Kiln.Vector2(x, 0);
}

function card(content: Kiln.RectTransform, index: number): void {
    const level = Levels[index];
    // Read once as the card is built: its look and its click handler keep this answer until the
    // screen is shown again.
    const open = save.unlocked(index);
    const page = Math.floor(index / PageSize), slot = index % PageSize;
    // The centre of the card's cell, measured from the strip's left edge. With a `PageSize` of 3,
    // index 4 is page 1, slot 1: 990 + 330 + 165 = 1485. The added half pitch leaves half a gap at
    // each side of a page.
    const x = page * PageSize * (CardWidth + CardGap) + slot * (CardWidth + CardGap) + (CardWidth + CardGap) / 2;
    const name = "level" + (index + 1);
    const body = kit.button(name, content, "", { anchor: [0, 0.5], at: [x, 0], size: [CardWidth, CardHeight] }, open ? "#2b3550" : "#2a2d36", () => {
        // A locked card is still a button; its click is logged and goes no further.
        if (!open) {
            Game.Log.log("level select: " + level.id + " is locked");
            return;
        }
        Game.Log.log("level select: chose " + level.id);
        // The screen is taken down before loading starts, which also removes any overlay and the
        // talker listener.
        close();
        loading.start(index);
    });
    const t = body.transform;
    const title = kit.label("name", t, `${index + 1}. ${level.name}`, { at: [0, 90], size: [CardWidth, 60] }, { size: 34 });
    gradient(title, open ? "#ffe27a" : "#9a9a9a", open ? "#ff9a3c" : "#5a5a5a");
    // Locked cards end here, without stars or a best score.
    if (!open) {
        kit.label("lock", t, "未解锁", { at: [0, 0], size: [CardWidth, 60] }, { size: 30, color: "#8a8f9c" });
        return;
    }
    const starCount = save.stars(level.id);
    // The count must lie within 0 to 3, as `repeat` throws on a negative number. Two stars give
    // "★★☆".
    kit.label("stars", t, "★".repeat(starCount) + "☆".repeat(3 - starCount), { at: [0, 10], size: [CardWidth, 60] }, { size: 44, color: "#ffd54a" });
    // A best score of 0 stands for a level not yet cleared and shows the text for that instead of
    // a number.
    const best = save.best(level.id);
    kit.label("best", t, best > 0 ? "最高分 " + best : "尚未通关", { at: [0, -80], size: [CardWidth, 50] }, { size: 26, color: "#c8d0e0" });
}

function gradient(text: Kiln.UI.Text, top: string, bottom: string): void {
    const g = text.sceneObject.AddComponent(Kiln.UI.Gradient.GetType()) as Kiln.UI.Gradient;
    const a = kit.rgba(top), b = kit.rgba(bottom);
    // The parsed channels are fractions, scaled to the whole 0 to 255 that `Color32` takes: 1
    // becomes 255 and 0.5 becomes 128. Alpha is fixed at 255, so any transparency in the given
    // colours is ignored.
    g.topColor = new Kiln.Color32(Math.round(a.r * 255), Math.round(a.g * 255), Math.round(a.b * 255), 255);
    g.bottomColor = new Kiln.Color32(Math.round(b.r * 255), Math.round(b.g * 255), Math.round(b.b * 255), 255);
}

/** An on/off switch (`ActiveToggle`): the lit and the dark face swap as it turns. */
function toggle(name: string, text: string, at: [number, number], on: boolean, changed: (on: boolean) => void): void {
    const bg = kit.image(name, panel, "#2b3550", { at, size: [180, 64] });
    bg.raycastTarget = true;
    const off = kit.image("off", bg.transform, "#555b6b", { at: [-55, 0], size: [50, 40] });
    // Both faces share one position, since only one of them is meant to show at a time.
    const lit = kit.image("on", bg.transform, "#4cd07d", { at: [-55, 0], size: [50, 40] });
    kit.label("label", bg.transform, text, { at: [30, 0], size: [110, 60] }, { size: 28 });
    const t = bg.sceneObject.AddComponent(Kiln.UI.ActiveToggle.GetType()) as Kiln.UI.ActiveToggle;
    t.normalState = off;
    t.selectedState = lit;
    // Set before the handler is attached, so showing the stored state doesn't call `changed` and
    // switch sound or voice while the screen is being built.
    t.isOn = on;
    t.onValueChanged = (value: boolean) => {
        Game.Log.log("level select: " + name + " " + (value ? "on" : "off"));
        changed(value);
    };
}
