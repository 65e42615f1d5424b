using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Combat;

/// <summary>
/// Judges a client's shot or blow on the server where that client saw its targets. For the replay
/// of a command from a remote client, every other character's hit boxes go back by the client's
/// round trip, plus, for characters the server moves itself, the delay with which the client's
/// copies glide between samples; at most one second. The replay runs, then everything is put back
/// in the same step. The host's own player sees the server's poses and is never rewound for.
/// </summary>
public sealed class LagCompensation
{
    /// <summary>No shot is judged further back than this, whatever round trip a client shows.</summary>
    public const float MaxRewindSeconds = 1f;

    // A remote copy eases 60 % of the way to its glide point each frame, so it trails that point by
    // 0.4 / 0.6 of a frame.
    private const float EasingFrames = 0.4f / 0.6f;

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
    public static float RewindSeconds(NetworkConnection? client, CharacterSystem target, float frameTime)
    {
        if (client == null || client.IsLocal) return 0f;
        float seconds = MathF.Max(0, client.RoundTripMs) / 1000f;
        // A remote player's character is drawn on the server through the same glide its copies use,
        // so only the characters the server moves itself lag the client by that glide as well.
        bool movedHere = target.NetID == -1 || target.IsMine;
        if (movedHere && target.currentSendingRate > 0f) seconds += 1f / target.currentSendingRate + EasingFrames * frameTime;
        return seconds < MaxRewindSeconds ? seconds : MaxRewindSeconds;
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
        float frame = world.Clock.DeltaTime;
        for (int i = 0; i < _histories.Count; i++)
        {
            var history = _histories[i];
            var target = history.Character;
            if (!target || ReferenceEquals(target, shooter) || !Judged(target!, client)) continue;
            if (history.RewindTo(now - RewindSeconds(client, target!, frame))) _rewound.Add(history);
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
