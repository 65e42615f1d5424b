using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Walks a character round a loop of points on the server, the way the AI will drive one.</summary>
public sealed class CharacterPathWalker : Component
{
    public CharacterSystem? Character;
    public Vector3[] Points = Array.Empty<Vector3>();
    public int Next;
    /// <summary>A point counts as reached this near, on the ground plane.</summary>
    public float Reach = 1.2f;
    public bool Running;

    protected override void Update()
    {
        var body = Character;
        if (!body || !body!.IsAlive || Points.Length == 0) return;
        var target = Points[Next];
        var flat = target - Transform.Position;
        flat.Y = 0f;
        if (flat.Length() < Reach) Next = (Next + 1) % Points.Length;
        body.Sprint = Running;
        // Aimed a few metres past the point, so the walk keeps its pace up to the turn.
        body.MoveToPosition(Transform.Position + Vec.Normalized(flat) * 3f);
        body.Transform.Rotation = Rot.Slerp(body.Transform.Rotation, Rot.LookRotation(Vec.Normalized(flat)), (World?.Clock.DeltaTime ?? 0f) * 4f);
    }
}
