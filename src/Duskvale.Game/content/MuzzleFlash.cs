using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A muzzle flash that lights for a few hundredths of a second each time it is rented, at a new
/// turn about the barrel, then stays dark until the pool takes it back.
/// </summary>
public sealed class MuzzleFlash : Component, IPoolable
{
    public float LitFor = 0.05f;

    [NotCloned] private MeshRenderer? _renderer;
    [NotCloned] private float _until;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    void IPoolable.OnRent()
    {
        var world = World!;
        _until = world.Clock.TimeSinceStart + LitFor;
        if (_renderer) _renderer!.Enabled = true;
        Transform.LocalRotation *= Rot.AngleAxis(world.Rng.Range(0f, 90f), Vec.Forward);
    }

    void IPoolable.OnReturn() { }

    protected override void Update()
    {
        if (_renderer && _renderer!.Enabled && World!.Clock.TimeSinceStart >= _until) _renderer.Enabled = false;
    }
}
