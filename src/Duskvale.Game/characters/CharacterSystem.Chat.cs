namespace Duskvale.Game.Characters;

// Chat lines travel through the player's own character: the server relays each to every client.
public partial class CharacterSystem
{
    /// <summary>
    /// On the server: relays the line to every peer, plain and capped (see <see cref="ChatLine"/>);
    /// a line with no text left is dropped with one log line.
    /// </summary>
    public void CmdSendMessage(string? text)
    {
        if (SendCommand(nameof(CmdSendMessage), text)) return;
        var line = ChatLine.Clean(text);
        if (line == null)
        {
            World?.Log.Warning($"Chat line of \"{Name}\" dropped: it holds no text");
            return;
        }
        RpcGotMessage(line);
    }

    /// <summary>On every client: the line goes to the chat log, when the scene has one.</summary>
    public void RpcGotMessage(string? text)
    {
        if (SendRpc(nameof(RpcGotMessage), text)) return;
        if (string.IsNullOrEmpty(text)) return;
        World?.Registry.Get<IChatLog>()?.AddLog(text);
    }
}
