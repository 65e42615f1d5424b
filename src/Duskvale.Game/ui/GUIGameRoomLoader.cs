using System.Collections;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Game.UI;

/// <summary>
/// The list of internet matches: asks the matchmaker each time its page shows (and on Refresh),
/// waits for the first answer with a match or for <see cref="TimeOut"/>, then draws a row per match.
/// </summary>
public sealed class GUIGameRoomLoader : Component
{
    public GameObject? GameRoomPrefab;
    public RectTransform? Canvas;
    public float TimeOut = 10f;
    [NotCloned] public bool IsRefreshing = true;
    [NotCloned] public float timeTemp;

    [NotCloned] private Routine? _waiting;

    protected override void OnEnable()
    {
        if (World != null) Refresh();
    }

    public void Refresh()
    {
        if (World!.Registry.GameNetwork is not { } session) return;
        session.FindInternetMatch();
        IsRefreshing = true;
        // The wait runs from this request: timed from the last drawing, a list opened long after it would not wait at all.
        timeTemp = World!.Clock.TimeSinceStart;
        if (Canvas) PanelsManager.DestroyChildren(Canvas!.Transform);
        if (_waiting != null) StopRoutine(_waiting);
        _waiting = StartRoutine(WaitForRooms(session));
    }

    private IEnumerator WaitForRooms(GameNetwork session)
    {
        var clock = World!.Clock;
        while (IsRefreshing && clock.TimeSinceStart <= timeTemp + TimeOut)
        {
            if (session.MatchListResponse is { Count: > 0 }) IsRefreshing = false;
            else yield return null;
        }
        IsRefreshing = false;
        timeTemp = clock.TimeSinceStart;
        _waiting = null;
        DrawRooms(session.MatchListResponse);
    }

    /// <summary>One row per match, top to bottom without gaps, as wide as the list.</summary>
    public void DrawRooms(IReadOnlyList<MatchDescription>? matches)
    {
        if (!Canvas || GameRoomPrefab == null || matches == null) return;
        var t = Canvas!.Transform;
        PanelsManager.DestroyChildren(t);
        float h = GameRoomPrefab.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        for (int i = 0; i < matches.Count; i++)
        {
            var go = World!.Instantiate(GameRoomPrefab, null, null, t);
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(5f, -h * i);
                rt.SizeDelta = new Vector2(Canvas.SizeDelta.X, rt.SizeDelta.Y);
            }
            if (go.GetComponent<GUIGameRoom>() is not { } room) continue;
            room.Match = matches[i];
            if (room.RoomName) room.RoomName!.Content = GUIGameRoom.RowText(matches[i]);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, h * matches.Count);
    }
}
