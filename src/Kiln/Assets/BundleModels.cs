/*
 * Converts meshes, animation clips and models to binary payloads and back, with one writer and one
 * reader for each kind. The order of the writer's calls is the format, so a reader has to make the
 * matching calls in the same order, and a change to one side needs the same change on the other.
 * Meshes and clips are self-contained, while a model refers to other assets by name: WriteModel
 * gets those names from a callback and ReadModel turns them back into objects through a lookup.
 * Readers throw FormatException when a checked count, index or required reference does not hold,
 * or when bytes are left over. No state is kept between calls.
 */
namespace Kiln;

/// <summary>
/// Bundle payloads of meshes, animation clips and models (see <see cref="BundleFile"/> for the container).
/// <code>
/// Mesh   uint32 vertex count V, uint8 attribute flags (1 normals, 2 tangents, 4 colours, 8 uv, 16 uv2, 32 bone weights),
///        V × 3 float32 positions, then per flag in that order: V × 3 float32, V × 4 float32, V × 4 bytes RGBA,
///        V × 2 float32, V × 2 float32, V × (4 uint16 bone indices, 4 float32 weights);
///        uint16 + 16 float32 each: bind poses (column by column); uint16 sub-mesh count, each uint32 index count and
///        the uint32 indices; 6 float32 bounds centre and extents
/// Clip   float32 length (-1: from the keys), float32 frame rate, uint8 wrap mode;
///        uint16 + transform tracks: string path, uint8 channel (0 position, 1 rotation, 2 scale), uint32 key count K,
///        K float32 times, K × 4 float32 values;
///        uint16 + float curves: string path, string target ("Transform" or "Renderer"), string property,
///        uint8 pre-wrap, uint8 post-wrap, uint32 key count, per key 4 float32 (time, value, in, out tangent);
///        uint16 + events: float32 time, string function, string text, float32 number, int32 integer
/// Model  uint16 + nodes: string name, int32 parent (-1 root), 3 float32 position, 4 float32 rotation,
///        3 float32 scale, string mesh ("" none), uint16 + strings: materials, uint16 + int32: bone nodes,
///        int32 root bone node (-1 none); uint16 + strings: clips
/// </code>
/// Readers check every count against the bytes that remain and every index against what it indexes.
/// </summary>
internal static class BundleModels
{
    /// <summary>
    /// Writes the raw arrays as the mesh holds them. The vertex count goes first because ReadMesh
    /// sizes its per-vertex arrays from it, so rawVertices must hold exactly vertexCount entries;
    /// otherwise everything after the positions would be read from the wrong offset.
    /// </summary>
    internal static byte[] WriteMesh(Mesh m)
    {
        var w = new BundleFile.Writer();
        var n = m.vertexCount;
        w.U32((uint)n);
        byte flags = 0;
        // An attribute is stored only when it has one entry per vertex, since the reader takes its
        // length from the vertex count alone. With 100 vertices, 100 normals, 100 uv and 99
        // tangents, flags becomes 1 | 8 = 9 and the tangents are left out. The n > 0 test keeps
        // flags at 0 for an empty mesh, whose empty arrays would otherwise match.
        if (m.rawNormals.Length == n && n > 0) flags |= 1;
        if (m.rawTangents.Length == n && n > 0) flags |= 2;
        if (m.rawColors.Length == n && n > 0) flags |= 4;
        if (m.rawUv.Length == n && n > 0) flags |= 8;
        if (m.rawUv2.Length == n && n > 0) flags |= 16;
        if (m.rawBoneWeights.Length == n && n > 0) flags |= 32;
        w.U8(flags);
        foreach (var p in m.rawVertices) V3(w, p);
        if ((flags & 1) != 0) foreach (var p in m.rawNormals) V3(w, p);
        if ((flags & 2) != 0) foreach (var t in m.rawTangents) V4(w, t);
        if ((flags & 4) != 0) foreach (var c in m.rawColors) { w.U8(c.r); w.U8(c.g); w.U8(c.b); w.U8(c.a); }
        if ((flags & 8) != 0) foreach (var u in m.rawUv) { w.F32(u.x); w.F32(u.y); }
        if ((flags & 16) != 0) foreach (var u in m.rawUv2) { w.F32(u.x); w.F32(u.y); }
        if ((flags & 32) != 0)
        {
            foreach (var b in m.rawBoneWeights)
            {
                w.U16(b.boneIndex0); w.U16(b.boneIndex1); w.U16(b.boneIndex2); w.U16(b.boneIndex3);
                w.F32(b.weight0); w.F32(b.weight1); w.F32(b.weight2); w.F32(b.weight3);
            }
        }

        var binds = m.rawBindposes;
        w.U16(binds.Length);
        foreach (var b in binds)
        {
            for (var i = 0; i < 16; i++) w.F32(b[i]);
        }

        w.U16(m.subMeshCount);
        for (var s = 0; s < m.subMeshCount; s++)
        {
            var tris = m.RawTriangles(s);
            w.U32((uint)tris.Length);
            foreach (var i in tris) w.U32((uint)i);
        }

        V3(w, m.bounds.center);
        V3(w, m.bounds.extents);
        return w.ToArray();
    }

    /// <summary>
    /// Rebuilds a mesh by walking the payload once, front to back. The flags byte decides which
    /// attribute blocks are present, so the tests below must stay in the order in which WriteMesh
    /// emits the blocks.
    /// </summary>
    internal static Mesh ReadMesh(ReadOnlySpan<byte> payload)
    {
        var r = new BundleFile.SpanReader(payload);
        var n = r.U32();
        var flags = r.U8();
        // A position takes 12 bytes, so a payload of 120 bytes can describe at most 10 vertices.
        // The product is computed as long because in 32 bits a count of 0x80000000 would wrap to 0
        // and pass. Passing the test also proves that the cast to int below is lossless and limits
        // the size of the arrays allocated from it.
        if ((long)n * 12 > payload.Length) throw new FormatException($"the mesh claims {n} vertices, more than it holds");
        var count = (int)n;
        var m = new Mesh();
        var pos = new Vector3[count];
        for (var i = 0; i < count; i++) pos[i] = R3(ref r);
        m.SetVertices(pos);
        if ((flags & 1) != 0) m.normals = Array3(ref r, count);
        if ((flags & 2) != 0)
        {
            var t = new Vector4[count];
            // The reads may sit inside the constructor call because C# evaluates arguments from
            // left to right, which matches the x, y, z, w order of V4. The colours, keys and
            // quaternions rely on the same rule.
            for (var i = 0; i < count; i++) t[i] = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
            m.tangents = t;
        }

        if ((flags & 4) != 0)
        {
            var c = new Color32[count];
            for (var i = 0; i < count; i++) c[i] = new Color32(r.U8(), r.U8(), r.U8(), r.U8());
            m.colors32 = c;
        }

        if ((flags & 8) != 0) m.uv = Array2(ref r, count);
        if ((flags & 16) != 0) m.uv2 = Array2(ref r, count);
        if ((flags & 32) != 0)
        {
            var b = new BoneWeight[count];
            for (var i = 0; i < count; i++)
            {
                // Object initialisers run in textual order, so the four indices are consumed in
                // the order written. The weights follow all four indices, not one after each
                // index.
                b[i] = new BoneWeight { boneIndex0 = r.U16(), boneIndex1 = r.U16(), boneIndex2 = r.U16(), boneIndex3 = r.U16() };
                b[i].weight0 = r.F32(); b[i].weight1 = r.F32(); b[i].weight2 = r.F32(); b[i].weight3 = r.F32();
            }

            m.boneWeights = b;
        }

        var binds = new Matrix4x4[r.U16()];
        for (var k = 0; k < binds.Length; k++)
        {
            var mat = default(Matrix4x4);
            for (var i = 0; i < 16; i++) mat[i] = r.F32();
            binds[k] = mat;
        }

        m.bindposes = binds;
        var subs = r.U16();
        if (subs == 0) throw new FormatException("the mesh has no sub-mesh");
        m.subMeshCount = subs;
        for (var s = 0; s < subs; s++)
        {
            var ic = r.U32();
            // Checked before the allocation: at 4 bytes an index, a claim of 300 indices needs a
            // payload of at least 1200 bytes.
            if ((long)ic * 4 > payload.Length) throw new FormatException($"sub-mesh {s} claims {ic} indices, more than the mesh holds");
            var tris = new int[ic];
            for (var i = 0; i < tris.Length; i++) tris[i] = (int)r.U32();
            m.SetTriangles(tris, s, false);
        }

        // The payload holds extents, which are half the size, while this constructor takes the
        // full size, hence the doubling: extents (1, 2, 3) become a size of (2, 4, 6). The bounds
        // are assigned after the geometry, so the stored values are the ones the mesh ends up
        // with.
        m.bounds = new Bounds(R3(ref r), R3(ref r) * 2);
        // Leftover bytes mean that the payload and this reader disagree about the layout, so
        // values already read may be misplaced too; the mesh is refused rather than returned.
        if (!r.AtEnd) throw new FormatException("the mesh has bytes after its bounds");
        return m;
    }

    /// <summary>
    /// Writes the header, then transform tracks, float curves and events, each group led by its own
    /// count. The wrap modes and the channel are cut to one byte, so their enum values have to lie
    /// between 0 and 255 to survive.
    /// </summary>
    internal static byte[] WriteClip(AnimationClip c)
    {
        var w = new BundleFile.Writer();
        w.F32(c.length);
        w.F32(c.frameRate);
        w.U8((byte)c.wrapMode);
        w.U16(c.transformTracks.Count);
        foreach (var t in c.transformTracks)
        {
            w.String(t.path);
            w.U8((byte)t.channel);
            // One count serves both arrays: all the times come first, then all the values. The two
            // must therefore have equal length, or the next track would start at the wrong byte.
            w.U32((uint)t.times.Length);
            foreach (var time in t.times) w.F32(time);
            foreach (var v in t.values) V4(w, v);
        }

        w.U16(c.floatTracks.Count);
        foreach (var f in c.floatTracks)
        {
            w.String(f.path);
            w.String(f.target == AnimationClip.FloatTarget.Transform ? "Transform" : "Renderer");
            w.String(FloatProperty(f));
            w.U8((byte)f.curve.preWrapMode);
            w.U8((byte)f.curve.postWrapMode);
            w.U32((uint)f.curve.length);
            foreach (var k in f.curve.keys)
            {
                w.F32(k.time); w.F32(k.value); w.F32(k.inTangent); w.F32(k.outTangent);
            }
        }

        var events = c.rawEvents;
        w.U16(events.Length);
        foreach (var e in events)
        {
            w.F32(e.time);
            w.String(e.functionName);
            w.String(e.stringParameter);
            w.F32(e.floatParameter);
            w.I32(e.intParameter);
        }

        return w.ToArray();
    }

    /// <summary>
    /// Rebuilds the property path that ReadClip hands to SetCurve. A transform track on
    /// LocalPosition with component 1 gives "localPosition.y", and any other channel is written as
    /// a scale. The component indexes "xyzw", so it must be 0 to 3 wherever it is used.
    /// </summary>
    private static string FloatProperty(AnimationClip.FloatTrack f)
    {
        const string comps = "xyzw";
        if (f.target == AnimationClip.FloatTarget.Transform)
        {
            return (f.channel == TransformChannel.LocalPosition ? "localPosition." : "localScale.") + comps[f.component];
        }

        // The property's name is stored instead of its numeric id, so the payload does not depend
        // on how ids were handed out. A vector property gets a component suffix, as in
        // "material._Color.x"; a scalar one stays bare.
        var name = "material." + Shader.PropertyName(f.propertyId);
        return f.isVectorComponent ? name + "." + comps[f.component] : name;
    }

    /// <summary>
    /// Replays the stored tracks through the clip's own setters. The length is read first but held
    /// back until the tracks and events are in place.
    /// </summary>
    internal static AnimationClip ReadClip(ReadOnlySpan<byte> payload)
    {
        var r = new BundleFile.SpanReader(payload);
        var c = new AnimationClip();
        var length = r.F32();
        c.frameRate = r.F32();
        c.wrapMode = (WrapMode)r.U8();
        for (int i = 0, n = r.U16(); i < n; i++)
        {
            var path = r.String();
            var channel = r.U8();
            if (channel > 2) throw new FormatException($"transform track {i} has the unknown channel {channel}");
            var k = r.U32();
            // A key takes 20 bytes, 4 for its time and 16 for its four values, so 5 keys need 100.
            // The limit is tested before either array is allocated.
            if ((long)k * 20 > payload.Length) throw new FormatException($"transform track {i} claims {k} keys, more than the clip holds");
            var times = new float[k];
            for (var j = 0; j < times.Length; j++) times[j] = r.F32();
            var values = new Vector4[k];
            for (var j = 0; j < values.Length; j++) values[j] = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
            c.SetTransformKeys(path, (TransformChannel)channel, times, values);
        }

        for (int i = 0, n = r.U16(); i < n; i++)
        {
            var path = r.String();
            // Anything other than the exact text "Transform" selects Renderer, so a new kind of
            // target would need its own case here as well as in WriteClip.
            var target = r.String() == "Transform" ? typeof(Transform) : typeof(Renderer);
            var property = r.String();
            var pre = (WrapMode)r.U8();
            var post = (WrapMode)r.U8();
            var k = r.U32();
            if ((long)k * 16 > payload.Length) throw new FormatException($"float curve {i} claims {k} keys, more than the clip holds");
            var keys = new Keyframe[k];
            for (var j = 0; j < keys.Length; j++) keys[j] = new Keyframe(r.F32(), r.F32(), r.F32(), r.F32());
            c.SetCurve(path, target, property, new AnimationCurve(keys) { preWrapMode = pre, postWrapMode = post });
        }

        var events = new AnimationEvent[r.U16()];
        for (var i = 0; i < events.Length; i++)
        {
            events[i] = new AnimationEvent { time = r.F32(), functionName = r.String(), stringParameter = r.String(), floatParameter = r.F32(), intParameter = r.I32() };
        }

        c.events = events;
        // A negative stored length leaves the clip with the length it already has; zero counts as
        // a real length and is applied.
        if (length >= 0) c.length = length;
        if (!r.AtEnd) throw new FormatException("the clip has bytes after its events");
        return c;
    }

    /// <summary>
    /// Writes nodes in list order, and that order carries meaning: parents, bones and the root bone
    /// are indices into it. ReadModel accepts a parent only if it comes earlier, so the list must
    /// already be sorted that way.
    /// </summary>
    internal static byte[] WriteModel(Model model, Func<EngineObject, string> nameOf)
    {
        var w = new BundleFile.Writer();
        w.U16(model.nodes.Count);
        foreach (var n in model.nodes)
        {
            w.String(n.name);
            w.I32(n.parent);
            V3(w, n.localPosition);
            var q = n.localRotation;
            V4(w, new Vector4(q.x, q.y, q.z, q.w));
            V3(w, n.localScale);
            // The empty string stands for "no mesh", so nameOf has to return a non-empty name, and
            // one that the reader's lookup can find. The same holds for materials below.
            w.String(n.mesh is null ? "" : nameOf(n.mesh));
            w.U16(n.materials.Length);
            foreach (var m in n.materials) w.String(m is null ? "" : nameOf(m));
            w.U16(n.bones.Length);
            foreach (var b in n.bones) w.I32(b);
            w.I32(n.rootBone);
        }

        w.U16(model.clips.Count);
        foreach (var c in model.clips) w.String(nameOf(c));
        return w.ToArray();
    }

    /// <summary>
    /// Rebuilds the node list and resolves names as it goes, so the referenced meshes, materials
    /// and clips must be obtainable through resolve at the time of the call. A missing mesh or clip
    /// is fatal; a missing material only logs a warning and leaves its slot null.
    /// </summary>
    internal static Model ReadModel(ReadOnlySpan<byte> payload, Layout.AssetLookup resolve, string objectName)
    {
        var r = new BundleFile.SpanReader(payload);
        var model = new Model();
        var count = r.U16();
        for (var i = 0; i < count; i++)
        {
            var n = new Model.Node { name = r.String(), parent = r.I32() };
            // Requiring a parent with a smaller index rules out cycles and lets code that walks
            // the list meet a parent before its children. Node 0 can only have parent -1, and node
            // 2 may name -1, 0 or 1.
            if (n.parent >= i || n.parent < -1) throw new FormatException($"node {i} ('{n.name}') names parent {n.parent}, which does not come before it");
            n.localPosition = R3(ref r);
            n.localRotation = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
            n.localScale = R3(ref r);
            var meshName = r.String();
            // The cast yields null both for an unknown name and for an asset of another type, so
            // either case ends in this exception.
            if (meshName.Length > 0) n.mesh = resolve(meshName, typeof(Mesh)) as Mesh ?? throw new FormatException($"node '{n.name}': its mesh '{meshName}' is not in the bundle");
            var mats = new Material?[r.U16()];
            for (var k = 0; k < mats.Length; k++)
            {
                var mn = r.String();
                mats[k] = mn.Length == 0 ? null : resolve(mn, typeof(Material)) as Material;
                if (mn.Length > 0 && mats[k] is null) Debug.LogWarning($"model '{objectName}': material '{mn}' of node '{n.name}' is missing");
            }

            n.materials = mats;
            var bones = new int[r.U16()];
            for (var k = 0; k < bones.Length; k++)
            {
                bones[k] = r.I32();
                // Bones may point forward to nodes not read yet, so they are compared with the
                // total count and not with i. The cast to uint covers negatives in the same test:
                // -1 becomes 4294967295, which is above any count. The root bone is tested
                // separately because -1 is allowed there.
                if ((uint)bones[k] >= (uint)count) throw new FormatException($"node '{n.name}': bone {k} names node {bones[k]} of {count}");
            }

            n.bones = bones;
            n.rootBone = r.I32();
            if (n.rootBone < -1 || n.rootBone >= count) throw new FormatException($"node '{n.name}': root bone {n.rootBone} of {count} nodes");
            model.nodes.Add(n);
        }

        for (int i = 0, c = r.U16(); i < c; i++)
        {
            var cn = r.String();
            if (resolve(cn, typeof(AnimationClip)) is AnimationClip clip) model.clips.Add(clip);
            else throw new FormatException($"its clip '{cn}' is not in the bundle");
        }

        if (!r.AtEnd) throw new FormatException("the model has bytes after its clips");
        return model;
    }

    private static void V3(BundleFile.Writer w, Vector3 v)
    {
        w.F32(v.x); w.F32(v.y); w.F32(v.z);
    }

    private static void V4(BundleFile.Writer w, Vector4 v)
    {
        w.F32(v.x); w.F32(v.y); w.F32(v.z); w.F32(v.w);
    }

    /// <summary>
    /// The reader is passed by ref so that its position moves on for the caller as well; the
    /// helpers below do the same.
    /// </summary>
    private static Vector3 R3(ref BundleFile.SpanReader r) => new(r.F32(), r.F32(), r.F32());

    private static Vector3[] Array3(ref BundleFile.SpanReader r, int n)
    {
        var a = new Vector3[n];
        for (var i = 0; i < n; i++) a[i] = R3(ref r);
        return a;
    }

    private static Vector2[] Array2(ref BundleFile.SpanReader r, int n)
    {
        var a = new Vector2[n];
        for (var i = 0; i < n; i++) a[i] = new Vector2(r.F32(), r.F32());
        return a;
    }
}
