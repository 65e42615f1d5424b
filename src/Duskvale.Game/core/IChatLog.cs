namespace Duskvale.Game.Core;

/// <summary>What a character asks of the chat panel's log: one more line, as every peer received it.</summary>
public interface IChatLog
{
    void AddLog(string text);
}
