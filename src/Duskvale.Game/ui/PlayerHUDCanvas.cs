using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// The in-game screen of a map scene. So far it registers itself as the current HUD and keeps the
/// world-space prompt that items and boxes show; its widgets come with the interface.
/// </summary>
public sealed class PlayerHUDCanvas : Component, IHud, IPanelPages, IRegisteredManager
{
    public string Info = "";
    public Vector3 InfoPosition;
    public bool isShowinfo;
    public float timeInfo;

    // Into its own world's registry, whichever world happens to be current while scenes load.
    protected override void Awake() => KorvoRegistry.Of(World!).Hud = this;

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Hud ??= this;

    // The pages are the screen's child objects, shown and hidden by name. The page manager of the
    // interface takes these three over with its opening and closing animations.

    public void OpenPanelByName(string name)
    {
        var page = Page(name);
        if (page != null) page.SetActive(true);
    }

    public void ClosePanelByName(string name)
    {
        var page = Page(name);
        if (page != null) page.SetActive(false);
    }

    public bool IsPanelOpened(string name) => Page(name)?.ActiveSelf == true;

    private GameObject? Page(string name)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Name == name) return t.GetChild(i).GameObject;
        return null;
    }

    /// <summary>Shows <paramref name="info"/> at a world position; a caller repeats it every frame to keep it up.</summary>
    public void ShowInfo(string info, Vector3 position)
    {
        isShowinfo = true;
        Info = info;
        InfoPosition = position;
        timeInfo = World!.Clock.TimeSinceStart;
    }
}
