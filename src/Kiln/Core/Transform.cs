/*
 * Stores each object's placement relative to its parent and derives world values by walking the
 * parent links, so a moved parent carries its descendants along with no cached state to update.
 * World setters convert back through the parent and end in the local setters. The tree is held
 * twice, as a parent link on the child and as an ordered list on the parent, and both must change
 * together; an object without a parent is listed in its scene's roots instead. Reparenting
 * therefore reads the world placement, unlinks, relinks, restores the placement and only then
 * refreshes the active state.
 */
using System.Collections;

namespace Kiln;

/// <summary>
/// Self is the default argument of Translate and Rotate, although World is the zero value of the
/// enum.
/// </summary>
public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, the ordered list of its
/// children, and the conversions between local and world space. World values are computed from the parent chain on
/// each read.
/// </summary>
public class Transform : Component, IEnumerable
{
    /// <summary>
    /// Placement maths reads localPosition rather than this field, because a subclass may override
    /// how the position is obtained. Code that uses the field directly bypasses such an override.
    /// </summary>
    private protected Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.identity;
    private Vector3 m_LocalScale = Vector3.one;
    private Transform? m_Parent;
    /// <summary>
    /// List order is sibling order. Every entry's m_Parent must point back here, since world values
    /// follow that link while Find, enumeration and scene changes follow this list.
    /// </summary>
    internal readonly List<Transform> children = new();

    internal Transform()
    {
    }

    /// <summary>
    /// Set only on the transform whose own values, parent or sibling index were set. Descendants
    /// keep their flag even though their world placement moves too, and nothing in this class
    /// resets it to false.
    /// </summary>
    public bool hasChanged { get; set; } = true;

    // Local values -------------------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => GetLocalPosition();
        set
        {
            SetLocalPosition(value);
            hasChanged = true;
        }
    }

    private protected virtual Vector3 GetLocalPosition() => m_LocalPosition;

    private protected virtual void SetLocalPosition(Vector3 value) => m_LocalPosition = value;

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set
        {
            // Normalised on every write, so that repeated Rotate calls do not let rounding build
            // up and the products along the parent chain stay pure rotations.
            m_LocalRotation = value.normalized;
            hasChanged = true;
        }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = value;
            hasChanged = true;
        }
    }

    public Vector3 localEulerAngles
    {
        get => m_LocalRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // World values -------------------------------------------------------------------------------------------

    public Vector3 position
    {
        get => m_Parent is null ? localPosition : m_Parent.TransformPoint(localPosition);
        // The world point is expressed in the parent's space. With an unrotated root parent at x =
        // 10 and scale 2, setting x = 14 stores a local x of 2.
        set => localPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            var r = m_LocalRotation;
            // Each ancestor multiplies from the left, because its rotation applies after those
            // below it; quaternion products do not commute.
            for (var p = m_Parent; p is not null; p = p.m_Parent) r = p.m_LocalRotation * r;
            return r;
        }
        // Solves parent * local = value for local, hence the inverse on the left.
        set => localRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring the skew a rotated parent with non-uniform scale would add.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p is not null; p = p.m_Parent) s = Vector3.Scale(s, p.m_LocalScale);
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        this.localPosition = localPosition;
        this.localRotation = localRotation;
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // The result depends on the given direction alone, so any turn the object had around that
        // axis is replaced rather than kept.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.TRS(localPosition, m_LocalRotation, m_LocalScale);
            // The parent's matrix stands on the left, so a point goes through this object's matrix
            // first and the root's last.
            return m_Parent is null ? m : m_Parent.localToWorldMatrix * m;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 TransformPoint(Vector3 p)
    {
        // At each level the order is scale, rotate, move, working from this object up to the root.
        // Without rotation, x = 1 under scale 2 and position 5 gives 7; a parent with scale 3 and
        // position 1 then gives 22.
        for (var t = this; t is not null; t = t.m_Parent) p = t.m_LocalRotation * Vector3.Scale(p, t.m_LocalScale) + t.localPosition;
        return p;
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Recursion undoes the root first and this object last, the reverse of TransformPoint, and
        // each level subtracts, unrotates, then divides. The 22 from that example becomes (22 - 1)
        // / 3 = 7, then (7 - 5) / 2 = 1.
        var local = m_Parent is null ? p : m_Parent.InverseTransformPoint(p);
        local = Quaternion.Inverse(m_LocalRotation) * (local - localPosition);
        return new Vector3(Div(local.x, m_LocalScale.x), Div(local.y, m_LocalScale.y), Div(local.z, m_LocalScale.z));
    }

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>
    /// An axis scaled to zero has no inverse. Returning 0 keeps infinity and NaN out of stored
    /// positions and scales, but the original coordinate on that axis cannot be recovered.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Rotates a direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        // Same walk as TransformPoint without adding positions, so it suits offsets rather than
        // places.
        for (var t = this; t is not null; t = t.m_Parent) v = t.m_LocalRotation * Vector3.Scale(v, t.m_LocalScale);
        return v;
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var local = m_Parent is null ? v : m_Parent.InverseTransformVector(v);
        local = Quaternion.Inverse(m_LocalRotation) * local;
        return new Vector3(Div(local.x, m_LocalScale.x), Div(local.y, m_LocalScale.y), Div(local.z, m_LocalScale.z));
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self turns the translation by the world rotation but does not scale it: a length of 1
        // moves the object one world unit whatever the parents' scales are.
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; multiplying the world
        // rotation on the left turns about the world axes.
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot, then the object itself by the same amount, so it keeps
        // the same side towards the pivot. A half turn about the up axis through (1, 0, 0) takes
        // (3, 0, 0) to (-1, 0, 0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left as it is.
        if (d.sqrMagnitude > 1E-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }

    // Hierarchy ----------------------------------------------------------------------------------------------

    /// <summary>Setting the parent keeps the world placement.</summary>
    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: a root of its scene), as the last child. With
    /// <paramref name="worldPositionStays"/> the world position, rotation and (approximately) scale are kept;
    /// otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (isDestroyed) return;
        // Replaced before the comparison below, so asking for a destroyed parent makes the object
        // a root.
        if (newParent is not null && newParent.isDestroyed) newParent = null;
        // Naming the current parent again changes nothing, so the object also keeps its sibling
        // index instead of becoming last.
        if (ReferenceEquals(newParent, m_Parent)) return;
        // IsChildOf also answers true for the object itself, so this refuses self-parenting too. A
        // cycle would make every walk up the parent chain endless.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot make '{newParent.name}' the parent of '{name}': it is one of its own children.", this);
            return;
        }

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            // Must be read before the links change, since these values are computed through the
            // old parent.
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }

        // Unlink picks the list to leave from m_Parent, so it has to run before the new parent is
        // assigned.
        Unlink();
        m_Parent = newParent;
        var so = sceneObject;
        if (newParent is null)
        {
            so.sceneData!.roots.Add(so);
        }
        else
        {
            newParent.children.Add(this);
            var target = newParent.sceneObject.sceneData;
            // Descendants hold their own scene reference, so crossing into another scene has to
            // update the whole subtree.
            if (!ReferenceEquals(target, so.sceneData)) SetSceneRecursive(target!);
        }

        if (worldPositionStays)
        {
            rotation = wr;
            var ps = newParent is null ? Vector3.one : newParent.lossyScale;
            // Divides out the new parent's world scale: a world scale of 6 under a parent scale of
            // 3 is stored as 2. This is approximate when rotations and non-uniform scales mix,
            // because lossyScale ignores skew.
            m_LocalScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            position = wp;
        }

        hasChanged = true;
        OnParentChanged();
        // Comes last, so links and placement are settled when the active state is worked out. A
        // root counts as having an active parent.
        so.RefreshActive(newParent is null || newParent.sceneObject.activeInHierarchy);
    }

    /// <summary>Hook for transforms that depend on their parent (rect transforms).</summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Only leaves the list; m_Parent still holds the old parent afterwards, and the caller must
    /// replace or clear it.
    /// </summary>
    private void Unlink()
    {
        if (m_Parent is not null) m_Parent.children.Remove(this);
        else sceneObject.sceneData?.roots.Remove(sceneObject);
    }

    internal void SetSceneRecursive(SceneData scene)
    {
        sceneObject.sceneData = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>Cloning: appends under a parent with no placement maths and no lifecycle events.</summary>
    internal void LinkUnder(Transform newParent)
    {
        // Nothing is unlinked here, so the object must not already be in another parent's list or
        // among the roots. Only its own scene reference is set, not those of its descendants.
        m_Parent = newParent;
        newParent.children.Add(this);
        sceneObject.sceneData = newParent.sceneObject.sceneData;
    }

    /// <summary>
    /// Unlike SetParent(null), this does not add the object to the scene's roots, and its children
    /// keep their link to it.
    /// </summary>
    internal void DetachForDestroy()
    {
        Unlink();
        m_Parent = null;
    }

    public Transform GetChild(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return children[index];
    }

    public int GetSiblingIndex()
    {
        if (m_Parent is not null) return m_Parent.children.IndexOf(this);
        return sceneObject.sceneData?.roots.IndexOf(sceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is not null)
        {
            Move(m_Parent.children, this, index);
        }
        else if (sceneObject.sceneData is { } scene)
        {
            Move(scene.roots, sceneObject, index);
        }

        hasChanged = true;
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        // Removing first means the index refers to the shortened list: in A, B, C, moving A to 1
        // gives B, A, C. Clamping to its count lets int.MaxValue mean last and turns negative
        // values into 0.
        list.Remove(item);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Child by relative path "a/b/c" (inactive children included); null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        if (path is null) throw new ArgumentNullException(nameof(path));
        var t = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            // Empty segments are skipped, so "/a//b/" finds the same child as "a/b", and an empty
            // path returns this transform.
            if (segment.Length > 0)
            {
                Transform? next = null;
                foreach (var c in t.children)
                {
                    // Names match exactly, case included, and the first sibling that matches is
                    // taken. There is no backtracking: if that one lacks the next step the result
                    // is null, even when a later sibling of the same name has it.
                    if (segment.SequenceEqual(c.sceneObject.name)) 
                    {
                        next = c;
                        break;
                    }
                }

                if (next is null) return null;
                t = next;
            }

            if (slash < 0) break;
            start = slash + 1;
        }

        return t;
    }

    public Transform? FindChild(string path) => Find(path);

    /// <summary>
    /// Covers ancestors at any depth, and a transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.m_Parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }

        return false;
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from the live list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Iterates the children in order (a snapshot, so the loop may reparent them).</summary>
    public IEnumerator GetEnumerator() => children.ToArray().GetEnumerator();

    /// <summary>Takes the place of another transform on the same scene object (a transform becoming a rect transform).</summary>
    internal void TakeOver(Transform old)
    {
        m_LocalPosition = old.m_LocalPosition;
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        m_Parent = old.m_Parent;
        if (m_Parent is not null)
        {
            // The same list slot is reused to keep the sibling index. A root needs no such step,
            // because the scene lists scene objects, not transforms.
            var i = m_Parent.children.IndexOf(old);
            m_Parent.children[i] = this;
        }

        foreach (var c in old.children)
        {
            // Links are rewritten directly, in order, so the children's local values still hold
            // and no reparenting hooks run.
            c.m_Parent = this;
            children.Add(c);
        }

        old.children.Clear();
        old.m_Parent = null;
    }

    /// <summary>Copies the placement of <paramref name="src"/> (cloning).</summary>
    internal virtual void CopyPlacementFrom(Transform src)
    {
        // Copies the raw position field, past any override, and leaves parent, children and
        // hasChanged alone.
        m_LocalPosition = src.m_LocalPosition;
        m_LocalRotation = src.m_LocalRotation;
        m_LocalScale = src.m_LocalScale;
    }
}
