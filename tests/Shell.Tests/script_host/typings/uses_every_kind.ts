// A game script as its author writes it against content/typings/shell.d.ts: one use of every kind of member.
/// <reference path="../../../../content/typings/shell.d.ts" />

// Constructors (overloaded), instance properties read and written, structure boxes.
const hero = new Kiln.SceneObject("hero");
const withParts = new Kiln.SceneObject("parts", [Kiln.Transform.GetType(), null]);
const tr: Kiln.Transform = hero.transform;
const p: Kiln.Vector3 = tr.position;
p.x = p.x + 1;
tr.position = new Kiln.Vector3(1, 2, 3);
tr.parent = null;

// Static functions and fields, operators by their host names, optional trailing parameters.
const d: number = Kiln.Vector3.Distance(p, Kiln.Vector3.zero);
const sum: Kiln.Vector3 = Kiln.Vector3.op_Addition(p, Kiln.Vector3.one);
Kiln.PlayerPrefs.SetInt("level", 3);
const level: number = Kiln.PlayerPrefs.GetInt("level") + Kiln.PlayerPrefs.GetInt("level", 1);

// Instance methods with nullable results; out parameters come back as an array.
const comp: Kiln.Component | null = hero.GetComponent(Kiln.Transform.GetType());
const found = Kiln.SceneObject.Find("/hero");
if (found !== null) found.SetActive(false);

// Enumerations, host arrays through ArrayHelper.
const kind: Kiln.LogType = Kiln.LogType.Warning;
const all = hero.GetComponents(Kiln.Component.GetType());
for (let i = 0; i < Game.ArrayHelper.GetArrayLength(all); i++) Game.ArrayHelper.GetArrayValue(all, i);

// Callbacks: UI events take a function (and read back as null), callback parameters too.
const slider = new Kiln.UI.Slider();
slider.onValueChanged = (v: number) => Game.Log.log(__format("{0} {1}", v, kind));
const button = new Kiln.UI.Button();
button.onClick = () => Game.Log.log("clicked");
button.onClick = null;

// The global host functions and require.
const text: string | undefined = __read_alltext("notes.txt");
__reg_global("hero", hero);
const isHost: boolean = __is_cs_object(hero);
const other = require("other");

// A getter fills a structure the script made once.
const filled = new Kiln.Vector3(0, 0, 0);
Game.Tools.GetPosition(tr, filled);

export { withParts, tr, d, sum, level, comp, text, isHost, other, filled };
