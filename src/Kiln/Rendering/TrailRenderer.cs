namespace Kiln;

/// <summary>
/// A ribbon behind a moving object: after LateUpdate each frame it records the transform's position when it moved
/// at least <see cref="minVertexDistance"/> since the last point, and forgets points older than <see cref="time"/>.
/// Width and colour run along its length from the head (0, the object) to the tail (1, the oldest point).
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    [NonSerialized] private Vector3[] points = new Vector3[16];
    [NonSerialized] private float[] born = new float[16];
    [NonSerialized] private int count;
    [NonSerialized] private Vector3[] strip = new Vector3[17];
    [NonSerialized] private float[] along = new float[17];

    /// <summary>Seconds a point lasts.</summary>
    public float time { get; set; } = 5;

    public float minVertexDistance { get; set; } = 0.1f;

    public bool emitting { get; set; } = true;

    /// <summary>Destroys the object once the trail has gone and the object stood still.</summary>
    public bool autodestruct { get; set; }

    /// <summary>Recorded points (the live head is drawn in addition).</summary>
    public int positionCount => count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new IndexOutOfRangeException($"point {index} of {count}");
        return points[index];
    }

    public void Clear() => count = 0;

    public void AddPosition(Vector3 position)
    {
        if (count == points.Length)
        {
            Array.Resize(ref points, count * 2);
            Array.Resize(ref born, count * 2);
        }

        points[count] = position;
        born[count] = Time.time;
        count++;
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        ParticleRegistry.trails.Add(this);
    }

    internal override void InternalDisable(bool deactivated)
    {
        base.InternalDisable(deactivated);
        ParticleRegistry.trails.Remove(this);
    }

    internal void FrameUpdate()
    {
        var now = Time.time;
        var drop = 0;
        while (drop < count && now - born[drop] > time) drop++;
        if (drop > 0)
        {
            Array.Copy(points, drop, points, 0, count - drop);
            Array.Copy(born, drop, born, 0, count - drop);
            count -= drop;
        }

        var pos = transform.position;
        if (emitting && (count == 0 || (pos - points[count - 1]).sqrMagnitude >= minVertexDistance * minVertexDistance)) AddPosition(pos);
        if (autodestruct && count <= 1 && drop > 0) Destroy(sceneObject);
    }

    internal override void Submit(DrawList list)
    {
        var mat = MaterialFor(0);
        if (mat is null || count == 0) return;
        var n = count + 1;
        if (strip.Length < n)
        {
            strip = new Vector3[points.Length + 1];
            along = new float[points.Length + 1];
        }

        // Head first: the object itself, then the recorded points from newest to oldest, so width and colour run
        // from the head (0) to the tail (1).
        strip[0] = transform.position;
        for (var i = 0; i < count; i++) strip[i + 1] = points[count - 1 - i];
        SubmitStrip(list, mat, strip, along, n, false);
    }
}
