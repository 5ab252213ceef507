namespace Kiln;

// The modules are views of the system they belong to (ps.main.duration = 2 changes the system), as engine users
// expect; each is one object, made with the system, so reading them allocates nothing.
public sealed partial class ParticleSystem
{
    public sealed class MainModule
    {
        public float duration { get; set; } = 5;

        public bool loop { get; set; } = true;

        public bool prewarm { get; set; }

        public MinMaxCurve startDelay { get; set; } = 0;

        public MinMaxCurve startLifetime { get; set; } = 5;

        public MinMaxCurve startSpeed { get; set; } = 5;

        public MinMaxCurve startSize { get; set; } = 1;

        /// <summary>Radians, as the engine's particle API has it.</summary>
        public MinMaxCurve startRotation { get; set; } = 0;

        public bool startRotation3D { get; set; }

        // With startRotation3D the start rotation is three values; billboards show the one about z, which is
        // startRotation itself, and the other two are kept for what reads them.
        public MinMaxCurve startRotationX { get; set; } = 0;

        public MinMaxCurve startRotationY { get; set; } = 0;

        public MinMaxCurve startRotationZ
        {
            get => startRotation;
            set => startRotation = value;
        }

        public MinMaxGradient startColor { get; set; } = Color.white;

        public MinMaxCurve gravityModifier { get; set; } = 0;

        public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

        /// <summary>With <see cref="ParticleSystemSimulationSpace.Custom"/>: the transform particles move with.</summary>
        public Transform? customSimulationSpace { get; set; }

        public float simulationSpeed { get; set; } = 1;

        public bool useUnscaledTime { get; set; }

        public ParticleSystemScalingMode scalingMode { get; set; } = ParticleSystemScalingMode.Local;

        public bool playOnAwake { get; set; } = true;

        public int maxParticles { get; set; } = 1000;

        public ParticleSystemStopAction stopAction { get; set; }
    }

    public sealed class EmissionModule
    {
        internal Burst[] bursts = Array.Empty<Burst>();

        public bool enabled { get; set; } = true;

        /// <summary>Particles per second, over the system's normalised time.</summary>
        public MinMaxCurve rateOverTime { get; set; } = 10;

        /// <summary>Particles per unit the system moves (world space).</summary>
        public MinMaxCurve rateOverDistance { get; set; } = 0;

        public int burstCount
        {
            get => bursts.Length;
            set => Array.Resize(ref bursts, Math.Max(0, value));
        }

        public void SetBursts(Burst[] value) => SetBursts(value, value?.Length ?? 0);

        public void SetBursts(Burst[]? value, int size)
        {
            bursts = new Burst[Math.Max(0, size)];
            if (value is not null) Array.Copy(value, bursts, Math.Min(size, value.Length));
        }

        public int GetBursts(Burst[] into)
        {
            var n = Math.Min(into.Length, bursts.Length);
            Array.Copy(bursts, into, n);
            return n;
        }

        public Burst GetBurst(int index) => bursts[index];

        public void SetBurst(int index, Burst burst) => bursts[index] = burst;
    }

    public sealed class ShapeModule
    {
        public bool enabled { get; set; } = true;

        public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;

        public float radius { get; set; } = 1;

        /// <summary>0: emit from the surface only; 1: from the whole volume.</summary>
        public float radiusThickness { get; set; } = 1;

        /// <summary>The cone's opening half-angle in degrees.</summary>
        public float angle { get; set; } = 25;

        /// <summary>Degrees of the circle or cone base that emit.</summary>
        public float arc { get; set; } = 360;

        public Vector3 position { get; set; } = Vector3.zero;

        /// <summary>Euler angles in degrees.</summary>
        public Vector3 rotation { get; set; } = Vector3.zero;

        public Vector3 scale { get; set; } = Vector3.one;

        /// <summary>Blends the start direction toward a random one (0..1).</summary>
        public float randomDirectionAmount { get; set; }
    }

    public sealed class VelocityOverLifetimeModule
    {
        public bool enabled { get; set; }

        public MinMaxCurve x { get; set; } = 0;

        public MinMaxCurve y { get; set; } = 0;

        public MinMaxCurve z { get; set; } = 0;

        public ParticleSystemSimulationSpace space { get; set; } = ParticleSystemSimulationSpace.Local;
    }

    /// <summary>
    /// Holds particles to a speed: above <see cref="limit"/> the excess is taken off by <see cref="dampen"/> (1 cuts
    /// it at once, 0.5 halves it every thirtieth of a second), so the result does not hang on the frame rate.
    /// </summary>
    public sealed class LimitVelocityOverLifetimeModule
    {
        public bool enabled { get; set; }

        /// <summary>The speed limit over the particle's normalised age.</summary>
        public MinMaxCurve limit { get; set; } = 1;

        /// <summary>0..1: how much of the speed above the limit goes.</summary>
        public float dampen { get; set; } = 1;

        public float limitMultiplier { get; set; } = 1;
    }

    /// <summary>
    /// Pushes particles through a smooth random field: its value at the particle's position times
    /// <see cref="frequency"/>, moved along by <see cref="scrollSpeed"/>, is a velocity of up to
    /// <see cref="strength"/>. The field is seeded with the system, so a seeded system moves the same way each run.
    /// </summary>
    public sealed class NoiseModule
    {
        public bool enabled { get; set; }

        /// <summary>Units per second at the field's peak, over the particle's normalised age.</summary>
        public MinMaxCurve strength { get; set; } = 1;

        public float strengthMultiplier { get; set; } = 1;

        /// <summary>Field cells per unit: low values give wide, slow swirls.</summary>
        public float frequency { get; set; } = 0.5f;

        /// <summary>Cells per second the field drifts through, over the system's normalised time.</summary>
        public MinMaxCurve scrollSpeed { get; set; } = 0;
    }

    /// <summary>
    /// Other systems that emit where this one's particles are born, hit something or die: each fires its bursts'
    /// counts (one particle when it has none) from the parent particle's position, through its own shape. The
    /// sub-emitter's own emission is its business; one used only as a sub-emitter has its rate at 0.
    /// </summary>
    public sealed class SubEmittersModule
    {
        internal struct Entry
        {
            public ParticleSystem? system;
            public ParticleSystemSubEmitterType type;
            public ParticleSystemSubEmitterProperties properties;
            public float emitProbability;
        }

        internal Entry[] entries = Array.Empty<Entry>();
        internal int count;

        public bool enabled { get; set; }

        public int subEmittersCount => count;

        public void AddSubEmitter(ParticleSystem subEmitter, ParticleSystemSubEmitterType type, ParticleSystemSubEmitterProperties properties, float emitProbability = 1)
        {
            ArgumentNullException.ThrowIfNull(subEmitter);
            if (count == entries.Length) Array.Resize(ref entries, Math.Max(2, count * 2));
            entries[count++] = new Entry { system = subEmitter, type = type, properties = properties, emitProbability = emitProbability };
        }

        public void RemoveSubEmitter(int index)
        {
            Check(index);
            Array.Copy(entries, index + 1, entries, index, count - index - 1);
            entries[--count] = default;
        }

        public ParticleSystem? GetSubEmitterSystem(int index) => entries[Check(index)].system;

        public void SetSubEmitterSystem(int index, ParticleSystem subEmitter) => entries[Check(index)].system = subEmitter;

        public ParticleSystemSubEmitterType GetSubEmitterType(int index) => entries[Check(index)].type;

        public void SetSubEmitterType(int index, ParticleSystemSubEmitterType type) => entries[Check(index)].type = type;

        public ParticleSystemSubEmitterProperties GetSubEmitterProperties(int index) => entries[Check(index)].properties;

        public void SetSubEmitterProperties(int index, ParticleSystemSubEmitterProperties properties) => entries[Check(index)].properties = properties;

        public float GetSubEmitterEmitProbability(int index) => entries[Check(index)].emitProbability;

        public void SetSubEmitterEmitProbability(int index, float probability) => entries[Check(index)].emitProbability = probability;

        private int Check(int index)
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"no sub-emitter {index} (there are {count})");
            return index;
        }
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled { get; set; }

        public MinMaxGradient color { get; set; } = Color.white;
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled { get; set; }

        public MinMaxCurve size { get; set; } = new(1, AnimationCurve.Linear(0, 1, 1, 1));
    }

    public sealed class RotationOverLifetimeModule
    {
        public bool enabled { get; set; }

        /// <summary>Radians per second about the view axis.</summary>
        public MinMaxCurve z { get; set; } = new(0.7853982f);
    }

    public sealed class TextureSheetAnimationModule
    {
        public bool enabled { get; set; }

        public int numTilesX { get; set; } = 1;

        public int numTilesY { get; set; } = 1;

        public ParticleSystemAnimationType animation { get; set; } = ParticleSystemAnimationType.WholeSheet;

        /// <summary>With <see cref="ParticleSystemAnimationType.SingleRow"/>: the row (or each particle a random one).</summary>
        public int rowIndex { get; set; }

        public bool useRandomRow { get; set; }

        /// <summary>0..1 over the frames of the sheet (or row), over the particle's normalised age.</summary>
        public MinMaxCurve frameOverTime { get; set; } = new(1, AnimationCurve.Linear(0, 0, 1, 1));

        /// <summary>The first frame, in frames.</summary>
        public MinMaxCurve startFrame { get; set; } = 0;

        /// <summary>How many times the frames run through over a lifetime.</summary>
        public int cycleCount { get; set; } = 1;
    }

    public sealed class CollisionModule
    {
        internal readonly List<Transform?> planes = new();

        public bool enabled { get; set; }

        public ParticleSystemCollisionType type { get; set; } = ParticleSystemCollisionType.Planes;

        /// <summary>Layers of world colliders that stop particles.</summary>
        public int collidesWith { get; set; } = -1;

        /// <summary>Share of the normal speed kept after a hit (0: none, 1: all).</summary>
        public MinMaxCurve bounce { get; set; } = 1;

        /// <summary>Share of the speed lost at each hit.</summary>
        public MinMaxCurve dampen { get; set; } = 0;

        /// <summary>Share of its start lifetime a particle loses at each hit.</summary>
        public MinMaxCurve lifetimeLoss { get; set; } = 0;

        /// <summary>Particles slower than this after a hit die.</summary>
        public float minKillSpeed { get; set; }

        /// <summary>The particle's collision radius as a share of its size.</summary>
        public float radiusScale { get; set; } = 1;

        /// <summary>Whether hits raise OnParticleCollision on both objects.</summary>
        public bool sendCollisionMessages { get; set; }

        public int planeCount => planes.Count;

        /// <summary>A plane through the transform's position with its up axis as the normal.</summary>
        public void SetPlane(int index, Transform? transform)
        {
            while (planes.Count <= index) planes.Add(null);
            planes[index] = transform;
        }

        public Transform? GetPlane(int index) => index < planes.Count ? planes[index] : null;

        public void AddPlane(Transform transform) => planes.Add(transform);

        public void RemovePlane(int index) => planes.RemoveAt(index);
    }
}
