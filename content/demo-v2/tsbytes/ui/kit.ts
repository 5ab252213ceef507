// Small builders for the script-made screens: rectangles, images, labels and buttons on one canvas, all with
// the font of the designers' root layout. Every builder returns the host component it made.

let font: unknown = null;
let canvas: Kiln.Transform | null = null;

/** The canvas the game's screens live on and the font they write with (from the root layout). */
export function setup(root: Kiln.Transform, fontSource: Kiln.UI.Text): void {
    canvas = root;
    font = fontSource.font;
}

export function root(): Kiln.Transform {
    if (!canvas) throw new Error("ui kit: setup() has not run");
    return canvas;
}

export function rgba(hex: string, alpha = 1): Kiln.Color {
    const n = parseInt(hex.replace("#", ""), 16);
    return new Kiln.Color(((n >> 16) & 255) / 255, ((n >> 8) & 255) / 255, (n & 255) / 255, alpha);
}

export interface Box {
    /** Anchor (0..1 of the parent) the box's pivot sits on; default the centre. */
    anchor?: [number, number];
    /** Pivot inside the box; default the centre. */
    pivot?: [number, number];
    /** Offset from the anchor, pixels of the 1280 × 720 reference screen. */
    at?: [number, number];
    size?: [number, number];
    /** Stretch over the whole parent instead. */
    fill?: boolean;
}

export function rect(name: string, parent: Kiln.Transform | null, box: Box = {}): Kiln.RectTransform {
    const go = new Kiln.SceneObject(name);
    go.layer = 5;
    const rt = go.AddComponent(Kiln.RectTransform.GetType()) as Kiln.RectTransform;
    rt.SetParent(parent ?? root(), false);
    place(rt, box);
    return rt;
}

export function place(rt: Kiln.RectTransform, box: Box): void {
    if (box.fill) {
        rt.anchorMin = new Kiln.Vector2(0, 0);
        rt.anchorMax = new Kiln.Vector2(1, 1);
        rt.sizeDelta = new Kiln.Vector2(0, 0);
        rt.anchoredPosition = new Kiln.Vector2(0, 0);
        return;
    }
    const a = box.anchor ?? [0.5, 0.5];
    rt.anchorMin = new Kiln.Vector2(a[0], a[1]);
    rt.anchorMax = new Kiln.Vector2(a[0], a[1]);
    const p = box.pivot ?? [0.5, 0.5];
    rt.pivot = new Kiln.Vector2(p[0], p[1]);
    const s = box.size ?? [100, 100];
    rt.sizeDelta = new Kiln.Vector2(s[0], s[1]);
    const at = box.at ?? [0, 0];
    rt.anchoredPosition = new Kiln.Vector2(at[0], at[1]);
}

export function image(name: string, parent: Kiln.Transform | null, color: string, box: Box = {}, alpha = 1): Kiln.UI.Image {
    const rt = rect(name, parent, box);
    const img = rt.sceneObject.AddComponent(Kiln.UI.Image.GetType()) as Kiln.UI.Image;
    img.color = rgba(color, alpha);
    img.raycastTarget = false;
    return img;
}

export interface LabelStyle {
    size?: number;
    color?: string;
    align?: Kiln.UI.TextAnchor;
    rich?: boolean;
}

export function label(name: string, parent: Kiln.Transform | null, text: string, box: Box = {}, style: LabelStyle = {}): Kiln.UI.Text {
    const rt = rect(name, parent, box);
    const type = style.rich ? Kiln.UI.UIText.GetType() : Kiln.UI.Text.GetType();
    const t = rt.sceneObject.AddComponent(type) as Kiln.UI.Text;
    t.font = font;
    t.fontSize = style.size ?? 28;
    t.color = rgba(style.color ?? "#ffffff");
    t.alignment = style.align ?? Kiln.UI.TextAnchor.MiddleCenter;
    t.horizontalOverflow = Kiln.UI.HorizontalWrapMode.Overflow;
    t.raycastTarget = false;
    t.text = text;
    return t;
}

/** A button that grows back after a press (`UIButtonScale`), with a label; `onClick` gets the clicks. */
export function button(name: string, parent: Kiln.Transform | null, text: string, box: Box, color: string, onClick: () => void): Kiln.UI.Button {
    const bg = image(name, parent, color, box);
    bg.raycastTarget = true;
    const go = bg.sceneObject;
    const b = go.AddComponent(Kiln.UI.Button.GetType()) as Kiln.UI.Button;
    go.AddComponent(Game.UIButtonScale.GetType());
    label("label", go.transform, text, { fill: true }, { size: Math.min(32, Math.floor((box.size ?? [100, 60])[1] * 0.45)) });
    b.onClick = () => {
        Game.Log.log("ui: button " + name);
        onClick();
    };
    return b;
}

export function destroy(obj: Kiln.Component | Kiln.SceneObject | null): void {
    if (!obj) return;
    Kiln.EngineObject.Destroy(obj.sceneObject);
}
