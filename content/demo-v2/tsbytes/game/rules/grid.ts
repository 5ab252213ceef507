// The level's ground as the rules see it: walls, grass that hides whoever stands in it, safe tiles where
// nobody is attacked, and teleports in pairs. Built from the designers' text map; no host object is needed,
// so the rules run the same in the game and in the headless tests.

export enum Tile {
    Floor = 0,
    Wall = 1,
    Grass = 2,
    Safe = 3,
}

export interface Point {
    x: number;
    y: number;
}

export interface Teleport {
    at: Point;
    to: Point;
}

/** What a level's text map places besides the ground. */
export interface Placements {
    hero: Point;
    enemies: Point[];
    crystals: Point[];
    teleports: Teleport[];
}

// '#' wall, '.' floor, 'g' grass, 's' safe, 'H' hero, 'E' enemy, 'C' crystal, digits: teleports (the two
// tiles of one digit lead to each other). Units and crystals stand on floor.
const Legend: Record<string, Tile> = { "#": Tile.Wall, ".": Tile.Floor, g: Tile.Grass, s: Tile.Safe, H: Tile.Floor, E: Tile.Floor, C: Tile.Floor };

export class Grid {
    readonly columns: number;
    readonly rows: number;
    private readonly tiles: Uint8Array;

    constructor(columns: number, rows: number, tiles: Uint8Array) {
        if (columns < 1 || rows < 1 || tiles.length !== columns * rows) throw new Error(`grid: ${columns} × ${rows} does not match ${tiles.length} tiles`);
        this.columns = columns;
        this.rows = rows;
        this.tiles = tiles;
    }

    inside(x: number, y: number): boolean {
        return x >= 0 && y >= 0 && x < this.columns && y < this.rows;
    }

    at(x: number, y: number): Tile {
        return this.inside(x, y) ? (this.tiles[y * this.columns + x] as Tile) : Tile.Wall;
    }

    walkable(x: number, y: number): boolean {
        return this.at(x, y) !== Tile.Wall;
    }

    /** A unit standing in grass counts as not visible. */
    transparent(x: number, y: number): boolean {
        return this.at(x, y) === Tile.Grass;
    }

    safe(x: number, y: number): boolean {
        return this.at(x, y) === Tile.Safe;
    }

    /**
     * Whether the straight line between two tile centres crosses no wall (supercover walk: every tile the
     * segment touches, so a line cannot slip diagonally between two walls).
     */
    lineOfSight(ax: number, ay: number, bx: number, by: number): boolean {
        let x = ax, y = ay;
        const dx = Math.abs(bx - ax), dy = Math.abs(by - ay);
        const sx = bx > ax ? 1 : -1, sy = by > ay ? 1 : -1;
        let err = dx - dy;
        for (let n = dx + dy; n > 0; n--) {
            const e2 = 2 * err;
            if (e2 > -dy && e2 < dx) {
                // Through a corner: both neighbours must be open.
                if (!this.walkable(x + sx, y) || !this.walkable(x, y + sy)) return false;
                err -= dy; x += sx;
                err += dx; y += sy;
                n--;
            } else if (e2 > -dy) {
                err -= dy; x += sx;
            } else {
                err += dx; y += sy;
            }
            if (!this.walkable(x, y)) return false;
        }
        return true;
    }

    /**
     * The shortest 4-way walk from one tile to another, without the start, or null when there is none.
     * Breadth-first over the grid; the buffers are kept between calls.
     */
    path(ax: number, ay: number, bx: number, by: number): Point[] | null {
        if (!this.walkable(ax, ay) || !this.walkable(bx, by)) return null;
        if (ax === bx && ay === by) return [];
        const n = this.columns * this.rows;
        if (this.from.length !== n) {
            this.from = new Int32Array(n);
            this.queue = new Int32Array(n);
        }
        const from = this.from, queue = this.queue, tiles = this.tiles, w = this.columns;
        from.fill(-1);
        const start = ay * w + ax, goal = by * w + bx;
        from[start] = start;
        let head = 0, tail = 0;
        queue[tail++] = start;
        // The inner loop runs in the script engine for every guard that lost sight: tiles are read directly,
        // the four neighbours written out, and the search stops at the goal.
        while (head < tail) {
            const cur = queue[head++];
            if (cur === goal) break;
            const cx = cur % w;
            if (cx + 1 < w && tiles[cur + 1] !== Tile.Wall && from[cur + 1] === -1) { from[cur + 1] = cur; queue[tail++] = cur + 1; }
            if (cx > 0 && tiles[cur - 1] !== Tile.Wall && from[cur - 1] === -1) { from[cur - 1] = cur; queue[tail++] = cur - 1; }
            if (cur + w < n && tiles[cur + w] !== Tile.Wall && from[cur + w] === -1) { from[cur + w] = cur; queue[tail++] = cur + w; }
            if (cur - w >= 0 && tiles[cur - w] !== Tile.Wall && from[cur - w] === -1) { from[cur - w] = cur; queue[tail++] = cur - w; }
        }
        if (from[goal] === -1) return null;
        const result: Point[] = [];
        for (let cur = goal; cur !== start; cur = from[cur]) result.push({ x: cur % this.columns, y: Math.floor(cur / this.columns) });
        return result.reverse();
    }

    /** The walkable tile nearest to (x, y), searching rings outward; null when the map has none. */
    nearestWalkable(x: number, y: number): Point | null {
        if (this.walkable(x, y)) return { x, y };
        const limit = Math.max(this.columns, this.rows);
        for (let r = 1; r < limit; r++) {
            for (let d = -r; d <= r; d++) {
                for (const [cx, cy] of [[x + d, y - r], [x + d, y + r], [x - r, y + d], [x + r, y + d]]) {
                    if (this.walkable(cx, cy)) return { x: cx, y: cy };
                }
            }
        }
        return null;
    }

    private from = new Int32Array(0);
    private queue = new Int32Array(0);
}

/** The grid and the placements of a text map; a malformed map names the row and column. */
export function parseMap(lines: readonly string[]): { grid: Grid; placements: Placements } {
    const rows = lines.length;
    if (rows === 0) throw new Error("map: no rows");
    const columns = lines[0].length;
    const tiles = new Uint8Array(columns * rows);
    const placements: Placements = { hero: { x: -1, y: -1 }, enemies: [], crystals: [], teleports: [] };
    const pads = new Map<string, Point[]>();
    for (let y = 0; y < rows; y++) {
        if (lines[y].length !== columns) throw new Error(`map: row ${y + 1} has ${lines[y].length} tiles, the first row ${columns}`);
        for (let x = 0; x < columns; x++) {
            const ch = lines[y][x];
            if (ch >= "1" && ch <= "9") {
                tiles[y * columns + x] = Tile.Floor;
                const list = pads.get(ch) ?? [];
                list.push({ x, y });
                pads.set(ch, list);
                continue;
            }
            const tile = Legend[ch];
            if (tile === undefined) throw new Error(`map: row ${y + 1}, column ${x + 1}: unknown tile '${ch}'`);
            tiles[y * columns + x] = tile;
            if (ch === "H") placements.hero = { x, y };
            else if (ch === "E") placements.enemies.push({ x, y });
            else if (ch === "C") placements.crystals.push({ x, y });
        }
    }
    if (placements.hero.x < 0) throw new Error("map: no hero start 'H'");
    for (const [digit, list] of pads) {
        if (list.length !== 2) throw new Error(`map: teleport ${digit} has ${list.length} ends, not 2`);
        placements.teleports.push({ at: list[0], to: list[1] }, { at: list[1], to: list[0] });
    }
    return { grid: new Grid(columns, rows, tiles), placements };
}
