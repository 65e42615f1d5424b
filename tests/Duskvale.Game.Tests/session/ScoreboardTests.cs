/*
 * Draws a scoreboard from the host's player registry and checks order, placement and contents of
 * what lands on the canvas. The players are registered first, then row and header templates are
 * built and handed to a loader, which draws when its object is switched on. Switching it off and
 * on again after a score change shows that a second drawing replaces the first.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.Tests.Session;

/// <summary>The scoreboard drawn from the registry: rows per team in registry order, headers only for named teams.</summary>
public sealed class ScoreboardTests
{
    private static T Template<T>(string name, float height) where T : Component, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, height);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Players_of_the_empty_team_are_listed_without_a_header_and_named_teams_get_one()
    {
        using var s = new SessionPeers(clients: 0);
        var players = SessionPeers.Players(s.Host)!;
        players.UpdatePlayerInfo(1, 0, 0, "Ann", "", "", true);
        players.UpdatePlayerInfo(2, 0, 0, "Bob", "Red", "", true);
        players.UpdatePlayerInfo(3, 0, 0, "Cat", "", "", true);
        players.AddScore(3, 2, 1);

        var row = Template<GUIScoreBar>("Row", 20f);
        // The texts are the row's children: the row hides them until its first frame.
        var nameText = GameObject.CreateTemplate("Name");
        nameText.Transform.SetParent(row.Transform, false);
        nameText.AddComponent<RectTransform>();
        row.Name = nameText.AddComponent<Text>();
        var header = Template<GUITeamBar>("Header", 30f);
        header.TeamName = header.GameObject.AddComponent<Text>();
        var canvasGo = s.Host.World.CreateObject("Board");
        var canvas = canvasGo.AddComponent<RectTransform>();
        canvas.SizeDelta = new Vector2(400f, 10f);
        var board = s.Host.World.CreateObject("Scoreboard");
        // Switched off before the loader is added, so enabling, which triggers the drawing,
        // happens only after the canvas and both templates are assigned.
        board.SetActive(false);
        var loader = board.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = canvas;
        loader.GUIScorePrefab = row;
        loader.GUITeamPrefab = header;
        board.SetActive(true); // drawn on enable
        s.Harness.RunFrames(2);

        var placed = Enumerable.Range(0, canvas.Transform.ChildCount).Select(i => canvas.Transform.GetChild(i).GameObject).ToList();
        // A child with a score bar is read as a player row, otherwise as a team header. Ann and
        // Cat (ids 1 and 3) come first, ahead of Bob (id 2), because the empty team's rows are
        // grouped together.
        Assert.Equal(new[] { "Ann", "Cat", "Red", "Bob" }, placed.Select(o => o.GetComponent<GUIScoreBar>() is { } r ? r.Player.Name : o.GetComponent<GUITeamBar>()!.TeamName!.Content));
        // Each Y is minus the child's index times its own height: 0 x 20, 1 x 20, 2 x 30 for the
        // header and 3 x 20 for Bob, hence -60 twice.
        Assert.Equal(new[] { 0f, -20f, -60f, -60f }, placed.Select(o => o.GetComponent<RectTransform>()!.AnchoredPosition.Y));
        // The canvas grew from 10 to four children at the row height of 20; the header's 30 does
        // not enter this sum.
        Assert.Equal(80f, canvas.Rect.Height);
        var cat = placed[1].GetComponent<GUIScoreBar>()!;
        Assert.Equal((2, 1), (cat.Player.Score, cat.Player.Dead));
        Assert.Equal("Cat", cat.Name!.Content);

        // A picture of the moment it was shown: drawn again, it holds the new values and no old rows.
        players.AddScore(1, 5, 0);
        board.SetActive(false);
        board.SetActive(true);
        s.Harness.RunFrames(1);
        // Eight children here would mean the first drawing had been left in place.
        Assert.Equal(4, canvas.Transform.ChildCount);
        Assert.Equal(5, canvas.Transform.GetChild(0).GameObject.GetComponent<GUIScoreBar>()!.Player.Score);
    }
}
