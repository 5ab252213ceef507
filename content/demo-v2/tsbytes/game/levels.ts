// The levels of this content version, in play order. Each level's map is a bundle of its own that is not
// shipped in the package: choosing the level downloads it (with the loading bar), once.
import { FirstLevels, LevelEntry } from "./levelentry";
import { RuleSet } from "./rules/level";

export { PageSize } from "./levelentry";

export const Levels: LevelEntry[] = [...FirstLevels, { id: "level4", name: "传送迷阵", file: "levels/level4.json" }];

/** The rules of this content version: from version 2 on, each crystal adds five seconds to the clock. */
export const Rules: RuleSet = { crystalBonusSeconds: 5 };
