using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Session;

// The shrinking area: the stages on the server, the two circles on every device, and the damage
// outside the ring once a second.
public sealed partial class NetworkGameplayManager
{
    /// <summary>The attacker id of the area's damage: no player, no bot.</summary>
    public const int AreaAttackerID = -10;

    // Stops for good after the last stage's shrink: no further stage and no more damage.
    [NotCloned] private bool _areasOver;

    private void RunArea()
    {
        if (_areasOver || currentArea >= DeadAreas.Length) return;
        var stage = DeadAreas[currentArea];
        LerpValue = 0f;
        currentAreaDamage = stage.Damage;
        Radius = stage.Radius;
        float now = Now;
        if (now >= timeAreaTmp + stage.Time)
        {
            if (!isEscape)
            {
                timeEscapeTmp = now;
                isEscape = true;
            }
            if (currentArea >= 1) LerpValue = 1f - (timeEscapeTmp + stage.EscapeTime - now) / stage.EscapeTime;
        }
        if (isEscape && now > timeEscapeTmp + stage.EscapeTime)
        {
            if (lastDeadArea)
            {
                positionTmp = CentreArea;
                scaleTmp = CircleScale(Radius);
            }
            if (currentArea == DeadAreas.Length - 1)
            {
                _areasOver = true;
                return;
            }
            isEscape = false;
            currentArea++;
            timeAreaTmp = now;
            CentreArea = GetArea(CentreArea, Radius - DeadAreas[currentArea].Radius);
            CmdStartNewArea(positionTmp, scaleTmp, currentArea);
            if (DeadAreas[currentArea].AirDrop) SpawnPlane(true, CentreArea);
        }
        DamageTick(now);
    }

    private void DamageTick(float now)
    {
        if (now < dmTimeTmp + 1f) return;
        dmTimeTmp = now;
        if (!lastDeadArea || !lastDeadArea!.ActiveSelf) return;
        var ring = lastDeadArea.Transform;
        var centre = ring.Position;
        float half = ring.LocalScale.X * 0.5f;
        var live = World!.Registry.LiveCharacters;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var character = live[i];
            if (!character || !InRound(character)) continue;
            // In three dimensions: high above the centre is outside too.
            if (Vector3.Distance(character.Transform.Position, centre) > half)
                character.ApplyDamage(currentAreaDamage, Vec.Up, AreaAttackerID, 0);
        }
    }

    /// <summary>Server-side entry: tells every device where the new stage's ring starts.</summary>
    public void CmdStartNewArea(Vector3 position, Vector3 scale, int index) => RpcStartNewArea(position, scale, index);

    public void RpcStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        if (SendRpc(nameof(RpcStartNewArea), position, scale, index)) return;
        positionTmp = position;
        scaleTmp = scale;
        currentArea = index;
        if (!lastDeadArea) return;
        lastDeadArea!.Transform.Position = position;
        lastDeadArea.Transform.LocalScale = scale;
    }

    // Every device: its own copies of the two circles, shown from the second stage on.
    private void PlaceMarkers()
    {
        var world = World!;
        if (!safeArea && SafeArea) safeArea = Marker(SafeArea!);
        if (!lastDeadArea && DeadArea) lastDeadArea = Marker(DeadArea!);
        bool shown = currentArea > 0;
        if (safeArea && safeArea!.ActiveSelf != shown) safeArea.SetActive(shown);
        if (lastDeadArea && lastDeadArea!.ActiveSelf != shown) lastDeadArea.SetActive(shown);
        if (!safeArea || !lastDeadArea) return;
        var safe = safeArea!.Transform;
        safe.Position = CentreArea;
        safe.LocalScale = CircleScale(Radius);
        float t = Math.Clamp(LerpValue, 0f, 1f);
        lastDeadArea!.Transform.Position = Vector3.Lerp(positionTmp, safe.Position, t);
        lastDeadArea.Transform.LocalScale = Vector3.Lerp(scaleTmp, safe.LocalScale, t);
    }

    // A server with no player of its own keeps the ring only to measure the damage by: it lays no
    // outline on the ground, which would cast hundreds of rays a frame while the ring closes.
    private GameObject Marker(GameObject template)
    {
        var copy = World!.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        if (IsServer && !IsClient)
            foreach (var outline in copy.GetComponentsInChildren<CircleOutline>(includeInactive: true)) outline.Enabled = false;
        return copy;
    }

    // A circle's marker is as wide as the circle; its height is the template's.
    private Vector3 CircleScale(float radius)
    {
        float y = SafeArea ? SafeArea!.Transform.LocalScale.Y : 1f;
        return new Vector3(radius, y, radius) * 2f;
    }
}
