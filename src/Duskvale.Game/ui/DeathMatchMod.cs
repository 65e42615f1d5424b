using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The team choice of the team mode: no automatic respawn and no saving, and while the player has
/// no living character two large picture buttons that spawn him into team 1 or team 2.
/// </summary>
public sealed class DeathMatchMod : Component
{
    public const float Width = 800f, Height = 400f, ButtonWidth = 300f;

    public Picture? TeamA, TeamB;
    public GuiStyle? skin;
    [NotCloned] public PlayerConnector? playerConnector;

    protected override void Awake()
    {
        if (World!.Registry.PlayerManager is not { } players) return;
        players.SavePlayer = false;
        players.AskForRespawn = false;
        players.AutoRespawn = false;
    }

    protected override void Start()
    {
        if (skin == null && World!.Registry.Get<StyleManager>() is { } style) skin = style.GetSkin(0);
    }

    protected override void Update()
    {
        var world = World!;
        if (world.Registry.PlayerManager is not { } players) return;
        if (!HasLivingCharacter(players)) MouseLock.Of(world).MouseLocked = false;
        if (playerConnector) playerConnector!.AutoSpawn = false;
        else playerConnector = world.Registry.Get<PlayerConnector>();
    }

    protected override void OnGUI()
    {
        var world = World!;
        if (world.Registry.PlayerManager is not { } players || HasLivingCharacter(players)) return;
        float x = (int)Gui.ScreenWidth / 2 - (int)Width / 2, y = (int)Gui.ScreenHeight / 2 - (int)Height / 2;
        if (PictureButton(new Rect(x + 50f, y, ButtonWidth, Height), TeamA)) Choose(players, 1, 0);
        if (PictureButton(new Rect(x + 450f, y, ButtonWidth, Height), TeamB)) Choose(players, 2, 1);
    }

    /// <summary>The first spawn goes through the connector; later ones after a death through the player manager.</summary>
    public void Choose(PlayerManager players, byte team, int spawn)
    {
        if (playerConnector) playerConnector!.RequestSpawnWithTeam(team, spawn);
        else players.Respawn(team, spawn);
    }

    private bool PictureButton(Rect rect, Picture? picture)
    {
        Gui.DrawTexture(rect, picture);
        return Gui.Button(rect, null, skin);
    }

    private static bool HasLivingCharacter(PlayerManager players) => players.PlayingCharacter && players.PlayingCharacter!.IsAlive;
}
