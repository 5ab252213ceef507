/*
 * Runs the per-frame update of particle systems and trails. The module initializer registers the
 * work with the player loop, which calls UpdateAll after LateUpdate and gets Reset to empty both
 * shared lists. UpdateAll steps the systems before the trails and logs an exception against its
 * source, so the others still run.
 */
namespace Kiln;

/// <summary>The live particle systems and trails, advanced once a frame after LateUpdate.</summary>
internal static class ParticleRegistry
{
    internal static readonly List<ParticleSystem> systems = new();
    internal static readonly List<TrailRenderer> trails = new();

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("particles", 41, Reset).At(FrameSlot.AfterLateUpdate, UpdateAll));

    internal static void UpdateAll()
    {
        // Counts by index because FrameUpdate can run scripts that change the list, and a foreach
        // would then throw.
        for (var i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                s.FrameUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e, s);
            }
        }

        for (var i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            try
            {
                t.FrameUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e, t);
            }
        }
    }

    internal static void Reset()
    {
        systems.Clear();
        trails.Clear();
    }
}
