namespace Kiln.Tests.Assets;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public class NamedObject
{
    public string Name = "";
    public SceneObject? Value;
}

[Serializable]
public struct NamedNumber
{
    public string Name;
    public double Value;
}

/// <summary>Not marked [Serializable]: not a record a layout can hold.</summary>
public class PlainPair
{
    public string Name = "";
}

public class HoldsPlain : ScriptBehaviour
{
    public PlainPair? pair;
}

/// <summary>A component with designer fields of every kind a layout carries.</summary>
public class Designer : ScriptBehaviour
{
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public RectOffset padding = new();
    public AnimationCurve? curve;
    public List<string> tags = new();
    public int[] numbers = Array.Empty<int>();
    public List<NamedObject> objs = new();
    public NamedNumber[] named = Array.Empty<NamedNumber>();
    public Transform? target;
    public Designer? other;
    public Texture2D? icon;
    public TextAsset? config;
    public Material? mat;
    public Sprite? sprite;
    public Action? callback;
    [NonSerialized] public int skipped;
    [SerializeField] private double hidden;
    private int notSaved = 7;

    public double Hidden { get => hidden; set => hidden = value; }

    public int NotSaved { get => notSaved; set => notSaved = value; }

    /// <summary>What <see cref="count"/> was when Awake ran: layouts set fields before events.</summary>
    [NonSerialized] public int countAtAwake = -1;

    protected override void Awake() => countAtAwake = count;
}

/// <summary>Engine test with a fresh asset state and a private temporary folder.</summary>
public abstract class AssetTest : EngineTest
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "kiln-assets-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string msg, LogType type)> entries = new();
    private readonly LogCallback all;

    protected AssetTest()
    {
        Directory.CreateDirectory(dir);
        ResetAssets();
        all = (m, _, t) =>
        {
            lock (entries) entries.Add((m, t));
        };
        Debug.logMessageReceived += all;
    }

    protected string[] Logged(LogType type)
    {
        lock (entries) return entries.Where(e => e.type == type).Select(e => e.msg).ToArray();
    }

    private static void ResetAssets()
    {
        AssetBundle.ResetForTests();
        AssetBundleCreateRequest.ResetForTests();
        AssetBundleRequest.ResetForTests();
        Resources.ResetForTests();
    }

    /// <summary>Steps frames until <paramref name="done"/>: bundle files are read on a worker, so the frames wait for real work (not for time).</summary>
    protected void FramesUntil(Func<bool> done, int maxFrames = 100000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame();
            Thread.Yield();
        }

        Assert.True(done(), "the operation did not finish");
    }

    protected string Write(string file, AssetBundleBuilder b)
    {
        var path = Path.Combine(dir, file);
        b.WriteTo(path);
        return path;
    }

    public override void Dispose()
    {
        Debug.logMessageReceived -= all;
        ResetAssets();
        base.Dispose();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
