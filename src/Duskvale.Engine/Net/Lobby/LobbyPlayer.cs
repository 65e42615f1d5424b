namespace Duskvale.Engine.Net;

/// <summary>
/// One player in the lobby: created by the server per connection in a free slot, owned by that
/// connection, kept across scene loads so the lobby comes back as it was. Its slot and ready flag
/// are synchronised; the owning client asks to become ready through <see cref="SendReadyToBeginMessage"/>.
/// Derive from it for the game's lobby row.
/// </summary>
public class LobbyPlayer : NetBehaviour
{
    [NotCloned] private byte _slot;
    [NotCloned] private bool _readyToBegin;

    /// <summary>Position in the lobby, from 0 in order of arrival.</summary>
    [Sync]
    public byte Slot { get => _slot; set => SetSync(ref _slot, value); }

    [Sync(Hook = nameof(OnReadyToBeginChanged))]
    public bool ReadyToBegin { get => _readyToBegin; set => SetSync(ref _readyToBegin, value); }

    /// <summary>The lobby manager of this world.</summary>
    protected LobbyManager? Lobby => World?.FindObjectOfType<LobbyManager>(includeInactive: true);

    /// <summary>The owning client asks to be marked ready.</summary>
    public void SendReadyToBeginMessage() => CmdReadyToBegin(true);

    public void SendNotReadyToBeginMessage() => CmdReadyToBegin(false);

    /// <summary>The owning client asks to leave the lobby while staying connected.</summary>
    public void RemovePlayer() => CmdRemoveLobbyPlayer();

    public void CmdReadyToBegin(bool ready)
    {
        if (SendCommand(nameof(CmdReadyToBegin), ready)) return;
        Lobby?.ServerSetReady(this, ready);
    }

    public void CmdRemoveLobbyPlayer()
    {
        if (SendCommand(nameof(CmdRemoveLobbyPlayer))) return;
        Lobby?.ServerRemoveLobbyPlayer(this);
    }

    /// <summary>On every client, when this player is in the lobby scene there (on arrival and on each return).</summary>
    public virtual void OnClientEnterLobby() { }

    /// <summary>On every client, when the lobby scene gives way to another.</summary>
    public virtual void OnClientExitLobby() { }

    /// <summary>On every client, when the ready flag changes.</summary>
    public virtual void OnClientReady(bool readyState) { }

    protected internal override void OnStartServer()
    {
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    protected internal override void OnStartClient()
    {
        EngineObject.DontDestroyOnLoad(GameObject);
        LobbyManager? lobby = Lobby;
        if (lobby != null && lobby.IsOnLobbyScene) OnClientEnterLobby();
    }

    private void OnReadyToBeginChanged(bool ready)
    {
        _readyToBegin = ready;
        OnClientReady(ready);
    }
}
