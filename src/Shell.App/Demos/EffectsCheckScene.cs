using Kiln;

namespace Shell.App;

/// <summary>
/// The fixed effects scene the window tests read pixels of: on black, a burst of 200 red particles standing in a
/// ball on the left, and on the right a trail left by an object that moved up and to the right in the first second
/// (green at its head, blue at its tail).
/// </summary>
public static class EffectsCheckScene
{
    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        camera.fieldOfView = 60;
        cam.transform.position = new Vector3(0, 0, -10);

        var ball = new SceneObject("burst");
        ball.transform.position = new Vector3(-3, 0, 0);
        var ps = ball.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 5;
        ps.main.startSpeed = 0;
        ps.main.startLifetime = 100;
        ps.main.startSize = 0.3f;
        ps.main.startColor = new Color(1f, 0.2f, 0.2f);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, 200) });
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 1.5f;
        ball.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Particles Alpha Blended")!) { name = "burst" };

        var mover = new SceneObject("trail");
        mover.transform.position = new Vector3(1, -2, 0);
        var trail = mover.AddComponent<TrailRenderer>();
        trail.time = 100;
        trail.widthMultiplier = 0.5f;
        trail.minVertexDistance = 0.05f;
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.green, 0), new GradientColorKey(Color.blue, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) });
        trail.colorGradient = g;
        trail.sharedMaterial = new Material(Shader.Find("Kiln/Particles Alpha Blended")!) { name = "trail" };
        mover.AddComponent<Mover>();
        Debug.Log("effects check: ready");
    }

    private sealed class Mover : ScriptBehaviour
    {
        private float t;

        protected override void Update()
        {
            // From the third frame on, so the slow first frames do not skip the start of the path.
            if (Time.frameCount < 3) return;
            t = Math.Min(1, t + Time.deltaTime);
            transform.position = Vector3.Lerp(new Vector3(1, -2, 0), new Vector3(4, 2, 0), t);
        }
    }
}
