// The rules of one round: the hero walks, enemies patrol and chase, crystals are taken against the clock.
// `step` advances the round by a time slice and reports what happened as events for the screens to show.
import { Grid, Point, Placements, Teleport, parseMap } from "./grid";

/** The numbers designers tune per level; the rest of a level is its map. */
export interface LevelData {
    id: string;
    name: string;
    /** The countdown, in seconds. */
    time: number;
    map: string[];
    lives?: number;
    heroSpeed?: number;
    enemySpeed?: number;
    sightRange?: number;
}

/** Rules that a content version may change. */
export interface RuleSet {
    /** Seconds added to the countdown by each crystal taken (0: none). */
    crystalBonusSeconds: number;
}

export const DefaultRules: RuleSet = { crystalBonusSeconds: 0 };

export enum EnemyMode {
    Patrol = 0,
    Chase = 1,
    Search = 2,
}

export interface Enemy {
    x: number;
    y: number;
    home: Point;
    mode: EnemyMode;
    /** Patrol: the direction of travel along the enemy's row or column. */
    dirX: number;
    dirY: number;
    path: Point[];
    repathMs: number;
    /** Time since the hero was last seen, while chasing. */
    lostMs: number;
    cooldownMs: number;
}

export interface Crystal {
    x: number;
    y: number;
    taken: boolean;
}

export type Outcome = "playing" | "won" | "lost";

export interface Round {
    readonly level: LevelData;
    readonly rules: RuleSet;
    readonly grid: Grid;
    readonly teleports: Teleport[];
    hero: { x: number; y: number; path: Point[]; dashMs: number; dashCooldownMs: number; hurtMs: number; teleportLock: boolean };
    enemies: Enemy[];
    crystals: Crystal[];
    lives: number;
    /** Countdown left, in milliseconds. */
    leftMs: number;
    taken: number;
    outcome: Outcome;
    reason: string;
    elapsedMs: number;
    /** Path searches left in this slice: guards that lose sight in the same slice wait their turn. */
    searches: number;
}

/** What the player asks for in one slice: a direction (from the joystick or the keys), or nothing. */
export interface Intent {
    dx: number;
    dy: number;
    dash: boolean;
}

export type GameEvent =
    | { kind: "crystal"; index: number; x: number; y: number }
    | { kind: "hit"; enemy: number; lives: number }
    | { kind: "spotted"; enemy: number }
    | { kind: "lost-sight"; enemy: number }
    | { kind: "teleport"; from: Point; to: Point }
    | { kind: "dash" }
    | { kind: "won"; score: number }
    | { kind: "lost"; reason: string };

export const HitRange = 0.6;
export const HurtMs = 1500;
export const DashMs = 250;
export const DashCooldownMs = 2000;
export const DashFactor = 3;
export const SearchMs = 2500;
export const RepathMs = 500;
export const EnemyCooldownMs = 800;
/** At most this many path searches per slice, whatever the number of guards. */
export const SearchesPerStep = 2;

export function newRound(level: LevelData, rules: RuleSet = DefaultRules): Round {
    const { grid, placements } = parseMap(level.map);
    return startRound(level, rules, grid, placements);
}

function startRound(level: LevelData, rules: RuleSet, grid: Grid, p: Placements): Round {
    return {
        level,
        rules,
        grid,
        teleports: p.teleports,
        hero: { x: p.hero.x + 0.5, y: p.hero.y + 0.5, path: [], dashMs: 0, dashCooldownMs: 0, hurtMs: 0, teleportLock: false },
        enemies: p.enemies.map((e) => ({
            x: e.x + 0.5, y: e.y + 0.5, home: e, mode: EnemyMode.Patrol,
            // Patrol along the longer open run through the start tile.
            ...patrolAxis(grid, e),
            path: [], repathMs: 0, lostMs: 0, cooldownMs: 0,
        })),
        crystals: p.crystals.map((c) => ({ x: c.x, y: c.y, taken: false })),
        lives: level.lives ?? 3,
        leftMs: level.time * 1000,
        taken: 0,
        outcome: "playing",
        reason: "",
        elapsedMs: 0,
        searches: 0,
    };
}

function patrolAxis(grid: Grid, at: Point): { dirX: number; dirY: number } {
    const run = (dx: number, dy: number) => {
        let n = 0;
        while (grid.walkable(at.x + dx * (n + 1), at.y + dy * (n + 1))) n++;
        return n;
    };
    return run(1, 0) + run(-1, 0) >= run(0, 1) + run(0, -1) ? { dirX: 1, dirY: 0 } : { dirX: 0, dirY: 1 };
}

const tileOf = (v: number) => Math.floor(v);

/** Whether an enemy sees the hero: in range, a clear line over the map, and the hero not hidden in grass. */
export function sees(round: Round, enemy: Enemy): boolean {
    const h = round.hero;
    const range = round.level.sightRange ?? 6;
    const dx = h.x - enemy.x, dy = h.y - enemy.y;
    if (dx * dx + dy * dy > range * range) return false;
    if (round.grid.transparent(tileOf(h.x), tileOf(h.y))) return false;
    return round.grid.lineOfSight(tileOf(enemy.x), tileOf(enemy.y), tileOf(h.x), tileOf(h.y));
}

/** Asks the hero to walk to a tile along the map's path (tap-to-walk); false when it cannot be reached. */
export function walkTo(round: Round, tx: number, ty: number): Point[] | null {
    const target = round.grid.nearestWalkable(tx, ty);
    if (!target) return null;
    const path = round.grid.path(tileOf(round.hero.x), tileOf(round.hero.y), target.x, target.y);
    round.hero.path = path ?? [];
    return path;
}

export function score(round: Round): number {
    return round.taken * 100 + Math.ceil(Math.max(0, round.leftMs) / 1000) * 10 + round.lives * 50;
}

/** Stars for a won round: one for winning, one for keeping every life, one for a third of the time left. */
export function stars(round: Round): number {
    if (round.outcome !== "won") return 0;
    let n = 1;
    if (round.lives === (round.level.lives ?? 3)) n++;
    if (round.leftMs >= (round.level.time * 1000) / 3) n++;
    return n;
}

/** Advances the round by `ms` milliseconds; returns the events of the slice in the order they happened. */
export function step(round: Round, ms: number, intent: Intent, events: GameEvent[] = []): GameEvent[] {
    if (round.outcome !== "playing" || ms <= 0) return events;
    round.elapsedMs += ms;
    round.searches = SearchesPerStep;
    moveHero(round, ms, intent, events);
    takeCrystals(round, events);
    if (round.outcome !== "playing") return events;
    for (let i = 0; i < round.enemies.length; i++) moveEnemy(round, i, ms, events);
    if (round.outcome !== "playing") return events;
    round.leftMs -= ms;
    if (round.leftMs <= 0) {
        round.leftMs = 0;
        round.outcome = "lost";
        round.reason = "time";
        events.push({ kind: "lost", reason: "time" });
    }
    return events;
}

function moveHero(round: Round, ms: number, intent: Intent, events: GameEvent[]): void {
    const h = round.hero;
    h.hurtMs = Math.max(0, h.hurtMs - ms);
    h.dashCooldownMs = Math.max(0, h.dashCooldownMs - ms);
    h.dashMs = Math.max(0, h.dashMs - ms);
    if (intent.dash && h.dashCooldownMs === 0) {
        h.dashMs = DashMs;
        h.dashCooldownMs = DashCooldownMs;
        events.push({ kind: "dash" });
    }
    const speed = (round.level.heroSpeed ?? 4) * (h.dashMs > 0 ? DashFactor : 1);
    let budget = (speed * ms) / 1000;
    if (intent.dx !== 0 || intent.dy !== 0) {
        // Steering overrides a walk in progress.
        h.path.length = 0;
        const len = Math.hypot(intent.dx, intent.dy);
        slide(round, (intent.dx / len) * budget, (intent.dy / len) * budget);
    } else {
        while (budget > 0 && h.path.length > 0) {
            const next = h.path[0];
            const tx = next.x + 0.5 - h.x, ty = next.y + 0.5 - h.y;
            const d = Math.hypot(tx, ty);
            if (d <= budget) {
                h.x = next.x + 0.5;
                h.y = next.y + 0.5;
                budget -= d;
                h.path.shift();
            } else {
                h.x += (tx / d) * budget;
                h.y += (ty / d) * budget;
                budget = 0;
            }
        }
    }
    checkTeleport(round, events);
}

/** Moves the hero by (dx, dy), each axis on its own, so that walls are slid along rather than stopping the hero. */
function slide(round: Round, dx: number, dy: number): void {
    const h = round.hero, g = round.grid, r = 0.3;
    const fits = (x: number, y: number) =>
        g.walkable(tileOf(x - r), tileOf(y - r)) && g.walkable(tileOf(x + r), tileOf(y - r)) &&
        g.walkable(tileOf(x - r), tileOf(y + r)) && g.walkable(tileOf(x + r), tileOf(y + r));
    if (fits(h.x + dx, h.y)) h.x += dx;
    if (fits(h.x, h.y + dy)) h.y += dy;
}

function checkTeleport(round: Round, events: GameEvent[]): void {
    const h = round.hero;
    const tx = tileOf(h.x), ty = tileOf(h.y);
    const pad = round.teleports.find((t) => t.at.x === tx && t.at.y === ty);
    if (!pad) {
        h.teleportLock = false;
        return;
    }
    // Arriving on the other pad must not send the hero straight back.
    if (h.teleportLock) return;
    h.x = pad.to.x + 0.5;
    h.y = pad.to.y + 0.5;
    h.path.length = 0;
    h.teleportLock = true;
    events.push({ kind: "teleport", from: pad.at, to: pad.to });
}

function takeCrystals(round: Round, events: GameEvent[]): void {
    const tx = tileOf(round.hero.x), ty = tileOf(round.hero.y);
    for (let i = 0; i < round.crystals.length; i++) {
        const c = round.crystals[i];
        if (c.taken || c.x !== tx || c.y !== ty) continue;
        c.taken = true;
        round.taken++;
        round.leftMs += round.rules.crystalBonusSeconds * 1000;
        events.push({ kind: "crystal", index: i, x: c.x, y: c.y });
    }
    if (round.crystals.length > 0 && round.taken === round.crystals.length) {
        round.outcome = "won";
        events.push({ kind: "won", score: score(round) });
    }
}

function moveEnemy(round: Round, index: number, ms: number, events: GameEvent[]): void {
    const e = round.enemies[index];
    const h = round.hero;
    e.cooldownMs = Math.max(0, e.cooldownMs - ms);
    const seen = sees(round, e);
    if (seen && e.mode !== EnemyMode.Chase) {
        e.mode = EnemyMode.Chase;
        e.repathMs = 0;
        events.push({ kind: "spotted", enemy: index });
    }
    if (e.mode === EnemyMode.Chase) {
        e.lostMs = seen ? 0 : e.lostMs + ms;
        if (e.lostMs >= SearchMs) {
            e.mode = EnemyMode.Search;
            e.path = round.grid.path(tileOf(e.x), tileOf(e.y), e.home.x, e.home.y) ?? [];
            events.push({ kind: "lost-sight", enemy: index });
        }
    }
    const speed = ((round.level.enemySpeed ?? 2.5) * ms) / 1000;
    if (e.mode === EnemyMode.Chase) {
        e.repathMs -= ms;
        if (seen) {
            // In sight the line to the hero is clear: straight at it, no search needed.
            e.path.length = 0;
            approach(e, h.x, h.y, speed);
        } else {
            // Out of sight: follow the map's path to where the hero is, searched again now and then.
            if (e.repathMs <= 0 && round.searches > 0) {
                round.searches--;
                e.repathMs = RepathMs;
                e.path = round.grid.path(tileOf(e.x), tileOf(e.y), tileOf(h.x), tileOf(h.y)) ?? [];
            }
            if (e.path.length > 0) follow(e, speed);
            // Without a path it waits for its next search, but never walks through a wall to the hero.
            else if (tileOf(e.x) === tileOf(h.x) && tileOf(e.y) === tileOf(h.y)) approach(e, h.x, h.y, speed);
        }
    } else if (e.mode === EnemyMode.Search) {
        follow(e, speed);
        if (e.path.length === 0) e.mode = EnemyMode.Patrol;
    } else {
        patrol(round.grid, e, speed);
    }

    // Safe tiles: nobody is attacked there, seen or not.
    const dx = h.x - e.x, dy = h.y - e.y;
    if (dx * dx + dy * dy <= HitRange * HitRange && h.hurtMs === 0 && e.cooldownMs === 0 && !round.grid.safe(tileOf(h.x), tileOf(h.y))) {
        round.lives--;
        h.hurtMs = HurtMs;
        e.cooldownMs = EnemyCooldownMs;
        events.push({ kind: "hit", enemy: index, lives: round.lives });
        if (round.lives <= 0) {
            round.outcome = "lost";
            round.reason = "caught";
            events.push({ kind: "lost", reason: "caught" });
        }
    }
}

function approach(e: Enemy, x: number, y: number, budget: number): void {
    const dx = x - e.x, dy = y - e.y;
    const d = Math.hypot(dx, dy);
    if (d <= budget) {
        e.x = x;
        e.y = y;
    } else if (d > 0) {
        e.x += (dx / d) * budget;
        e.y += (dy / d) * budget;
    }
}

function follow(e: Enemy, budget: number): void {
    while (budget > 0 && e.path.length > 0) {
        const next = e.path[0];
        const tx = next.x + 0.5, ty = next.y + 0.5;
        const d = Math.hypot(tx - e.x, ty - e.y);
        if (d <= budget) {
            e.x = tx;
            e.y = ty;
            budget -= d;
            e.path.shift();
        } else {
            approach(e, tx, ty, budget);
            budget = 0;
        }
    }
}

/** Back and forth along the patrol axis, turning at walls and never stepping onto a safe tile. */
function patrol(grid: Grid, e: Enemy, budget: number): void {
    const cx = tileOf(e.x), cy = tileOf(e.y);
    const nx = cx + e.dirX, ny = cy + e.dirY;
    if (!grid.walkable(nx, ny) || grid.safe(nx, ny)) {
        // At the centre of the last tile before the wall, turn round.
        const centreX = cx + 0.5, centreY = cy + 0.5;
        if (Math.abs(e.x - centreX) + Math.abs(e.y - centreY) <= budget) {
            e.dirX = -e.dirX;
            e.dirY = -e.dirY;
        }
        approach(e, centreX, centreY, budget);
        return;
    }
    approach(e, nx + 0.5, ny + 0.5, budget);
}
