namespace Duskvale.Engine;

/// <summary>Where the game keeps per-profile files on this machine.</summary>
public static class DataFolders
{
    /// <summary>$XDG_DATA_HOME/duskvale (or ~/.local/share/duskvale; the local application data folder elsewhere).</summary>
    public static string Root
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "duskvale");
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "duskvale");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "duskvale");
        }
    }

    /// <summary>
    /// $XDG_CACHE_HOME/duskvale (or ~/.cache/duskvale; a cache folder under the local application
    /// data folder elsewhere): files the game can always make again, such as built walkable surfaces.
    /// </summary>
    public static string CacheRoot
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "duskvale");
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "duskvale", "cache");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".cache", "duskvale");
        }
    }

    /// <summary>The folder of one profile. Names are limited to letters, digits, '-' and '_' so they stay inside it.</summary>
    public static string ForProfile(string profile)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException("a profile name is 1 to 32 letters, digits, '-' or '_'", nameof(profile));
        return Path.Combine(Root, "profiles", profile);
    }

    public static bool IsValidProfileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 32) return false;
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }
}
