using Kiln;

namespace Shell.World;

/// <summary>
/// Watches a unit's position on a <see cref="TileMap"/> each frame and tells scripts only what changed: visibility
/// (transparent tiles hide a unit), safe-zone membership and terrain; teleport hits are told every frame while the
/// unit stays in reach. Without a map it warns every frame, since a unit that hears nothing is a set-up mistake.
/// </summary>
public sealed class UnitStateListener : ScriptBehaviour
{
    private const string NoMap = "请设置tileMap";

    public TileMap? tileMap;
    public bool visible = true;
    public bool isSafty;
    public byte terrainType;
    public Action<bool>? onVisibleChange;
    public Action<bool>? onSaftyChange;
    public Action<int>? onCheckTeleport;
    public Action<int>? onTerrainTypeChange;

    public void SetTileMap(TileMap? tileMap) => this.tileMap = tileMap;

    /// <summary>Stores the receiver and, with a map, tells it the visibility at once, changed or not.</summary>
    public void BindVisibleChangeAction(Action<bool>? callback)
    {
        onVisibleChange = callback;
        if (callback is null || !tileMap) return;
        visible = !tileMap!.IsWorldPosTransparent(transform.position);
        callback(visible);
    }

    /// <summary>Stores the receiver and runs the safe-zone check, which speaks only when the state differs.</summary>
    public void BindSaftyChangeAction(Action<bool>? callback)
    {
        onSaftyChange = callback;
        if (tileMap) CheckSafety(tileMap!.StateAt(tileMap.WorldTile(transform.position)));
    }

    /// <summary>Stores the receiver and, with a map, tells it the terrain at once.</summary>
    public void BindTerrainTypeChangeAction(Action<int>? callback)
    {
        onTerrainTypeChange = callback;
        if (callback is null || !tileMap) return;
        terrainType = tileMap!.getTerrainType(transform.position);
        callback(terrainType);
    }

    public void BindCheckTeleportAction(Action<int>? callback) => onCheckTeleport = callback;

    /// <summary>Back to the fresh state, for reusing the component on another unit.</summary>
    public void Reset()
    {
        visible = true;
        isSafty = false;
        terrainType = 0;
        tileMap = null;
        onVisibleChange = null;
        onSaftyChange = null;
        onCheckTeleport = null;
        onTerrainTypeChange = null;
    }

    protected override void Update() => Check();

    /// <summary>One frame's checks (the frame update; a host that moves many units may call it itself).</summary>
    [Qel.DonotWrap]
    public void Check()
    {
        var map = tileMap;
        if (!map)
        {
            Debug.LogWarning(NoMap);
            return;
        }

        var p = transform.position;
        // One tile lookup serves the three flag checks.
        var tile = onVisibleChange is null && onTerrainTypeChange is null && onSaftyChange is null ? 0 : map!.StateAt(map.WorldTile(p));
        if (onVisibleChange is { } v)
        {
            var now = !TileMap.Transparent(tile);
            if (now != visible)
            {
                visible = now;
                v(now);
            }
        }

        if (onTerrainTypeChange is { } t)
        {
            var now = TileMap.Terrain(tile);
            if (now != terrainType)
            {
                terrainType = now;
                t(now);
            }
        }

        if (onCheckTeleport is { } tp)
        {
            var id = map!.CheckTeleport(p);
            if (id > 0) tp(id);
        }

        CheckSafety(tile);
    }

    private void CheckSafety(int tileState)
    {
        if (onSaftyChange is not { } s) return;
        var now = TileMap.Safe(tileState);
        if (now == isSafty) return;
        isSafty = now;
        s(now);
    }
}
