using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// The in-game screen of a map scene. So far it registers itself as the current HUD and keeps the
/// world-space prompt that items and boxes show; its widgets come with the interface.
/// </summary>
public sealed class PlayerHUDCanvas : Component, IHud, IRegisteredManager
{
    public string Info = "";
    public Vector3 InfoPosition;
    public bool isShowinfo;
    public float timeInfo;

    // Into its own world's registry, whichever world happens to be current while scenes load.
    protected override void Awake() => KorvoRegistry.Of(World!).Hud = this;

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Hud ??= this;

    /// <summary>Shows <paramref name="info"/> at a world position; a caller repeats it every frame to keep it up.</summary>
    public void ShowInfo(string info, Vector3 position)
    {
        isShowinfo = true;
        Info = info;
        InfoPosition = position;
        timeInfo = World!.Clock.TimeSinceStart;
    }
}
