namespace Duskvale.Engine;

public sealed partial class World
{
    /// <summary>
    /// Grows whenever any transform of this world changes pose. Systems that mirror poses (physics)
    /// compare it with the value they last saw and skip their scan when nothing moved.
    /// </summary>
    internal int PoseChanges;
}
