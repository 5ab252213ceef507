// What every content version lists of its levels: the entry's shape, the levels they all have, and the page size of
// the level select. A version's own `levels.ts` adds its levels and rules to these.

export interface LevelEntry {
    id: string;
    name: string;
    /** The level file, a resource path as the loader takes it. */
    file: string;
}

/** The first levels, in play order, the same in every content version. */
export const FirstLevels: readonly LevelEntry[] = [
    { id: "level1", name: "水晶洞窟", file: "levels/level1.json" },
    { id: "level2", name: "草丛迷宫", file: "levels/level2.json" },
    { id: "level3", name: "守卫大厅", file: "levels/level3.json" },
];

/** Levels per page of the level select. */
export const PageSize = 3;
