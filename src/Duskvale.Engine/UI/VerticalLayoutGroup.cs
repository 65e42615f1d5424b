namespace Duskvale.Engine.UI;

/// <summary>Children stacked downwards from the top.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}
