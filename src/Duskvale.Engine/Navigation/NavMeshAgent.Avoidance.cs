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

    // Picks, among sampled velocities, the one nearest the wanted velocity that does not run into
    // an agent it must give way to within the horizon and stays on the surface.
    private Vector3 Avoid(NavMesh mesh, Vector3 desired, float dt)
    {
        if (AvoidanceHorizon <= 0f) return desired;
        var agents = World!.GetSystem<NavigationSystem>()!.Agents;
        bool threatened = false;
        for (int i = 0; i < agents.Count && !threatened; i++)
        {
            var o = agents[i];
            if (ReferenceEquals(o, this) || !o.IsOnNavMesh || !GivesWayTo(o)) continue;
            float reach = Radius + o.Radius + (Speed + o.Speed) * AvoidanceHorizon;
            threatened = Vector3.DistanceSquared(Vec.Flat(o._position), Vec.Flat(_position)) < reach * reach;
        }
        if (!threatened) return desired;

        float bestCost = Cost(mesh, desired, desired, agents);
        var best = desired;
        var heading = desired.LengthSquared() > 1e-6f ? Vector3.Normalize(desired) : Transform.Forward;
        heading = Vec.Normalized(Vec.Flat(heading));
        for (int s = 0; s < SampleSpeeds.Length; s++)
            for (int a = 0; a < SampleAngles.Length; a++)
            {
                var candidate = Vector3.Transform(heading, Rot.Euler(0, SampleAngles[a], 0)) * (Speed * SampleSpeeds[s]);
                float cost = Cost(mesh, candidate, desired, agents);
                if (cost < bestCost) { bestCost = cost; best = candidate; }
            }
        float still = Cost(mesh, Vector3.Zero, desired, agents);
        return still < bestCost ? Vector3.Zero : best;
    }

    private float Cost(NavMesh mesh, Vector3 candidate, Vector3 desired, IReadOnlyList<NavMeshAgent> agents)
    {
        float speedScale = 1f / MathF.Max(Speed, 0.1f);
        float cost = Vector3.Distance(candidate, desired) * speedScale + 0.3f * Vector3.Distance(candidate, _velocity) * speedScale;
        float soonest = AvoidanceHorizon;
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (ReferenceEquals(o, this) || !o.IsOnNavMesh || !GivesWayTo(o)) continue;
            // Between equals each takes half of the turn (reciprocal); before a more important one, all of it.
            var relative = o.AvoidancePriority == AvoidancePriority ? 2f * candidate - _velocity - o._velocity : candidate - o._velocity;
            float t = TimeToCollision(Vec.Flat(o._position - _position), Vec.Flat(relative), Radius + o.Radius + 0.05f);
            if (t < soonest) soonest = t;
        }
        if (soonest < AvoidanceHorizon) cost += 2f * (1f / MathF.Max(soonest, 0.05f) - 1f / AvoidanceHorizon);
        if (candidate.LengthSquared() > 1e-6f)
        {
            // A way that runs off the surface within half a second is no way.
            int cell = _cell;
            var probeEnd = _position + candidate * 0.5f;
            var reached = mesh.MoveAlongSurface(ref cell, _position, probeEnd);
            if (Vector3.DistanceSquared(Vec.Flat(reached), Vec.Flat(probeEnd)) > 0.04f) cost += 5f;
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
    private void Separate(NavMesh mesh)
    {
        var agents = World!.GetSystem<NavigationSystem>()!.Agents;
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
