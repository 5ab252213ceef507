namespace Kiln;

/// <summary>
/// An imported model: a tree of named nodes with their local placements, and on some nodes a mesh with its materials
/// and, for skinned meshes, the nodes that are its bones. <see cref="Instantiate"/> makes the scene objects; the
/// meshes, materials and clips stay shared assets.
/// </summary>
public sealed class Model : EngineObject
{
    public Model()
    {
        name = "";
    }

    public sealed class Node
    {
        public string name { get; set; } = "";

        /// <summary>Index of the parent node, or -1 for a root.</summary>
        public int parent { get; set; } = -1;

        public Vector3 localPosition { get; set; }

        public Quaternion localRotation { get; set; } = Quaternion.identity;

        public Vector3 localScale { get; set; } = Vector3.one;

        public Mesh? mesh { get; set; }

        public Material?[] materials { get; set; } = Array.Empty<Material?>();

        /// <summary>Node indices of the mesh's bones (empty: not skinned).</summary>
        public int[] bones { get; set; } = Array.Empty<int>();

        public int rootBone { get; set; } = -1;
    }

    /// <summary>Parents come before their children.</summary>
    public List<Node> nodes { get; } = new();

    /// <summary>The model's clips, by name.</summary>
    public List<AnimationClip> clips { get; } = new();

    /// <summary>
    /// Makes the model's scene objects under a new root named after the model: every node, a MeshRenderer (with a
    /// MeshFilter) or SkinnedMeshRenderer where a node has a mesh.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        var made = new Transform[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var so = new SceneObject(n.name);
            var p = n.parent >= 0 && n.parent < i ? made[n.parent] : root.transform;
            so.transform.SetParent(p, false);
            so.transform.localPosition = n.localPosition;
            so.transform.localRotation = n.localRotation;
            so.transform.localScale = n.localScale;
            made[i] = so.transform;
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.mesh is null) continue;
            var so = made[i].sceneObject;
            if (n.bones.Length > 0)
            {
                var skin = so.AddComponent<SkinnedMeshRenderer>();
                skin.sharedMesh = n.mesh;
                skin.bones = n.bones.Select(b => (uint)b < (uint)made.Length ? made[b] : null).ToArray();
                skin.rootBone = n.rootBone >= 0 && n.rootBone < made.Length ? made[n.rootBone] : null;
                skin.sharedMaterials = n.materials;
            }
            else
            {
                so.AddComponent<MeshFilter>().sharedMesh = n.mesh;
                so.AddComponent<MeshRenderer>().sharedMaterials = n.materials;
            }
        }

        return root;
    }

    protected internal override EngineObject CloneAsset() => this;
}
