namespace Duskvale.Engine;

/// <summary>
/// Takes the meshes drawn by active renderers on the given layers of a world's loaded scenes as
/// navigation geometry: for scenes whose walls and floors are plain meshes.
/// </summary>
public sealed class RendererGeometrySource : INavGeometrySource
{
    private readonly World _world;
    private readonly int _layerMask;

    public RendererGeometrySource(World world, int layerMask = ~0)
    {
        _world = world;
        _layerMask = layerMask;
    }

    public void CollectGeometry(NavGeometry geometry)
    {
        var renderers = new List<MeshRenderer>();
        _world.FindObjectsOfType(renderers);
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.GameObject.ActiveInHierarchy || (_layerMask & (1 << r.GameObject.Layer)) == 0) continue;
            geometry.AddMesh(r.Mesh, r.Transform.LocalToWorld);
        }
    }
}
