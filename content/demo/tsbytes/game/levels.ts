// The levels of this content version, in play order. Each level's map is a bundle of its own that is not
// shipped in the package: choosing the level downloads it (with the loading bar), once.
import { FirstLevels, LevelEntry } from "./levelentry";
import { RuleSet } from "./rules/level";

export { PageSize } from "./levelentry";

export const Levels: LevelEntry[] = [...FirstLevels];

/** The rules of this content version. */
export const Rules: RuleSet = { crystalBonusSeconds: 0 };
