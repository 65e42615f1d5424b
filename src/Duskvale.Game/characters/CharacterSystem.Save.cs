using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

// What the save store reads from a body to make its record, and sets when it applies one. The
// identity (player id, name, character key) and the health are the synchronised fields the server
// gave this body; the needs belong to the sibling component that keeps them, when there is one.
public partial class CharacterSystem : ISavedCharacter
{
    /// <summary>The stacks and slots of the sibling inventory; none for a body without one (a zombie, an animal).</summary>
    public ISavedInventory? SavedInventory => inventory ? inventory : null;

    /// <summary>The survival needs of the sibling component that keeps them; none when the body has none.</summary>
    public ISavedNeeds? SavedNeeds => GetComponent<ISavedNeeds>();

    public Vector3 WorldPosition => Transform.Position;

    byte ISavedCharacter.HPmax => HPmax;

    // Not the walk of the same name: a loaded record puts the body where it was saved. The smoothed
    // velocity starts from there, so the move is no sprint for the animation and the step sounds.
    void ISavedCharacter.MoveTo(Vector3 position)
    {
        Transform.Position = position;
        previousPosition = position;
    }

    /// <summary>Saves the character's state now: to the host, or to this device's store.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        var store = World?.Registry.PlayerSave;
        if (store == null) return;
        var text = store.GetPlayerSaveToText(this);
        // No profile or no writable record: nothing to keep.
        if (text.Length == 0) return;
        if (saveToHost) CmdSaveCharacterData(text);
        else store.SaveToLocal(text);
    }

    public void CmdSaveCharacterData(string? savedata)
    {
        if (SendCommand(nameof(CmdSaveCharacterData), savedata)) return;
        World?.Registry.PlayerSave?.SaveToServer(savedata ?? "", this);
    }

    /// <summary>Loads the local player's own character: from the host, or from this device's store.</summary>
    public void LoadCharacterData(bool saveToHost)
    {
        if (!IsMine || World is not { } world) return;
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
        if (UserID.Length == 0 || World?.Registry.PlayerSave is not { } store || ConnectionToClient is not { } owner) return;
        // A refused request (another character's record) gets the empty text and no answer.
        var data = store.GetDataFromServer(hasKey ?? "", this);
        if (data.Length > 0) TargetGetData(owner, data);
    }

    public void TargetGetData(NetworkConnection target, string? data)
    {
        if (SendTarget(nameof(TargetGetData), target, data)) return;
        World?.Registry.PlayerSave?.ReceiveDataAndApply(data ?? "", this);
    }
}
