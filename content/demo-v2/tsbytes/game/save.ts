// Best scores and stars, kept in the preferences store. A level is open once the one before it is won.
import { Levels } from "./levels";

const key = (id: string, what: string) => `demo.${id}.${what}`;

export function best(id: string): number {
    return Kiln.PlayerPrefs.GetInt(key(id, "best"), 0);
}

export function stars(id: string): number {
    return Kiln.PlayerPrefs.GetInt(key(id, "stars"), 0);
}

export function unlocked(index: number): boolean {
    return index === 0 || stars(Levels[index - 1].id) > 0;
}

/** Records a won round; true when its score beats the saved best. */
export function record(id: string, score: number, starCount: number): boolean {
    const better = score > best(id);
    if (better) Kiln.PlayerPrefs.SetInt(key(id, "best"), score);
    if (starCount > stars(id)) Kiln.PlayerPrefs.SetInt(key(id, "stars"), starCount);
    Kiln.PlayerPrefs.Save();
    return better;
}

export function setting(name: string, fallback: boolean): boolean {
    return Kiln.PlayerPrefs.GetInt("demo.setting." + name, fallback ? 1 : 0) !== 0;
}

export function setSetting(name: string, on: boolean): void {
    Kiln.PlayerPrefs.SetInt("demo.setting." + name, on ? 1 : 0);
    Kiln.PlayerPrefs.Save();
}
