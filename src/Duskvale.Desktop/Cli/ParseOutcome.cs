namespace Duskvale.Desktop;

/// <summary>
/// The result of reading the command line: options to run with, or an exit code with the text
/// already written (help, version, or a clear error).
/// </summary>
public sealed record ParseOutcome(LaunchOptions? Options, int ExitCode)
{
    public bool ShouldRun => Options is not null;
}
