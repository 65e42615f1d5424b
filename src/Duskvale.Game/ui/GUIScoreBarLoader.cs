using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The scoreboard: drawn afresh from the round's registry each time it is shown, a header per
/// named team and a row per player under it. It does not follow later changes.
/// </summary>
public sealed class GUIScoreBarLoader : Component
{
    public RectTransform? Canvas;
    public GUIScoreBar? GUIScorePrefab;
    public GUITeamBar? GUITeamPrefab;

    protected override void OnEnable() => DrawScoreboard();

    public void DrawScoreboard()
    {
        var players = World?.Registry.NetworkGameplay?.playersManager;
        if (!players || !Canvas || !GUIScorePrefab || players!.PlayerList == null) return;
        ClearCanvas();
        var world = World!;
        float rowHeight = Height(GUIScorePrefab!.GameObject);
        float teamHeight = GUITeamPrefab ? Height(GUITeamPrefab!.GameObject) : 0f;
        int r = 0;
        var teams = players.TeamsList;
        for (int t = 0; t < teams.Count; t++)
        {
            string team = teams[t];
            if (team.Length > 0 && GUITeamPrefab)
            {
                var header = Place(world, GUITeamPrefab!.GameObject, -teamHeight * r).GetComponent<GUITeamBar>();
                if (header && header!.TeamName) header.TeamName!.Content = team;
                r++;
            }
            var list = players.PlayerList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Team != team) continue;
                var row = Place(world, GUIScorePrefab.GameObject, -rowHeight * r).GetComponent<GUIScoreBar>();
                if (row) row!.Player = list[i];
                r++;
            }
        }
        Canvas!.SetHeight(rowHeight * r);
    }

    /// <summary>Destroys every row and header under <see cref="Canvas"/>.</summary>
    public void ClearCanvas()
    {
        if (!Canvas) return;
        var t = Canvas!.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            // Out of the canvas at once: a board drawn again in the same frame starts empty.
            child.Transform.SetParent(null);
            Destroy(child);
        }
    }

    private GameObject Place(World world, GameObject template, float y)
    {
        var copy = world.Instantiate(template, Vector3.Zero, Quaternion.Identity, Canvas!.Transform);
        copy.SetActive(true);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        var rect = copy.GetComponent<RectTransform>();
        if (rect) rect!.AnchoredPosition = new Vector2(0f, y);
        return copy;
    }

    private static float Height(GameObject template)
    {
        var rect = template.GetComponent<RectTransform>();
        return rect ? rect!.Rect.Height : 0f;
    }
}
