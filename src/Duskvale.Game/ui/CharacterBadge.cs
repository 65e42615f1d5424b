using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>One saved character in the creator's list: play it or delete it.</summary>
public sealed class CharacterBadge : Component
{
    public Image? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    [NotCloned] public CharacterSaveData CharacterData;
    [NotCloned] public int Index;
    [NotCloned] public CharacterCreatorCanvas? CharacterCreatorS;
    /// <summary>The badge's own buttons, bound to this copy when it first runs.</summary>
    public Button? PlayButton, DeleteButton;

    protected override void Start()
    {
        PlayButton?.OnClick.AddListener(PlayThisCharacter);
        DeleteButton?.OnClick.AddListener(Delete);
    }

    public void PlayThisCharacter()
    {
        if (!string.IsNullOrEmpty(CharacterData.PlayerName) && CharacterCreatorS) CharacterCreatorS!.SelectCharacter(CharacterData);
    }

    public void Delete()
    {
        if (CharacterCreatorS) CharacterCreatorS!.RemoveCharacter(Index);
    }
}
