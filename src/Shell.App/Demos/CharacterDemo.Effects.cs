/*
 * Adds particles, a trail and sound to the character that Build makes. AddEffects runs once, after
 * the character and the camera exist, and makes its dot texture and its chime in code, so it reads
 * no asset files. The embers and the trail then run by themselves, while the sparks wait for
 * HitEffect.Hit, which the attack clip's event reaches through Walker.OnAttackHit. One chime clip
 * serves both the hits and the opening sound.
 */
using Kiln;

namespace Shell.App;

public static partial class CharacterDemo
{
    /// <summary>Embers rising round the character, a spark burst and a chime on each hit, a chime when the scene starts.</summary>
    private static void AddEffects(SceneObject character, SceneObject cam)
    {
        cam.AddComponent<AudioListener>();
        var dot = SoftDot();

        var embers = new SceneObject("embers");
        embers.transform.SetParent(character.transform, false);
        embers.transform.localPosition = new Vector3(0, 0.05f, 0);
        // A quarter turn about X points the cone's forward axis up, so the embers rise instead of
        // leaving sideways.
        embers.transform.localRotation = Quaternion.Euler(-90, 0, 0);
        var ps = embers.AddComponent<ParticleSystem>();
        ps.main.startLifetime = new MinMaxCurve(0.8f, 1.6f);
        ps.main.startSpeed = new MinMaxCurve(0.6f, 1.4f);
        ps.main.startSize = new MinMaxCurve(0.15f, 0.3f);
        ps.main.startColor = new MinMaxGradient(new Color(1f, 0.45f, 0.1f), new Color(1f, 0.85f, 0.3f));
        // In world space, embers already released stay behind when the character walks on.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.gravityModifier = -0.05f;
        // At 60 a second and lifetimes of 0.8 to 1.6 seconds, about 60 × 1.2 = 72 embers are alive
        // at once.
        ps.emission.rateOverTime = 60;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.radius = 0.6f;
        ps.shape.angle = 15;
        ps.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        // Alpha goes from 0 to 1 over the first 15% of the lifetime and back to 0 at its end, so
        // embers do not pop in or out: one that lives a second peaks at 0.15 s.
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(new Color(1f, 0.3f, 0.1f), 1) },
            new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 0.15f), new GradientAlphaKey(0, 1) });
        ps.colorOverLifetime.color = fade;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1, AnimationCurve.Linear(0, 1, 1, 0.3f));
        var mat = new Material(Shader.Find("Kiln/Particles Additive")!) { name = "embers", mainTexture = dot };
        embers.AddComponent<ParticleSystemRenderer>().sharedMaterial = mat;

        var sparks = new SceneObject("hit sparks");
        sparks.transform.SetParent(character.transform, false);
        // The model looks down -Z, so -0.6 puts the sparks in front of it.
        sparks.transform.localPosition = new Vector3(0, 1.0f, -0.6f);
        var burst = sparks.AddComponent<ParticleSystem>();
        // Nothing may spark before the first hit, and a Play must give one burst only, so both
        // automatic start and looping are off.
        burst.main.playOnAwake = false;
        burst.main.loop = false;
        burst.main.duration = 0.5f;
        burst.main.startLifetime = new MinMaxCurve(0.3f, 0.6f);
        burst.main.startSpeed = new MinMaxCurve(2f, 4f);
        burst.main.startSize = 0.06f;
        burst.main.startColor = new Color(1f, 0.95f, 0.6f);
        burst.main.gravityModifier = 1f;
        burst.main.simulationSpace = ParticleSystemSimulationSpace.World;
        burst.emission.rateOverTime = 0;
        burst.emission.SetBursts(new[] { new ParticleSystem.Burst(0, 40) });
        burst.shape.shapeType = ParticleSystemShapeType.Sphere;
        burst.shape.radius = 0.1f;
        var sr = sparks.AddComponent<ParticleSystemRenderer>();
        sr.renderMode = ParticleSystemRenderMode.Stretch;
        sr.velocityScale = 0.05f;
        sr.lengthScale = 1;
        sr.sharedMaterial = new Material(mat) { name = "sparks" };
        var hit = sparks.AddComponent<HitEffect>();
        hit.sound = character.AddComponent<AudioSource>();
        hit.sound.playOnAwake = false;
        hit.chime = Chime();

        var trail = new SceneObject("hand trail");
        // The trail hangs from the character's root at a fixed offset, so it follows the walk and
        // not the arm's animation. Its points last 0.6 s, so it is gone well before a stand of 2.5
        // s ends.
        trail.transform.SetParent(character.transform, false);
        trail.transform.localPosition = new Vector3(0.5f, 1.0f, 0);
        var tr = trail.AddComponent<TrailRenderer>();
        tr.time = 0.6f;
        tr.startWidth = 0.12f;
        tr.endWidth = 0f;
        var tg = new Gradient();
        tg.SetKeys(new[] { new GradientColorKey(new Color(0.5f, 0.8f, 1f), 0), new GradientColorKey(new Color(0.2f, 0.3f, 1f), 1) },
            new[] { new GradientAlphaKey(0.9f, 0), new GradientAlphaKey(0, 1) });
        tr.colorGradient = tg;
        tr.sharedMaterial = new Material(Shader.Find("Kiln/Particles Additive")!) { name = "trail" };

        // The scene's opening chime: a sound from the first second on, so a short run already hears the demo.
        var opening = cam.AddComponent<AudioSource>();
        opening.clip = hit.chime;
        opening.volume = 0.8f;
        opening.PlayDelayed(0.3f);
        Debug.Log("character demo: embers, hit sparks, a hand trail and chimes");
    }

    /// <summary>
    /// Must sit on the object that holds the spark system, because GetComponent looks only there;
    /// AddEffects fills both fields straight after adding it.
    /// </summary>
    private sealed class HitEffect : ScriptBehaviour
    {
        public AudioSource? sound;
        public AudioClip? chime;

        public void Hit()
        {
            // The sparks live 0.6 s at most and hits come about 6.5 s apart, so one burst has died
            // out before the next Play.
            GetComponent<ParticleSystem>()?.Play();
            sound?.PlayOneShot(chime, 0.9f);
            Debug.Log("character demo: sparks and a chime");
        }
    }

    private static Texture2D SoftDot()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { name = "soft dot", wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                // Distance from the centre runs from 0 to 1 at the edge's middle; the corners lie
                // beyond 1 and the clamp keeps them at 0.
                var a = Mathf.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                // Squaring softens the falloff: halfway out, a is 0.5 and v is (byte)63.75 = 63, a
                // quarter of full brightness and not half.
                var v = (byte)(a * a * 255);
                px[y * n + x] = new Color32(v, v, v, v);
            }
        }

        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A bell-like half second: two partials under a fast attack and an exponential fade.</summary>
    private static AudioClip Chime()
    {
        const int rate = 44100;
        var n = rate / 2;
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            // The attack climbs to 1 in 1/200 s = 5 ms, which avoids a click at the start; the
            // fade is down to exp(-3.5), about 3%, at the last sample.
            var env = MathF.Min(1, t * 200) * MathF.Exp(-t * 7);
            // The partials' weights add up to 0.75 and env never exceeds 1, so samples stay within
            // ±0.75 and cannot clip.
            data[i] = env * (0.5f * MathF.Sin(2 * MathF.PI * 880 * t) + 0.25f * MathF.Sin(2 * MathF.PI * 1320 * t));
        }

        var clip = AudioClip.Create("chime", n, 1, rate, false);
        clip.SetData(data, 0);
        return clip;
    }
}
