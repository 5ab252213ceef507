// The levels of this content version, in play order. Each level's map is a bundle of its own that is not
// shipped in the package: choosing the level downloads it (with the loading bar), once.
import { RuleSet } from "./rules/level";

export interface LevelEntry {
    id: string;
    name: string;
    /** The level file, a resource path as the loader takes it. */
    file: string;
}

export const Levels: LevelEntry[] = [
    { id: "level1", name: "水晶洞窟", file: "levels/level1.json" },
    { id: "level2", name: "草丛迷宫", file: "levels/level2.json" },
    { id: "level3", name: "守卫大厅", file: "levels/level3.json" },
];

/** The rules of this content version. */
export const Rules: RuleSet = { crystalBonusSeconds: 0 };

/** Levels per page of the level select. */
export const PageSize = 3;
