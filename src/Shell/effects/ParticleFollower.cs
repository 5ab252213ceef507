using Kiln;

namespace Shell.Effects;

/// <summary>
/// Turns a particle effect with its <see cref="target"/> (the first system's start rotation about y follows the
/// target's yaw) and, while <see cref="onlyMove"/> holds, emits only while the target moves.
/// </summary>
public class ParticleFollower : ScriptBehaviour
{
    /// <summary>Shared by every follower.</summary>
    public static bool onlyMove = true;

    public ParticleSystem.EmissionModule[] cacheParticleEmission = Array.Empty<ParticleSystem.EmissionModule>();
    public ParticleSystem.MainModule? cacheParticleMain;
    public Vector3 cachePos = Vector3.zero;
    public bool playEffect = true;
    public Transform? target;

    protected override void Awake()
    {
        // Asked by the objects' own flags: while this tree is being activated, children may not count as active yet.
        var systems = Array.FindAll(GetComponentsInChildren<ParticleSystem>(true), ActiveBelowHere);
        cacheParticleEmission = new ParticleSystem.EmissionModule[systems.Length];
        for (var i = 0; i < systems.Length; i++) cacheParticleEmission[i] = systems[i].emission;
        if (systems.Length == 0) return;
        cacheParticleMain = systems[0].main;
        cacheParticleMain.startRotation3D = true;
    }

    private bool ActiveBelowHere(ParticleSystem ps)
    {
        for (var t = ps.transform; t is not null; t = t.parent)
        {
            if (!t.sceneObject.activeSelf) return false;
            if (ReferenceEquals(t, transform)) return true;
        }

        return true;
    }

    protected override void Update()
    {
        var t = target;
        if (t is null || !t) return;
        if (cacheParticleMain is not null) cacheParticleMain.startRotationY = t.localEulerAngles.y / 180f * 3.1415927f;
        if (!onlyMove) return;
        var pos = t.position;
        if (pos == cachePos)
        {
            if (playEffect)
            {
                playEffect = false;
                SetEmission(false);
            }
        }
        else if (!playEffect)
        {
            playEffect = true;
            SetEmission(true);
        }

        cachePos = pos;
    }

    private void SetEmission(bool on)
    {
        foreach (var e in cacheParticleEmission) e.enabled = on;
    }
}
