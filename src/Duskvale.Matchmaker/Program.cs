namespace Duskvale.Matchmaker;

/// <summary>Entry point: <c>dotnet run --project src/Duskvale.Matchmaker -- --help</c>.</summary>
public sealed class Program
{
    private Program() { }

    public static int Main(string[] args) => MatchmakerCommandLine.Run(args);
}
