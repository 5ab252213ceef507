using System.Security.Cryptography;
using System.Text;
using Kiln;

namespace Shell.Effects;

/// <summary>
/// Drives the effect shader of the renderer on its own object: textures and their UV placement, tint and brightness,
/// the render-queue layer, sprite-sheet tiles and a time-limited UV flow. Configured on the effect template; its
/// per-frame work is the tile and flow animation and the hiding of the effect during a start delay. Two passes run
/// each frame, one on the real-time clock and one on the game clock, sharing the tile and delay state.
/// </summary>
public class EffectMaterialScript : ScriptBehaviour
{
    public enum BlendMode
    {
        AlphaBlend = 0,
        Additive = 1,
    }

    public enum LayerMode
    {
        Front = 0,
        Middle = 1,
        Back = 2,
        UI = 3,
    }

    public enum SeqType
    {
        TimeSequence = 0,
        TimeRandom = 1,
        FixedFrame = 2,
    }

    /// <summary>The smallest tile period.</summary>
    public const float EPSILON = 1e-5f;

    internal static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    internal static readonly int MaskTexId = Shader.PropertyToID("_MaskTex");
    internal static readonly int FlowTexId = Shader.PropertyToID("_FlowTex");
    internal static readonly int UVParamId = Shader.PropertyToID("_UVParam");
    internal static readonly int RotateId = Shader.PropertyToID("_Rotate");
    internal static readonly int MaskUVParamId = Shader.PropertyToID("_MaskUVParam");
    internal static readonly int MaskRotateId = Shader.PropertyToID("_MaskRotate");
    internal static readonly int BrightnessId = Shader.PropertyToID("_Brightness");
    internal static readonly int FlowRotateId = Shader.PropertyToID("_FlowRotate");
    internal static readonly int FlowId = Shader.PropertyToID("_Flow");
    internal static readonly int FlowUVParamId = Shader.PropertyToID("_FlowUVParam");
    internal static readonly int UVTileId = Shader.PropertyToID("_UVTile");

    private const string SeparateAlpha = "_SEPARATEALPHA_ON";
    private static readonly Vector4 FullSheet = new(0, 0, 1, 1);

    public Shader? AlphaBlendShader;
    public Shader? AdditiveShader;
    public Material? material;
    public BlendMode blend = BlendMode.AlphaBlend;
    public LayerMode layer = LayerMode.Middle;
    public SeqType seqType = SeqType.TimeSequence;
    public bool savematfile = true;
    public Color color = Color.white;
    public float brightness = 1f;

    public Texture? mainTex;
    public float uoffset;
    public float voffset;
    public float uscale = 1f;
    public float vscale = 1f;
    public float uvrotate;

    public Texture? maskTex;
    public float maskuoffset;
    public float maskvoffset;
    public float maskuscale = 1f;
    public float maskvscale = 1f;
    public float maskuvrotate;

    public Texture? flowTex;
    public float flowuspeed;
    public float flowvspeed;
    public float flowDelayTime;
    public float flowStopTime = 999f;
    public float flowOffset = -0.5f;
    public float flowRotate;
    public float flowStrengthValue = 0.1f;
    public AnimationCurve flowStrengthCurve = new();

    public float flowElapsedTime;
    public float flowStartTimeAbs;
    public float flowStopTimeAbs;
    public float flowElapsedRate;
    public float flowuoffset;
    public float flowvoffset;
    public float flowStrength;
    public Vector4 flowParam;

    public int tileCol = 1;
    public int tileRow = 1;
    public float seqValue;
    public float delay;
    public bool once;

    public bool bDelayStart;
    public bool bDelayEnd;
    public float begintime;
    public float startTime;
    public int tile;
    public bool bUvAnimEnd;
    public bool m_bUVInitialized;

    /// <summary>Set only by the editor's preview: animate even when nothing is configured to animate.</summary>
    public bool m_bEditorPreview;

    public bool m_bUseUVTile = true;
    public bool m_bUseUVFlow = true;
    public bool isPause;

    public static List<string> m_noMatList = new();

    public bool alphaChanged;

    // Whether `material` is this component's own instance (destroyed with it) rather than a shared prebuilt one.
    [NonSerialized] private bool ownsMaterial;

    private static float R => Time.realtimeSinceStartup;

    // Lifecycle -------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        bUvAnimEnd = false;
        isPause = false;
        var r = GetComponent<Renderer>();
        if (r is null)
        {
            WarnNoRenderer();
            material = null;
            return;
        }

        if (!material)
        {
            var shader = blend == BlendMode.Additive ? AdditiveShader : AlphaBlendShader;
            if (!shader)
            {
                // A template without its shader reference still draws: with the engine's effect shader of that blend.
                var fallback = blend == BlendMode.Additive ? "Kiln/Effect Additive" : "Kiln/Effect";
                EffectLog.Once(this, "shader", $"EffectMaterialScript '{name}': no {blend} shader set; using '{fallback}'");
                shader = Shader.Find(fallback);
            }

            if (shader is null) return;
            r.sharedMaterial = new Material(shader) { name = name + " effect" };
            material = r.material;
            startTime = R;
            RefreshTexture();
        }
        else
        {
            material = r.material;
            startTime = R;
        }

        ownsMaterial = material is not null;
        RefreshParameter();
    }

    protected override void Start()
    {
        startTime = R;
        if (material) RestartFlow(material!);
        m_bUseUVTile = UseTileAnim();
        m_bUseUVFlow = UseFlowAnim();
        isPause = false;
        if (delay > 0f && material) HideNow(material!);
        // Nothing animates: switch off so the effect costs nothing per frame.
        if (!m_bUseUVTile && !m_bUseUVFlow && !m_bEditorPreview) enabled = false;
    }

    protected override void Update()
    {
        var mat = material;
        if (mat is null || !mat) return;
        var hidden = false;
        var now = R;

        // Real-time pass: the start delay, then tiles.
        var delaying = false;
        if (delay > 0f && !bDelayStart)
        {
            if (begintime > delay)
            {
                bDelayStart = true;
                startTime = now;
            }
            else
            {
                begintime = now - startTime;
                hidden = true;
                delaying = true;
            }
        }

        if (!delaying && !bDelayEnd)
        {
            if (!GridValid() || (tileCol == 1 && tileRow == 1))
            {
                tile = 0;
                mat.SetVector(UVTileId, FullSheet);
            }
            else
            {
                if (StepTile(now)) bDelayEnd = true;
                WriteTile(mat, TileVector(tile, tileCol, tileRow));
            }
        }

        // Alpha: blank while delayed or after a finished once-sequence; restore once it shows again.
        if (hidden || bDelayEnd)
        {
            alphaChanged = true;
            var c = mat.color;
            if (c.a != 0f) mat.color = new Color(c.r, c.g, c.b, 0f);
        }
        else if (alphaChanged)
        {
            var c = mat.color;
            mat.color = new Color(c.r, c.g, c.b, color.a);
            alphaChanged = false;
        }

        // Game-clock pass.
        if (m_bEditorPreview)
        {
            GameTiles(mat);
            Flow(mat);
        }
        else if (!isPause)
        {
            if (m_bUseUVTile) GameTiles(mat);
            if (m_bUseUVFlow) Flow(mat);
        }
    }

    protected override void OnDestroy()
    {
        if (ownsMaterial && material) Destroy(material!);
        material = null;
        ownsMaterial = false;
    }

    // Game-clock pass -------------------------------------------------------------------------------------------

    private void GameTiles(Material mat)
    {
        if (delay > 0f && !bDelayStart)
        {
            if (begintime < delay)
            {
                begintime = Time.time - startTime;
                return;
            }

            bDelayStart = true;
            startTime = Time.time;
            mat.color = color;
        }

        if (bUvAnimEnd) return;
        Vector4 v;
        if (tileCol == 1 && tileRow == 1)
        {
            tile = 0;
            v = FullSheet;
            if (m_bUVInitialized && !m_bEditorPreview) return;
        }
        else if (!GridValid())
        {
            // A grid below 1 × 1 is a configuration error: the whole sheet shows.
            tile = 0;
            v = FullSheet;
        }
        else
        {
            if (StepTile(Time.time))
            {
                bUvAnimEnd = true;
                // The real-time pass has already blanked a finished once-sequence; bringing the colour back here would
                // flash the finished effect for a frame.
                if (!bDelayEnd) mat.color = color;
            }

            v = TileVector(tile, tileCol, tileRow);
        }

        if (bUvAnimEnd && !m_bEditorPreview) return;
        WriteTile(mat, v);
        m_bUVInitialized = true;
    }

    // Both passes write the tile each frame and mostly agree: the second write of the same value in a frame is
    // skipped (the material would hold the same either way), which halves the per-frame writes of a sheet.
    [NonSerialized] private Vector4 tileWritten;
    [NonSerialized] private int tileWrittenFrame = -1;
    [NonSerialized] private Material? tileWrittenTo;

    private void WriteTile(Material mat, Vector4 v)
    {
        var frame = Time.frameCount;
        if (tileWrittenFrame == frame && ReferenceEquals(tileWrittenTo, mat) && tileWritten == v) return;
        mat.SetVector(UVTileId, v);
        tileWritten = v;
        tileWrittenFrame = frame;
        tileWrittenTo = mat;
    }

    private void Flow(Material mat)
    {
        var t = Time.time;
        if (t < flowStartTimeAbs || t >= flowStopTimeAbs) return;
        var dt = Time.deltaTime;
        flowElapsedTime += dt;
        flowuoffset += flowuspeed * dt;
        flowvoffset += flowvspeed * dt;
        flowElapsedRate = flowStopTime != 0f ? flowElapsedTime / flowStopTime : 0f;
        flowStrength = (flowStrengthCurve?.Evaluate(flowElapsedRate) ?? 0f) * flowStrengthValue;
        flowParam = new Vector4(flowuoffset, flowvoffset, flowStrength, flowOffset);
        mat.SetVector(FlowUVParamId, flowParam);
    }

    // Tiles -----------------------------------------------------------------------------------------------------

    private bool GridValid() => tileCol >= 1 && tileRow >= 1;

    /// <summary>One step of the sheet on clock <paramref name="clock"/>; true when a once-sequence just ended.</summary>
    private bool StepTile(float clock)
    {
        var count = tileCol * tileRow;
        var ended = false;
        if (seqType == SeqType.FixedFrame)
        {
            tile = (int)seqValue % count;
            if (tile < 0) tile += count;
            return false;
        }

        if (seqValue <= 0f) seqValue = EPSILON;
        if (clock - startTime >= seqValue)
        {
            if (seqType == SeqType.TimeSequence)
            {
                tile++;
                if (once && tile >= count) ended = true;
            }
            else
            {
                tile = (int)(count * Kiln.Random.value);
            }

            tile %= count;
            startTime = clock;
        }

        return ended;
    }

    /// <summary>(u offset, v offset, u size, v size) of tile <paramref name="t"/>: tile 0 is the top-left cell, then left to right, downward.</summary>
    public static Vector4 TileVector(int t, int col, int row)
    {
        if (col < 1 || row < 1) return FullSheet;
        return new Vector4((float)(t % col) / col, (float)(row - 1 - t / col) / row, 1f / col, 1f / row);
    }

    // Public operations -----------------------------------------------------------------------------------------

    public void ResetEffectMaterialScript()
    {
        startTime = R;
        bDelayEnd = false;
        bDelayStart = false;
        isPause = false;
        begintime = 0f;
        m_bUseUVTile = UseTileAnim();
        m_bUseUVFlow = UseFlowAnim();
        var r = GetComponent<Renderer>();
        if (r is not null)
        {
            material = r.material;
            ownsMaterial = material is not null;
        }

        var mat = material;
        if (mat is null || !mat) return;
        RestartFlow(mat);
        RefreshParameter(mat);
        if (delay > 0f) HideNow(mat);
    }

    /// <summary>Switches the renderer to the prebuilt shared material of this configuration, when the app ships one.</summary>
    public void UpdateMaterialForce()
    {
        var r = GetComponent<Renderer>();
        if (r is null) return;
        var found = Kiln.Resources.Load<Material>("AutoMaterial/" + MaterialKey());
        if (found is null || !found || ReferenceEquals(found, r.sharedMaterial)) return;
        if (ownsMaterial && material && !ReferenceEquals(material, found)) Destroy(material!);
        r.sharedMaterial = found;
        material = found;
        ownsMaterial = false;
    }

    public void SetUIRenderQueue(int renderQueue)
    {
        if (layer == LayerMode.UI && material) material!.renderQueue = renderQueue;
    }

    public void PauseFlow() => isPause = true;

    public void ResumeFlow() => isPause = false;

    public bool UseTileAnim() => tileCol != 1 || tileRow != 1;

    public bool UseFlowAnim() => flowTex;

    // Parameters ------------------------------------------------------------------------------------------------

    public void RefreshParameter()
    {
        if (material) RefreshParameter(material!);
    }

    public void RefreshParameter(Material? mat)
    {
        if (mat is null || !mat) return;
        m_bUseUVTile = UseTileAnim();
        m_bUseUVFlow = UseFlowAnim();
        var old = mat.shaderKeywords;
        var keywords = new List<string>(3) { maskTex ? "MASK_ON" : "MASK_OFF", flowTex ? "_FLOW_ON" : "_FLOW_OFF" };
        foreach (var k in old)
        {
            if (k == SeparateAlpha) keywords.Add(SeparateAlpha);
        }

        mat.shaderKeywords = keywords.ToArray();
        mat.color = color;
        mat.SetVector(UVParamId, new Vector4(uoffset, voffset, uscale, vscale));
        mat.SetFloat(RotateId, uvrotate);
        mat.SetVector(MaskUVParamId, new Vector4(maskuoffset, maskvoffset, maskuscale, maskvscale));
        mat.SetFloat(MaskRotateId, maskuvrotate);
        mat.SetFloat(BrightnessId, brightness);
        mat.SetFloat(FlowRotateId, flowRotate);
        mat.SetFloat(FlowId, m_bUseUVFlow ? 1f : 0f);
        mat.renderQueue = QueueOf(layer);
    }

    public static int QueueOf(LayerMode layer) => layer switch
    {
        LayerMode.Front => 3000,
        LayerMode.Middle => 3001,
        LayerMode.Back => 3002,
        _ => 4001,
    };

    public void RefreshTexture()
    {
        var mat = material;
        if (mat is null || !mat) return;
        mat.SetTexture(MainTexId, mainTex ? mainTex : null);
        if (maskTex) mat.SetTexture(MaskTexId, maskTex);
        if (flowTex) mat.SetTexture(FlowTexId, flowTex);
    }

    public void RefreshTexture(Material? mat)
    {
        if (mat is null || !mat) return;
        if (mainTex) mat.SetTexture(MainTexId, mainTex);
        if (maskTex) mat.SetTexture(MaskTexId, maskTex);
        if (flowTex) mat.SetTexture(FlowTexId, flowTex);
    }

    // Editor entry points: the effect templates are built in the editor; at run time these do nothing.
    public bool BuildMaterial(object? target) => false;

    public void BuildUIEffectIOSMaterials()
    {
    }

    public void BuildUIEffectMaterials()
    {
    }

    public void BuildAllMaterials()
    {
    }

    public void EditorDisable()
    {
    }

    public void ForceUpdate()
    {
    }

    public void OnValidate()
    {
    }

    // Helpers ---------------------------------------------------------------------------------------------------

    private void RestartFlow(Material mat)
    {
        var t = Time.time;
        flowElapsedTime = 0f;
        flowStartTimeAbs = t + flowDelayTime;
        flowStopTimeAbs = t + flowDelayTime + flowStopTime;
        flowuoffset = 0f;
        flowvoffset = 0f;
        flowStrength = 0f;
        flowParam = Vector4.zero;
        mat.SetVector(FlowUVParamId, flowParam);
    }

    private static void HideNow(Material mat)
    {
        var c = mat.color;
        mat.color = new Color(c.r, c.g, c.b, 0f);
    }

    private void WarnNoRenderer() =>
        EffectLog.Once(this, "renderer", $"EffectMaterialScript '{name}': no renderer on the object; the effect does nothing");

    /// <summary>
    /// The name of this configuration's prebuilt material: MD5 of a 1025-byte record, upper-case hex. The prebuilt
    /// materials were named from exactly this layout, including the blend byte that overwrites the first byte of the
    /// flow texture's name, so the layout must not be "tidied".
    /// </summary>
    public string MaterialKey()
    {
        var buf = new byte[1025];
        Put(buf, 0, 256, mainTex ? mainTex!.name : null);
        Put(buf, 256, 256, maskTex ? maskTex!.name : null);
        Put(buf, 512, 256, flowTex ? flowTex!.name : null);
        Put(buf, 768, 257, (maskTex ? "MASK_ON" : "MASK_OFF") + (flowTex ? "_FLOW_ON" : "_FLOW_OFF"));
        buf[512] = (byte)blend;
        return Convert.ToHexString(MD5.HashData(buf));
    }

    private void Put(byte[] buf, int offset, int length, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > length)
        {
            EffectLog.Once(this, "key", $"EffectMaterialScript '{name}': texture name '{text}' is longer than {length} bytes; its prebuilt material cannot match");
        }

        Array.Copy(bytes, 0, buf, offset, Math.Min(length, bytes.Length));
    }
}
