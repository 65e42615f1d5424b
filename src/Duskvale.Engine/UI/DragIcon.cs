using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// An image that follows the pointer while something is dragged: shown with a picture and a size,
/// in front of its siblings, ignored by hit tests so the drop lands on what lies beneath.
/// </summary>
public sealed class DragIcon : Component
{
    public Image? Image;

    protected override void Awake()
    {
        Image ??= GetComponent<Image>();
        if (Image is not null) Image.RaycastTarget = false;
    }

    public bool IsShown => GameObject.ActiveSelf;

    public void Show(Picture? picture, Vector2 size, Color color)
    {
        var image = Image ??= GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Picture = picture;
        image.Color = color;
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.SetAsLastSibling();
        GameObject.SetActive(true);
        Follow();
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var ui = World?.GetSystem<UiSystem>();
        if (ui is null || Image is null) return;
        Image.RectTransform.SetScreenPosition(ui.Input.PointerPosition);
    }
}
