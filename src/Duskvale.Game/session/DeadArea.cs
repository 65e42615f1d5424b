namespace Duskvale.Game.Session;

/// <summary>One stage of the shrinking area, as the designer sets it.</summary>
public sealed class DeadArea
{
    /// <summary>Seconds the stage waits before its ring starts closing.</summary>
    public float Time = 60f;

    /// <summary>Seconds the ring takes to close on the stage's circle; above 0.</summary>
    public float EscapeTime = 30f;

    /// <summary>Radius of the stage's safe circle.</summary>
    public float Radius = 100f;

    /// <summary>Damage per second outside the ring.</summary>
    public byte Damage = 1;

    /// <summary>A supply plane flies over the new centre when the stage begins.</summary>
    public bool AirDrop;
}
