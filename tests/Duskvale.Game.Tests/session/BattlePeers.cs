using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Session;

/// <summary>
/// A battle on the session fixture: a plane spawner in every world, a short flight (it lets its
/// passengers out <see cref="EjectAt"/> metres from its start, high over the ground) and the
/// round's stages and countdown as the test gives them.
/// </summary>
internal static class BattlePeers
{
    public const float PlaneHeight = 120f;
    public const float EjectAt = 30f;

    public static SessionPeers Create(int clients, float countdown = 1f, DeadArea[]? stages = null, Action<PlayerManager>? setUp = null,
        Action<World>? furnish = null) =>
        new(clients, setUp: setUp, round: r =>
        {
            r.CountdownToPlane = countdown;
            r.DeadAreas = stages ?? Array.Empty<DeadArea>();
            var plane = BattleTemplates.Plane();
            var airplane = plane.GetComponent<Airplane>()!;
            airplane.EjectDistance = EjectAt;
            airplane.FlyDistance = 2f * EjectAt;
            r.AirplaneObject = plane;
        }, furnish: world =>
        {
            var spawner = world.CreateObject("AirplaneSpawner");
            spawner.Transform.Position = new Vector3(0f, PlaneHeight, 0f);
            spawner.Transform.LocalScale = new Vector3(EjectAt, 1f, EjectAt);
            spawner.AddComponent<AirplaneSpawner>().Offset = Vector3.Zero;
            furnish?.Invoke(world);
        });

    public static NetworkGameplayManager Round(Peer peer) => peer.World.Registry.NetworkGameplay!;

    public static T OnHost<T>(SessionPeers s, CharacterSystem own) where T : Component => SessionPeers.Find<T>(s.Host, own)!;

    /// <summary>Kills a player's character on the server, credited to <paramref name="killer"/>.</summary>
    public static void Kill(SessionPeers s, CharacterSystem own, int killer)
    {
        OnHost<CharacterSystem>(s, own).ApplyDamage(255, Vector3.UnitX, killer, 0);
        s.RunUntil(() => !own.IsAlive);
    }

    // Bots that fill a round's places: a survivor tagged as a bot, made by a spawner that a filler
    // would top up one at a time, on the fixture's first spawn area.
    public static void FurnishBots(World world, int number)
    {
        var bot = CharacterTemplates.Survivor("Test bot");
        bot.Tag = NetworkGameplayManager.CharacterBotTag;
        var go = world.CreateObject("Bots");
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.PlayerEnter = false;
        spawner.MaxObject = 0;
        spawner.ObjectSpawn = new[] { bot };
        var area = world.CreateObject("Bot area");
        area.Transform.Position = SessionPeers.SpawnAreas[0];
        area.Transform.LocalScale = new Vector3(SessionPeers.AreaSize, 1f, SessionPeers.AreaSize);
        spawner.SubSpawner = new[] { area };
        go.AddComponent<BotFiller>().Spawner = spawner;
        world.Registry.GameManager!.BotNumber = number;
    }
}
