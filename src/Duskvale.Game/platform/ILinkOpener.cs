namespace Duskvale.Game.Platform;

/// <summary>Opens a web link outside the game.</summary>
public interface ILinkOpener
{
    /// <summary>True when the link went to the opener; false (with one log line) when it did not.</summary>
    bool Open(string url);
}
