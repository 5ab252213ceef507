using Kiln;

namespace Shell.Effects;

/// <summary>
/// A full-screen material pass on the camera it sits on. Off when created; scripts turn it on and off, and may
/// update the material each frame in <see cref="onRenderer"/>, called just before the pass.
/// </summary>
public class CameraEffect : ScriptBehaviour
{
    public Action? onRenderer;
    public Material? material;

    protected override void Awake() => enabled = false;

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = material;
        if (mat is null || !mat)
        {
            EffectLog.Once(this, "material", $"CameraEffect '{name}': no material; the image is copied unchanged");
            Graphics.Blit(source, destination);
            return;
        }

        try
        {
            onRenderer?.Invoke();
        }
        catch (Exception e)
        {
            // A failing hook must not lose the frame: the pass still draws with the material as it stands.
            Debug.LogException(e, this);
        }

        if (!mat)
        {
            Graphics.Blit(source, destination);
            return;
        }

        Graphics.Blit(source, destination, mat);
    }
}
