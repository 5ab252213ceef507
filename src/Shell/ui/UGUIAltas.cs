using Kiln;
using Qel;

namespace Shell.UI;

/// <summary>
/// A name-to-sprite table for scripts: parallel <see cref="names"/> and <see cref="sprites"/> set in a layout,
/// made into a map on the first <see cref="Get"/>. Lists of different lengths are paired up to the shorter one
/// (a name without a sprite is unknown) with one warning, instead of failing every lookup.
/// </summary>
public class UGUIAltas : ScriptBehaviour
{
    [DonotWrap]
    public List<string> names = new();
    [DonotWrap]
    public List<Sprite?> sprites = new();
    private Dictionary<string, Sprite?>? altas;

    public Sprite? Get(string name)
    {
        if (altas is null)
        {
            altas = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
            var n = Math.Min(names.Count, sprites.Count);
            if (names.Count != sprites.Count)
                Debug.LogWarning($"UGUIAltas {this.name}: {names.Count} names but {sprites.Count} sprites; only the first {n} pairs are used");
            for (var k = 0; k < n; k++)
            {
                if (names[k] is not null) altas[names[k]] = sprites[k];
            }
        }

        return name is not null && altas.TryGetValue(name, out var s) && s is not null && s ? s : null;
    }
}
