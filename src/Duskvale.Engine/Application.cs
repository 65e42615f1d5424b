/*
 * Looks up the current world anew on each access and forwards to its AppState, throwing when there
 * is none.
 */
namespace Duskvale.Engine;

/// <summary>Static facade over the current world's program state.</summary>
public static class Application
{
    private static AppState State => (World.Current ?? throw new InvalidOperationException("no current world")).App;

    public static string Version => State.Version;
    public static bool IsHeadless => State.IsHeadless;
    public static string DataFolder => State.DataFolder;
    /// <summary>
    /// Only the first call per world raises QuitRequested; later ones return early.
    /// </summary>
    public static void Quit() => State.Quit();
}
