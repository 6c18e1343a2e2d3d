/*
 * Ranks messages by severity; declaration order matters because filters compare with >=.
 */
namespace Brackenfall.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
