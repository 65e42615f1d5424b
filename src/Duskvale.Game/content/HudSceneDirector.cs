using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Feeds the "hud" scene: starts a host of its own, spawns the local player's survivor, and gives
/// the screen sample values: a round with players alive and a safe circle, a chat line, a kill-feed
/// line, a held gun's ammunition, a weapon spread and, a moment in, a hit from the right.
/// </summary>
public sealed class HudSceneDirector : Component, IBattleRoundView
{
    public const int Port = 7792;
    public const int PlayerId = 1;

    [NotCloned] public HudLayout.Parts? Parts;
    public Vector3 Ground, HitFrom, SafeCentre;
    public Quaternion Facing = Quaternion.Identity;
    public float HitAt = 1.2f;
    public string Ammo = "24 / 90";

    [NotCloned] private HumanCharacter? _player;
    [NotCloned] private GameObject? _safe, _dead;
    [NotCloned] private float _start;
    [NotCloned] private bool _hit;

    public int PlayersAlive { get; set; } = 12;
    public GameObject? safeArea => _safe;
    public GameObject? lastDeadArea => _dead;

    protected override void Start()
    {
        var world = World!;
        if (DemoHost.Start(world, Port) is not { } net || Parts is not { } parts) return;
        _start = world.Clock.TimeSinceStart;
        DemoHost.BeginFight(world, PlayerId);
        world.Prefs.SetString(GameManager.UserNameKey, "Ann");

        var template = CharacterTemplates.Survivor("HUD survivor");
        net.RegisterTemplate(template);
        var body = net.Spawn(template, Ground + Vec.Up * 0.05f, Facing)!;
        _player = body.GetComponent<HumanCharacter>()!;
        _player.NetID = PlayerId;
        _player.UserName = "Ann";
        _player.HP = 72;
        _player.Pill = 40;
        // Over the shoulder, so the survivor stands in the picture with the screen around it.
        body.GetComponent<PlayerView>()!.View = PlayerViewType.ThirdView;

        _safe = Circle("Safe Area", SafeCentre, 420f);
        _dead = Circle("Dead Area", SafeCentre + new Vector3(-30f, 0, 10f), 700f);
        parts.Hud.Round = this;
        parts.Minimap.Round = this;
        parts.PageMap.Round = this;
        parts.Chat.SendLine = parts.Chat.AddLog;   // no server to relay it here: the line comes straight back
        parts.Chat.AddLog("<color=yellow>Bram : </color>anyone near the mill?");
        parts.Hud.AddKillFeedLine("Cleo(2) <color='#F0C200FF'>Kill</color> Dario");
        parts.Crosshair.Spread = 0.3f;
    }

    protected override void Update()
    {
        if (!_player || Parts is not { } parts) return;
        // The gun in the hands writes its magazine here; the survivor holds bare hands, so the sample does.
        if (_player!.inventory is { } inventory && inventory.FPSEquipment is { } held && held.Info != Ammo) held.Info = Ammo;
        if (!_hit && World!.Clock.TimeSinceStart - _start >= HitAt)
        {
            _hit = true;
            _player.ApplyDamage(9, -HitFrom, 2, 0);
            parts.Crosshair.Hit();
        }
    }

    private GameObject Circle(string name, Vector3 centre, float diameter)
    {
        var go = World!.CreateObject(name);
        go.Transform.Position = centre;
        go.Transform.LocalScale = new Vector3(diameter, 1f, diameter);
        return go;
    }
}
