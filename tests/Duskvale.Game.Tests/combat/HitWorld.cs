using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>One headless world with physics, for hit queries: boxes to shoot at and a shooter with a hit finder.</summary>
internal sealed class HitWorld : IDisposable
{
    public readonly World World = TestWorld.New("hits");

    /// <summary>A box collider (a trigger when <paramref name="trigger"/>) that records what it is told.</summary>
    public HitProbe Box(string name, Vector3 at, Vector3? size = null, string tag = "", bool trigger = false, Transform? parent = null, int layer = 0)
    {
        var go = World.CreateObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.Tag = tag;
        go.Layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return go.AddComponent<HitProbe>();
    }

    /// <summary>A shooter at <paramref name="at"/> with a hit finder and a hit box of its own.</summary>
    public FPSRayActive Shooter(Vector3 at)
    {
        var go = World.CreateObject("Shooter");
        go.Transform.Position = at;
        var finder = go.AddComponent<FPSRayActive>();
        Box("Shooter hit box", at, new Vector3(0.5f, 1.8f, 0.5f), trigger: true, parent: go.Transform).Transform.Position = at;
        return finder;
    }

    public void Step(int frames = 1) => World.RunFrames(frames, TestWorld.Frame);

    public void Dispose() => World.Dispose();
}

/// <summary>Records the hit and interaction messages its object receives.</summary>
internal sealed class HitProbe : Component
{
    public readonly List<DamagePackage> Hits = new();
    public readonly List<DamagePackage> TestHits = new();
    public int Infos;
    public readonly List<CharacterSystem?> Pickups = new();
    public readonly List<CharacterSystem?> LocalPickups = new();

    public void OnHit(DamagePackage pack) => Hits.Add(pack);
    public void OnHitTest(DamagePackage pack) => TestHits.Add(pack);
    public void GetInfo() => Infos++;
    public void Pickup(CharacterSystem? by) => Pickups.Add(by);
    public void PickupLocal(CharacterSystem? by) => LocalPickups.Add(by);
}
