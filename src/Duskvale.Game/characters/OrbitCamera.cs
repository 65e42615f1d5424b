using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>The free view's camera: orbits its target at a distance, turned by look input.</summary>
public class OrbitCamera : Component
{
    public GameObject? Target;
    public float distance = 5f;
    public float xSpeed = 120f, ySpeed = 120f;
    public float yMinLimit = -20f, yMaxLimit = 80f;

    /// <summary>Designer data; nothing reads them.</summary>
    public float distanceMin = 0.5f, distanceMax = 15f;

    /// <summary>Current yaw and pitch in degrees.</summary>
    public float x, y;

    protected override void Start()
    {
        var angles = Rot.ToEuler(Transform.Rotation);
        x = angles.Y;
        y = angles.X;
    }

    /// <summary>Look input: yaw by x (faster the farther out), pitch by y (up raises the camera).</summary>
    public void Aim(Vector2 direction)
    {
        x += direction.X * xSpeed * distance * 0.02f;
        y -= direction.Y * ySpeed * 0.02f;
    }

    protected override void LateUpdate()
    {
        if (!Target) return;
        y = FPSController.ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = Rot.Euler(y, x, 0f);
        Transform.Rotation = rotation;
        Transform.Position = Target!.Transform.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
    }
}
