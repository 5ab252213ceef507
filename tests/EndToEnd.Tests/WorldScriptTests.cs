using System.Diagnostics;
using System.Reflection;
using Kiln;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// A game script in the script runner plays on the world classes: the demo's tile image goes through the content
/// build, the script builds the tile map and the navigation mesh from the built objects, walks a unit across the
/// safe camp onto a teleport pad and reports what its unit state listener heard.
/// </summary>
[Collection(AppCollection.Name)]
public class WorldScriptTests
{
    private readonly AppFixture app;

    public WorldScriptTests(AppFixture app)
    {
        this.app = app;
    }

    /// <summary>The two objects the content build makes of the demo's tile image: the tile-data record and the mesh.</summary>
    private (byte[] tiles, byte[] nav) BuiltTileData()
    {
        var root = Repo.Root;
        var work = app.NewTempDir();
        var content = Path.Combine(work, "content");
        Directory.CreateDirectory(Path.Combine(content, "world"));
        File.Copy(Path.Combine(root, "content", "demo", "world", "map.tiles.png"), Path.Combine(content, "world", "map.tiles.png"));
        File.WriteAllText(Path.Combine(content, "content.json"), """{ "tiles": { "world/*.tiles.png": 40 } }""");
        var configuration = typeof(WorldScriptTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        var tool = Path.Combine(root, "tools", "ContentBuild", "bin", configuration, "net10.0", "ContentBuild.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { tool, "build", content, "--out", Path.Combine(work, "out"), "--version", "1" }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "content build failed: " + output);
        }

        PlayerLoop.Reset(new ManualClock());
        var bundle = AssetBundle.LoadFromFile(Path.Combine(work, "out", "streaming", "world", "map.ab"));
        Assert.NotNull(bundle);
        var tiles = bundle!.LoadAsset<TextAsset>("assets/assetsources/world/map.tiles.bytes")!.bytes;
        var nav = bundle.LoadAsset<TextAsset>("assets/assetsources/world/map.nav.bytes")!.bytes;
        bundle.Unload(true);
        return (tiles, nav);
    }

    [Fact]
    public void A_script_builds_the_map_from_built_tile_data_and_hears_its_unit_cross_a_teleport()
    {
        var (tiles, nav) = BuiltTileData();
        var dir = Path.Combine(app.NewTempDir(), "scripts");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "tiledata.js"), $"module.exports = {{ tiles: [{string.Join(",", tiles)}], nav: [{string.Join(",", nav)}] }};");
        File.WriteAllText(Path.Combine(dir, "main.js"), """
            var data = require('./tiledata');
            var map = new Kiln.SceneObject('map').AddComponent(Game.TileMap.GetType());
            map.SetTileData(1200, 1200, 40, new Game.ByteArray(data.tiles, null));
            Kiln.NavMesh.AddNavMeshData(Kiln.NavMeshData.FromBytes(data.nav));
            // The pad on the open ground at world (14, 23) is map pixel (560, 280); the one in the pen (1040, 160).
            map.SetTeleportInfos(70, [new Kiln.Vector2(560, 280), new Kiln.Vector2(1040, 160)], [1, 2]);
            Game.Log.log('map ' + map.Columns + ' x ' + map.Rows + ', path ' + (map.GetPathInPixel(200, 280, 500, 280) !== null));
            Game.Log.log('pen reachable on foot: ' + map.IsConnectedPixel(200, 280, 1000, 300));
            var unit = new Kiln.SceneObject('unit');
            unit.transform.position = new Kiln.Vector3(5, 1, 23);
            var state = unit.AddComponent(Game.UnitStateListener.GetType());
            state.SetTileMap(map);
            var teleported = false;
            state.BindVisibleChangeAction(function (v) { Game.Log.log('visible ' + v); });
            state.BindSaftyChangeAction(function (s) { Game.Log.log('safe ' + s + ' at x ' + unit.transform.position.x.toFixed(1)); });
            // The unit walks right along z = 23 for 1.5 s, the way the demo's joystick takes it.
            var walk = Tween.TweenPosition.Begin(unit, 1.5, new Kiln.Vector3(16, 1, 23), true);
            state.BindCheckTeleportAction(function (id) {
                if (teleported) return;
                teleported = true;
                walk.enabled = false;
                Game.Log.log('teleport ' + id + ' at x ' + unit.transform.position.x.toFixed(1));
                unit.transform.position = new Kiln.Vector3(24, 1, 22);
                Game.Log.log('in the pen: ' + map.IsWalkablePositionPixel(960, 320) + ', region ' + map.IsConnectedPixel(960, 320, 1000, 300));
            });
            """);
        var run = app.Run(TimeSpan.FromMinutes(2), null, "--run-script", dir, "--module", "main", "--frames", "120");
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("map 60 x 60, path true", run.stdout);
        Assert.Contains("pen reachable on foot: false", run.stdout);
        Assert.Contains("visible true", run.stdout);
        Assert.Contains("safe true at x 7.", run.stdout);
        Assert.Contains("safe false at x 9.", run.stdout);
        Assert.Contains("teleport 1 at x 12.", run.stdout);
        Assert.Contains("in the pen: true, region true", run.stdout);
        Assert.DoesNotContain("请设置tileMap", run.all);
    }
}
