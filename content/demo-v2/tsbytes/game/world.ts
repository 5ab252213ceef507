// The level on the shell's world services: the tile map built from the tile data the content build made of the
// level's picture, the navigation mesh baked with it, and a unit state listener on the hero that hears grass and
// safe ground as it walks. The rules keep their own grid for the headless tests; on the map the shell's answers
// are used where it has them (the walking path, valid joystick steps, the nearest reachable tap target).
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

let current: World | null = null;

export function build(columns: number, rows: number, data: WorldData, onHidden: (hidden: boolean) => void, onSafe: (safe: boolean) => void): World {
    close();
    const root = new Kiln.SceneObject("LevelWorld");
    const map = root.AddComponent(Game.TileMap.GetType()) as Game.TileMap;
    map.SetTileData(columns * TilePixels, rows * TilePixels, TilePixels, new Game.ByteArray(data.tiles, null));
    Kiln.NavMesh.RemoveAllNavMeshData();
    Kiln.NavMesh.AddNavMeshData(Kiln.NavMeshData.FromBytes(data.nav));
    const unit = new Kiln.SceneObject("hero");
    unit.transform.SetParent(root.transform, false);
    const state = unit.AddComponent(Game.UnitStateListener.GetType()) as Game.UnitStateListener;
    state.SetTileMap(map);
    state.BindVisibleChangeAction((visible) => onHidden(!visible));
    state.BindSaftyChangeAction((safe) => onSafe(safe));
    current = { map, root, unit, state, rows, at: new Kiln.Vector3(0, 0, 0) };
    Game.Log.log(`world: tile map ${map.Columns} × ${map.Rows}, navigation mesh loaded`);
    return current;
}

export function close(): void {
    if (!current) return;
    Kiln.EngineObject.Destroy(current.root);
    Kiln.NavMesh.RemoveAllNavMeshData();
    current = null;
}

/** Moves the hero's unit to its place on the map (in tiles), for the unit state listener. */
export function moveUnit(w: World, x: number, y: number): void {
    w.at.x = x;
    w.at.z = w.rows - y;
    w.unit.transform.position = w.at;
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
