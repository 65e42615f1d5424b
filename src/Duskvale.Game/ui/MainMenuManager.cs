using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The menu scene's page manager: the map to play, the four ways to play, the room search and
/// leaving the application. Every way to play goes through the session manager, which also
/// switches into the map; the menu only chooses. It is the session manager's screens while it runs.
/// </summary>
public sealed class MainMenuManager : PanelsManager, ISessionScreens, IRegisteredManager
{
    public const string StartSceneKey = "StartScene";
    public const string DefaultScene = "duskvale";
    public const string HomePage = "Home", FindGamePage = "FindGame", ConnectingPage = "Connecting";
    public const string AdvertObjectName = "ADS", MoneyTextName = "Text_money", MoneyKey = "Money";
    /// <summary>Logged as the menu opens, at the start and after every game.</summary>
    public const string ShownLine = "Main menu shown";

    public string SceneStart = DefaultScene;
    public Text? CharacterName;
    /// <summary>Shows the map that will be played.</summary>
    public Text? SceneStartText;
    /// <summary>Loading overlay, also shown while the session manager is busy with the matchmaker.</summary>
    public GameObject? Preloader;
    /// <summary>Where a message of the session manager (a refused join) shows; hidden while empty.</summary>
    public Text? MessageText;
    [NotCloned] public KorvoGameType StartType = KorvoGameType.Single;
    [NotCloned] public CharacterCreatorCanvas? characterCreator;

    [NotCloned] private PanelInstance? _returnPanel;

    private GameNetwork? Session => World!.Registry.GameNetwork;

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Set<ISessionScreens>(this);

    protected override void Awake()
    {
        base.Awake();
        // Published at once: the session manager may ask for the screens before the first frame.
        KorvoRegistry.Of(World!).Set<ISessionScreens>(this);
        if (Preloader) Preloader!.SetActive(false);
        if (MessageText) MessageText!.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        var world = World!;
        world.SetService(this);
        if (world.Find(MoneyTextName)?.GetComponent<Text>() is { } money) money.Content = world.Prefs.GetInt(MoneyKey).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (world.Registry.GameManager is { } game) game.IsPlaying = false;
        (world.Registry.Get<IHud>() as PlayerHUDCanvas)?.ResetAllHud();
        MouseLock.Of(world).MouseLocked = false;
        characterCreator = world.FindObjectOfType<CharacterCreatorCanvas>();
        string stored = world.Prefs.GetString(StartSceneKey);
        if (stored.Length > 0) SceneStart = stored;
        ShowSceneStart();
        // The advert object sits in the start-up scene once the device has one; a build without it starts here all the same.
        ads_go.Ask(world, "ShowRewarded");
        world.Log.Info(ShownLine);
    }

    protected override void OnDestroy()
    {
        if (World?.GetService<MainMenuManager>() == this) World.SetService<MainMenuManager>(null);
    }

    /// <summary>The running menu of <paramref name="world"/>, or none outside the menu scene.</summary>
    public static MainMenuManager? menu(World world)
    {
        var found = world.GetService<MainMenuManager>();
        return found ? found : null;
    }

    protected override void Update()
    {
        if (CharacterName && World!.Registry.GameManager is { } game) CharacterName!.Content = game.UserName;
    }

    public void ConnectIP() => EnterGame(KorvoGameType.Connect);

    public void StartSinglePlayer()
    {
        if (World!.Registry.GameManager == null) return;
        Session?.StopMatchMaker();
        EnterGame(KorvoGameType.Single);
    }

    public void HostGameOnline()
    {
        if (Session is not { } session) return;
        session.StartMatchMaker();
        EnterGame(KorvoGameType.HostOnline);
    }

    public void HostGame()
    {
        if (Session is not { } session) return;
        session.StopMatchMaker();
        EnterGame(KorvoGameType.HostLan);
    }

    public void EnterGame(KorvoGameType type)
    {
        StartType = type;
        if (characterCreator) characterCreator!.SetCharacter();
        var log = World!.Log;
        var session = Session;
        switch (type)
        {
            case KorvoGameType.Connect:
                log.Info("Connect Game");
                if (session == null) return;
                OpenPanelByName(ConnectingPage);
                session.JoinGame();
                break;
            case KorvoGameType.HostOnline:
                log.Info("Host Game Online");
                session?.HostGame(SceneStart, true);
                break;
            case KorvoGameType.HostLan:
                log.Info("Host Game");
                if (session == null) return;
                session.HostGame(SceneStart, false);
                // Other machines of the network find a LAN host by its answer to their discovery.
                if (session.Network.IsServer) session.StartLanAnswering();
                break;
            case KorvoGameType.Single:
                log.Info("Single Game");
                // A host that listens on this machine only, so nobody joins a game alone.
                session?.HostSingleGame(SceneStart);
                break;
        }
    }

    public void FindInternetGame()
    {
        Session?.StartMatchMaker();
        OpenPanelByName(FindGamePage);
    }

    public void StopFindGame() => Session?.StopMatchMaker();

    /// <summary>Gives up a pending connection and comes back to the first page.</summary>
    public void ConnectingDeny()
    {
        Session?.Disconnect();
        OpenPanelByName(HomePage);
    }

    public void ExitGame()
    {
        Session?.Disconnect();
        World!.App.Quit();
    }

    public void LevelSelected(string name)
    {
        SceneStart = name;
        ShowSceneStart();
        var prefs = World!.Prefs;
        prefs.SetString(StartSceneKey, name);
        prefs.Save();
    }

    public void GetVideoBonus() => ads_go.Ask(World!, "ShowRewarded", ads_go.RewardVideoBonus);

    private void ShowSceneStart()
    {
        if (SceneStartText) SceneStartText!.Content = SceneStart;
    }

    // ---- the session manager's screens -----------------------------------------------------

    public void RememberReturnPanel() => _returnPanel = currentPanel is { } page && page.GameObject.Name != ConnectingPage ? page : FindPanel(HomePage);

    public bool OpenRememberedPanel()
    {
        if (!_returnPanel) return false;
        var page = _returnPanel!;
        _returnPanel = null;
        OpenPanel(page);
        return true;
    }

    public void ShowProcessing(bool shown)
    {
        if (Preloader) Preloader!.SetActive(shown);
    }

    public void AskPassword(string header, Action<string> confirm, Action cancel)
    {
        var popup = Popup.Pop(World!);
        var entry = popup ? popup!.PopupPasswordObject : null;
        if (!entry)
        {
            ShowMessage("This room needs a password: type it in the connection form");
            cancel();
            return;
        }
        popup!.AskingPassword(header, () => confirm(entry!.Password), cancel);
    }

    public void ShowMessage(string text)
    {
        if (!MessageText) return;
        MessageText!.Content = text;
        MessageText.GameObject.SetActive(text.Length > 0);
    }
}
