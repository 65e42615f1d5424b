namespace Duskvale.Engine;

/// <summary>Something that hands the navigation builder its static geometry: triangles and height fields.</summary>
public interface INavGeometrySource
{
    void CollectGeometry(NavGeometry geometry);
}
