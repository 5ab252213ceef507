using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>Turns clicks on the link text of the <see cref="UIText"/> beside it into <see cref="onUrlClick"/> with the link target.</summary>
public class UITextUrl : ScriptBehaviour, IPointerClickHandler
{
    public UIText? target;
    public Action<string>? onUrlClick;

    protected override void Awake()
    {
        target = GetComponent<UIText>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (target is null || !target) return;
        var url = target.GetUrlAtPosition(eventData.position);
        if (url is not null) onUrlClick?.Invoke(url);
    }
}
