using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// What the kinds share when they die and come back.
public partial class CharacterSystem
{
    /// <summary>
    /// Switches the parts that make a body act, for a death or a revival: its view, its motor (which
    /// forgets its input) and its capsule.
    /// </summary>
    protected void EnableBodyParts(bool enable)
    {
        var view = GetComponent<PlayerView>();
        if (view) view!.Enabled = enable;
        if (Motor)
        {
            Motor!.Enabled = enable;
            Motor.Reset();
        }
        if (controller) controller!.Enabled = enable;
    }
}
