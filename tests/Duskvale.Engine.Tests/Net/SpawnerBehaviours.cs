using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>Spawns a crate from its client start, as a rule that sets up its own helpers does.</summary>
public sealed class SpawnsOnStartClient : NetBehaviour
{
    public GameObject? Spawned;

    protected internal override void OnStartClient()
    {
        if (IsServer && Spawned == null) Spawned = Network!.Spawn(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity);
    }
}

/// <summary>Spawns a crate the first time its state is read for a spawn message (a getter with a side effect).</summary>
public sealed class SpawnsOnRead : NetBehaviour
{
    private int _level;
    public GameObject? Spawned;

    [Sync]
    public int Level
    {
        get
        {
            if (IsServer && Spawned == null) Spawned = Network!.Spawn(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity);
            return _level;
        }
        set => SetSync(ref _level, value);
    }
}
