using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The smooth random field the noise module pushes particles through: value noise on an integer lattice whose
/// corner values come from a hash of the corner and a seed, blended with a smoothstep so the push has no kinks.
/// Pure arithmetic on the arguments: the same seed and point give the same value on every run and every machine
/// step, and sampling allocates nothing.
/// </summary>
internal static class ParticleNoise
{
    /// <summary>The field at (x, y, z) for <paramref name="seed"/>, in -1..1.</summary>
    internal static float Sample(uint seed, float x, float y, float z)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var fz = MathF.Floor(z);
        var ix = (int)fx;
        var iy = (int)fy;
        var iz = (int)fz;
        var tx = Smooth(x - fx);
        var ty = Smooth(y - fy);
        var tz = Smooth(z - fz);
        var c00 = Lerp(Corner(seed, ix, iy, iz), Corner(seed, ix + 1, iy, iz), tx);
        var c10 = Lerp(Corner(seed, ix, iy + 1, iz), Corner(seed, ix + 1, iy + 1, iz), tx);
        var c01 = Lerp(Corner(seed, ix, iy, iz + 1), Corner(seed, ix + 1, iy, iz + 1), tx);
        var c11 = Lerp(Corner(seed, ix, iy + 1, iz + 1), Corner(seed, ix + 1, iy + 1, iz + 1), tx);
        return Lerp(Lerp(c00, c10, ty), Lerp(c01, c11, ty), tz);
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Corner(uint seed, int x, int y, int z)
    {
        var h = Mix(seed ^ ((uint)x * 0x8DA6B343u) ^ ((uint)y * 0xD8163841u) ^ ((uint)z * 0xCB1AB31Fu));
        return (h & 0xFFFFFF) / (float)0x800000 - 1;
    }

    /// <summary>The hash that spreads a seed over all bits (shifts and odd multipliers), for the lattice corners here
    /// and the particles' own fixed random values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }
}
