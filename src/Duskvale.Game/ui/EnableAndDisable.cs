using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>Hides the touch controls while any of six watched panels is shown.</summary>
public sealed class EnableAndDisable : Component
{
    public const string TouchControlsName = "Controles-Mobile";
    public const string HiddenLine = "Agora vai";

    public GameObject? B1, B2, B3, B4, B5, B6;

    /// <summary>The touch controls; found by name while unset.</summary>
    public GameObject? Controls;

    protected override void Update()
    {
        if (!Controls) Controls = World!.Find(TouchControlsName);
        bool anyShown = Shown(B1) || Shown(B2) || Shown(B3) || Shown(B4) || Shown(B5) || Shown(B6);
        if (anyShown)
        {
            if (Controls) Controls!.SetActive(false);
            World!.Log.Info(HiddenLine);
        }
        else if (Controls) Controls!.SetActive(true);
    }

    private static bool Shown(GameObject? panel) => panel && panel!.ActiveInHierarchy;
}
