using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The aim-fire ray on the scene object "FieldOfView": while the view centre rests on a target
/// tagged "Atirar" it holds the first-person controller's trigger, and lets it go on anything else.
/// Over nothing the trigger stays as it is.
/// </summary>
public class Raycast : Component
{
    public const string TargetTag = "Atirar";

    /// <summary>Designer image, found by the name "Barra" if unset; not used further.</summary>
    public GameObject? Barra;

    public Camera? Camera;
    [NotCloned] public RaycastHit Hit, HitPick;

    /// <summary>Length of the ray; the held weapon sets it (short for melee).</summary>
    public float rangetiro = 100f;

    /// <summary>Not read.</summary>
    public float rangepick = 2.5f, Tempo, TempoTotal = 1.5f;

    [NotCloned] public IFirstPersonControl? fpsControle;

    [NotCloned] private Collider? _lastLogged;

    protected override void Start()
    {
        if (!Barra) Barra = World?.Find("Barra");
    }

    protected override void Update()
    {
        var physics = World?.Physics;
        if (physics == null || !Camera) return;
        var view = Camera!.Transform;
        if (!physics.Raycast(view.Position, view.Forward, out Hit, rangetiro)) return;
        // The name goes to the log when the ray comes to rest on something new, not every frame.
        if (!ReferenceEquals(Hit.Collider, _lastLogged))
        {
            _lastLogged = Hit.Collider;
            World!.Log.Info(Hit.Collider ? Hit.Collider!.GameObject.Name : "");
        }
        fpsControle?.Trigger1(Hit.Collider && Hit.Collider!.GameObject.Tag == TargetTag);
    }
}
