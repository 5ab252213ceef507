using Kiln;

namespace Bench;

/// <summary>The font the text benchmarks lay out with: the game's own, which covers the Chinese they measure.</summary>
internal static class BenchFont
{
    public static Font Load() => new(File.ReadAllBytes(Path.Combine(Repo.Root, "content", "fonts", "wqy-microhei.ttc")), "wqy-microhei");
}
