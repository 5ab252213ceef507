using Kiln;

namespace Shell.Effects;

/// <summary>
/// Changes of emission and start values of particle systems. Every value written is one constant, so a curve or a
/// random range there becomes that constant.
/// </summary>
public static class NsFixer
{
    public static void EnableEmission(ParticleSystem? system, bool enable)
    {
        if (system is null || !system) return;
        system.emission.enabled = enable;
    }

    public static void SetEmissionRateMul(ParticleSystem? system, float m)
    {
        if (system is null || !system) return;
        system.emission.rateOverTime = system.emission.rateOverTime.constant * m;
    }

    public static void SetParticleMainMul(ParticleSystem? system, float size, float life, float speed)
    {
        if (system is null || !system) return;
        var main = system.main;
        main.startSize = main.startSize.constant * size;
        main.startLifetime = main.startLifetime.constant * life;
        main.startSpeed = main.startSpeed.constant * speed;
    }

    public static void SetParticleMain(ParticleSystem? system, float size, float life, float speed)
    {
        if (system is null || !system) return;
        var main = system.main;
        main.startSize = size;
        main.startLifetime = life;
        main.startSpeed = speed;
    }
}
