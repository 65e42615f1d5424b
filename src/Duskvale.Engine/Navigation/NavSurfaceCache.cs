namespace Duskvale.Engine;

/// <summary>
/// Walkable surfaces kept as files in a folder, one per map and settings: a map is named by a key
/// that changes whenever its layout does (its fingerprint). A file that cannot be read back is
/// reported in one line and replaced by the next save; a missing one is just built.
/// </summary>
public sealed class NavSurfaceCache
{
    public NavSurfaceCache(string folder) => Folder = folder;

    public string Folder { get; }

    public string PathFor(ulong key, NavBuildSettings settings) =>
        Path.Combine(Folder, $"nav-{key:x16}-{SettingsTag(settings):x8}.bin");

    /// <summary>
    /// The saved surface, or null: nothing saved yet, or a file that cannot be used, with the line
    /// to log in <paramref name="warning"/>. Safe to call from a worker thread.
    /// </summary>
    public NavMesh? TryLoad(ulong key, NavBuildSettings settings, out string? warning)
    {
        warning = null;
        var path = PathFor(key, settings);
        if (!File.Exists(path)) return null;
        string? problem;
        NavMesh? mesh;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            mesh = NavMesh.Load(stream, settings, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warning = $"Navigation cache {path} cannot be read ({ex.Message}); building the surface";
            return null;
        }
        if (mesh == null) warning = $"Navigation cache {path} is damaged ({problem}); rebuilding it";
        return mesh;
    }

    /// <summary>Writes the surface beside its final name and then renames it, so a cut-off write never leaves a half file under that name.</summary>
    public void Save(ulong key, NavMesh mesh, out string? warning)
    {
        warning = null;
        var path = PathFor(key, mesh.Settings);
        var temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                mesh.Save(stream);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warning = $"Navigation cache {path} could not be written ({ex.Message}); the surface is built again next time";
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    // Settings go into the name too, so two agents' surfaces of one map sit side by side.
    private static uint SettingsTag(NavBuildSettings s)
    {
        uint h = 2166136261;
        foreach (float v in new[] { s.CellSize, s.AgentRadius, s.AgentHeight, s.MaxSlope, s.MaxStep })
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(v)) * 16777619;
        foreach (int v in new[] { s.MaxSearchNodes, s.ClusterCells, s.DirectSearchNodes })
            h = (h ^ (uint)v) * 16777619;
        return h;
    }
}
