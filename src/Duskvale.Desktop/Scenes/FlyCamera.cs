using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// A free-flying camera: click to take the pointer and look around, WASD to fly, Q and E down and
/// up, Shift faster; Escape gives the pointer back.
/// </summary>
public sealed class FlyCamera : Component
{
    public const string Hint = "Click to look around  ·  W A S D to fly, Q / E down and up, Shift faster  ·  Esc releases the pointer";

    public float Speed = 14f;
    public float FastMultiplier = 3f;
    public float Sensitivity = 15f;
    public float MinimumPitch = -85f, MaximumPitch = 85f;

    /// <summary>The ground's height under a point (x, z), if the scene has one; the camera keeps <see cref="GroundClearance"/> above it.</summary>
    public Func<float, float, float>? GroundHeight;

    public float GroundClearance = 1.5f;

    private float _yaw, _pitch;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        bool captured = Input.PointerCaptured;
        if (!captured && Input.GetMouseButtonDown(0))
        {
            Input.PointerCaptured = true;
            captured = true;
        }
        if (World != null) ScreenHint.Of(World).Text = captured ? "" : Hint;

        if (captured)
        {
            _yaw = Mathx.Repeat(_yaw + Input.GetAxis("Mouse X") * Sensitivity, 360f);
            // Pointer up looks up, which is a negative pitch.
            _pitch = Mathx.Clamp(_pitch - Input.GetAxis("Mouse Y") * Sensitivity, MinimumPitch, MaximumPitch);
            Transform.Rotation = Rot.Euler(_pitch, _yaw, 0f);
        }

        float speed = Speed * (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? FastMultiplier : 1f);
        float up = (Input.GetKey(KeyCode.E) ? 1f : 0f) - (Input.GetKey(KeyCode.Q) ? 1f : 0f);
        var move = Transform.Forward * Input.GetAxis("Vertical") + Transform.Right * Input.GetAxis("Horizontal") + Vec.Up * up;
        if (move.LengthSquared() > 1e-6f) Transform.Position += move * speed * Time.DeltaTime;
        if (GroundHeight != null)
        {
            // Flying down into a hill stops on its surface instead of showing the world from below.
            var p = Transform.Position;
            float floor = GroundHeight(p.X, p.Z) + GroundClearance;
            if (p.Y < floor) Transform.Position = new Vector3(p.X, floor, p.Z);
        }
    }
}
