using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Drives one figure of the animation demo: paces between two points on the surface and feeds its
/// speed to the animator, or stands and aims at a target, turning its head and chest towards it.
/// </summary>
public sealed class AnimDemoActor : Component
{
    public Vector3 From, To;
    public float FullSpeed = 4.5f;
    public Transform? AimAt;

    private NavMeshAgent? _agent;
    private Animator? _animator;
    private bool _towardsTo = true;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>();
        _agent?.SetDestination(To);
        if (AimAt != null) _animator?.SetBool("Aiming", true);
    }

    protected override void Update()
    {
        if (_animator == null) return;
        if (AimAt != null)
        {
            var flat = Vec.Flat(AimAt.Position - Transform.Position);
            if (flat.LengthSquared() > 0.01f) Transform.Rotation = Rot.RotateTowards(Transform.Rotation, Rot.LookRotation(flat), 180f * Time.DeltaTime);
            _animator.SetLookAtPosition(AimAt.Position);
            _animator.SetLookAtWeight(1f);
        }
        if (_agent == null) return;
        if (_agent.HasPath && _agent.RemainingDistance < 0.3f)
        {
            _towardsTo = !_towardsTo;
            _agent.SetDestination(_towardsTo ? To : From);
        }
        float speed = _agent.Velocity.Length();
        _animator.SetFloat("Velocity", speed / FullSpeed);
        if (_animator.HasParameter("StateAnimation")) _animator.SetInteger("StateAnimation", speed > FullSpeed * 0.6f ? 1 : 0);
    }
}
