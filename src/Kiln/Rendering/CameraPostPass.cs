namespace Kiln;

/// <summary>A full-screen pass on its camera: copies the camera's image through <see cref="material"/> (unchanged without one).</summary>
public sealed class CameraPostPass : ScriptBehaviour
{
    public Material? material;

    private void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, material);
}
