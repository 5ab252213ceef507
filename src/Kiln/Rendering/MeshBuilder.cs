namespace Kiln;

/// <summary>Simple meshes made in code (a quad, a box, a ring): for scenes built without content and for tests.</summary>
public static class MeshBuilder
{
    /// <summary>A <paramref name="width"/> × <paramref name="height"/> rectangle in the X-Y plane, facing -Z (towards a default camera), UV 0..1.</summary>
    public static Mesh Quad(float width, float height)
    {
        var hw = width * 0.5f;
        var hh = height * 0.5f;
        var m = new Mesh { name = "quad" };
        m.vertices = new[] { new Vector3(-hw, -hh, 0), new Vector3(-hw, hh, 0), new Vector3(hw, hh, 0), new Vector3(hw, -hh, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    /// <summary>A flat square on the X-Z plane facing up, its UVs repeating <paramref name="tiles"/> times.</summary>
    public static Mesh Ground(float size, float tiles = 1f)
    {
        var h = size * 0.5f;
        var m = new Mesh { name = "ground" };
        m.vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, tiles), new Vector2(tiles, tiles), new Vector2(tiles, 0) };
        m.normals = new[] { Vector3.up, Vector3.up, Vector3.up, Vector3.up };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    /// <summary>A box centred on <paramref name="center"/>, each face with its own vertices and outward normals.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var m = new Mesh { name = "box" };
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        AddBox(v, n, uv, t, center, size);
        m.vertices = v.ToArray();
        m.normals = n.ToArray();
        m.uv = uv.ToArray();
        m.triangles = t.ToArray();
        return m;
    }

    /// <summary>Appends a box's 24 vertices and 12 triangles (clockwise seen from outside) to the lists.</summary>
    public static void AddBox(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tris, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        foreach (var normal in axes)
        {
            // Two axes spanning the face, chosen so that (u × w) points along the normal.
            var u = MathF.Abs(normal.y) > 0.5f ? Vector3.right : Vector3.up;
            var w = Vector3.Cross(normal, u);
            var start = v.Count;
            var c = center + Vector3.Scale(normal, h);
            var hu = Vector3.Scale(u, h);
            var hw = Vector3.Scale(w, h);
            v.Add(c - hu - hw);
            v.Add(c - hu + hw);
            v.Add(c + hu + hw);
            v.Add(c + hu - hw);
            for (var i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new Vector2(0, 0));
            uv.Add(new Vector2(0, 1));
            uv.Add(new Vector2(1, 1));
            uv.Add(new Vector2(1, 0));
            // Clockwise seen from outside in a left-handed space.
            var a = v[start];
            var b = v[start + 1];
            var cc = v[start + 2];
            var faceNormal = Vector3.Cross(b - a, cc - a);
            if (Vector3.Dot(faceNormal, normal) > 0) tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            else tris.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
        }
    }

    /// <summary>A flat ring on the X-Z plane facing up, UV u around and v from inner (0) to outer (1) edge.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 48)
    {
        var m = new Mesh { name = "ring" };
        var v = new Vector3[(segments + 1) * 2];
        var uv = new Vector2[v.Length];
        var n = new Vector3[v.Length];
        var t = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.PI * 2 / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[i * 2] = d * inner;
            v[i * 2 + 1] = d * outer;
            uv[i * 2] = new Vector2((float)i / segments, 0);
            uv[i * 2 + 1] = new Vector2((float)i / segments, 1);
            n[i * 2] = n[i * 2 + 1] = Vector3.up;
            if (i == segments) continue;
            var k = i * 2;
            t.AddRange(new[] { k, k + 1, k + 3, k, k + 3, k + 2 });
        }

        m.vertices = v;
        m.uv = uv;
        m.normals = n;
        m.triangles = t.ToArray();
        // Whichever way round the ring's triangles wind, its materials draw both faces (Cull Off).
        return m;
    }
}
