/*
 * Builds the render check scene by calling RenderCheckScene.Build with false.
 */
using Kiln;

namespace Shell.App;

public static class CharacterDemo
{
    public static void Build() => RenderCheckScene.Build(false);
}
