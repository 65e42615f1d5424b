using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Content;

/// <summary>
/// Keyboard control of the motor scene's capsule: the move axes wish a direction in the
/// character's own frame, the jump button is held as long as the key. A fall off the world puts it
/// back at the start.
/// </summary>
public sealed class MotorDemoDriver : Component
{
    public const string Hint = "WASD / arrows: walk    Space: jump (hold to jump higher)";

    public CharacterMotor? Motor;
    public Vector3 StartPoint;
    public float RespawnBelow = -20f;

    private static readonly GuiStyle HintStyle = new()
    {
        FontSize = 16f,
        Alignment = TextAnchor.MiddleCenter,
        Background = new Color(0f, 0f, 0f, 0.45f),
    };

    protected override void Awake()
    {
        Motor ??= GetComponent<CharacterMotor>();
        StartPoint = Transform.Position;
    }

    protected override void Update()
    {
        var motor = Motor;
        if (motor is null) return;
        var wish = new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"));
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        motor.inputMoveDirection = Transform.TransformDirection(wish);
        motor.inputJump = Input.GetButton("Jump");

        if (Transform.Position.Y < RespawnBelow)
        {
            Transform.Position = StartPoint;
            motor.SetVelocitys(Vector3.Zero);
        }
    }

    // Takes the notice of the respawn's velocity reset.
    private void OnExternalVelocity() { }

    protected override void OnGUI()
    {
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        Gui.Label(new Rect(w * 0.5f - 260f, h - 40f, 520f, 28f), Hint, HintStyle);
    }
}
