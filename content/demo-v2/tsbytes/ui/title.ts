// The game's name on its title screen, a module of its own: a content version renames the game by replacing this
// file alone, and the title screen's code stays one file that both versions share.
export const TITLE = "演示游戏 第二版";
