using Kiln;

namespace Shell.Effects;

/// <summary>
/// Leaves fading copies of a skinned character behind it: every <see cref="interval"/> seconds the current pose is
/// baked into a mesh and drawn, with its own material copy, where the character stood, its "_Alpha" falling to 0 over
/// <see cref="life"/> seconds. Copies belong to the component: they are drawn only while it updates and go when it is
/// disabled or destroyed. Expired copies return to a pool, so a running trail allocates nothing once warm.
/// </summary>
public class AfterImageEffects : ScriptBehaviour
{
    internal static readonly int AlphaId = Shader.PropertyToID("_Alpha");

    public sealed class AfterImage
    {
        public Mesh mesh = null!;
        public Material material = null!;
        public Matrix4x4 matrix;
        public float startTime;
        public float fixedAlpha = 1f;
    }

    public float life = 1f;
    public float interval = 0.2f;
    public Material? material;
    public bool autoDisable;
    public SkinnedMeshRenderer? r;
    public bool useOriginalTexture = true;
    public AnimationCurve? animationCurve;
    public float _time;
    public List<AfterImage> _list = new();
    public int layer;

    [NonSerialized] private readonly Stack<AfterImage> pool = new();

    public void SetRenderer(SkinnedMeshRenderer? renderer) => r = renderer;

    protected override void Awake() => layer = sceneObject.layer;

    protected override void Update()
    {
        if (autoDisable)
        {
            if (_list.Count == 0)
            {
                enabled = false;
                return;
            }
        }
        else if (r is not null && r)
        {
            _time += Time.deltaTime;
            if (_time >= interval)
            {
                _time = 0f;
                Bake(r);
            }
        }

        var now = Time.realtimeSinceStartup;
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var copy = _list[i];
            var age = now - copy.startTime;
            if (age > life || !copy.mesh || !copy.material)
            {
                _list.RemoveAt(i);
                Recycle(copy);
                continue;
            }

            var t = life > 0f ? age / life : 1f;
            if (animationCurve is not null) t = animationCurve.Evaluate(t);
            copy.material.SetFloat(AlphaId, copy.fixedAlpha * (1f - t));
            Graphics.DrawMesh(copy.mesh, copy.matrix, copy.material, layer);
        }
    }

    private void Bake(SkinnedMeshRenderer renderer)
    {
        var own = renderer.sharedMaterial;
        var source = material is not null && material ? material : own;
        if (source is null || !renderer.sharedMesh)
        {
            EffectLog.Once(this, "source", $"AfterImageEffects '{name}': the renderer has no {(source is null ? "material" : "mesh")}; no copies are made");
            return;
        }

        var copy = pool.Count > 0 ? pool.Pop() : new AfterImage();
        if (copy.mesh is null || !copy.mesh) copy.mesh = new Mesh { name = "after image" };
        if (copy.material is null || !copy.material) copy.material = new Material(source) { name = "after image" };
        else
        {
            if (!ReferenceEquals(copy.material.shader, source.shader)) copy.material.shader = source.shader;
            copy.material.CopyPropertiesFromMaterial(source);
        }

        renderer.BakeMesh(copy.mesh);
        if (useOriginalTexture && own is not null) copy.material.mainTexture = own.mainTexture;
        // The skinned renderer draws its pose at its position and rotation (bones carry the scale), so the copy does too.
        var t = renderer.transform;
        copy.matrix = Matrix4x4.TRS(t.position, t.rotation, Vector3.one);
        copy.startTime = Time.realtimeSinceStartup;
        copy.fixedAlpha = copy.material.GetFloat(AlphaId);
        _list.Add(copy);
    }

    private void Recycle(AfterImage copy)
    {
        if (copy.mesh && copy.material) pool.Push(copy);
        else Free(copy);
    }

    private static void Free(AfterImage copy)
    {
        if (copy.mesh) Destroy(copy.mesh);
        if (copy.material) Destroy(copy.material);
    }

    private void Clear()
    {
        foreach (var copy in _list) Free(copy);
        _list.Clear();
        while (pool.Count > 0) Free(pool.Pop());
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();
}
