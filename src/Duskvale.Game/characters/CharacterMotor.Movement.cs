using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

public partial class CharacterMotor
{
    /// <summary>Steers <paramref name="velocity"/> towards the wished velocity by at most one step's acceleration.</summary>
    private Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desired;
        if (grounded && TooSteep())
        {
            // Down the fall line, steered a little across it and barely along it.
            var fall = Vec.Normalized(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            var along = Vec.Project(inputMoveDirection, fall);
            desired = (fall + along * sliding.speedControl + (inputMoveDirection - along) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else
        {
            desired = GetDesiredHorizontalVelocity();
        }

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            desired += movement.frameVelocity * 10f;
            desired.Y = 0f;
        }

        if (grounded) desired = AdjustGroundVelocityToNormal(desired, groundNormal);
        else velocity.Y = 0f; // the air keeps its vertical speed; gravity puts it back

        float maxChange = GetMaxAcceleration(grounded) * StepTime;
        var change = Vec.ClampMagnitude(desired - velocity, maxChange);

        // A sharp turn or a reversal snaps halfway at once instead of braking through zero.
        if (Vector3.Dot(Vec.Normalized(desired), Vec.Normalized(velocity)) < 0.9f)
            velocity = Vector3.Lerp(velocity, desired, 0.5f);

        if (grounded || canControl) velocity += change;
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0f); // never launched off a bump
        return velocity;
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        if (climb) return velocity;
        float dt = StepTime;
        float now = Now;

        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100f;
        }
        if (inputJump && canControl && jumping.lastButtonDownTime < 0f) jumping.lastButtonDownTime = now;

        if (grounded)
        {
            velocity.Y = MathF.Min(0f, velocity.Y) - gravity * dt;
        }
        else
        {
            velocity.Y = movement.velocity.Y - 2f * gravity * dt;
            // Holding the button cancels half the airborne gravity for as long as the extra height takes.
            if (jumping.jumping && jumping.holdingJumpButton &&
                now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
                velocity += jumping.jumpDir * (gravity * dt);
            velocity.Y = MathF.Max(velocity.Y, -maxFallSpeed);
        }

        if (grounded)
        {
            // A press shortly before touching down still jumps.
            if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < 0.2f)
            {
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = now;
                jumping.lastButtonDownTime = -100f;
                jumping.holdingJumpButton = true;
                jumping.jumpDir = BlendTowards(Vec.Up, groundNormal, TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount);
                velocity.Y = 0f;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (TransfersPlatformVelocity)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage("OnJump");
            }
            else
            {
                jumping.holdingJumpButton = false;
            }
        }
        return velocity;
    }

    /// <summary>
    /// Spherical blend between two unit directions; the amount is clamped to 0..1 like every blend
    /// in the engine, so an amount of 1 or more jumps straight along the ground normal.
    /// </summary>
    private static Vector3 BlendTowards(Vector3 from, Vector3 to, float amount)
    {
        if (to.LengthSquared() < 1e-8f) return from;
        float t = Mathx.Clamp01(amount);
        float cos = Mathx.Clamp(Vector3.Dot(from, to) / (from.Length() * to.Length()), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle < 1e-4f) return Vector3.Lerp(from, to, t);
        float sin = MathF.Sin(angle);
        return (from * MathF.Sin((1f - t) * angle) + to * MathF.Sin(t * angle)) / sin;
    }

    public void SetControllable(bool controllable) => canControl = controllable;

    /// <summary>Sets the velocity from outside (a blast, a launcher): the character leaves the ground.</summary>
    public void SetVelocitys(Vector3 velocity)
    {
        movement.velocity = velocity;
        grounded = false;
        movement.frameVelocity = Vector3.Zero;
        SendMessage("OnExternalVelocity", MessageOptions.RequireReceiver);
    }

    public bool IsJumping() => jumping.jumping;

    public bool IsSliding() => grounded && sliding.enabled && TooSteep();

    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;

    public bool IsGrounded() => grounded;

    public Vector3 GetDirection() => inputMoveDirection;

    /// <summary>The ground is steeper than the controller's slope limit.</summary>
    public bool TooSteep()
    {
        float limit = controller?.SlopeLimit ?? 45f;
        return groundNormal.Y <= MathF.Cos(limit * Mathx.Deg2Rad);
    }

    /// <summary>The last move touched ground below.</summary>
    public bool IsGroundedTest() => groundNormal.Y > 0.01f;

    public float GetMaxAcceleration(bool onGround) => onGround ? maxGroundAcceleration : maxAirAcceleration;

    /// <summary>Launch speed that reaches <paramref name="targetJumpHeight"/> under <see cref="gravity"/>.</summary>
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * gravity);

    /// <summary>
    /// Top speed along a local direction: an ellipse through the forward (or backward) and sideways
    /// maxima, stretched by the boost.
    /// </summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0f;
        float zAxisEllipseMultiplier = (desiredMovementDirection.Z > 0f ? maxForwardSpeed : maxBackwardsSpeed) * boostMults / maxSidewaysSpeed;
        float e = boostMults * zAxisEllipseMultiplier;
        var t = Vec.Normalized(new Vector3(desiredMovementDirection.X, 0f, desiredMovementDirection.Z / e));
        float length = new Vector3(t.X, 0f, t.Z * e).Length() * maxSidewaysSpeed * boostMults;
        return length;
    }

    /// <summary>The wished velocity from the input, in world space; slower uphill while on the ground.</summary>
    public Vector3 GetDesiredHorizontalVelocity()
    {
        var local = Transform.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(local);
        if (grounded)
        {
            float slopeAngle = MathF.Asin(Mathx.Clamp(Vec.Normalized(movement.velocity).Y, -1f, 1f)) * Mathx.Rad2Deg;
            maxSpeed *= slopeSpeedMultiplier.Evaluate(slopeAngle);
        }
        return Transform.TransformDirection(local * maxSpeed);
    }

    /// <summary>A horizontal velocity turned into the ground plane, keeping its length.</summary>
    public Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        var sideways = Vector3.Cross(Vec.Up, hVelocity);
        return Vec.Normalized(Vector3.Cross(sideways, normal)) * hVelocity.Length();
    }
}
