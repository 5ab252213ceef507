namespace Kiln;

public enum CameraClearFlags
{
    Skybox = 1,
    Color = 2,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the scene. Looks along its transform's forward (+Z); perspective or orthographic. Screen coordinates
/// are pixels from the bottom-left corner; viewport coordinates are 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth { get; set; }

    public int cullingMask { get; set; } = -1;

    /// <summary>Normalised part of the screen this camera draws into.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Where the camera draws: a render texture, or the screen when null.</summary>
    public RenderTexture? targetTexture { get; set; }

    public bool allowHDR { get; set; }

    public bool allowMSAA { get; set; } = true;

    public Rect pixelRect
    {
        get
        {
            var t = targetTexture;
            float w = t ? t!.width : Screen.width;
            float h = t ? t!.height : Screen.height;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in RenderRegistry.cameras)
            {
                if (c.CompareTag("MainCamera")) return c;
            }

            return null;
        }
    }

    public static int allCamerasCount => RenderRegistry.cameras.Count;

    public static Camera[] allCameras => RenderRegistry.cameras.ToArray();

    /// <summary>World to view space; view space looks down -Z (the usual GL convention).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var flip = Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
            return flip * Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
        }
    }

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (!orthographic) return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
            var h = orthographicSize;
            var w = h * aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, nearClipPlane, farClipPlane);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        var w = clip.w == 0f ? 1f : clip.w;
        return new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, -view.z);
    }

    /// <summary>Pixels from the bottom-left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var pr = pixelRect;
        return new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z);
    }

    /// <summary>The point at viewport (x, y) that lies position.z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var ray = ViewportPointToRay(position);
        var cos = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * (cos == 0f ? position.z : position.z / cos);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var pr = pixelRect;
        return new Vector3((position.x - pr.x) / pr.width, (position.y - pr.y) / pr.height, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + position.x * pr.width, pr.y + position.y * pr.height, position.z);
    }

    /// <summary>The ray from the camera through a viewport point (starting on the near plane for orthographic cameras).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var t = transform;
        var nx = position.x * 2f - 1f;
        var ny = position.y * 2f - 1f;
        if (orthographic)
        {
            var h = orthographicSize;
            var w = h * aspect;
            var origin = t.position + t.right * (nx * w) + t.up * (ny * h);
            return new Ray(origin, t.forward);
        }

        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var dir = t.forward + t.right * (nx * tan * aspect) + t.up * (ny * tan);
        return new Ray(t.position, dir);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The camera being drawn right now (inside its post passes too), else null.</summary>
    public static Camera? current { get; internal set; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.MethodInfo?> PostPassMethods = new();

    /// <summary>
    /// The camera's post passes: enabled behaviours on its object with an OnRenderImage(RenderTexture source,
    /// RenderTexture destination) method, in component order. Each copies the image on, usually through a material
    /// with <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>.
    /// </summary>
    internal void PostPasses(List<(Behaviour owner, System.Reflection.MethodInfo method)> into)
    {
        into.Clear();
        foreach (var c in sceneObject.components)
        {
            if (c is not Behaviour b || !b.isActiveAndEnabled || c is Camera) continue;
            var m = PostPassMethods.GetOrAdd(c.GetType(), static t => t.GetMethod("OnRenderImage",
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                null, new[] { typeof(RenderTexture), typeof(RenderTexture) }, null));
            if (m is not null) into.Add((b, m));
        }
    }

    internal override void InternalEnable() => RenderRegistry.cameras.Add(this);

    internal override void InternalDisable(bool deactivated) => RenderRegistry.cameras.Remove(this);
}
