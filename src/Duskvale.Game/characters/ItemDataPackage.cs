namespace Duskvale.Game;

/// <summary>A starter item: a template and how many units a fresh character gets.</summary>
public sealed class ItemDataPackage
{
    public ItemData? item;
    public int Num;
}
