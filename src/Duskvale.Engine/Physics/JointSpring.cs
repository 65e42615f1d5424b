namespace Duskvale.Engine;

/// <summary>A spring with a damper and a rest position (0 = fully extended, 1 = fully compressed).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
