// Music and sound effects: one bundle of clips, loaded once; two sources on an object that survives scenes.
import * as save from "./save";

/**
 * Each name is both the file name under "audio/" and the key that `play` looks up, so an effect
 * missing from this list is never loaded and stays silent.
 */
const Effects = ["click", "crystal", "hit", "teleport", "win", "lose", "dash"];

let holder: Kiln.SceneObject | null = null;
let musicSource: Kiln.AudioSource | null = null;
let sfxSource: Kiln.AudioSource | null = null;
const clips = new Map<string, Kiln.AudioClip>();
/**
 * Remembers a request for music made before the clips are in; the load callback hands it back to
 * `music`.
 */
let pendingMusic: string | null = null;
let loading = false;

export function enabled(): boolean {
    return save.setting("sound", true);
}

/**
 * The choice is saved first because the sources may not exist yet; `ensure` reads the saved
 * setting when it creates them.
 */
export function setEnabled(on: boolean): void {
    save.setSetting("sound", on);
    if (musicSource) musicSource.mute = !on;
    if (sfxSource) sfxSource.mute = !on;
    Game.Log.log("sound: " + (on ? "on" : "off"));
}

/**
 * `music` and `play` both call this first. `holder` stays set once created, so the object and its
 * sources are made and the bundle requested a single time.
 */
function ensure(): void {
    if (holder || loading) return;
    loading = true;
    holder = new Kiln.SceneObject("GameAudio");
    Kiln.EngineObject.DontDestroyOnLoad(holder);
    musicSource = holder.AddComponent(Kiln.AudioSource.GetType()) as Kiln.AudioSource;
    musicSource.loop = true;
    musicSource.volume = 0.35;
    sfxSource = holder.AddComponent(Kiln.AudioSource.GetType()) as Kiln.AudioSource;
    musicSource.mute = sfxSource.mute = !enabled();
    const request = Game.ResLoader.CreateAssetRequest(Game.AssetPriority.Low3, "audio");
    Game.ResLoader.BeginAssetRequest(request, (r) => {
        loading = false;
        const asset = r?.mainAsset;
        if (!r || r.error || !asset) {
            Game.Log.logWarning("sound: no clips (" + (r ? r.error : "no request") + ")");
            return;
        }
        for (const name of Effects.concat(["music"])) {
            const clip = asset.Load("audio/" + name + ".wav") as Kiln.AudioClip | null;
            if (clip) clips.set(name, clip);
        }
        if (pendingMusic) music(pendingMusic);
    });
}

/** Starts the looping music (once the clips are in). */
export function music(name: string): void {
    ensure();
    pendingMusic = name;
    const clip = clips.get("music");
    // A second call while the track plays leaves it running instead of starting it over.
    if (!clip || !musicSource || musicSource.isPlaying) return;
    musicSource.clip = clip;
    musicSource.Play();
}

export function play(name: string): void {
    ensure();
    // Unlike music, an effect asked for before its clip has loaded is dropped, not played late.
    const clip = clips.get(name);
    if (clip && sfxSource) sfxSource.PlayOneShot(clip);
}
