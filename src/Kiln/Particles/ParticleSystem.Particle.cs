namespace Kiln;

public sealed partial class ParticleSystem
{
    /// <summary>One live particle: where it is, how it moves, its start values and how much life it has left.</summary>
    public struct Particle
    {
        public Vector3 position { get; set; }

        public Vector3 velocity { get; set; }

        /// <summary>The velocity-over-lifetime part of the motion in the last step (not accumulated).</summary>
        public Vector3 animatedVelocity { get; internal set; }

        public Vector3 totalVelocity => velocity + animatedVelocity;

        public float startLifetime { get; set; }

        public float remainingLifetime { get; set; }

        public float startSize { get; set; }

        /// <summary>Degrees about the view axis.</summary>
        public float rotation { get; set; }

        /// <summary>Degrees per second.</summary>
        public float angularVelocity { get; set; }

        public Color32 startColor { get; set; }

        /// <summary>The particle's own random source: every per-particle random pick (range blends, the sheet's row) derives from it.</summary>
        public uint randomSeed { get; set; }

        /// <summary>0 at birth, 1 at death.</summary>
        public readonly float normalizedAge => startLifetime <= 0 ? 1 : Mathf.Clamp01(1 - remainingLifetime / startLifetime);

        public readonly float GetCurrentSize(ParticleSystem system) => system.CurrentSize(this);

        public readonly Color32 GetCurrentColor(ParticleSystem system) => system.CurrentColor(this);
    }
}
