using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

// The hand-off of the character's save record: a client keeps its record on the host, a host or a
// single player in its own store. The host takes and gives only the records of the character a
// command came through (the store checks the sender's player id, character key and name). The
// store reads the body through its synchronised identity and health, its inventory and the needs
// of the sibling component that keeps them.
public partial class CharacterSystem : ISavedCharacter
{
    /// <summary>Saves the character's state now: to the host, or to this device's store.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        var store = World?.Registry.PlayerSave;
        if (store == null) return;
        // The own store takes the record as it is made: no text to write and read back.
        if (!saveToHost)
        {
            store.SavePlayer(this);
            return;
        }
        var text = store.GetPlayerSaveToText(this);
        // No profile or no writable record: nothing to keep.
        if (text.Length > 0) CmdSaveCharacterData(text);
    }

    public void CmdSaveCharacterData(string? savedata)
    {
        if (SendCommand(nameof(CmdSaveCharacterData), savedata)) return;
        // A record handed in is the client's word on its stacks again: placements counted against the last one are in it.
        if (World?.Registry.PlayerSave?.SaveToServer(savedata ?? "", this) == true) _placedSinceRecord.Clear();
    }

    /// <summary>Loads the local player's own character: from the host, or from this device's store.</summary>
    public void LoadCharacterData(bool saveToHost)
    {
        if (!IsLocalPlayersOwn || World is not { } world) return;
        var suffix = SaveKeys.Suffix(UserID, world.SceneManager.ActiveScene.Name, CharacterKey, UserName);
        if (saveToHost)
        {
            CmdGetSaveData(suffix);
            return;
        }
        var store = world.Registry.PlayerSave;
        store?.ReceiveDataAndApply(store.GetDataFromLocal(suffix), this);
    }

    public void CmdGetSaveData(string? hasKey)
    {
        if (SendCommand(nameof(CmdGetSaveData), hasKey)) return;
        if (UserID.Length == 0) return;
        var store = World?.Registry.PlayerSave;
        if (store == null) return;
        // A refused request (another character's record) gets the empty text and no answer.
        var data = store.GetDataFromServer(hasKey ?? "", this);
        if (data.Length == 0 || !TryGetOwner(out var owner)) return;
        TargetGetData(owner, data);
    }

    public void TargetGetData(NetworkConnection target, string? data)
    {
        if (SendTarget(nameof(TargetGetData), target, data)) return;
        World?.Registry.PlayerSave?.ReceiveDataAndApply(data ?? "", this);
    }

    /// <summary>On the server, when a player's character dies: its saved items, position and needs are gone.</summary>
    public void RemoveCharacterData()
    {
        if (Network is { IsActive: true } && !IsServer) return;
        World?.Registry.PlayerSave?.DeleteSave(UserID, CharacterKey, UserName);
    }

    // ---- what the save store reads and sets ----------------------------------------------------

    /// <summary>The stacks and slots of the sibling inventory; none for a body without one (a zombie, an animal).</summary>
    public ISavedInventory? SavedInventory => inventory ? inventory : null;

    /// <summary>The survival needs of the sibling component that keeps them; none when the body has none.</summary>
    public ISavedNeeds? SavedNeeds => GetComponent<ISavedNeeds>();

    public Vector3 WorldPosition => Transform.Position;

    byte ISavedCharacter.HPmax => HPmax;

    // Not the walk of the same name: a loaded record puts the body where it was saved at once, without
    // gliding there. The smoothed velocity starts from there, so the move is no sprint for the
    // animation and the step sounds.
    void ISavedCharacter.MoveTo(Vector3 position)
    {
        Transform.Position = position;
        positionInterpolate = position;
        positionLate = position;
        positionLastTrip = position;
        previousPosition = position;
    }
}
