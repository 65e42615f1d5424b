using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>One map of the map list: choosing it makes it the map to play and goes back a page.</summary>
public sealed class GUILevelPresetSelector : Component
{
    [NotCloned] public LevelPreset? Level;
    public Image? Icon;
    public new Text? Name;   // the designer's field; the object's own name stays GameObject.Name
    public Text? Detail;

    protected override void Start()
    {
        if (Level == null) return;
        if (Icon && Level.Icon != null) Icon!.Picture = Level.Icon;
        if (Name) Name!.Content = Level.LevelName;
        if (Detail) Detail!.Content = Level.Detail;
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(Select);
    }

    public void Select()
    {
        if (MainMenuManager.menu(World!) is not { } menu || Level == null) return;
        menu.LevelSelected(Level.SceneName);
        menu.OpenPreviousPanel();
    }
}
