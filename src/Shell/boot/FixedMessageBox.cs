using Kiln;
using Kiln.UI;
using Shell.Resources;
using Shell.Services;
using Shell.World;

namespace Shell.Boot;

/// <summary>The boot's confirm box, a copy of "ui/FixedMessageBox.prefab" (loaded by the boot); each box answers
/// once. Without the prefab there is nothing to show or click: the error is logged and the box answers "cancel" at
/// once, so that a caller waiting for the answer never hangs.</summary>
public static class FixedMessageBox
{
    public const string prefabPath = "ui/FixedMessageBox.prefab";

    public static void Show(string text, Action<bool>? callback)
    {
        var asset = ResLoader.LoadAsset(prefabPath);
        var box = asset?.Instantiate(null, false);
        if (box == null)
        {
            Log.logError("FixedMessageBox: " + prefabPath + " is not loaded; answering cancel to: " + text);
            callback?.Invoke(false);
            return;
        }

        var elems = box.GetComponent<ElementsMapper>();
        var info = elems?.GetElement("infoText")?.GetComponent<Text>();
        if (info != null) info.text = text;
        Debug.Log("FixedMessageBox: " + text);
        var answered = false;

        void Wire(string name, bool answer)
        {
            var go = elems?.GetElement(name);
            if (go == null) return;
            UIClickListener.Get(go)!.onClick = () =>
            {
                if (answered) return;
                answered = true;
                Debug.Log("FixedMessageBox: " + (answer ? "confirm" : "cancel"));
                EngineObject.Destroy(box);
                callback?.Invoke(answer);
            };
        }

        Wire("btnConfirm", true);
        Wire("btnCancel", false);
    }
}
