namespace Kiln.UI;

/// <summary>A selectable that raises <see cref="onClick"/> on a click (press and release on it, not taken over by a drag) or a submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public class ButtonClickedEvent : UIEvent
    {
    }

    [field: NonSerialized]
    [NotInLayout]
    public ButtonClickedEvent onClick { get; set; } = new();

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(OnFinishSubmit());
    }

    private System.Collections.IEnumerator OnFinishSubmit()
    {
        var fade = colors.fadeDuration;
        var elapsed = 0f;
        while (elapsed < fade)
        {
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }

        DoStateTransition(currentSelectionState, false);
    }
}
