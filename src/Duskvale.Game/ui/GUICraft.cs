using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>
/// One recipe row of the crafting screen; the selected row also lists what it needs, shows its
/// craft button while the player has everything, and the time left while it is being made.
/// </summary>
public sealed class GUICraft : Component
{
    public new Text? Name;
    public Image? Icon;
    public Text? Needs;

    /// <summary>On every row: whether it can be made now, else what is still missing.</summary>
    public Text? State;
    public ValueBar? Process;
    public GameObject? CraftButton;

    [NotCloned] public ItemCrafter? Crafter;
    [NotCloned] public int Index;
    [NotCloned] public GUICraftListLoader? CrafterLoader;

    // A row is a clone of the template: its buttons are wired to the clone once it runs.
    protected override void Start()
    {
        GetComponent<Button>()?.OnClick.AddListener(Select);
        if (CraftButton) CraftButton!.GetComponent<Button>()?.OnClick.AddListener(Craft);
    }

    public void Show(ItemCrafter crafter, int index, GUICraftListLoader loader, bool selected)
    {
        Crafter = crafter;
        Index = index;
        CrafterLoader = loader;
        if (Name) Name!.Content = crafter.ResultName;
        if (Icon) Icon!.Picture = crafter.ItemResult ? crafter.ItemResult!.ImageSprite : null;
        if (Needs) Needs!.GameObject.SetActive(selected);
        if (!selected)
        {
            if (CraftButton) CraftButton!.SetActive(false);
            if (Process) Process!.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows on <see cref="State"/> whether the player can make this now, or what is missing.</summary>
    public void ShowState(CharacterInventory? inventory, Color ready, Color notReady)
    {
        if (!State || Crafter == null) return;
        string missing = MissingText(Crafter, inventory);
        string text = missing.Length == 0 ? CanMakeText : "Missing: " + missing;
        if (State!.Content != text) State.Content = text;
        State.Color = missing.Length == 0 ? ready : notReady;
    }

    public const string CanMakeText = "Can make now";

    /// <summary>The ingredients short in the inventory and how many more of each, joined by ", "; empty when nothing is.</summary>
    public static string MissingText(ItemCrafter crafter, CharacterInventory? inventory)
    {
        var text = new System.Text.StringBuilder();
        foreach (var need in crafter.ItemNeeds)
        {
            if (need.Item == null) continue;
            int held = inventory ? inventory!.GetItemNum(need.Item) : 0;
            if (held >= need.Num) continue;
            if (text.Length > 0) text.Append(", ");
            text.Append(need.Item.ItemName).Append(" x").Append((need.Num - held).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    public void Select() => CrafterLoader?.SelectCraft(Index, Crafter);

    public void Craft() => CrafterLoader?.CraftThis(Crafter);

    /// <summary>What the recipe needs, one line per ingredient, " Ready" where the inventory holds enough.</summary>
    public static string NeedsText(ItemCrafter crafter, CharacterInventory? inventory, Color ready, Color notReady)
    {
        var text = new System.Text.StringBuilder();
        foreach (var need in crafter.ItemNeeds)
        {
            if (need.Item == null) continue;
            bool enough = inventory && inventory!.CheckItem(need.Item, need.Num);
            if (text.Length > 0) text.Append('\n');
            string line = need.Item.ItemName + " X " + need.Num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (enough) text.Append(line).Append("<color=").Append(HexOf(ready)).Append("> Ready</color>");
            else text.Append("<color=").Append(HexOf(notReady)).Append('>').Append(line).Append("</color>");
        }
        return text.ToString();
    }

    private static string HexOf(Color c) =>
        "#" + Channel(c.R) + Channel(c.G) + Channel(c.B);

    private static string Channel(float v) =>
        ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
}
