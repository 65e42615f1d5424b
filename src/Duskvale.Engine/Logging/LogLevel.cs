/*
 * Tags a log line's severity, which sinks use to route or count it.
 */
namespace Duskvale.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
