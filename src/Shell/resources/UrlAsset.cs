/*
 * Holds what one URL fetch yielded together with the scene objects using it. The loader's lookup
 * refreshes time, and Unload measures the idle period from it.
 */
using Kiln;

namespace Shell.Resources;

/// <summary>The result of a URL download, kept in the loader's URL cache while in use.</summary>
public sealed class UrlAsset
{
    public byte[]? bytes;
    public string? text;
    public Texture2D? texture;
    public double time;
    public readonly List<SceneObject> refList = new();

    public UrlAsset() => time = Time.realtimeSinceStartupAsDouble;

    public void AddLinkObject(SceneObject obj) => refList.Add(obj);

    public bool Unload(float t)
    {
        var now = Time.realtimeSinceStartupAsDouble;
        // Dead entries are dropped from the front until a live one restarts the clock. With time
        // 100 and t 30, content is released from 130 on.
        while (refList.Count > 0)
        {
            if (refList[0])
            {
                time = now;
                return false;
            }

            refList.RemoveAt(0);
        }

        if (time + t > now) return false;
        bytes = null;
        text = null;
        if (texture != null)
        {
            EngineObject.DestroyImmediate(texture, true);
            texture = null;
        }

        return true;
    }
}
