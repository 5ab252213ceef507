using System.Text;
using System.Text.Json;
using Kiln;
using Kiln.AI;

namespace ContentBuild;

/// <summary>
/// Scenes that ask for a navigation mesh get it baked at build time and stored in the scene itself, as the top-level
/// key "navmeshData" (the baked bytes in base64; a scene bundle holds scenes only), which the engine adds to the
/// navigation queries when it loads the scene. A scene asks with a top-level key:
/// <code>
/// "navmesh": { "bounds": { "center": [x,y,z], "size": [x,y,z] }, "layerMask": -1,
///              "agentRadius": 0.5, "agentHeight": 2, "agentSlope": 45, "agentClimb": 0.4, "voxelSize": 0.25 }
/// </code>
/// Only "bounds" is required. The bake builds the scene's objects in the build process, probes their colliders and
/// destroys them again; it runs before the parallel packing, one scene at a time, because the physics scene is
/// process-wide.
/// </summary>
internal static class NavMeshBake
{
    /// <summary>The scene's text with "navmeshData" added as its first key; the rest stays as it was written.</summary>
    public static byte[] Embed(byte[] scene, byte[] navmesh)
    {
        var text = Encoding.UTF8.GetString(scene);
        var open = text.IndexOf('{');
        if (open < 0) throw new BuildException("a scene that is not a JSON object cannot carry a navigation mesh");
        return Encoding.UTF8.GetBytes(text[..(open + 1)] + "\"navmeshData\": \"" + Convert.ToBase64String(navmesh) + "\"," + text[(open + 1)..]);
    }

    /// <summary>The baked bytes, or null when the scene does not ask for a mesh.</summary>
    public static byte[]? Bake(string file, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        }
        catch (JsonException)
        {
            return null; // the layout check reports it
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("navmesh", out var nav)) return null;
            if (nav.ValueKind != JsonValueKind.Object) throw new BuildException($"{file}: \"navmesh\" must be an object");
            var settings = new NavMeshBuildSettings
            {
                agentRadius = Number(file, nav, "agentRadius", 0.5f),
                agentHeight = Number(file, nav, "agentHeight", 2f),
                agentSlope = Number(file, nav, "agentSlope", 45f),
                agentClimb = Number(file, nav, "agentClimb", 0.4f),
                voxelSize = Number(file, nav, "voxelSize", 0.25f),
            };
            var mask = nav.TryGetProperty("layerMask", out var m) ? (m.TryGetInt32(out var mi) ? mi : throw new BuildException($"{file}: navmesh.layerMask must be an integer")) : -1;
            if (!nav.TryGetProperty("bounds", out var b) || !b.TryGetProperty("center", out var c) || !b.TryGetProperty("size", out var s))
                throw new BuildException($"{file}: navmesh needs \"bounds\" with \"center\" and \"size\"");
            var bounds = new Bounds(Vector(file, c), Vector(file, s));
            if (settings.voxelSize <= 0f || settings.agentRadius < 0f || bounds.size.x <= 0f || bounds.size.z <= 0f)
                throw new BuildException($"{file}: navmesh needs a positive voxelSize and bounds, and an agentRadius of 0 or more");

            SceneObject[] roots;
            try
            {
                roots = Layout.BuildScene(Encoding.UTF8.GetString(bytes), null, file);
            }
            catch (LayoutException e)
            {
                throw new BuildException($"{file}: {e.Message}");
            }

            try
            {
                return NavMeshBuilder.Bake(settings, bounds, mask).ToBytes();
            }
            catch (ArgumentException e)
            {
                throw new BuildException($"{file}: navmesh: {e.Message}");
            }
            finally
            {
                foreach (var r in roots) EngineObject.DestroyImmediate(r);
            }
        }
    }

    private static float Number(string file, JsonElement nav, string key, float fallback)
    {
        if (!nav.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new BuildException($"{file}: navmesh.{key} must be a number");
        return v.GetSingle();
    }

    private static Vector3 Vector(string file, JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 3 || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new BuildException($"{file}: navmesh bounds take [x, y, z]");
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }
}
