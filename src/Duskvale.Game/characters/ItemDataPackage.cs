using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>A starter item: a template and how many units a fresh character gets.</summary>
[DeepCopy]
public sealed class ItemDataPackage
{
    public ItemData? item;
    public int Num;
}
