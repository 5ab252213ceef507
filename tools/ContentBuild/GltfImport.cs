/*
 * Parses a model from bytes and converts it in one pass, where later steps look up what earlier
 * ones stored. Image names come first because materials refer to them, then materials, then the
 * node tree, then meshes and skins attached to those nodes, and last the clips, which need the
 * node paths. The lookup tables are local to one Convert call, and only the table of placeholder
 * names is static and outlives it. Listed failures of the glTF library are turned into
 * BuildException with a one-line reason.
 */
using SharpGLTF.Schema2;
using Kiln;
using KMesh = Kiln.Mesh;
using Material = SharpGLTF.Schema2.Material;
using Mesh = SharpGLTF.Schema2.Mesh;
using KMaterial = Kiln.Material;
using KVector3 = Kiln.Vector3;
using KVector4 = Kiln.Vector4;
using NVector3 = System.Numerics.Vector3;
using NQuaternion = System.Numerics.Quaternion;

namespace ContentBuild;

/// <summary>
/// Reads a glTF 2.0 model (.glb, or .gltf with its buffers and images embedded) into the engine's objects: one mesh
/// per glTF mesh (a sub-mesh and material per primitive), the materials (base colour and texture; blended ones
/// transparent, double-sided ones drawn from both sides), the embedded images as textures, the node tree with its
/// skins as a <see cref="Model"/>, and each animation as a clip whose tracks name nodes by their path below the model.
///
/// glTF is right-handed and the engine left-handed: z is negated in positions, normals and translations, rotations
/// become (-x, -y, z, w), bind matrices are mirrored on both sides, triangles are wound the other way, and texture
/// coordinates flip to the engine's bottom-up v. A file that does not hold together fails with the reason.
/// </summary>
public static class GltfImport
{
    /// <summary>
    /// The nodes of the model hold the same mesh and material objects that are listed here, and its
    /// clips are the listed clips. The lists add the object name for each, and images stay as their
    /// encoded bytes.
    /// </summary>
    public sealed record Result(Model model, List<(string name, KMesh mesh)> meshes, List<(string name, KMaterial material)> materials,
        List<(string name, byte[] image)> images, List<(string name, AnimationClip clip)> clips);

    /// <summary>
    /// Parsing and conversion have separate catch blocks so that the message tells which stage
    /// failed. Exception types outside the two lists pass through unchanged.
    /// </summary>
    public static Result Read(byte[] bytes, string objectName)
    {
        ModelRoot root;
        try
        {
            // The dictionary of side files is empty, so a .gltf that refers to an external buffer
            // or image has nothing to resolve it from. That is why they must be embedded.
            var context = ReadContext.CreateFromDictionary(new Dictionary<string, ArraySegment<byte>>(), false);
            using var stream = new MemoryStream(bytes, false);
            root = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is SharpGLTF.Validation.ModelException or InvalidDataException or EndOfStreamException or System.Text.Json.JsonException
            or ArgumentException or InvalidOperationException or KeyNotFoundException or FormatException or IOException or NotSupportedException or IndexOutOfRangeException)
        {
            // Only the first line of the library's message is kept, so a reason spread over
            // several lines still gives a one-line build error.
            throw new BuildException("not a readable glTF 2.0 model: " + e.Message.Split('\n')[0].Trim());
        }

        try
        {
            return Convert(root, objectName);
        }
        catch (Exception e) when (e is SharpGLTF.Validation.ModelException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            throw new BuildException("the glTF model cannot be converted: " + e.Message.Split('\n')[0].Trim());
        }
    }

    /// <summary>
    /// The order of the steps matters: imageNames, materials, index and paths must each be filled
    /// before the step that reads them.
    /// </summary>
    private static Result Convert(ModelRoot root, string objectName)
    {
        var result = new Result(new Model(), new(), new(), new(), new());
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Names are unique within a kind, because the kind is part of the set's key but not of the
        // result. With objectName "hero", two images called "skin" become "hero/skin" and
        // "hero/skin_2", while a mesh called "skin" is still "hero/skin". Slashes in the wanted
        // name are replaced so that it adds no further path level.
        string Unique(string kind, string? wanted, int index)
        {
            var baseName = string.IsNullOrWhiteSpace(wanted) ? kind + index : wanted.Replace('/', '_');
            var n = baseName;
            for (var k = 2; !names.Add(kind + ":" + n); k++) n = baseName + "_" + k;
            return objectName + "/" + n;
        }

        var imageNames = new Dictionary<Image, string>();
        foreach (var img in root.LogicalImages)
        {
            var content = img.Content.Content;
            // An image without content gets no name, so the lookup in ConvertMaterial fails for it
            // and the material is left without that texture.
            if (content.IsEmpty) continue;
            var n = Unique("image", img.Name, img.LogicalIndex);
            imageNames[img] = n;
            result.images.Add((n, content.ToArray()));
        }

        var materials = new Dictionary<Material, (string, KMaterial)>();
        foreach (var m in root.LogicalMaterials) materials[m] = (Unique("material", m.Name, m.LogicalIndex), ConvertMaterial(m, imageNames));
        foreach (var (_, pair) in materials) result.materials.Add(pair);
        // Made on the first primitive that has no material and then shared by the others, so a
        // model that never needs it gets no extra material.
        KMaterial? fallback = null;

        // Nodes, parents first; a node's path is its names from the top of the scene.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault() ?? throw new BuildException("the glTF model has no scene");
        // This list and the nodes of the model grow together, one entry per visit, so index[n] is
        // a node's position in both.
        var order = new List<Node>();
        var index = new Dictionary<Node, int>();
        var paths = new Dictionary<Node, string>();
        // Walks depth first and adds a node before its children, so a parent's index is always
        // lower than its child's. Top nodes get parent -1. A child "Arm" under a top node "Root"
        // has the path "Root/Arm", and a nameless node with logical index 3 is called "node3".
        void Visit(Node n, int parent, string parentPath)
        {
            // The slash separates levels in a path, so one inside a node name would look like an
            // extra level.
            var nodeName = string.IsNullOrWhiteSpace(n.Name) ? "node" + n.LogicalIndex : n.Name.Replace('/', '_');
            var path = parentPath.Length == 0 ? nodeName : parentPath + "/" + nodeName;
            index[n] = order.Count;
            paths[n] = path;
            order.Add(n);
            var t = n.LocalTransform;
            // A node may be given as a matrix, while the engine's node wants position, rotation
            // and scale, so the transform is split here.
            var local = t.GetDecomposed();
            result.model.nodes.Add(new Model.Node
            {
                name = nodeName,
                parent = parent,
                localPosition = Position(local.Translation),
                localRotation = Rotation(local.Rotation),
                localScale = new KVector3(local.Scale.X, local.Scale.Y, local.Scale.Z),
            });
            var me = index[n];
            foreach (var c in n.VisualChildren) Visit(c, me, path);
        }

        foreach (var top in scene.VisualChildren) Visit(top, -1, "");

        var meshes = new Dictionary<(Mesh, Skin?), (string, KMesh)>();
        foreach (var n in order)
        {
            if (n.Mesh is null) continue;
            // The skin is part of the key because bind poses are stored in the mesh. Nodes that
            // share both mesh and skin share one converted mesh, and the same mesh under another
            // skin is converted again.
            var key = (n.Mesh, n.Skin);
            if (!meshes.TryGetValue(key, out var made))
            {
                made = (Unique("mesh", n.Mesh.Name, n.Mesh.LogicalIndex), ConvertMesh(n.Mesh, n.Skin));
                meshes[key] = made;
                result.meshes.Add(made);
            }

            var node = result.model.nodes[index[n]];
            node.mesh = made.Item2;
            // One material per primitive, in the order ConvertMesh makes its sub-meshes, so
            // material i belongs to sub-mesh i.
            node.materials = n.Mesh.Primitives.Select(p => p.Material is { } pm ? materials[pm].Item2 : fallback ??= AddFallback(result, Unique("material", "default", 0))).ToArray();
            if (n.Skin is { } skin)
            {
                // Bones keep the skin's joint order, because the bone indices in the vertices and
                // the bind poses both count by it. A joint outside the chosen scene has no node
                // index to point at, so it stops the build.
                node.bones = skin.Joints.Select(j => index.TryGetValue(j, out var ji) ? ji : throw new BuildException($"skin '{skin.Name}': joint '{j.Name}' is not in the scene")).ToArray();
                // Falls back to the first joint when the skin names no skeleton or names one
                // outside the scene, and to -1 when there are no joints.
                node.rootBone = skin.Skeleton is { } sk && index.TryGetValue(sk, out var si) ? si : node.bones.FirstOrDefault(-1);
            }
        }

        foreach (var anim in root.LogicalAnimations)
        {
            var clip = new AnimationClip { wrapMode = WrapMode.Loop };
            foreach (var ch in anim.Channels)
            {
                var target = ch.TargetNode;
                // Channels without a target, or whose node is not in the chosen scene, are
                // skipped, since there is no path for their track to name.
                if (target is null || !paths.TryGetValue(target, out var path)) continue;
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        // Keys get the same mirroring as Position and Rotation give the node's
                        // rest pose. If one changes, the other must too, or the model would jump
                        // when a clip starts.
                        Track(clip, path, TransformChannel.LocalPosition, Keys(ch.GetTranslationSampler()), v => new KVector4(v.X, v.Y, -v.Z, 0));
                        break;
                    case PropertyPath.rotation:
                        Track(clip, path, TransformChannel.LocalRotation, Keys(ch.GetRotationSampler()), q => new KVector4(-q.X, -q.Y, q.Z, q.W));
                        break;
                    case PropertyPath.scale:
                        Track(clip, path, TransformChannel.LocalScale, Keys(ch.GetScaleSampler()), v => new KVector4(v.X, v.Y, v.Z, 0));
                        break;
                }
            }

            clip.length = anim.Duration;
            result.clips.Add((Unique("clip", anim.Name, anim.LogicalIndex), clip));
        }

        result.model.clips.AddRange(result.clips.Select(c => c.clip));
        return result;
    }

    private static KMaterial AddFallback(Result result, string name)
    {
        var m = new KMaterial(Kiln.Shader.Find("Standard")!);
        result.materials.Add((name, m));
        return m;
    }

    /// <summary>
    /// A missing sampler gives an empty list, which Track then turns into no track at all.
    /// </summary>
    private static List<(float t, T v)> Keys<T>(IAnimationSampler<T>? sampler)
    {
        if (sampler is null) return new();
        // Cubic keys keep their values; the engine's tracks interpolate linearly between them.
        return sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)).ToList()
            : sampler.GetLinearKeys().Select(k => (k.Item1, k.Item2)).ToList();
    }

    /// <summary>
    /// Writes times and values as two arrays of equal length, where entry i of one belongs to entry
    /// i of the other.
    /// </summary>
    private static void Track<T>(AnimationClip clip, string path, TransformChannel channel, List<(float t, T v)> keys, Func<T, KVector4> convert)
    {
        if (keys.Count == 0) return;
        clip.SetTransformKeys(path, channel, keys.Select(k => k.t).ToArray(), keys.Select(k => convert(k.v)).ToArray());
    }

    /// <summary>
    /// The shader follows the alpha mode: BLEND takes the transparent one, and every other mode
    /// takes "Standard". Without a base colour channel the material keeps its initial colour and
    /// has no texture.
    /// </summary>
    private static KMaterial ConvertMaterial(Material m, Dictionary<Image, string> imageNames)
    {
        var blend = m.Alpha == AlphaMode.BLEND;
        var shader = Kiln.Shader.Find(blend ? "Kiln/Transparent" : "Standard")!;
        var km = new KMaterial(shader);
        var baseColor = m.FindChannel("BaseColor");
        if (baseColor is { } bc)
        {
            var c = bc.Color;
            km.color = new Kiln.Color(c.X, c.Y, c.Z, c.W);
            if (bc.Texture?.PrimaryImage is { } img && imageNames.TryGetValue(img, out var texName))
            {
                km.SetTexture("_MainTex", Placeholder(texName));
            }
        }

        if (m.DoubleSided) km.SetOverrideTag("Cull", "Off");
        return km;
    }

    /// <summary>Stands for an image of the model while its material is written: only its name goes into the bundle.</summary>
    public static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Kiln.Texture, string> placeholderNames = new();

    /// <summary>
    /// Makes a new 1 by 1 texture per call, so two materials using one image get two placeholders
    /// with the same name. The table holds its keys weakly, so an entry does not keep its texture
    /// alive.
    /// </summary>
    private static Kiln.Texture Placeholder(string objectName)
    {
        var t = new Kiln.Texture2D(1, 1) { name = objectName };
        placeholderNames.Add(t, objectName);
        return t;
    }

    /// <summary>
    /// Joins all primitives into one set of vertex lists with a sub-mesh each. Every primitive adds
    /// exactly its vertex count to every list, with filler where it lacks an attribute, so index i
    /// means the same vertex throughout. The any flags then drop lists that hold nothing but
    /// filler.
    /// </summary>
    private static KMesh ConvertMesh(Mesh mesh, Skin? skin)
    {
        var pos = new List<KVector3>();
        var nrm = new List<KVector3>();
        var uv = new List<Kiln.Vector2>();
        var uv2 = new List<Kiln.Vector2>();
        var col = new List<Color32>();
        var weights = new List<BoneWeight>();
        var subs = new List<int[]>();
        bool anyNormals = false, anyUv = false, anyUv2 = false, anyColor = false, anyWeights = false;
        foreach (var p in mesh.Primitives)
        {
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new BuildException($"mesh '{mesh.Name}': only triangle primitives are drawn, not {p.DrawPrimitiveType}");
            var position = p.GetVertexAccessor("POSITION") ?? throw new BuildException($"mesh '{mesh.Name}': a primitive has no POSITION");
            // Triangle indices count from 0 in each primitive, so they are shifted by the vertices
            // already added. After a primitive of 24 vertices, the triangle (0, 1, 2) is stored as
            // 24, 26, 25.
            var start = pos.Count;
            var pa = position.AsVector3Array();
            var count = pa.Count;
            foreach (var v in pa) pos.Add(Position(v));
            Fill(nrm, p.GetVertexAccessor("NORMAL")?.AsVector3Array(), count, v => new KVector3(v.X, v.Y, -v.Z), KVector3.up, ref anyNormals);
            Fill(uv, p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), count, v => new Kiln.Vector2(v.X, 1 - v.Y), default, ref anyUv);
            Fill(uv2, p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), count, v => new Kiln.Vector2(v.X, 1 - v.Y), default, ref anyUv2);
            Fill(col, p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f), count, c => (Color32)new Kiln.Color(c.X, c.Y, c.Z, c.W), new Color32(255, 255, 255, 255), ref anyColor);
            var joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var jw = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            if (joints is not null && jw is not null && skin is not null)
            {
                anyWeights = true;
                for (var i = 0; i < count; i++)
                {
                    var j = joints[i];
                    var w = jw[i];
                    // Weights are scaled to add up to 1: four weights of 0.5 sum to 2 and become
                    // 0.25 each. A sum of zero is replaced by 1 to avoid dividing by zero, which
                    // leaves such weights at zero.
                    var sum = w.X + w.Y + w.Z + w.W;
                    if (sum <= 0) sum = 1;
                    foreach (var ji in new[] { j.X, j.Y, j.Z, j.W })
                    {
                        // All four joint slots are checked, even those with zero weight, because
                        // each is stored as an index into the node's bones.
                        if (ji < 0 || ji >= skin.JointsCount) throw new BuildException($"mesh '{mesh.Name}': vertex {i} names joint {ji} of {skin.JointsCount}");
                    }

                    weights.Add(new BoneWeight
                    {
                        boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W,
                        weight0 = w.X / sum, weight1 = w.Y / sum, weight2 = w.Z / sum, weight3 = w.W / sum,
                    });
                }
            }
            else
            {
                // Filler for a primitive without skinning data: full weight on bone 0. It keeps
                // the list aligned and reaches the mesh only if another primitive has real
                // weights.
                for (var i = 0; i < count; i++) weights.Add(new BoneWeight { weight0 = 1 });
            }

            var tris = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // Checked against this primitive's own count before the shift, since a shifted
                // index that is too large could land on another primitive's vertex unnoticed.
                if (a >= count || b >= count || c >= count) throw new BuildException($"mesh '{mesh.Name}': a triangle uses a vertex beyond the {count} it has");
                // Mirroring z turns the winding: swap two corners so front faces stay front.
                tris.Add(start + a);
                tris.Add(start + c);
                tris.Add(start + b);
            }

            subs.Add(tris.ToArray());
        }

        var km = new KMesh { name = mesh.Name ?? "" };
        km.vertices = pos.ToArray();
        if (anyNormals) km.normals = nrm.ToArray();
        if (anyUv) km.uv = uv.ToArray();
        if (anyUv2) km.uv2 = uv2.ToArray();
        if (anyColor) km.colors32 = col.ToArray();
        if (anyWeights) km.boneWeights = weights.ToArray();
        km.subMeshCount = Math.Max(1, subs.Count);
        for (var s = 0; s < subs.Count; s++) km.SetTriangles(subs[s], s, false);
        // Needs the vertices and triangles set above, as normals are worked out from the faces.
        if (!anyNormals) km.RecalculateNormals();
        km.RecalculateBounds();
        if (skin is not null)
        {
            km.bindposes = skin.InverseBindMatrices.Select(Mirror).ToArray();
        }

        return km;
    }

    /// <summary>
    /// Adds exactly count entries in either case. A source that is absent or of another length is
    /// replaced by the filler value, and the flag is only ever raised, so one primitive with the
    /// attribute is enough to keep it for the whole mesh.
    /// </summary>
    private static void Fill<TIn, TOut>(List<TOut> into, IReadOnlyList<TIn>? source, int count, Func<TIn, TOut> convert, TOut missing, ref bool any)
    {
        if (source is not null && source.Count == count)
        {
            any = true;
            foreach (var v in source) into.Add(convert(v));
            return;
        }

        for (var i = 0; i < count; i++) into.Add(missing);
    }

    private static KVector3 Position(NVector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A turn about z is unchanged by the mirroring, while turns about x and y reverse: (0, 0.707,
    /// 0, 0.707) becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Kiln.Quaternion Rotation(NQuaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>S·M·S with S = diag(1, 1, -1, 1); System.Numerics keeps row vectors, so Mij is column i, row j of the engine's matrix.</summary>
    private static Kiln.Matrix4x4 Mirror(System.Numerics.Matrix4x4 n)
    {
        var m = new Kiln.Matrix4x4
        {
            m00 = n.M11, m10 = n.M12, m20 = n.M13, m30 = n.M14,
            m01 = n.M21, m11 = n.M22, m21 = n.M23, m31 = n.M24,
            m02 = n.M31, m12 = n.M32, m22 = n.M33, m32 = n.M34,
            m03 = n.M41, m13 = n.M42, m23 = n.M43, m33 = n.M44,
        };
        // Negates row 2 and column 2 except where they cross, since that element would be negated
        // twice. A translation of (1, 2, 3), held in m03, m13 and m23, becomes (1, 2, -3), which
        // matches Position.
        for (var i = 0; i < 4; i++)
        {
            if (i != 2)
            {
                m[i, 2] = -m[i, 2];
                m[2, i] = -m[2, i];
            }
        }

        return m;
    }
}
