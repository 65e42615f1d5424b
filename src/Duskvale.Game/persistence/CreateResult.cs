namespace Duskvale.Game.Persistence;

/// <summary>The outcome of creating a character: the key that was made is set also on failure.</summary>
public readonly record struct CreateResult(bool IsSuccess, string CharacterKey);
