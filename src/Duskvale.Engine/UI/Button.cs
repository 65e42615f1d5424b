namespace Duskvale.Engine.UI;

/// <summary>A control that runs <see cref="OnClick"/> when clicked with the primary button while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
