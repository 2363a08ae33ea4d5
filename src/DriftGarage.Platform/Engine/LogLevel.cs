/*
 * Selects a log line's prefix and sends Error to standard error.
 */
namespace DriftGarage.Platform.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
