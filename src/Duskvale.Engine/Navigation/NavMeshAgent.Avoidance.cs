using System.Numerics;

namespace Duskvale.Engine;

public sealed partial class NavMeshAgent
{
    // Candidate headings relative to the wanted one, right turns first so that two equals meeting
    // head-on both keep to their right.
    private static readonly float[] SampleAngles = { 0f, 25f, -25f, 50f, -50f, 75f, -75f, 105f, -105f, 140f, -140f };
    private static readonly float[] SampleSpeeds = { 1f, 0.5f };

    /// <summary>Whether this agent must make way for <paramref name="other"/> (it is as or more important).</summary>
    private bool GivesWayTo(NavMeshAgent other) => other.AvoidancePriority <= AvoidancePriority;

    // The same headings as turns, made once rather than per candidate and frame.
    private static readonly Quaternion[] SampleTurns = MakeTurns();

    private static Quaternion[] MakeTurns()
    {
        var turns = new Quaternion[SampleAngles.Length];
        for (int a = 0; a < turns.Length; a++) turns[a] = Rot.Euler(0, SampleAngles[a], 0);
        return turns;
    }

    // Picks, among sampled velocities, the one nearest the wanted velocity that does not run into
    // an agent it must give way to within the horizon and stays on the surface.
    private Vector3 Avoid(NavMesh mesh, Vector3 desired, float dt)
    {
        if (AvoidanceHorizon <= 0f) return desired;
        var system = Navigation!;
        var near = system.AvoidanceScratch;
        if (!GatherThreats(system.Agents, near)) return desired;

        // Every other candidate costs at least as much as the wanted velocity (its cost grows with
        // the distance from it), so unless that one runs into somebody or off the surface it wins.
        float bestCost = Cost(mesh, desired, desired, near, out bool clear);
        if (clear) return desired;
        var best = desired;
        var heading = desired.LengthSquared() > 1e-6f ? Vector3.Normalize(desired) : Transform.Forward;
        heading = Vec.Normalized(Vec.Flat(heading));
        for (int s = 0; s < SampleSpeeds.Length; s++)
            for (int a = 0; a < SampleTurns.Length; a++)
            {
                var candidate = Vector3.Transform(heading, SampleTurns[a]) * (Speed * SampleSpeeds[s]);
                float cost = Cost(mesh, candidate, desired, near, out _);
                if (cost < bestCost) { bestCost = cost; best = candidate; }
            }
        float still = Cost(mesh, Vector3.Zero, desired, near, out _);
        return still < bestCost ? Vector3.Zero : best;
    }

    // Lists into near the agents this one gives way to that any candidate could run into within
    // the horizon or the step could end inside; false when none is within reach of a walk at both
    // speeds (nobody to avoid).
    private bool GatherThreats(IReadOnlyList<NavMeshAgent> agents, List<NavMeshAgent> near)
    {
        near.Clear();
        bool threatened = false;
        var own = Vec.Flat(_position);
        // The fastest a candidate closes in on another: between equals twice our speed and our own
        // velocity (each takes half the turn), before a more important one our speed; plus its velocity.
        float ownClosing = 2f * Speed + _velocity.Length();
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (ReferenceEquals(o, this) || !o.IsOnNavMesh || !GivesWayTo(o)) continue;
            float d2 = Vector3.DistanceSquared(Vec.Flat(o._position), own);
            float reach = Radius + o.Radius + (Speed + o.Speed) * AvoidanceHorizon;
            if (d2 < reach * reach) threatened = true;
            float closing = (o.AvoidancePriority == AvoidancePriority ? ownClosing : Speed) + o._velocity.Length();
            // Both radii once more: the separation after the step may push us that far.
            float contact = 2f * (Radius + o.Radius) + 0.05f + closing * AvoidanceHorizon;
            if (d2 < contact * contact) near.Add(o);
        }
        return threatened;
    }

    private float Cost(NavMesh mesh, Vector3 candidate, Vector3 desired, List<NavMeshAgent> near, out bool clear)
    {
        float speedScale = 1f / MathF.Max(Speed, 0.1f);
        float cost = Vector3.Distance(candidate, desired) * speedScale + 0.3f * Vector3.Distance(candidate, _velocity) * speedScale;
        float soonest = AvoidanceHorizon;
        for (int i = 0; i < near.Count; i++)
        {
            var o = near[i];
            // Between equals each takes half of the turn (reciprocal); before a more important one, all of it.
            var relative = o.AvoidancePriority == AvoidancePriority ? 2f * candidate - _velocity - o._velocity : candidate - o._velocity;
            float t = TimeToCollision(Vec.Flat(o._position - _position), Vec.Flat(relative), Radius + o.Radius + 0.05f);
            if (t < soonest) soonest = t;
        }
        clear = true;
        if (soonest < AvoidanceHorizon)
        {
            cost += 2f * (1f / MathF.Max(soonest, 0.05f) - 1f / AvoidanceHorizon);
            clear = false;
        }
        if (candidate.LengthSquared() > 1e-6f)
        {
            // A way that runs off the surface within half a second is no way.
            int cell = _cell;
            var probeEnd = _position + candidate * 0.5f;
            var reached = mesh.MoveAlongSurface(ref cell, _position, probeEnd);
            if (Vector3.DistanceSquared(Vec.Flat(reached), Vec.Flat(probeEnd)) > 0.04f)
            {
                cost += 5f;
                clear = false;
            }
        }
        return cost;
    }

    // Seconds until two discs, the other at offset p moving at -v relative to us, touch; 0 when
    // already overlapping and closing, +infinity when they never meet.
    private static float TimeToCollision(Vector3 p, Vector3 v, float radius)
    {
        float c = Vector3.Dot(p, p) - radius * radius;
        float b = Vector3.Dot(p, v);
        if (c < 0f) return b > 0f ? 0f : float.PositiveInfinity;
        if (b <= 0f) return float.PositiveInfinity;
        float a = Vector3.Dot(v, v);
        float disc = b * b - a * c;
        if (disc < 0f || a < 1e-9f) return float.PositiveInfinity;
        return (b - MathF.Sqrt(disc)) / a;
    }

    // Never end a step inside an agent we give way to: step out of it (halfway between equals).
    private void Separate(NavMesh mesh, IReadOnlyList<NavMeshAgent> agents)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (ReferenceEquals(o, this) || !o.IsOnNavMesh || !GivesWayTo(o)) continue;
            var away = Vec.Flat(_position - o._position);
            float min = Radius + o.Radius;
            float d = away.Length();
            if (d >= min) continue;
            var dir = d > 1e-4f ? away / d : Vector3.Transform(Vec.Right, Transform.Rotation);
            float share = o.AvoidancePriority == AvoidancePriority ? 0.5f : 1f;
            _position = mesh.MoveAlongSurface(ref _cell, _position, _position + dir * ((min - d) * share + 0.001f));
        }
    }
}
