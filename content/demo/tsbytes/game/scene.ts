// The level's map as a map scene: a root object holding the level's `SceneData`, the designer's record of the
// scene (its size in map pixels, the ground point where the hero starts, whether it draws with depth). The record
// is filled in from the level's data while the root is asleep and wakes with it, as a scene file's record does when
// the engine loads the scene; the game then builds the map from the record it is handed through
// `SceneData.onAwake`, never from the level data, so there is one answer to "how big is this map, where does the
// hero start". Units are put on the ground through `ThreeDTools`: a start that a designer drew off the navigation
// mesh (the level's picture and its text map disagree) moves to the nearest tile the mesh and the rules both walk.
import { Grid, Point } from "./rules/grid";
import { LevelData, Round } from "./rules/level";
import { TilePixels } from "./world";

/**
 * What a level's data may say about its scene beside the rules' numbers (the rules do not read it): whether the
 * map draws with depth. The game's map is flat unless a level sets it.
 */
export interface SceneFields {
    enableDepth?: boolean;
}

/** How far (metres: tiles) from a designer's point the navigation mesh is searched for the ground nearest to it. */
export const SnapRadius = 3;

/** The largest map a scene record holds: its size is kept in 16-bit map pixels. */
export const MaxMapPixels = 32767;

/** Where a unit ends up: its place in tiles, whether it was moved there, whether the mesh was found near at all. */
export interface Placement {
    x: number;
    y: number;
    moved: boolean;
    onMesh: boolean;
}

/** The ground point (world: x east, z north, the map's bottom edge at z 0) of a point of the map in tiles. */
export function ground(rows: number, x: number, y: number): Kiln.Vector3 {
    return new Kiln.Vector3(x, 0, rows - y);
}

const probe = new Kiln.Vector3(0, 0, 0);

/**
 * Where a unit that a designer put at (x, y) (tiles, a unit stands at a tile's centre) stands on the navigation
 * mesh: there, if the mesh is there; otherwise at the centre of the tile that holds the mesh point nearest to it
 * (the point itself lies on that tile's edge, where a unit would rub the wall). It stays where it was put when no
 * mesh is within `SnapRadius`, or when the rules' grid has a wall on the tile the mesh offers.
 */
export function onMesh(grid: Grid, x: number, y: number): Placement {
    const source = ground(grid.rows, x, y);
    const [found, p] = Game.ThreeDTools.GetCacheNavYValueBySample(source, SnapRadius, probe);
    if (!found) return { x, y, moved: false, onMesh: false };
    const dx = p.x - source.x, dz = p.z - source.z;
    const d = Math.hypot(dx, dz);
    if (d < 1e-3) return { x, y, moved: false, onMesh: true };
    // A step on from the edge toward where the mesh lay, so that the tile taken is the mesh's and not the wall's.
    const tx = Math.floor(p.x + (dx / d) * 0.01), ty = Math.floor(grid.rows - (p.z + (dz / d) * 0.01));
    if (!grid.walkable(tx, ty)) return { x, y, moved: false, onMesh: true };
    return { x: tx + 0.5, y: ty + 0.5, moved: true, onMesh: true };
}

/**
 * Each guard's patrol start on the navigation mesh, as the hero's is: a guard drawn off it starts (and comes back
 * to) the nearest tile it and the rules both walk, still patrolling along the row or column it was drawn on.
 */
export function placeGuards(round: Round): void {
    for (let i = 0; i < round.enemies.length; i++) {
        const e = round.enemies[i];
        const p = onMesh(round.grid, e.home.x + 0.5, e.home.y + 0.5);
        if (!p.moved) continue;
        Game.Log.logWarning(`scene: ${round.level.id}: enemy ${i}'s patrol start ${e.home.x},${e.home.y} is off the navigation mesh, moved to tile ${p.x - 0.5},${p.y - 0.5}`);
        e.home = { x: p.x - 0.5, y: p.y - 0.5 };
        e.x = p.x;
        e.y = p.y;
    }
}

/** The point of the map (tiles) under a ground point. */
export function tileOf(rows: number, p: Kiln.Vector3): Point {
    return { x: p.x, y: rows - p.z };
}

let root: Kiln.SceneObject | null = null;

/**
 * Opens the map scene of a level: its root, holding the record made from the level's data (the size of its map,
 * the hero's start put on the ground). `onAwake` is handed the record when it wakes; the navigation mesh, when the
 * level has one, must be loaded before, since the hero's start is placed on it. A map too large for the record's
 * 16-bit size is refused with an error that names it.
 */
export function open(level: LevelData, grid: Grid, hero: Point, onAwake: (record: Game.SceneData) => void): Kiln.SceneObject {
    close();
    const width = grid.columns * TilePixels, height = grid.rows * TilePixels;
    if (width > MaxMapPixels || height > MaxMapPixels) throw new Error(`scene: ${level.id} is ${width} × ${height} map pixels, more than a scene holds (${MaxMapPixels})`);
    const scene = new Kiln.SceneObject("LevelWorld");
    // Asleep while the record is filled in: it wakes (and tells `onAwake`) with its fields set.
    scene.SetActive(false);
    const record = scene.AddComponent(Game.SceneData.GetType()) as Game.SceneData;
    record.width = width;
    record.height = height;
    const start = onMesh(grid, hero.x, hero.y);
    // The record's start is a ground point: on the mesh its height is the ground's there.
    record.defaultPos = start.onMesh ? Game.ThreeDTools.GetNavYValue(start.x, grid.rows - start.y) : ground(grid.rows, start.x, start.y);
    record.enableDepth = (level as LevelData & SceneFields).enableDepth ?? false;
    if (start.moved) Game.Log.logWarning(`scene: ${level.id}: the hero's start ${hero.x - 0.5},${hero.y - 0.5} is off the navigation mesh, moved to tile ${start.x - 0.5},${start.y - 0.5}`);
    // Once, and for this record only: any other scene record that wakes later (a layout that carries one) is not
    // this level's, and must not build its map a second time.
    Game.SceneData.onAwake = () => {
        const woken = Game.SceneData.instance;
        if (!woken || woken !== record) return;
        Game.SceneData.onAwake = null;
        onAwake(woken);
    };
    root = scene;
    scene.SetActive(true);
    return scene;
}

/** Closes the map scene: its root goes, and with it the record (`SceneData.instance` is cleared by it). */
export function close(): void {
    Game.SceneData.onAwake = null;
    if (!root) return;
    Kiln.EngineObject.Destroy(root);
    root = null;
}
