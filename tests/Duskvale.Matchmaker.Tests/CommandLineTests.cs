/*
 * Runs the command line with help or bad options and checks the exit code alone, with the console
 * silenced.
 */
namespace Duskvale.Matchmaker.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(1, "--stor", "redis")]
    [InlineData(1, "--store", "postgres")]
    [InlineData(1, "--port", "70000")]
    [InlineData(1, "--port", "5000", "--urls", "http://127.0.0.1:5001")]
    [InlineData(1, "--keepalive-timeout", "soon")]
    public void OptionsAreCheckedBeforeAnythingStarts(int exitCode, params string[] args)
    {
        // The console writers belong to the whole process, so they are kept here and put back even
        // when the assertion fails.
        TextWriter output = Console.Out, error = Console.Error;
        try
        {
            Console.SetOut(TextWriter.Null);
            Console.SetError(TextWriter.Null);
            Assert.Equal(exitCode, MatchmakerCommandLine.Run(args));
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }
    }
}
