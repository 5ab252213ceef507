using Kiln;

namespace Shell.Effects;

/// <summary>When created, attaches a copy of each effect template to its anchor (bones, sockets), paired by index.</summary>
public class EffectBinder : ScriptBehaviour
{
    public List<Transform?> effectT = new();
    public List<SceneObject?> effects = new();

    protected override void Awake()
    {
        for (var k = 0; k < effectT.Count; k++)
        {
            var anchor = effectT[k];
            var template = k < effects.Count ? effects[k] : null;
            if (template is null || !template || anchor is null || !anchor) continue;
            Instantiate(template, anchor, false);
        }
    }
}
