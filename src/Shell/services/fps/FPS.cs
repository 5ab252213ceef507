using Kiln;

namespace Shell.Services;

/// <summary>A frame-rate label: frames counted over at least <see cref="interval"/> seconds of real time, drawn as
/// "&lt;color=#RRGGBB&gt;fps&lt;/color&gt;" in <see cref="guiRect"/> while <see cref="showGUI"/> is set.</summary>
public class FPS : ScriptBehaviour
{
    public float interval = 0.3f;
    public Rect guiRect = new(200, 40, 100, 30);
    public int fontSize = 25;
    public string color = "FFFFFF";
    public bool showGUI = true;

    [NonSerialized]
    private float lastInterval;

    [NonSerialized]
    private int frames;

    [NonSerialized]
    private int fpsValue;

    [NonSerialized]
    private GUIStyle? style;

    [NonSerialized]
    private string label = "";

    [NonSerialized]
    private int labelFps = -1;

    [NonSerialized]
    private string? labelColor;

    public int fps => fpsValue;

    protected override void Start()
    {
        lastInterval = Time.realtimeSinceStartup;
        frames = 0;
        style = new GUIStyle { fontSize = fontSize, richText = true };
    }

    protected override void Update()
    {
        frames++;
        var now = Time.realtimeSinceStartup;
        if (now - lastInterval >= interval && now > lastInterval)
        {
            fpsValue = (int)(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }

        if (!showGUI) return;
        if (style is not null && style.fontSize != fontSize) style.fontSize = fontSize;
        // The label text is made again only when what it shows changed.
        if (fpsValue != labelFps || !ReferenceEquals(color, labelColor))
        {
            labelFps = fpsValue;
            labelColor = color;
            label = string.Format("<color=#{0}>{1}</color>", color, fpsValue);
        }

        GUI.Label(guiRect, label, style);
    }
}
