using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A 64-bit digest of a world's static layout: every collider (kind, layer, pose, shape, terrain
/// heights) and every marker (kind, place, pose), in scene order. Two peers that built the same map
/// get the same number; any moved wall, tree or spawn point changes it.
/// </summary>
public static class MapFingerprint
{
    public static ulong Of(World world)
    {
        ulong h = 14695981039346656037UL;
        var colliders = new List<Collider>();
        world.FindObjectsOfType(colliders);
        foreach (var c in colliders)
        {
            h = Mix(h, c.GetType().Name);
            h = Mix(h, c.GameObject.Layer);
            h = Mix(h, c.Transform.Position);
            h = Mix(h, c.Transform.Rotation);
            h = Mix(h, c.Transform.LossyScale);
            h = Mix(h, c.Center);
            switch (c)
            {
                case BoxCollider box: h = Mix(h, box.Size); break;
                case SphereCollider sphere: h = Mix(h, sphere.Radius); break;
                case CapsuleCollider capsule: h = Mix(h, capsule.Radius); h = Mix(h, capsule.Height); break;
                case MeshCollider mesh when mesh.Mesh != null:
                    foreach (var p in mesh.Mesh.Positions) h = Mix(h, p);
                    break;
                case TerrainCollider terrain when terrain.Heights != null:
                    foreach (float y in terrain.Heights.Heights) h = Mix(h, y);
                    break;
            }
        }
        var markers = new List<MapMarker>();
        world.FindObjectsOfType(markers);
        foreach (var m in markers)
        {
            h = Mix(h, (int)m.Kind);
            h = Mix(h, m.Place);
            h = Mix(h, m.Transform.Position);
            h = Mix(h, m.Transform.LocalScale);
        }
        return h;
    }

    private static ulong Mix(ulong h, int value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (i * 8));
            h *= 1099511628211UL;
        }
        return h;
    }

    private static ulong Mix(ulong h, float value) => Mix(h, BitConverter.SingleToInt32Bits(value));

    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    private static ulong Mix(ulong h, Quaternion q) => Mix(Mix(Mix(Mix(h, q.X), q.Y), q.Z), q.W);

    private static ulong Mix(ulong h, string text)
    {
        foreach (char ch in text) h = Mix(h, ch);
        return h;
    }
}
