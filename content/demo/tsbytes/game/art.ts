// The map's pictures (drawn by content/art/make_sprites.py): one bundle of sprites, loaded once and kept for
// the rest of the run. Images made before it has arrived get their sprite when it does; until then, and if it
// never comes, they show their plain colour, so the game plays the same either way. Tiles, pads and crystals
// are drawn in their own colours (their image turns white when the sprite is set); the hero and the guards
// keep the tint the view gives them.

const Bundle = "images/game";
const Names = ["floor", "wall", "wallface", "grass", "safe", "pad", "hero", "guard", "crystal", "dot", "disc"];

const sprites = new Map<string, Kiln.Sprite>();
let waiting: [Kiln.UI.Image, string, boolean, number][] = [];
let state: "idle" | "loading" | "ready" | "failed" = "idle";

/** Starts loading the sprites (at most once); the loading screen calls it so they are in before the map. */
export function load(): void {
    if (state !== "idle") return;
    state = "loading";
    const request = Game.ResLoader.CreateAssetRequest(Game.AssetPriority.High2, Bundle);
    Game.ResLoader.BeginAssetRequest(request, (r) => {
        const asset = r?.mainAsset;
        if (!r || r.error || !asset) {
            state = "failed";
            waiting = [];
            Game.Log.logWarning("art: no sprites (" + (r ? r.error : "no request") + "); the map is drawn in plain colours");
            return;
        }
        // Images hold the sprites, not the bundle: without this the loader would unload the textures under them.
        asset.autoCollect = false;
        for (const name of Names) {
            const s = asset.LoadSubAsset(Bundle + "/" + name + ".png", Kiln.Sprite.GetType()) as Kiln.Sprite | null;
            if (s) sprites.set(name, s);
        }
        state = "ready";
        for (const [img, name, own, every] of waiting) apply(img, name, own, every);
        waiting = [];
    });
}

/**
 * Gives the image the named sprite, now or once the bundle is in; `own`: the sprite brings its colours;
 * `every` > 0: the sprite repeats across the image, once every that many pixels of the layout.
 */
export function dress(img: Kiln.UI.Image, name: string, own = false, every = 0): Kiln.UI.Image {
    if (state === "ready") apply(img, name, own, every);
    else if (state !== "failed") {
        waiting.push([img, name, own, every]);
        load();
    }
    return img;
}

/** The map is gone: images still waiting for their sprite are not touched any more. */
export function forget(): void {
    waiting = [];
}

function apply(img: Kiln.UI.Image, name: string, own: boolean, every: number): void {
    const s = sprites.get(name);
    if (!s) return;
    if (every > 0) {
        // A tiled image repeats its sprite at the sprite's own size, which its pixels per unit set: one copy of the
        // sprite per image is cheaper to draw than one image per repeat.
        const reference = img.canvas ? img.canvas.referencePixelsPerUnit : 100;
        img.type = Kiln.UI.Image.Type.Tiled;
        img.sprite = Kiln.Sprite.Create(s.texture, s.rect, new Kiln.Vector2(0.5, 0.5), reference * s.rect.width / every);
    } else {
        img.sprite = s;
    }
    if (own) img.color = new Kiln.Color(1, 1, 1, img.color.a);
}
