// The chat line under the map: an input field that keeps emoji out (`LimitPhoneEmoij`), and the last lines said,
// shown as rich text with the player's own markup escaped.
import * as kit from "./kit";

let field: Kiln.UI.InputField | null = null;
let shown: Kiln.UI.UIText | null = null;
const lines: string[] = [];

export function build(parent: Kiln.Transform): void {
    lines.length = 0;
    shown = kit.label("chatLog", parent, "", { anchor: [0.5, 0], pivot: [0.5, 0], at: [0, 70], size: [620, 40] },
        { size: 22, color: "#c8d0e0", rich: true }) as Kiln.UI.UIText;
    const box = kit.image("chat", parent, "#e8ecf4", { anchor: [0.5, 0], pivot: [0.5, 0], at: [0, 20], size: [620, 46] });
    box.raycastTarget = true;
    const text = kit.label("text", box.transform, "", { fill: true }, { size: 24, color: "#141820", align: Kiln.UI.TextAnchor.MiddleLeft });
    text.rectTransform.offsetMin = new Kiln.Vector2(12, 0);
    const hint = kit.label("placeholder", box.transform, "说点什么…（回车发送）", { fill: true }, { size: 22, color: "#8a8f9c", align: Kiln.UI.TextAnchor.MiddleLeft });
    hint.rectTransform.offsetMin = new Kiln.Vector2(12, 0);
    field = box.sceneObject.AddComponent(Kiln.UI.InputField.GetType()) as Kiln.UI.InputField;
    field.textComponent = text;
    field.placeholder = hint;
    field.characterLimit = 40;
    box.sceneObject.AddComponent(Kiln.UI.LimitPhoneEmoij.GetType());
    field.onSubmit = (said) => send(said ?? "");
}

/** While the player types, the movement keys belong to the field. */
export function typing(): boolean {
    return field !== null && field.isFocused;
}

function send(said: string): void {
    const line = said.trim();
    if (!field || line.length === 0) return;
    field.text = "";
    Game.Log.log("chat: " + line);
    lines.push("[FFD54A]我[-]：" + Kiln.UI.UIText.EscapeMarkup(line));
    while (lines.length > 1) lines.shift();
    if (shown) shown.text = lines.join("  ");
}
