using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// Something a character interacts with (a door's handle, a switch): it remembers the character
/// until that one walks farther than <see cref="DistanceLimit"/> away.
/// </summary>
public class ObjectTrigger : Component
{
    public string ActiveText = "Interactive";
    public float DistanceLimit = 2f;
    public Vector3 Offset = Vector3.Zero;
    [NotCloned] public Component? characterTemp;

    protected override void Update()
    {
        if (!characterTemp) return;
        if (Vector3.Distance(characterTemp!.Transform.Position, Transform.Position + Offset) > DistanceLimit) OnExit();
        else OnStay();
    }

    public virtual void OnStay() { }

    public virtual void OnExit() => characterTemp = null;

    /// <summary>Reached by "Pickup": the acting character.</summary>
    public virtual void Pickup(Component character) => characterTemp = character;

    /// <summary>The prompt where the object stands; the view ray asks every frame.</summary>
    public void GetInfo() => World?.Registry.Get<IHud>()?.ShowInfo(ActiveText, Transform.Position);
}
