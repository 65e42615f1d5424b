using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>
/// Judges a client's shot or blow on the server where that client saw its targets. A client draws
/// every other character where it reckons that character is now: its newest sample carried forward
/// for the sample's estimated age. For the replay of a command from a remote client, the other
/// characters' hit boxes go back by the command's trip here and by what the client's estimate falls
/// short of the sample's real age; at most one second. The replay runs, then everything is put back
/// in the same step. The host's own player sees the server's poses and is never rewound for.
/// </summary>
public sealed class LagCompensation
{
    /// <summary>No shot is judged further back than this, whatever round trip a client shows.</summary>
    public const float MaxRewindSeconds = 1f;

    private readonly List<HitBoxHistory> _histories = new();
    private readonly List<HitBoxHistory> _rewound = new();

    /// <summary>The setting: off, every replay on the server judges the present poses.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The world's lag compensation, made (switched on) the first time it is asked for.</summary>
    public static LagCompensation Of(World world)
    {
        var service = world.GetService<LagCompensation>();
        if (service == null)
        {
            service = new LagCompensation();
            world.SetService(service);
        }
        return service;
    }

    /// <summary>Characters whose hit boxes are being recorded.</summary>
    public int Count => _histories.Count;

    internal void Add(HitBoxHistory history)
    {
        if (!_histories.Contains(history)) _histories.Add(history);
    }

    internal void Remove(HitBoxHistory history)
    {
        _histories.Remove(history);
        _rewound.Remove(history);
    }

    /// <summary>
    /// How far back <paramref name="target"/> is judged for a replay sent over <paramref name="client"/>:
    /// zero for the host's own connection or no connection, never more than <see cref="MaxRewindSeconds"/>.
    /// </summary>
    public static float RewindSeconds(NetworkConnection? client, CharacterSystem target)
    {
        if (client == null || client.IsLocal) return 0f;
        int roundTripMs = client.RoundTripMs;
        if (roundTripMs <= 0) return 0f;
        // The command took half the round trip to come here, and the target's newest sample half of
        // it to reach the client; a sample another client makes crossed that client's leg first.
        float late = roundTripMs / 1000f + OwnerLeg(target);
        // The client's copy is drawn that much ahead of its sample. The server's copy of another
        // client's player is carried forward by its owner's leg too, so its history holds the present.
        float seconds = late - target.TransitOnClient(roundTripMs);
        if (seconds <= 0f) return 0f;
        return seconds < MaxRewindSeconds ? seconds : MaxRewindSeconds;
    }

    // Half the round trip of the remote client that moves the target; none for what the server moves.
    private static float OwnerLeg(CharacterSystem target)
    {
        var owner = target.ConnectionToClient;
        if (owner == null || owner.IsLocal || target.NetID == -1) return 0f;
        int roundTripMs = owner.RoundTripMs;
        return roundTripMs > 0 ? roundTripMs / 2000f : 0f;
    }

    /// <summary>
    /// Moves the hit boxes of every character but the shooter back to where the shooter's client
    /// saw them; true when any moved. Nothing moves when the setting is off, off the server, or
    /// for the host's own player. <see cref="Restore"/> must follow in the same step.
    /// </summary>
    public bool Rewind(CharacterSystem shooter)
    {
        Restore();
        var world = shooter.World;
        var client = shooter.ConnectionToClient;
        if (!Enabled || world == null || !shooter.IsServer || client == null || client.IsLocal) return false;
        double now = world.Clock.TimeSinceStart;
        for (int i = 0; i < _histories.Count; i++)
        {
            var history = _histories[i];
            var target = history.Character;
            if (!target || ReferenceEquals(target, shooter) || !Judged(target!, client)) continue;
            if (history.RewindTo(now - RewindSeconds(client, target!))) _rewound.Add(history);
        }
        return _rewound.Count > 0;
    }

    /// <summary>Puts every rewound hit box back.</summary>
    public void Restore()
    {
        for (int i = 0; i < _rewound.Count; i++) _rewound[i].Restore();
        _rewound.Clear();
    }

    // The client draws what the server sent it: not what it moves itself (characters it owns), and
    // not characters without an owner that nobody drives, which each peer simulates for itself.
    private static bool Judged(CharacterSystem target, NetworkConnection client)
    {
        if (ReferenceEquals(target.ConnectionToClient, client)) return false;
        if (target.NetID == -1 && !target.isServerControl) return false;
        return target.IsAlive;
    }
}
