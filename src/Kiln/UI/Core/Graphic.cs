namespace Kiln.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic fills its mesh (in its rectangle's local space) through a
/// <see cref="VertexHelper"/> when its vertices are dirty, lets the mesh modifiers on its object change it, and keeps
/// the result until it is dirty again; drawing only transforms and tints the kept mesh. Changes are marked with the
/// three dirty flags (vertices, layout, material) and carried out in the canvas update stages.
/// A graphic that fills no mesh but is a raycast target still catches pointer input.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : UIBehaviour, ICanvasElement, ILayoutElement
{
    // A fill may start another fill (an atlas rebuilt under a text refills the texts at once): each level of that
    // nesting gets its own helper and modifier list.
    private static readonly List<VertexHelper> Helpers = new();
    private static readonly List<List<IMeshModifier>> ModifierLists = new();
    private static int fillDepth;

    private Color m_Color = Color.white;
    private bool m_RaycastTarget = true;
    [NonSerialized]
    private bool vertsDirty = true;
    [NonSerialized]
    private bool materialDirty = true;
    private Vector4 m_RaycastPadding;

    [NonSerialized]
    internal readonly UIMesh mesh = new();

    /// <summary>Drawing order within its canvas in the last frame; -1 when it was not drawn.</summary>
    [NonSerialized]
    internal int drawDepth = -1;

    [NonSerialized]
    internal Canvas? drawnBy;

    /// <summary>The screen box around the rectangle when last drawn.</summary>
    [NonSerialized]
    internal Rect screenBounds;

    /// <summary>The tint a cross-fade animates (multiplies the vertex colours when drawn, as a renderer colour would).</summary>
    [NonSerialized]
    internal Color tint = Color.white;

    [NonSerialized]
    private Color fadeFrom;
    [NonSerialized]
    private Color fadeTo;
    [NonSerialized]
    private float fadeDuration;
    [NonSerialized]
    private float fadeElapsed;
    [NonSerialized]
    private bool fadeIgnoreTimeScale;
    [NonSerialized]
    internal bool fading;

    [NonSerialized]
    private Action? onDirtyVertices;
    [NonSerialized]
    private Action? onDirtyLayout;
    [NonSerialized]
    private Action? onDirtyMaterial;

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    private Material? m_Material;

    /// <summary>The material drawn with (null: the default UI material). Its main texture stands in when the graphic has none.</summary>
    public virtual Material? material
    {
        get => m_Material;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material? materialForRendering => material;

    public virtual Material? defaultMaterial => null;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Insets of the raycast area: left, bottom, right, top (negative grows it).</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? canvas
    {
        get
        {
            if (drawnBy is not null && drawnBy) return drawnBy;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled) return c;
            }

            return null;
        }
    }

    /// <summary>Drawing order within the canvas (larger draws later, on top); -1 when not drawn yet.</summary>
    public int depth => drawDepth;

    /// <summary>The texture the mesh samples; the stock white texture by default.</summary>
    public virtual Texture mainTexture => m_Material?.mainTexture is { } t && t ? t : Texture2D.whiteTexture;

    /// <summary>The mesh of the last fill.</summary>
    public UIMesh workerMesh => mesh;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        onDirtyLayout?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        onDirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        onDirtyMaterial?.Invoke();
    }

    public void RegisterDirtyVerticesCallback(Action action) => onDirtyVertices += action;

    public void UnregisterDirtyVerticesCallback(Action action) => onDirtyVertices -= action;

    public void RegisterDirtyLayoutCallback(Action action) => onDirtyLayout += action;

    public void UnregisterDirtyLayoutCallback(Action action) => onDirtyLayout -= action;

    public void RegisterDirtyMaterialCallback(Action action) => onDirtyMaterial += action;

    public void UnregisterDirtyMaterialCallback(Action action) => onDirtyMaterial -= action;

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (vertsDirty)
        {
            vertsDirty = false;
            UpdateGeometry();
        }

        if (materialDirty)
        {
            materialDirty = false;
            UpdateMaterial();
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Fills the mesh again now (outside the update stages too).</summary>
    protected virtual void UpdateGeometry()
    {
        if (fillDepth == Helpers.Count)
        {
            Helpers.Add(new VertexHelper());
            ModifierLists.Add(new List<IMeshModifier>());
        }

        var vh = Helpers[fillDepth];
        var modifiers = ModifierLists[fillDepth];
        fillDepth++;
        try
        {
            vh.Clear();
            var r = rectTransform.rect;
            if (r.width >= 0f && r.height >= 0f) OnPopulateMesh(vh);
            modifiers.Clear();
            GetComponents(modifiers);
            for (var i = 0; i < modifiers.Count; i++)
            {
                var m = modifiers[i];
                if (m is Behaviour b && !b.isActiveAndEnabled) continue;
                m.ModifyMesh(vh);
            }

            modifiers.Clear();
            vh.FillMesh(mesh);
        }
        finally
        {
            fillDepth--;
        }
    }

    /// <summary>Fills the mesh now, outside the update stages (what a graphic does when its source changes under a fill).</summary>
    public void Rebuild() => UpdateGeometry();

    protected virtual void UpdateMaterial()
    {
    }

    /// <summary>The mesh fill: the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Runs the mesh fill into <paramref name="vh"/> without storing it (tests, effects).</summary>
    public void PopulateMesh(VertexHelper vh) => OnPopulateMesh(vh);

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    /// <summary>Whether a pointer at <paramref name="sp"/> (pixels) may hit this graphic; raycast filters above it may refuse.</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        var ignoreGroups = false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            var stopGroups = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ICanvasRaycastFilter filter) continue;
                if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
                if (comps[i] is CanvasGroup g)
                {
                    if (ignoreGroups) continue;
                    if (g.ignoreParentGroups) stopGroups = true;
                }

                if (!filter.IsRaycastLocationValid(sp, eventCamera)) return false;
            }

            if (stopGroups) ignoreGroups = true;
        }

        return true;
    }

    public virtual void SetNativeSize()
    {
    }

    /// <summary>Fades the drawn tint toward <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        var to = targetColor;
        if (!useRGB) to = new Color(tint.r, tint.g, tint.b, targetColor.a);
        else if (!useAlpha) to = new Color(targetColor.r, targetColor.g, targetColor.b, tint.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            tint = to;
            fading = false;
            return;
        }

        fadeFrom = tint;
        fadeTo = to;
        fadeDuration = duration;
        fadeElapsed = 0f;
        fadeIgnoreTimeScale = ignoreTimeScale;
        if (!fading) UISystem.fades.Add(this);
        fading = true;
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Advances a running cross-fade; false when it is over.</summary>
    internal bool TickFade()
    {
        fadeElapsed += fadeIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var t = Mathf.Clamp01(fadeElapsed / fadeDuration);
        tint = Color.Lerp(fadeFrom, fadeTo, t);
        if (t < 1f && this) return true;
        fading = false;
        return false;
    }

    protected override void OnEnable()
    {
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        drawDepth = -1;
        drawnBy = null;
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!gameObjectActive) return;
        if (CanvasUpdateRegistry.IsRebuildingLayout()) SetVerticesDirty();
        else
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected internal override void OnCanvasHierarchyChanged() => SetAllDirty();

    private bool gameObjectActive => sceneObject.activeInHierarchy;

    // Layout: a plain graphic asks for nothing; images and texts override the preferred sizes.
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => 0f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => 0f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    Transform ICanvasElement.transform => transform;
}
