namespace Kiln;

public sealed partial class ParticleSystem
{
    /// <summary>A number of particles emitted at once at <see cref="time"/>, repeated <see cref="cycleCount"/> times (0: every cycle of the system).</summary>
    public struct Burst
    {
        public float time { get; set; }

        public MinMaxCurve count { get; set; }

        public int cycleCount { get; set; }

        public float repeatInterval { get; set; }

        /// <summary>Chance (0..1) that each repetition fires.</summary>
        public float probability { get; set; }

        public Burst(float time, short count)
            : this(time, new MinMaxCurve(count), 1, 0.01f)
        {
        }

        public Burst(float time, short minCount, short maxCount)
            : this(time, new MinMaxCurve(minCount, maxCount), 1, 0.01f)
        {
        }

        public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
            probability = 1;
        }
    }
}
