using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>
/// The in-game screen of a map scene, registered as the world's HUD: a page manager (inventory,
/// map, scoreboard, menu, end screens) around a fixed set of widgets that follow the played
/// character every frame. Every widget is optional; a missing one skips its step.
/// </summary>
public sealed class PlayerHUDCanvas : PanelsManager, IHud, IPanelPages, IRegisteredManager, IKillFeed, IStockScreen
{
    public const string InventoryTradePage = "InventoryTrade";
    private const float InfoHold = 0.1f;

    public ISecondInventoryLoader? SecondItemLoader;

    /// <summary>The widgets' root; its size is the reference for placing things on the screen.</summary>
    public RectTransform? Canvas;
    public ValueBar? HPbar;
    public ValueBar? WaterBar;

    /// <summary>Shown with the on-screen controls.</summary>
    public GameObject? MiniMap;
    public Minimap? Map;
    public Text? AmmoText;
    public Image? Crosshair, CrosshairHit, CrosshairScope;
    public Text? GameTime;
    public Image? ImageDrag;
    public KillFeedList? KillFeed;
    public Text? AliveText;
    public IEquippedList? Equipped, Equipped2;

    /// <summary>The world-space prompt of <see cref="ShowInfo"/>.</summary>
    public Text? Info;
    public bool isShowinfo;
    public float timeInfo;

    /// <summary>Busy overlay the session manager switches.</summary>
    public GameObject? ProcessPopup;

    /// <summary>On-screen touch controls; shown only where a touch screen is.</summary>
    public GameObject? MobileController;
    public bool TouchDevicePresent;

    /// <summary>The battle round, when one runs: players alive and the circles.</summary>
    [NotCloned] public IBattleRoundView? Round;

    /// <summary>Where the last prompt was asked for.</summary>
    [NotCloned] public Vector3 InfoPosition;

    [NotCloned] private int _shownAlive = -1;

    /// <summary>The HUD starts with no page open, unlike other page managers.</summary>
    protected override void Awake()
    {
        // Into its own world's registry, whichever world happens to be current while scenes load.
        KorvoRegistry.Of(World!).Hud = this;
        if (Pages.Length == 0 || !Pages[0]) return;
        currentPanel = null;
        ClosePanel(Pages[0]);
    }

    /// <summary>
    /// The character this device plays, when it is in the world: the player manager's, or without
    /// one the local player's own character among the live ones.
    /// </summary>
    public CharacterSystem? PlayingCharacter
    {
        get
        {
            if (World!.Registry.PlayerManager is { } players && players.PlayingCharacter is { } playing && playing) return playing;
            var game = World!.Registry.GameManager;
            if (game == null || game.PlayerNetID == -1) return null;
            foreach (var character in World!.Registry.LiveCharacters)
                if (character && character.NetID == game.PlayerNetID) return character;
            return null;
        }
    }

    /// <summary>Called by the menu at start: empty shortcut bars and every page closed.</summary>
    public void ResetAllHud()
    {
        Equipped?.ResetShortcuts();
        Equipped2?.ResetShortcuts();
        for (int i = 0; i < Pages.Length; i++)
            if (Pages[i]) Pages[i].OpenPanel(false);
    }

    protected override void Update()
    {
        if (!Canvas) return;
        bool show = false;
        var played = PlayingCharacter;
        if (played && played!.IsAlive)
        {
            show = FollowCharacter(played);
        }
        else
        {
            Canvas!.GameObject.SetActive(false);
            Hide(Crosshair);
            Hide(CrosshairHit);
            Hide(CrosshairScope);
        }

        // The round manager comes with the map's first frames; the screen and its map follow it.
        if (Round == null && World!.Registry.Get<IBattleRoundView>() is { } found)
        {
            Round = found;
            if (Map) Map!.Round ??= found;
        }
        if (Round is { } round && AliveText) ShowAlive(round.PlayersAlive);
        if (AnyOpenPageFreesPointer()) show = false;

        if (MobileController) MobileController!.SetActive(show && TouchDevicePresent);
        if (MiniMap) MiniMap!.SetActive(show);
        MouseLock.Of(World!).MouseLocked = show;

        if (Info) Info!.GameObject.SetActive(isShowinfo);
        if (isShowinfo && World!.Clock.TimeSinceStart >= timeInfo + InfoHold) isShowinfo = false;
    }

    // Every played body has health and hands; a human also its regeneration bar.
    private bool FollowCharacter(CharacterSystem human)
    {
        var inventory = human.inventory;
        if (inventory)
        {
            Equipped?.RefreshShortcuts(inventory!);
            Equipped2?.RefreshShortcuts(inventory!);
        }
        Canvas!.GameObject.SetActive(true);
        if (Map) Map!.Player = human.GameObject;
        if (HPbar)
        {
            HPbar!.Value = human.HP;
            HPbar.ValueMax = human.HPmax;
        }
        if (WaterBar && human is HumanCharacter withPills)
        {
            WaterBar!.Value = withPills.Pill;
            WaterBar.ValueMax = withPills.PillMax;
        }
        if (inventory && inventory!.FPSEquipment && AmmoText) ShowAmmo(inventory.FPSEquipment!.Info);
        // Back with a live character; the held item's crosshair, drawn later in the frame, may
        // still hide it (while aiming through a scope).
        if (Crosshair) Crosshair!.GameObject.SetActive(true);
        return true;
    }

    // Texts change only when what they show does: steady frames make no garbage.
    private void ShowAmmo(string info)
    {
        if (AmmoText!.Content != info) AmmoText.Content = info;
    }

    private void ShowAlive(int alive)
    {
        if (alive == _shownAlive) return;
        _shownAlive = alive;
        AliveText!.Content = (uint)alive < (uint)AliveTexts.Length
            ? AliveTexts[alive]
            : alive.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Alive";
    }

    // Made with the type, so the count that drops with every kill makes no text mid-round.
    private static readonly string[] AliveTexts = MakeAliveTexts(128);

    private static string[] MakeAliveTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Alive";
        return texts;
    }

    private static void Hide(Image? image)
    {
        if (image) image!.GameObject.SetActive(false);
    }

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Hud ??= this;

    /// <summary>Shows <paramref name="info"/> at a world position; a caller repeats it every frame to keep it up.</summary>
    public void ShowInfo(string info, Vector3 position)
    {
        if (!Info) return;
        isShowinfo = true;
        InfoPosition = position;
        Info!.GameObject.SetActive(true);
        Info.RectTransform.AnchoredPosition = GetWorldSpaceUIposition(position);
        if (Info.Content != info) Info.Content = info;
        timeInfo = World!.Clock.TimeSinceStart;
    }

    /// <summary>A world position on the HUD, from the centre of <see cref="Canvas"/>; (0, 0) without a main camera.</summary>
    public Vector2 GetWorldSpaceUIposition(Vector3 position)
    {
        var camera = MainCamera(World!);
        if (camera is null) return Vector2.Zero;
        var screen = camera.WorldToScreenPoint(position);
        var v = new Vector2(screen.X / MathF.Max(1, camera.PixelWidth), screen.Y / MathF.Max(1, camera.PixelHeight));
        var s = Canvas ? Canvas!.Rect.Size : Vector2.Zero;
        return new Vector2(v.X * s.X - s.X * 0.5f, v.Y * s.Y - s.Y * 0.5f);
    }

    /// <summary>Opens the second inventory page on a box's or trader's inventory, or closes it when it is open.</summary>
    public void OpenSecondInventory(CharacterInventory inventory, string type)
    {
        if (IsPanelOpened(InventoryTradePage))
        {
            ClosePanelByName(InventoryTradePage);
            return;
        }
        SecondItemLoader?.Load(inventory, type);
        OpenPanelByName(InventoryTradePage);
    }

    public void CloseSecondInventory() => ClosePanelByName(InventoryTradePage);

    // A box keeps its contents in a character inventory; any other kind has no list to show it in.
    void IStockScreen.OpenSecondInventory(ITradeInventory inventory, string type)
    {
        if (inventory is CharacterInventory stock) OpenSecondInventory(stock, type);
    }

    /// <summary>Adds a line to the kill feed.</summary>
    public void AddKillFeedLine(string text) => KillFeed?.AddLine(text);

    /// <summary>The round's kills on the screen's own feed, when the scene has no feed of badges.</summary>
    public void PushKillText(string killer, string victim, string killtype) =>
        AddKillFeedLine(killer + " " + GUIKillBadgeManager.KillTypeColour + killtype + "</color> " + victim);

    /// <summary>The camera tagged main drawn last among the world's cameras (the player's over the map's), else the last one drawn.</summary>
    internal static Camera? MainCamera(World world)
    {
        var cameras = RenderRegistry.Of(world).Cameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
            if (cameras[i].CompareTag(Camera.MainCameraTag)) return cameras[i];
        return cameras.Count > 0 ? cameras[^1] : null;
    }
}
