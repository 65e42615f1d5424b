namespace Duskvale.Engine.UI;

/// <summary>Children side by side from the left.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}
