/*
 * Keeps a list of options and a chosen index, and builds its popup only when it is opened. Show
 * creates the blocker, clones the template and makes one item per option; an item's toggle leads
 * to OnSelectItem, which stores the index through value and then calls Hide. The list and blocker
 * fields hold the open popup, and Hide destroys both and clears them. Index changes from outside
 * go through Set, which clamps, refreshes the caption and optionally raises the event.
 */
namespace Kiln.UI;

/// <summary>
/// A choice among options (a text and an image each). The caption shows the chosen option; a click opens a list made
/// from <see cref="template"/> (its first toggle is the item that is copied per option) over a blocker that closes it
/// when pressed elsewhere. Choosing an item sets <see cref="value"/> and raises <see cref="onValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text)
        {
            this.text = text;
        }

        public OptionData(Sprite? image)
        {
            this.image = image;
        }

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; } = "";

        public Sprite? image { get; set; }
    }

    public class OptionDataList
    {
        public List<OptionData> options { get; set; } = new();
    }

    public class DropdownEvent : UIEvent<int>
    {
    }

    private List<OptionData> m_Options = new();
    /// <summary>
    /// Index into m_Options. Replacing the options does not clamp it, so readers such as
    /// RefreshShownValue check the range.
    /// </summary>
    private int m_Value;
    [NonSerialized]
    private SceneObject? list;
    [NonSerialized]
    private SceneObject? blocker;

    public RectTransform? template { get; set; }

    public Text? captionText { get; set; }

    public Image? captionImage { get; set; }

    public Text? itemText { get; set; }

    public Image? itemImage { get; set; }

    public float alphaFadeSpeed { get; set; } = 0.15f;

    public List<OptionData> options
    {
        // This is the live list, so after editing it in place call RefreshShownValue to update the
        // caption.
        get => m_Options;
        set
        {
            m_Options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    [field: NonSerialized]
    [NotInLayout]
    public DropdownEvent onValueChanged { get; set; } = new();

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int v, bool sendCallback)
    {
        // Out-of-range input is clamped: with three options, 7 becomes 2 and -1 becomes 0. An
        // empty list forces 0.
        if (m_Options.Count == 0) v = 0;
        else v = Math.Clamp(v, 0, m_Options.Count - 1);
        // An unchanged index ends here without an event, but only while there are options; with an
        // empty list the call goes on and refreshes the caption.
        if (v == m_Value && m_Options.Count > 0) return;
        m_Value = v;
        // Refreshed before the event, so listeners already see the new caption.
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(m_Value);
    }

    public bool IsExpanded => list is not null && list;

    public void RefreshShownValue()
    {
        // An index outside the list gives no data, which blanks the text and hides the image
        // instead of throwing.
        var data = m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (captionText is not null && captionText) captionText.text = data?.text ?? "";
        if (captionImage is not null && captionImage)
        {
            captionImage.sprite = data?.image;
            // Disabled without a sprite, because an Image that has none would fill its rectangle
            // with its colour.
            captionImage.enabled = data?.image is not null;
        }
    }

    public void AddOptions(List<OptionData> newOptions)
    {
        m_Options.AddRange(newOptions);
        RefreshShownValue();
    }

    public void AddOptions(List<string> newOptions)
    {
        foreach (var s in newOptions) m_Options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> newOptions)
    {
        foreach (var t in newOptions) m_Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        // Written to the field directly, so clearing raises no event.
        m_Value = 0;
        RefreshShownValue();
    }

    protected override void Start() => RefreshShownValue();

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the option list (a copy of the template) above everything else on the canvas.</summary>
    public void Show()
    {
        // A second call while the list is open does nothing, so there is one popup at a time.
        if (!IsActive() || !IsInteractable() || IsExpanded || template is null || !template) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var root = canvas.rootCanvas.transform;

        // The blocker is parented before the list, so that the list lies over it and only presses
        // elsewhere reach it. Its anchors span the root canvas and the zero sizeDelta adds no
        // margin.
        blocker = new SceneObject("Blocker");
        var brt = blocker.AddComponent<RectTransform>();
        brt.SetParent(root, false);
        brt.anchorMin = Vector2.zero;
        brt.anchorMax = Vector2.one;
        brt.sizeDelta = Vector2.zero;
        // Fully transparent, yet it still catches the pointer: Image ignores alpha in hit tests at
        // its default threshold of 0.
        blocker.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        list = EngineObject.Instantiate(template.sceneObject, transform, false);
        list.name = "Dropdown List";
        list.SetActive(true);
        var lrt = (RectTransform)list.transform;
        // The clone is placed under the dropdown first to take up the template's position there;
        // that position is then restored after the move to the root canvas.
        var world = lrt.position;
        lrt.SetParent(root, true);
        lrt.position = world;
        var itemToggle = list.GetComponentInChildren<Toggle>(true);
        if (itemToggle is null) return;
        var itemGo = itemToggle.sceneObject;
        var itemParent = itemGo.transform.parent;
        var itemRt = (RectTransform)itemGo.transform;
        var step = itemRt.rect.height;
        // The item's label and image are named by their path below the template's item.
        var templateItem = template.GetComponentInChildren<Toggle>(true)?.transform;
        // itemText and itemImage point into the template, not into the clone, so they are turned
        // into paths that can be looked up again in each copied item.
        var itemTextPath = itemText is not null && templateItem is not null ? RelativePath(templateItem, itemText.transform) : null;
        var itemImagePath = itemImage is not null && templateItem is not null ? RelativePath(templateItem, itemImage.transform) : null;
        for (var i = 0; i < m_Options.Count; i++)
        {
            var copy = EngineObject.Instantiate(itemGo, itemParent, false);
            copy.name = "Item " + i + ": " + m_Options[i].text;
            copy.SetActive(true);
            var crt = (RectTransform)copy.transform;
            // Each row sits one item height below the last: with a step of 20, option 2 is 40
            // units under the first.
            crt.anchoredPosition = itemRt.anchoredPosition - new Vector2(0f, step * i);
            var t = copy.GetComponent<Toggle>()!;
            // Set silently and before the listener is added, so that marking the current option
            // does not count as a choice.
            t.SetIsOnWithoutNotify(i == m_Value);
            // A for loop shares one i among its closures; without this copy every item would
            // report the final count.
            var index = i;
            // The toggle's new state is ignored, so pressing the option that is already ticked
            // also closes the list.
            t.onValueChanged.AddListener(_ => OnSelectItem(index));
            if (Part(copy, itemTextPath)?.GetComponent<Text>() is { } txt) txt.text = m_Options[i].text;
            if (Part(copy, itemImagePath)?.GetComponent<Image>() is { } img) img.sprite = m_Options[i].image;
        }

        // Hidden only now because it was the source of the copies.
        itemGo.SetActive(false);
        if (itemParent is RectTransform content)
        {
            var sd = content.sizeDelta;
            // Tall enough for all rows: 5 options with a step of 20 give 100.
            sd.y = step * m_Options.Count;
            content.sizeDelta = sd;
        }
    }

    /// <summary>
    /// Walks up from t and puts each name in front, leaving out the root. The result is empty when
    /// t is the root itself, which Part maps back to the item.
    /// </summary>
    private static string? RelativePath(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.parent) parts.Insert(0, p.sceneObject.name);
        return string.Join('/', parts);
    }

    private static SceneObject? Part(SceneObject item, string? path)
    {
        if (path is null) return null;
        return path.Length == 0 ? item : item.transform.Find(path)?.sceneObject;
    }

    private void OnSelectItem(int index)
    {
        // The event is raised here, while the list is still open; Hide comes after it.
        value = index;
        Hide();
    }

    /// <summary>
    /// Reached from a choice, a cancel and a press on the blocker. When nothing is open, only the
    /// final Select has an effect.
    /// </summary>
    public void Hide()
    {
        if (list is not null && list) EngineObject.Destroy(list);
        if (blocker is not null && blocker) EngineObject.Destroy(blocker);
        list = null;
        blocker = null;
        Select();
    }
}
