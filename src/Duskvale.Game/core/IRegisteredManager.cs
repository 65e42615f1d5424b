namespace Duskvale.Game.Core;

/// <summary>A manager that enters itself in its world's registry when the managers start.</summary>
public interface IRegisteredManager
{
    /// <summary>Takes the registry entry of its kind unless another manager of that kind already has it.</summary>
    void Register(KorvoRegistry registry);
}
