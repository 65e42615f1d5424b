using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>Buttons beside a scroll bar that move it a page at a time.</summary>
public sealed class ScrollBarSlide : Component
{
    private const float Page = 0.58f;

    public void ScrollRight() => Move(Page);

    public void ScrollLeft() => Move(-Page);

    private void Move(float by)
    {
        if (GetComponent<Scrollbar>() is { } bar) bar.Value = Mathx.Clamp01(bar.Value + by);
    }
}
