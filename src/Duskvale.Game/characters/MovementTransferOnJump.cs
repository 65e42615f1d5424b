namespace Duskvale.Game.Characters;

/// <summary>How much of a moving platform's velocity a character keeps once it leaves the platform.</summary>
public enum MovementTransferOnJump
{
    /// <summary>None: the character leaves with its own velocity only.</summary>
    None = 0,
    /// <summary>The platform's velocity is added once, when the character leaves it.</summary>
    InitTransfer = 1,
    /// <summary>Added when leaving and kept as a wished velocity in the air.</summary>
    PermaTransfer = 2,
    /// <summary>The character keeps following the platform even in the air.</summary>
    PermaLocked = 3,
}
