/*
 * Parses the command line against the scene catalog's names, then passes the options and the same
 * catalog to the headless or window loop, whose result becomes the exit code.
 */
namespace Duskvale.Desktop;

/// <summary>The executable: reads the command line and runs the game in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var catalog = SceneCatalog.CreateDefault();
        var outcome = new LaunchOptionsParser(catalog.Names).Parse(args, Console.Out, Console.Error);
        if (!outcome.ShouldRun) return outcome.ExitCode;
        var options = outcome.Options!;
        try
        {
            return options.Headless
                ? new HeadlessLoop().Run(options, catalog, Console.Out)
                : new WindowLoop().Run(options, catalog, Console.Out, Console.Error);
        }
        catch (Engine.PrefsStoreInUseException ex)
        {
            // A profile already in use ends in one message, not an unhandled exception.
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
