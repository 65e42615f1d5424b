using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

// The hand-off of a character's state to the save store: this device's store, or the host's,
// which keeps only the records of the character a request came through.
public partial class CharacterSystem
{
    /// <summary>Saves the character's state now, to the host when <paramref name="saveToHost"/> is set.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        if (World!.Registry.PlayerSave is not { } save) return;
        string text = save.GetPlayerSaveToText(this);
        if (saveToHost) CmdSaveCharacterData(text);
        else save.SaveToLocal(text);
    }

    /// <summary>The host keeps a client's record when it is the record of this very character.</summary>
    public void CmdSaveCharacterData(string savedata)
    {
        if (SendCommand(nameof(CmdSaveCharacterData), savedata)) return;
        World!.Registry.PlayerSave?.SaveToServer(savedata ?? "", this);
    }

    /// <summary>Loads and applies the saved state of the local player's own character, from the host when <paramref name="saveToHost"/> is set.</summary>
    public void LoadCharacterData(bool saveToHost)
    {
        if (!IsMine) return;
        var world = World!;
        string suffix = SaveKeys.Suffix(UserID, world.SceneManager.ActiveScene.Name, CharacterKey, UserName);
        if (saveToHost) CmdGetSaveData(suffix);
        else if (world.Registry.PlayerSave is { } save) save.ReceiveDataAndApply(save.GetDataFromLocal(suffix), this);
    }

    /// <summary>The host answers with this character's record, or the empty text for any other.</summary>
    public void CmdGetSaveData(string hasKey)
    {
        if (SendCommand(nameof(CmdGetSaveData), hasKey)) return;
        var owner = ConnectionToClient;
        if (owner == null || World!.Registry.PlayerSave is not { } save) return;
        TargetGetData(owner, save.GetDataFromServer(hasKey ?? "", this));
    }

    public void TargetGetData(NetworkConnection target, string data)
    {
        if (SendTarget(nameof(TargetGetData), target, data)) return;
        World!.Registry.PlayerSave?.ReceiveDataAndApply(data ?? "", this);
    }
}
