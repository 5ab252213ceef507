// The map screen: draws a round of the rules, feeds it the player's input every frame and shows what
// happens (HUD, crystals flying to the counter, hits, teleports, dashes), then hands over to the result screen.
import * as kit from "../ui/kit";
import * as hud from "../ui/hud";
import * as chat from "../ui/chat";
import * as result from "../ui/result";
import * as sound from "./sound";
import * as art from "./art";
import { Levels, Rules } from "./levels";
import { EnemyMode, GameEvent, Intent, LevelData, Round, newRound, step, walkTo } from "./rules/level";
import { Tile } from "./rules/grid";
import * as world from "./world";
import * as scene from "./scene";

export const MapWidth = 1200;
export const MapHeight = 560;

interface View {
    round: Round;
    index: number;
    panel: Kiln.RectTransform;
    zoom: Kiln.RectTransform;
    scale: number;
    stick: Kiln.Vector2 | null;
    pinch: number;
    map: Kiln.RectTransform;
    tile: number;
    hero: Kiln.RectTransform;
    heroImage: Kiln.UI.Image;
    enemies: Kiln.RectTransform[];
    enemyImages: Kiln.UI.Image[];
    enemyModes: EnemyMode[];
    crystals: Kiln.UI.Image[];
    trail: Kiln.UI.Image[];
    /** Dots shown: the pool's first trailShown, of which the first trailFirst are already walked. */
    trailShown: number;
    trailFirst: number;
    frame: Game.Timer | null;
    last: number;
    held: Set<string>;
    dashAsked: boolean;
    events: GameEvent[];
    at: Kiln.Vector2;
    shakeMs: number;
    follower: Game.UnitFollower;
    world: world.World | null;
    /** While dashing: time until the next after-image is dropped. */
    ghostMs: number;
    /** Where the hero (0) and each guard (1 + i) were drawn last, and the way each faces (degrees). */
    lastX: number[];
    lastY: number[];
    angles: number[];
    turns: number;
    heading: Kiln.Vector3;
}

let view: View | null = null;

const Colors: Record<number, string> = { [Tile.Wall]: "#232838", [Tile.Grass]: "#2f7d3a", [Tile.Safe]: "#3a6f8f" };
const Sprites: Record<number, string> = { [Tile.Wall]: "wall", [Tile.Grass]: "grass", [Tile.Safe]: "safe" };
/** The hero's sprite brings its own colours: white is "as drawn"; a hit still tints it red. */
const HeroColor = "#ffffff";
const EnemyColors = ["#d9453b", "#ff7a1a", "#b04ad9"];
const Directions: Record<string, [number, number]> = { up: [0, -1], down: [0, 1], left: [-1, 0], right: [1, 0] };

/**
 * Opens the map scene of level `index` from its data (its navigation mesh first, when the level has one: the
 * scene puts the hero's start on it); the map is built and the round started when the scene's record wakes.
 */
export function enter(index: number, data: LevelData, worldData: world.WorldData | null = null): void {
    leave();
    const round = newRound(data, Rules);
    if (worldData) world.loadMesh(worldData);
    scene.open(data, round.grid, { x: round.hero.x, y: round.hero.y }, (record) => build(index, round, record, worldData));
}

/** The map of a round, sized and peopled as the map scene's record says. */
function build(index: number, round: Round, record: Game.SceneData, worldData: world.WorldData | null): void {
    const g = round.grid;
    const columns = Math.floor(record.width / world.TilePixels), rows = Math.floor(record.height / world.TilePixels);
    const start = scene.tileOf(rows, record.defaultPos);
    round.hero.x = start.x;
    round.hero.y = start.y;
    scene.placeGuards(round);
    Game.Log.log(`game: scene ${record.width} × ${record.height} map pixels, hero at ${fmt(record.defaultPos.x)},${fmt(record.defaultPos.y)},${fmt(record.defaultPos.z)}, depth ${record.enableDepth ? "on" : "off"}`);
    const tile = Math.floor(Math.min(MapWidth / columns, MapHeight / rows));
    const width = columns * tile, height = rows * tile;
    const panel = kit.rect("Play", null, { fill: true });
    kit.image("backdrop", panel, "#151925", { fill: true });
    // The map sits in a frame that zooms (wheel, pinch) about its centre and follows the hero.
    const zoom = kit.rect("zoom", panel, { at: [0, -40], size: [width, height] });
    const mapBg = kit.image("map", zoom, "#4a5a48", { anchor: [0.5, 0.5], pivot: [0, 1], at: [-width / 2, height / 2], size: [width, height] });
    mapBg.raycastTarget = true;
    // The floor is the map's own image, its stone repeating every two tiles; the other tiles lie on it.
    art.dress(mapBg, "floor", true, 2 * tile);
    const map = mapBg.rectTransform;
    // The map follows an anchor in the zooming frame; a hit shakes it through the follower's quakes.
    const anchor = kit.rect("mapAnchor", zoom, { anchor: [0.5, 0.5], pivot: [0, 1], at: [-width / 2, height / 2], size: [width, height] });
    const follower = mapBg.sceneObject.AddComponent(Game.UnitFollower.GetType()) as Game.UnitFollower;
    follower.target = anchor;
    for (let y = 0; y < g.rows; y++) {
        for (let x = 0; x < g.columns; x++) {
            const t = g.at(x, y);
            const color = Colors[t];
            // A wall with open ground below shows its front: the map reads as seen from a little to the south.
            const sprite = t === Tile.Wall && y + 1 < g.rows && g.at(x, y + 1) !== Tile.Wall ? "wallface" : Sprites[t];
            if (color) art.dress(cell("t" + x + "_" + y, map, x, y, tile, color), sprite, true);
        }
    }
    for (const t of round.teleports) {
        const pad = kit.image("pad", map, "#7a4fd0", { anchor: [0, 1], at: [(t.at.x + 0.5) * tile, -(t.at.y + 0.5) * tile], size: [tile, tile] }, 0.8);
        spin(art.dress(pad, "pad", true));
    }
    const crystals = round.crystals.map((c, i) => {
        const img = kit.image("crystal" + i, map, "#6ff3ff", { anchor: [0, 1], at: [(c.x + 0.5) * tile, -(c.y + 0.5) * tile], size: [tile, tile] });
        art.dress(img, "crystal", true);
        glow(img);
        return img;
    });
    // The figures' sprites have room around them (shadow, sword, spear): a bit over a tile wide shows them at
    // about the size of a tile.
    const figure = tile * 1.15;
    const heroImage = art.dress(kit.image("hero", map, HeroColor, { anchor: [0, 1], size: [figure, figure] }), "hero");
    const enemyImages = round.enemies.map((_, i) => art.dress(kit.image("enemy" + i, map, EnemyColors[0], { anchor: [0, 1], size: [figure, figure] }), "guard"));

    const v: View = {
        round, index, panel, zoom, scale: 1, stick: null, pinch: 0, map, tile,
        hero: heroImage.rectTransform, heroImage,
        enemies: enemyImages.map((e) => e.rectTransform), enemyImages,
        enemyModes: round.enemies.map(() => EnemyMode.Patrol),
        crystals, trail: [], trailShown: 0, trailFirst: 0, frame: null, last: Kiln.Time.realtimeSinceStartup,
        held: new Set(), dashAsked: false, events: [], at: new Kiln.Vector2(0, 0), shakeMs: 0,
        follower,
        world: null,
        ghostMs: 0,
        lastX: [], lastY: [], angles: [], turns: 0, heading: new Kiln.Vector3(0, 0, 0),
    };
    if (worldData) {
        v.world = world.build(record.sceneObject, record, worldData,
            (hidden) => {
                heroImage.color = kit.rgba(HeroColor, hidden ? 0.45 : 1);
                Game.Log.log("game: hero " + (hidden ? "hidden in the grass" : "in the open"));
            },
            (safe) => Game.Log.log("game: hero " + (safe ? "on safe ground" : "off safe ground")));
    }
    view = v;
    hud.build(panel, round, () => quit());
    chat.build(panel);
    controls(v);
    Game.UIClickListener.Get(mapBg.sceneObject)!.onClick = () => tap(v);
    place(v);
    // The round runs on a timer: its name is the profiler scope around each frame of the game.
    v.frame = new Game.Timer("game.frame", 10, 0, () => frame(v));
    logLayout(v);
}

/** Where things are on the screen, for players' bug reports and for the test bot. */
function logLayout(v: View): void {
    const s = (x: number, y: number) => {
        const p = screenOf(v, x, y);
        return Math.round(p[0]) + "," + Math.round(p[1]);
    };
    const r = v.round;
    Game.Log.log(`game: entered ${r.level.id} (${r.grid.columns} × ${r.grid.rows}, tile ${v.tile}, ${r.crystals.length} crystals, ${r.enemies.length} enemies, ${r.level.time} s)`);
    r.crystals.forEach((c, i) => Game.Log.log(`game: crystal ${i} at tile ${c.x},${c.y} screen ${s(c.x + 0.5, c.y + 0.5)}`));
    r.enemies.forEach((e, i) => Game.Log.log(`game: enemy ${i} at tile ${e.home.x},${e.home.y} screen ${s(e.home.x + 0.5, e.home.y + 0.5)}`));
}

/** The window position (pixels from the top-left) of a point of the map in tiles. */
export function screenOf(v: View, tx: number, ty: number): [number, number] {
    const world = v.map.TransformPoint(new Kiln.Vector3(tx * v.tile, -ty * v.tile, 0));
    const p = Kiln.RectTransformUtility.WorldToScreenPoint(null, world);
    return [p.x, Kiln.Screen.height - p.y];
}

const fmt = (n: number) => n.toFixed(2);

function cell(name: string, map: Kiln.RectTransform, x: number, y: number, tile: number, color: string, alpha = 1): Kiln.UI.Image {
    return kit.image(name, map, color, { anchor: [0, 1], pivot: [0, 1], at: [x * tile, -y * tile], size: [tile, tile] }, alpha);
}

/** Crystals pulse: an alpha tween that plays back and forth for ever. */
function glow(img: Kiln.UI.Image): void {
    const t = Tween.TweenAlpha.Begin(img.sceneObject, 0.8, 0.45);
    if (!t) return;
    t.style = Tween.UITweener.Style.PingPong;
}

/** Teleport pads turn slowly, for ever (a rotation tween: the engine turns them, not the game's frame). */
function spin(img: Kiln.UI.Image): void {
    const t = Tween.TweenRotation.Begin(img.sceneObject, 8, Kiln.Quaternion.identity);
    if (!t) return;
    t.quaternionLerp = false;
    t.from = new Kiln.Vector3(0, 0, 0);
    t.to = new Kiln.Vector3(0, 0, -360);
    t.method = Tween.UITweener.Method.Linear;
    t.style = Tween.UITweener.Style.Loop;
}

/** The on-screen joystick (a ring with a knob) and the dash button; the keys are read every frame. */
function controls(v: View): void {
    const ring = art.dress(kit.image("joystick", v.panel, "#3a4257", { anchor: [0, 0], at: [140, 140], size: [200, 200] }, 0.7), "disc");
    ring.raycastTarget = true;
    const knob = art.dress(kit.image("knob", ring.transform, "#c8d0e0", { size: [80, 80] }, 0.9), "disc");
    const stick = ring.sceneObject.AddComponent(Game.JoystickListener.GetType()) as Game.JoystickListener;
    stick.arrow = knob.rectTransform;
    stick.distance = 60;
    stick.onJoystickUpdate = (dir) => { v.stick = dir; };
    stick.onJoystickEnd = () => { v.stick = null; };
    kit.button("btnDash", v.panel, "冲刺", { anchor: [1, 0], at: [-120, 110], size: [120, 120] }, "#c0562b", () => { v.dashAsked = true; });
}

const Keys: [Game.KeyCode, Game.KeyCode, string][] = [
    [Game.KeyCode.UpArrow, Game.KeyCode.W, "up"], [Game.KeyCode.DownArrow, Game.KeyCode.S, "down"],
    [Game.KeyCode.LeftArrow, Game.KeyCode.A, "left"], [Game.KeyCode.RightArrow, Game.KeyCode.D, "right"],
];

function readInput(v: View): void {
    if (chat.typing()) {
        v.held.clear();
        return;
    }
    for (const [a, b, dir] of Keys) {
        if (Kiln.Input.GetKey(a) || Kiln.Input.GetKey(b)) v.held.add(dir);
        else v.held.delete(dir);
    }
    if (Kiln.Input.GetKeyDown(Game.KeyCode.Space) || Kiln.Input.GetKeyDown(Game.KeyCode.LeftShift)) v.dashAsked = true;
    // Zoom: the wheel, or two fingers moving apart and together.
    let zoomBy = Kiln.Input.mouseScrollDelta.y * 0.1;
    if (Kiln.Input.touchCount >= 2) {
        const a = Kiln.Input.GetTouch(0).position, b = Kiln.Input.GetTouch(1).position;
        const d = Math.hypot(a.x - b.x, a.y - b.y);
        if (v.pinch > 0) zoomBy += (d - v.pinch) / 300;
        v.pinch = d;
    } else {
        v.pinch = 0;
    }
    if (zoomBy !== 0) {
        v.scale = Math.max(0.7, Math.min(2, v.scale + zoomBy));
        v.zoom.localScale = new Kiln.Vector3(v.scale, v.scale, 1);
        Game.Log.log("game: zoom " + v.scale.toFixed(2));
    }
}

/** Zoomed in, the frame moves so that the hero stays where it would be at the plain scale. */
function follow(v: View): void {
    if (v.scale === 1 && v.zoom.anchoredPosition.x === 0) return;
    const g = v.round.grid, t = v.tile;
    const dx = v.round.hero.x * t - (g.columns * t) / 2, dy = (g.rows * t) / 2 - v.round.hero.y * t;
    v.at.x = dx * (1 - v.scale);
    v.at.y = -40 + dy * (1 - v.scale);
    v.zoom.anchoredPosition = v.at;
}

function tap(v: View): void {
    const data = Game.UIClickListener.eventData;
    if (!data || v.round.outcome !== "playing") return;
    const [ok, local] = Kiln.RectTransformUtility.ScreenPointToLocalPointInRectangle(v.map, data.position, lens.pulsing ? lens.camera : null, null);
    if (!ok) return;
    walk(Math.floor(local.x / v.tile), Math.floor(-local.y / v.tile));
}

/** Tap-to-walk: the hero walks the map's path to the tile (or the nearest open one), drawn as dots. */
export function walk(tx: number, ty: number): void {
    const v = view;
    if (!v || v.round.outcome !== "playing") return;
    // The shell's tile map and navigation mesh find the way; the rules' own search stands in without them.
    const h = v.round.hero, g = v.round.grid;
    let path = v.world ? world.pathTo(v.world, h.x, h.y, tx, ty, (x, y) => g.walkable(x, y)) : null;
    if (path) h.path = path;
    else path = walkTo(v.round, tx, ty);
    Game.Log.log(`game: walk to tile ${tx},${ty}` + (path ? ` (${path.length} steps${v.world ? ", navigation mesh" : ""})` : " (no path)"));
    drawTrail(v);
}

/** Dots along a new walk: one per tile of the path, the rest of the pool hidden. */
function drawTrail(v: View): void {
    const path = v.round.hero.path;
    while (v.trail.length < path.length) v.trail.push(art.dress(kit.image("dot", v.map, "#ffffff", { anchor: [0, 1], size: [v.tile * 0.3, v.tile * 0.3] }, 0.6), "dot"));
    for (let i = 0; i < v.trail.length; i++) {
        const dot = v.trail[i];
        const on = i < path.length;
        if (on !== (i >= v.trailFirst && i < v.trailShown)) dot.sceneObject.SetActive(on);
        if (!on) continue;
        v.at.x = (path[i].x + 0.5) * v.tile;
        v.at.y = -(path[i].y + 0.5) * v.tile;
        dot.rectTransform.anchoredPosition = v.at;
    }
    v.trailShown = path.length;
    v.trailFirst = 0;
}

/** The hero walked on: the dots of the tiles it reached go out, first to last; nothing else is touched. */
function trimTrail(v: View): void {
    const left = v.round.hero.path.length;
    while (v.trailShown - v.trailFirst > left && v.trailFirst < v.trailShown) {
        v.trail[v.trailFirst].sceneObject.SetActive(false);
        v.trailFirst++;
    }
    if (left === 0) v.trailShown = v.trailFirst = 0;
}

const intent: Intent = { dx: 0, dy: 0, dash: false };

function frame(v: View): void {
    const now = Kiln.Time.realtimeSinceStartup;
    // A stall (a window drag, a breakpoint) must not move everything across the map at once.
    const ms = Math.min(100, (now - v.last) * 1000);
    v.last = now;
    pulseDone();
    readInput(v);
    intent.dx = v.stick ? v.stick.x : 0;
    intent.dy = v.stick ? -v.stick.y : 0;
    for (const dir of v.held) {
        intent.dx += Directions[dir][0];
        intent.dy += Directions[dir][1];
    }
    // Steering into a wall: the map says which part of the step is allowed, and the hero slides along it.
    if (v.world && (intent.dx !== 0 || intent.dy !== 0) && !world.canStep(v.world, v.round.hero.x, v.round.hero.y, intent.dx * 0.5, intent.dy * 0.5)) {
        if (!world.canStep(v.world, v.round.hero.x, v.round.hero.y, intent.dx * 0.5, 0)) intent.dx = 0;
        if (!world.canStep(v.world, v.round.hero.x, v.round.hero.y, 0, intent.dy * 0.5)) intent.dy = 0;
    }
    intent.dash = v.dashAsked;
    v.dashAsked = false;
    const before = v.round.hero.path.length;
    const profiler = Game.Profiler.Ins;
    profiler.Push("game.rules");
    v.events.length = 0;
    step(v.round, ms, intent, v.events);
    profiler.Pop();
    profiler.Push("game.view");
    place(v);
    if (v.world) world.moveUnit(v.world, v.round.hero.x, v.round.hero.y);
    follow(v);
    if (v.round.hero.path.length !== before) trimTrail(v);
    for (const e of v.events) show(v, e);
    if (v.shakeMs > 0) shake(v, ms);
    if (v.round.hero.dashMs > 0) afterImages(v, ms);
    hud.update(v.round);
    profiler.Pop();
}

function place(v: View): void {
    const r = v.round, t = v.tile;
    v.at.x = r.hero.x * t;
    v.at.y = -r.hero.y * t;
    // Headings are looked at every fourth frame: a turn shows a few milliseconds late, a frame stays cheap.
    const turn = (v.turns = (v.turns + 1) & 3) === 0;
    if (turn) face(v, 0, v.hero, v.at.x, v.at.y);
    v.hero.anchoredPosition = v.at;
    for (let i = 0; i < r.enemies.length; i++) {
        const e = r.enemies[i];
        v.at.x = e.x * t;
        v.at.y = -e.y * t;
        if (turn) face(v, i + 1, v.enemies[i], v.at.x, v.at.y);
        v.enemies[i].anchoredPosition = v.at;
        if (v.enemyModes[i] !== e.mode) {
            v.enemyModes[i] = e.mode;
            v.enemyImages[i].color = kit.rgba(EnemyColors[e.mode]);
        }
    }
}

/**
 * Figures look the way they move (their sprites look up), taken over the last few pixels walked so that a
 * frame's small step costs nothing; standing still or a teleport's jump keeps the heading.
 */
function face(v: View, k: number, rt: Kiln.RectTransform, x: number, y: number): void {
    if (v.lastX.length <= k) {
        v.lastX[k] = x;
        v.lastY[k] = y;
        v.angles[k] = 0;
        return;
    }
    const dx = x - v.lastX[k], dy = y - v.lastY[k];
    const d2 = dx * dx + dy * dy;
    if (d2 < 16) return;
    v.lastX[k] = x;
    v.lastY[k] = y;
    if (d2 > v.tile * v.tile) return;
    // Walking straight on changes nothing: the transform is only written when the heading turns.
    const angle = Math.round(Math.atan2(-dx, dy) * 180 / Math.PI);
    if (angle === v.angles[k]) return;
    v.angles[k] = angle;
    v.heading.z = angle;
    rt.localEulerAngles = v.heading;
}

function show(v: View, e: GameEvent): void {
    switch (e.kind) {
        case "crystal": {
            sound.play("crystal");
            Game.Log.log(`game: crystal ${e.index} taken (${v.round.taken}/${v.round.crystals.length})`);
            flyToCounter(v, v.crystals[e.index]);
            break;
        }
        case "hit":
            sound.play("hit");
            v.shakeMs = 400;
            v.follower.Shake(Game.QuakeDirection.Right, 0.4, 12 * v.map.lossyScale.x, ShakeCurve());
            v.heroImage.color = kit.rgba("#ff6b6b");
            // The whole frame blurs outwards from its centre and clears again.
            pulse();
            Game.Log.log(`game: hit by enemy ${e.enemy}, ${e.lives} lives left`);
            break;
        case "spotted":
            Game.Log.log(`game: enemy ${e.enemy} sees the hero`);
            break;
        case "lost-sight":
            Game.Log.log(`game: enemy ${e.enemy} lost the hero`);
            break;
        case "teleport":
            sound.play("teleport");
            if (v.world) world.put(v.world, v.round.hero.x, v.round.hero.y);
            Game.Log.log(`game: teleport ${e.from.x},${e.from.y} -> ${e.to.x},${e.to.y}`);
            break;
        case "dash":
            sound.play("dash");
            Game.Log.log("game: dash");
            v.ghostMs = 0;
            break;
        case "won":
        case "lost":
            finish(v);
            break;
    }
}

/** A taken crystal flies on an arc (`Besizer`) to the HUD's counter and goes out there. */
function flyToCounter(v: View, img: Kiln.UI.Image): void {
    const go = img.sceneObject;
    // Out of the map (which zooms and shakes) onto the screen's own layer, where the counter is.
    go.transform.SetParent(v.panel, true);
    const flight = Game.Tools.AddBesizer(go, 1400, 40, hud.counter(), () => go.SetActive(false));
    if (!flight) go.SetActive(false);
}

/** A dash leaves fading copies of the hero behind it, one every 40 ms, taken from a small pool. */
const ghosts: Kiln.UI.Image[] = [];
let nextGhost = 0;
function afterImages(v: View, ms: number): void {
    v.ghostMs -= ms;
    if (v.ghostMs > 0) return;
    v.ghostMs = 40;
    if (ghosts.length < 8) {
        const g = art.dress(kit.image("afterImage", v.map, "#ffd54a", { anchor: [0, 1], size: [v.tile * 1.15, v.tile * 1.15] }, 0.6), "hero");
        ghosts.push(g);
    }
    const g = ghosts[nextGhost++ % ghosts.length];
    g.sceneObject.SetActive(true);
    g.rectTransform.anchoredPosition = v.hero.anchoredPosition;
    g.rectTransform.localEulerAngles = v.hero.localEulerAngles;
    g.color = kit.rgba("#ffd54a", 0.6);
    Tween.TweenAlpha.Begin(g.sceneObject, 0.3, 0);
}

/** A hit's shake: a few swings that die away over the quake's time. */
let shakeCurve: Kiln.AnimationCurve | null = null;
function ShakeCurve(): Kiln.AnimationCurve {
    shakeCurve ??= new Kiln.AnimationCurve([0, 0.1, 0.2, 0.3, 0.45, 0.6, 0.8, 1].map((t, i) => new Kiln.Keyframe(t, [0, 1, -1, 0.8, -0.6, 0.4, -0.2, 0][i])));
    return shakeCurve;
}

/** The hero shows red while it is hurt. */
function shake(v: View, ms: number): void {
    v.shakeMs = Math.max(0, v.shakeMs - ms);
    if (v.shakeMs === 0) v.heroImage.color = kit.rgba(HeroColor);
}

function finish(v: View): void {
    const r = v.round;
    v.frame?.Stop();
    v.frame = null;
    sound.play(r.outcome === "won" ? "win" : "lose");
    Game.Log.log(`game: ${r.outcome} ${r.level.id}` + (r.outcome === "lost" ? ` (${r.reason})` : ""));
    result.show(v.index, r, () => {
        leave();
        result.close();
    });
}

/** Leaves the map for the level select. */
export function quit(): void {
    leave();
    result.backToLevels();
}

export function leave(): void {
    cameraMode(false);
    lens.pulsing = false;
    ghosts.length = 0;
    nextGhost = 0;
    art.forget();
    scene.close();
    world.close();
    if (!view) return;
    view.frame?.Stop();
    kit.destroy(view.panel);
    view = null;
}

/** Holds the round still (the frame timer stops) or lets it run again. */
export function pause(on: boolean): void {
    const v = view;
    if (!v || v.round.outcome !== "playing") return;
    if (on) {
        v.frame?.Stop();
        v.frame = null;
    } else if (!v.frame) {
        v.last = Kiln.Time.realtimeSinceStartup;
        v.frame = new Game.Timer("game.frame", 10, 0, () => frame(v));
    }
    Game.Log.log("game: " + (on ? "paused" : "resumed"));
}

/** The running round, for the debug console and the benchmark. */
export function current(): Round | null {
    return view ? view.round : null;
}

export const levelCount = () => Levels.length;

/**
 * The game's camera for a hit's blur. While a pulse runs the screens' canvas draws into this camera's image, so
 * that its full-screen pass (a radial blur) covers the map and the HUD; the rest of the time the canvas is drawn
 * over the screen, as every screen of the game is laid out for.
 */
const lens: { camera: Kiln.Camera | null; blur: Game.RadialBlurRenderer | null; canvas: Kiln.Canvas | null; pulsing: boolean } = { camera: null, blur: null, canvas: null, pulsing: false };

function pulse(): void {
    cameraMode(true);
    if (!lens.blur) return;
    lens.blur.Tween(0.45, 3, 0);
    lens.pulsing = true;
}

/** Called every frame of a round: the canvas goes back over the screen once the blur has run out. */
function pulseDone(): void {
    if (lens.pulsing && lens.blur && !lens.blur.enabled) {
        lens.pulsing = false;
        cameraMode(false);
    }
}

function cameraMode(on: boolean): void {
    if (!lens.canvas) {
        lens.canvas = kit.root().GetComponent(Kiln.Canvas.GetType()) as Kiln.Canvas | null;
        if (!lens.canvas) return;
    }
    if (on && !lens.camera) {
        const cam = new Kiln.SceneObject("gameCamera");
        Kiln.EngineObject.DontDestroyOnLoad(cam);
        const camera = cam.AddComponent(Kiln.Camera.GetType()) as Kiln.Camera;
        camera.clearFlags = Kiln.CameraClearFlags.SolidColor;
        camera.backgroundColor = kit.rgba("#151925");
        const shader = Kiln.Shader.Find("Hidden/Kiln/RadialBlur");
        if (shader) {
            lens.blur = cam.AddComponent(Game.RadialBlurRenderer.GetType()) as Game.RadialBlurRenderer;
            lens.blur.material = new Kiln.Material(shader);
        } else {
            Game.Log.logWarning("game: no radial blur shader; hits do not blur");
        }
        lens.camera = camera;
    }
    if (!lens.camera) return;
    lens.camera.enabled = on;
    lens.canvas.renderMode = on ? Kiln.RenderMode.ScreenSpaceCamera : Kiln.RenderMode.ScreenSpaceOverlay;
    lens.canvas.worldCamera = on ? lens.camera : null;
    if (!on && lens.blur) lens.blur.Tween(0, 0, 0);
}
