namespace Duskvale.Engine.UI;

/// <summary>What one key did to a text being edited.</summary>
public enum EditResult
{
    None,
    /// <summary>The caret or selection moved.</summary>
    Moved,
    /// <summary>The text changed.</summary>
    Changed,
    /// <summary>Return on a single line: the text is sent.</summary>
    Submit,
    /// <summary>Escape: editing stops.</summary>
    Cancel,
}
