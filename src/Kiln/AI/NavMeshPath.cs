namespace Kiln.AI;

/// <summary>The result of <see cref="NavMesh.CalculatePath"/>: the corners from start to end and how far it got. Reusing one path allocates nothing.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] buffer = new Vector3[16];
    internal int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners: the start, each turn, the end.</summary>
    public Vector3[] corners
    {
        get
        {
            var a = new Vector3[count];
            Array.Copy(buffer, a, count);
            return a;
        }
    }

    public int cornerCount => count;

    /// <summary>Copies the corners into <paramref name="results"/> (as many as fit); answers how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, count);
        Array.Copy(buffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = p;
    }
}
