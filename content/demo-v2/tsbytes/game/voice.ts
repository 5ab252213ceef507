// Voice chat for the game: the voice toggle joins the game's room; nothing is done while it is off.
import * as save from "./save";

export function active(): boolean {
    return save.setting("voice", false);
}

export function setActive(on: boolean): void {
    save.setSetting("voice", on);
    Game.Log.log("voice: " + (on ? "on" : "off"));
}
