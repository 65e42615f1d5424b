namespace Duskvale.Game.Content;

/// <summary>What an item is in the hands: which hand-held view its row builds.</summary>
public enum ItemViewKind
{
    /// <summary>Never held (ammunition, materials).</summary>
    None,
    Gun,
    Melee,
    Throw,
    Use,
    Place,

    /// <summary>Held without a use of its own (a flashlight).</summary>
    Hold,
}
