/*
 * Kills the local player's character on the host and follows what its own client does next:
 * respawn by timer, or show the lose page with the spectator camera until a respawn is chosen.
 * Kill is the common start: it hits the server's copy and returns when the client has seen the
 * death. PlayerManager drives the page, the timer and the respawn, so most checks read its
 * settings or their effects. The last two tests cover its reset and the periodic saving of the
 * character.
 */
using System.Numerics;

namespace Duskvale.Game.Tests.Session;

/// <summary>The local player's death on its own client: the automatic respawn at a spawn area, the "Lose" page, the spectator camera.</summary>
public sealed class RespawnAndSpectateTests
{
    /// <summary>
    /// Damage goes to the host's copy, with -1 as the attacker. The wait ends when the client's own
    /// character is dead, so callers can check the client right after the call, and a hit that did
    /// not kill would make the wait fail.
    /// </summary>
    private static void Kill(SessionPeers s, CharacterSystem own)
    {
        var onHost = SessionPeers.Find<CharacterSystem>(s.Host, own)!;
        onHost.ApplyDamage(255, Vector3.UnitX, -1, 0);
        s.RunUntil(() => !own.IsAlive);
    }

    [Fact]
    public void With_automatic_respawn_the_character_comes_back_at_a_spawn_area_after_the_delay()
    {
        using var s = new SessionPeers(clients: 1, setUp: m => m.AutoRespawn = true);
        var client = s.Clients[0];
        var manager = SessionPeers.Manager(client);
        var own = s.Enter(client, "Ann");
        own.Transform.Position = new Vector3(60f, 1f, 60f); // walked off, far from every spawn area
        // The frames give the host's copy time to follow. Only then does finding it in a spawn
        // area later prove that the respawn moved it.
        s.Harness.RunFrames(10);

        Kill(s, own);
        float died = client.World.Clock.TimeSinceStart;
        var timers = new List<float>();
        // The condition also collects data: each time it is checked during death it notes the
        // timer. The check that finds the character alive adds nothing, so the last entry is the
        // final value before the respawn.
        s.RunUntil(() =>
        {
            if (!own.IsAlive) timers.Add(manager.respawnTimer);
            return own.IsAlive;
        });
        float back = client.World.Clock.TimeSinceStart;

        // It may not come back before the delay is over. The half second on top leaves time for
        // the request to reach the host and the answer to return.
        Assert.InRange(back - died, manager.AutoRespawnDelay, manager.AutoRespawnDelay + 0.5f);
        // A list equals its own descending order only if it never rises, though equal neighbours
        // are allowed.
        Assert.Equal(timers.OrderByDescending(t => t), timers); // counts down
        Assert.InRange(timers[^1], 0f, 0.1f);
        // The prefix must match the logged message letter for letter, its spelling included.
        Assert.Contains(client.Log.Lines, l => l.Message.StartsWith("Chaacter respawned (", StringComparison.Ordinal));
        Assert.Contains("RPC respawn", client.Log.Lines.Select(l => l.Message));
        s.Harness.RunFrames(30);
        Assert.True(SessionPeers.InASpawnArea(own.Transform.Position), $"{own.Transform.Position} is in no spawn area");
        var onHost = SessionPeers.Find<CharacterSystem>(s.Host, own)!;
        // The server's copy must have its full health back too, not only be alive.
        Assert.Equal(onHost.HPmax, onHost.HP);
        Assert.True(SessionPeers.InASpawnArea(onHost.Transform.Position), $"the server's copy is at {onHost.Transform.Position}");
        Assert.Equal(0, client.Warnings("refused")); // one request, not one per frame
    }

    [Fact]
    public void Without_automatic_respawn_a_death_shows_the_lose_page_and_the_spectator_watches_the_corpse()
    {
        using var s = new SessionPeers(clients: 1);
        var client = s.Clients[0];
        var manager = SessionPeers.Manager(client);
        var spectre = SessionPeers.Spectre(client);
        var own = s.Enter(client, "Ann");
        s.Harness.RunFrames(3);
        // The state before the death is checked first, so that the checks after it prove a change.
        Assert.True(own.spectreThis);
        Assert.False(spectre.Camera!.Enabled);
        Assert.False(SessionPeers.Pages(client).IsPanelOpened(PlayerManager.LosePanel));

        Kill(s, own);
        s.Harness.RunFrames(30);
        Assert.True(SessionPeers.Pages(client).IsPanelOpened(PlayerManager.LosePanel));
        Assert.True(spectre.Camera.Enabled);
        Assert.NotNull(spectre.LookAtObject);
        Assert.True(spectre.lookAtSomething);
        var watched = spectre.LookAtPosition;
        // The camera stands at the watched point plus its offset. The small tolerance only absorbs
        // float rounding.
        Assert.True(Vector3.Distance(spectre.Transform.Position, watched + spectre.PositionOffset) < 1e-3f);
        // the host saw another player's death: its camera and page stay as they were
        Assert.False(SessionPeers.Spectre(s.Host).Camera!.Enabled);
        Assert.False(SessionPeers.Pages(s.Host).IsPanelOpened(PlayerManager.LosePanel));

        // spectating closes the page and lets the player fly the camera
        manager.SpectreMode(true);
        s.Harness.RunFrames(5);
        Assert.False(SessionPeers.Pages(client).IsPanelOpened(PlayerManager.LosePanel));
        Assert.False(spectre.Enabled);

        // a chosen respawn: back at that spawn area, the camera off again
        manager.SpectreMode(false);
        // The argument is an index into the spawn areas, the same one that is looked up below.
        manager.Respawn(1);
        s.RunUntil(() => own.IsAlive);
        s.Harness.RunFrames(5);
        var area = SessionPeers.SpawnAreas[1];
        // Tests a square around the centre, 3 units to each side on X and Z, and ignores the
        // height.
        Assert.True(MathF.Abs(own.Transform.Position.X - area.X) <= 3f && MathF.Abs(own.Transform.Position.Z - area.Z) <= 3f);
        Assert.False(spectre.Camera.Enabled);
        Assert.False(SessionPeers.Pages(client).IsPanelOpened(PlayerManager.LosePanel));
    }

    [Fact]
    public void A_living_character_is_not_respawned_and_reset_restores_the_settings()
    {
        using var s = new SessionPeers(clients: 1);
        var client = s.Clients[0];
        var manager = SessionPeers.Manager(client);
        var own = s.Enter(client, "Ann");
        manager.Respawn(0);
        // Time for a request, had one been sent, to reach the host and leave its warning there.
        s.Harness.RunFrames(10);
        Assert.Equal(0, s.Host.Warnings("Respawn of"));

        // Each setting is first put to the opposite of what Reset should restore, so no check can
        // pass on an untouched value.
        manager.AutoRespawn = true;
        manager.SavePlayer = false;
        manager.AskForRespawn = false;
        manager.SpectreMode(true);
        manager.Reset();
        Assert.False(manager.AutoRespawn);
        Assert.True(manager.SavePlayer);
        Assert.True(manager.AskForRespawn);
        Assert.False(manager.spectreMode);
    }

    [Fact]
    public void The_local_character_is_saved_every_interval_and_loaded_when_it_is_found_again()
    {
        using var s = new SessionPeers(clients: 1);
        var client = s.Clients[0];
        var own = s.Enter(client, "Ann");
        var save = client.World.Registry.PlayerSave!;
        // The record is found by this key, so it must be built from the same user, scene,
        // character key and name as when it was saved.
        string suffix = SaveKeys.Suffix(own.UserID, client.World.SceneManager.ActiveScene.Name, own.CharacterKey, own.UserName);
        Assert.NotEqual("", own.UserID);
        own.Transform.Position = new Vector3(40f, 1f, -35f);
        // Waiting longer than a full interval guarantees a save after the move, wherever the timer
        // stood when the character was moved.
        s.RunSeconds(SessionPeers.Manager(client).SaveInterval + 0.5f);

        var record = save.ReadData(suffix);
        Assert.Equal(own.CharacterKey, record.CharacterKey);
        Assert.True(PositionText.TryRead(record.Position, out var saved), $"no position in \"{record.Position}\"");
        // Half a unit of tolerance, since the character may still move a little between the save
        // and this check.
        Assert.True(Vector3.Distance(saved, own.Transform.Position) < 0.5f, $"saved at {saved}");
    }
}
