using System.Diagnostics;
using System.Globalization;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// Plays a whole battle round with no window, in fixed steps and without waiting for the clock (or
/// at a set number of game seconds per real second), and prints what happened: the winner, each
/// fighter's place and end, the kills, the round's length and the server's frame. Its last line is
/// machine-readable. It doubles as the report of how bots balance a round.
/// </summary>
internal sealed class HeadlessBattle
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Exit code of a round that the time limit cut short.</summary>
    public const int Undecided = 3;

    /// <summary>Game seconds after which a round that has not ended is given up.</summary>
    public const float GameSecondsLimit = 1800f;

    private sealed class Fighter
    {
        public required CharacterSystem Body;
        public required string Name;
        public CharacterSkyDriving? Sky;
        public bool Jumped;
        public bool Dead;
        public float DiedAt;
        public int KilledBy;
        /// <summary>The bot that made the kill ("bot "name" #id"); none for a creature, the ring or a player.</summary>
        public string? KillerBot;
        public int Place;
    }

    private readonly double _speed;
    private readonly List<Fighter> _fighters = new();
    private readonly HashSet<CharacterSystem> _known = new();
    private readonly List<double> _frameNs = new(1 << 16);
    private int _deaths;
    private int _jumped;

    public HeadlessBattle(double speed) => _speed = speed;

    /// <summary>Steps <paramref name="world"/> until its round is decided or <paramref name="stop"/> is cancelled; the exit code.</summary>
    public int Play(World world, SessionLaunch? session, CancellationToken stop, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        long startTicks = 0;
        float startTime = 0f;
        bool started = false;
        int frame = 0;
        NetworkGameplayManager? round = null;
        while (!stop.IsCancellationRequested && !world.App.IsQuitRequested)
        {
            long t0 = clock.ElapsedTicks;
            FrameGuard.Step(world, FrameTime, frame++);
            long t1 = clock.ElapsedTicks;
            if (session?.Check(world) is int ended) return ended;
            round ??= world.Registry.NetworkGameplay;
            if (round != null && round.IsBattleStart && !started)
            {
                started = true;
                startTicks = t0;
                startTime = world.Clock.TimeSinceStart - FrameTime;
                world.Log.Info("The plane is in the air");
            }
            if (started)
            {
                _frameNs.Add((t1 - t0) * 1e9 / Stopwatch.Frequency);
                Watch(world, startTime);
                if (round!.IsBattleEnded) break;
                if (world.Clock.TimeSinceStart - startTime > GameSecondsLimit) break;
            }
            if (_speed > 0) Pace(clock, frame);
        }
        if (!started || round == null)
        {
            Console.Error.WriteLine("The battle round never started");
            return SessionLaunch.SessionEnded;
        }
        Watch(world, startTime);
        double realSeconds = (clock.ElapsedTicks - startTicks) / (double)Stopwatch.Frequency;
        float gameSeconds = world.Clock.TimeSinceStart - startTime;
        Print(round, gameSeconds, realSeconds, output);
        return round.IsBattleEnded ? 0 : Undecided;
    }

    // Game time runs at the asked speed: a frame that comes early waits for its moment.
    private void Pace(Stopwatch clock, int frame)
    {
        double due = frame * FrameTime / _speed;
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    // Notes every fighter the round counts as it appears, and each death with its cause and moment.
    private void Watch(World world, float startTime)
    {
        var live = world.Registry.LiveCharacters;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c || !NetworkGameplayManager.InRound(c) || !c.IsAlive || !_known.Add(c)) continue;
            _fighters.Add(new Fighter { Body = c, Name = NameOf(c), Sky = c.GetComponent<CharacterSkyDriving>() });
        }
        float now = world.Clock.TimeSinceStart - startTime;
        for (int i = 0; i < _fighters.Count; i++)
        {
            var f = _fighters[i];
            if (f.Dead) continue;
            if (!f.Jumped && f.Sky && f.Sky!.isJumpped)
            {
                f.Jumped = true;
                _jumped++;
            }
            bool gone = !f.Body;
            if (!gone && f.Body.IsAlive) continue;
            // Bots take their names after they arrive: the name is read at the end.
            if (!gone) f.Name = NameOf(f.Body);
            f.Dead = true;
            f.DiedAt = now;
            f.KilledBy = gone ? int.MinValue : f.Body.LastHitByID;
            if (!gone && f.KilledBy == -1 && f.Body.LastHitBy is CharacterSystem killer && IsBot(killer)) f.KillerBot = NameOf(killer);
            _deaths++;
        }
    }

    // Bots and creatures both hit as attacker -1: a bot is the tagged fighter among them.
    private static bool IsBot(CharacterSystem c) => c && c.NetID == -1 && c.GameObject.Tag == NetworkGameplayManager.CharacterBotTag;

    private static string NameOf(CharacterSystem c)
    {
        string name = c.UserName.Length > 0 ? c.UserName : c.Name;
        string who = c.NetID == -1 ? "bot" : "player";
        return string.Create(CultureInfo.InvariantCulture, $"{who} \"{name}\" #{c.NetId}");
    }

    private void Print(NetworkGameplayManager round, float gameSeconds, double realSeconds, TextWriter output)
    {
        // Places: the living share first place; the dead rank by how many still lived when they died.
        foreach (var f in _fighters)
            if (!f.Dead && f.Body) f.Name = NameOf(f.Body);
        var byDeath = new List<Fighter>(_fighters);
        byDeath.Sort((a, b) => a.Dead != b.Dead ? (a.Dead ? 1 : -1) : b.DiedAt.CompareTo(a.DiedAt));
        for (int i = 0; i < byDeath.Count; i++)
        {
            var f = byDeath[i];
            int alive = 0;
            for (int j = 0; j < _fighters.Count; j++)
                if (!_fighters[j].Dead || _fighters[j].DiedAt >= f.DiedAt) alive++;
            f.Place = f.Dead ? alive : 1;
        }
        var winner = round.Winner;
        string winnerName = winner ? NameOf(winner!) : "none";
        int ring = 0, bots = 0, creatures = 0, players = 0, other = 0;
        foreach (var f in _fighters)
        {
            if (!f.Dead) continue;
            if (f.KilledBy == NetworkGameplayManager.AreaAttackerID) ring++;
            else if (f.KilledBy == -1 && f.KillerBot != null) bots++;
            else if (f.KilledBy == -1) creatures++;
            else if (f.KilledBy >= 0) players++;
            else other++;
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(round.IsBattleEnded ? $"Battle round over: winner {winnerName}" : $"Battle round cut short after {GameSecondsLimit:0} game s: no winner");
        output.WriteLine(string.Create(inv, $"{_fighters.Count} fighters, {_jumped} jumped from the plane, {_deaths} died: {ring} by the ring, {bots} by bots, {creatures} by creatures, {players} by players, {other} otherwise"));
        foreach (var f in byDeath)
            output.WriteLine(f.Dead
                ? string.Create(inv, $"  {f.Place,3}. {f.Name}: {(f.KillerBot != null ? "killed by " + f.KillerBot : Cause(round, f.KilledBy))} at {f.DiedAt:0.0} s")
                : $"  {f.Place,3}. {f.Name}: alive at the end");
        if (round.playersManager is { } registry)
            foreach (var p in registry.PlayerList)
                output.WriteLine(string.Create(inv, $"  player \"{p.Name}\": {p.Score} kills, {p.Dead} deaths"));
        double[] frames = _frameNs.ToArray();
        double mean = 0;
        foreach (var ns in frames) mean += ns;
        mean = frames.Length > 0 ? mean / frames.Length : 0;
        Array.Sort(frames);
        double p99 = frames.Length > 0 ? frames[Math.Min(frames.Length - 1, (int)(frames.Length * 0.99))] : 0;
        double speedX = realSeconds > 0 ? gameSeconds / realSeconds : 0;
        output.WriteLine(string.Create(inv, $"Round length {gameSeconds:0.0} game s in {realSeconds:0.00} real s ({speedX:0}x real time), stage {round.currentArea + 1} of {round.DeadAreas.Length}"));
        output.WriteLine(string.Create(inv, $"Server frame: mean {mean / 1e6:0.000} ms, p99 {p99 / 1e6:0.000} ms over {frames.Length} frames"));
        output.WriteLine(string.Create(inv,
            $"battle_winner={(winner ? (long)winner!.NetId : -1)} fighters={_fighters.Count} jumped={_jumped} deaths={_deaths} kills_ring={ring} kills_bots={bots} kills_creatures={creatures} kills_players={players} round_game_s={gameSeconds:0.0} server_frame_ns_mean={mean:0} server_frame_ns_p99={p99:0} round_speed_x={speedX:0}"));
    }

    private static string Cause(NetworkGameplayManager round, int killer) => killer switch
    {
        NetworkGameplayManager.AreaAttackerID => "killed by the ring",
        -1 => "killed by a creature",
        int.MinValue => "gone from the map",
        _ when round.playersManager is { } registry && registry.HasPlayer(killer) => $"killed by player \"{registry.GetPlayerData(killer).Name}\"",
        _ => "killed",
    };
}
