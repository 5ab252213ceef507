// The level on the shell's world services: the tile map built from the tile data the content build made of the
// level's picture (on the map scene's root, sized by its record: see scene.ts), the navigation mesh baked with it,
// and a unit state listener on the hero that hears grass and safe ground as it walks. The rules keep their own grid
// for the headless tests; on the map the shell's answers are used where it has them (the walking path, valid
// joystick steps, the nearest reachable tap target).
import { Point } from "./rules/grid";

/** The tile data and navigation mesh objects of a level's bundle. */
export interface WorldData {
    tiles: HostArray<number>;
    nav: HostArray<number>;
}

/** Map pixels per tile, as the tile map converts pixels to tiles; a tile is one metre. */
export const TilePixels = 20;

export interface World {
    map: Game.TileMap;
    root: Kiln.SceneObject;
    unit: Kiln.SceneObject;
    state: Game.UnitStateListener;
    rows: number;
    at: Kiln.Vector3;
}

/** Loads the level's navigation mesh (before the map scene opens: its record's start is put on it). */
export function loadMesh(data: WorldData): void {
    Kiln.NavMesh.RemoveAllNavMeshData();
    Kiln.NavMesh.AddNavMeshData(Kiln.NavMeshData.FromBytes(data.nav));
}

/**
 * The map scene's tile map, sized by the scene's record, and the hero's unit, put on the ground at the record's
 * start, both under the scene's root.
 */
export function build(root: Kiln.SceneObject, record: Game.SceneData, data: WorldData, onHidden: (hidden: boolean) => void, onSafe: (safe: boolean) => void): World {
    const map = root.AddComponent(Game.TileMap.GetType()) as Game.TileMap;
    map.SetTileData(record.width, record.height, TilePixels, new Game.ByteArray(data.tiles, null));
    const unit = new Kiln.SceneObject("hero");
    unit.transform.SetParent(root.transform, false);
    Game.ThreeDTools.PutOnNavMesh(unit.transform, record.defaultPos);
    const state = unit.AddComponent(Game.UnitStateListener.GetType()) as Game.UnitStateListener;
    state.SetTileMap(map);
    state.BindVisibleChangeAction((visible) => onHidden(!visible));
    state.BindSaftyChangeAction((safe) => onSafe(safe));
    const rows = Math.floor(record.height / TilePixels);
    Game.Log.log(`world: tile map ${map.Columns} × ${map.Rows}, navigation mesh loaded`);
    return { map, root, unit, state, rows, at: new Kiln.Vector3(0, 0, 0) };
}

/** The navigation mesh goes; the scene's root (and the tile map on it) goes with the scene. */
export function close(): void {
    Kiln.NavMesh.RemoveAllNavMeshData();
}

/**
 * Moves the hero's unit to its place on the map (in tiles), for the unit state listener. The ground is flat at
 * height 0, so the walk is written straight to the transform; placements (the start, a teleport's landing) go
 * through the ground probe (`put`).
 */
export function moveUnit(w: World, x: number, y: number): void {
    w.at.x = x;
    w.at.z = w.rows - y;
    w.unit.transform.position = w.at;
}

/** Puts the hero's unit on the ground under a point of the map (in tiles): a teleport's landing. */
export function put(w: World, x: number, y: number): void {
    Game.ThreeDTools.PutOnNavMesh(w.unit.transform, x, 0, w.rows - y);
}

const px = (tiles: number) => Math.floor(tiles * TilePixels);

/**
 * The walk to a tapped tile along the navigation mesh: the target is first moved to the nearest reachable point
 * (`SearchValidGrid`), then `GetPathInPixel` gives the corners, which become the tiles the hero walks through.
 * Null when the map has no way there.
 */
export function pathTo(w: World, fromX: number, fromY: number, tx: number, ty: number, walkable: (x: number, y: number) => boolean): Point[] | null {
    const target = w.map.SearchValidGrid(px(fromX), px(fromY), tx * TilePixels + 10, ty * TilePixels + 10, true, true);
    if (target.x < 0) return null;
    const corners = w.map.GetPathInPixel(px(fromX), px(fromY), Math.floor(target.x), Math.floor(target.y));
    if (!corners) return null;
    const path: Point[] = [];
    let cx = Math.floor(fromX), cy = Math.floor(fromY);
    const n = Game.ArrayHelper.GetArrayLength(corners);
    for (let i = 0; i < n; i++) {
        const c = Game.ArrayHelper.GetArrayValue(corners, i) as Kiln.Vector2;
        const ex = Math.floor(c.x / TilePixels), ey = Math.floor(c.y / TilePixels);
        // The corners are straight runs: walk each one tile by tile, so the rules see every tile crossed.
        while (cx !== ex || cy !== ey) {
            const dx = Math.sign(ex - cx), dy = Math.sign(ey - cy);
            const xFirst = dx !== 0 && (dy === 0 || Math.abs(ex - cx) >= Math.abs(ey - cy));
            // A diagonal run is walked as a staircase; a step that would enter a wall takes the other axis.
            if (xFirst && walkable(cx + dx, cy)) cx += dx;
            else if (dy !== 0 && walkable(cx, cy + dy)) cy += dy;
            else if (dx !== 0 && walkable(cx + dx, cy)) cx += dx;
            else return null;
            path.push({ x: cx, y: cy });
        }
    }
    return path;
}

/** Whether a joystick step from (x, y) by (dx, dy) tiles is one the map allows (`SearchValidGridForJoystick`). */
export function canStep(w: World, x: number, y: number, dx: number, dy: number): boolean {
    const r = w.map.SearchValidGridForJoystick(px(x), px(y), px(x + dx), px(y + dy));
    return r.x >= 0;
}
