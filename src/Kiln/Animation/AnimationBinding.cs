/*
 * Carries animation values between four-component vectors and the transforms or material
 * properties they drive. Apply and Read mirror each other over a transform channel, and ApplyFloat
 * joins them to change one component while keeping the rest. Material values go through
 * ApplyMaterial, which ApplyFloat reaches after looking up the renderer and which a caller that
 * already holds one can use directly.
 */
namespace Kiln;

/// <summary>Writes sampled values onto their targets.</summary>
internal static class AnimationBinding
{
    internal static void Apply(Transform t, TransformChannel channel, Vector4 v)
    {
        switch (channel)
        {
            case TransformChannel.LocalPosition: t.localPosition = new Vector3(v.x, v.y, v.z); break;
            case TransformChannel.LocalRotation: t.localRotation = new Quaternion(v.x, v.y, v.z, v.w); break;
            case TransformChannel.LocalScale: t.localScale = new Vector3(v.x, v.y, v.z); break;
        }
    }

    /// <summary>
    /// Fills w with 0 for positions and scales, where Apply ignores it; the default arm serves
    /// scale.
    /// </summary>
    internal static Vector4 Read(Transform t, TransformChannel channel)
    {
        switch (channel)
        {
            case TransformChannel.LocalPosition:
            {
                var p = t.localPosition;
                return new Vector4(p.x, p.y, p.z, 0);
            }

            case TransformChannel.LocalRotation:
            {
                var q = t.localRotation;
                return new Vector4(q.x, q.y, q.z, q.w);
            }

            default:
            {
                var s = t.localScale;
                return new Vector4(s.x, s.y, s.z, 0);
            }
        }
    }

    internal static void ApplyFloat(Transform target, AnimationClip.FloatTrack f, float value)
    {
        if (f.target == AnimationClip.FloatTarget.Transform)
        {
            var v = Read(target, f.channel);
            // With position (1, 2, 3), component 1 and value 5, the write-back is (1, 5, 3).
            v[f.component] = value;
            Apply(target, f.channel, v);
            return;
        }

        var r = target.GetComponent<Renderer>();
        if (r is null) return;
        ApplyMaterial(r, f, value);
    }

    internal static void ApplyMaterial(Renderer r, AnimationClip.FloatTrack f, float value)
    {
        // Animating a material property makes the renderer's own copy, as changing it from code would.
        var m = r.material;
        if (m is null) return;
        if (!f.isVectorComponent)
        {
            m.SetFloat(f.propertyId, value);
            return;
        }

        var v = m.GetVector(f.propertyId);
        // An unchanged component ends here, sparing the SetVector call.
        if (v[f.component] == value) return;
        v[f.component] = value;
        m.SetVector(f.propertyId, v);
    }
}
