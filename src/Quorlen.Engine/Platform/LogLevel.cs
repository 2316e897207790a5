/*
 * Tells failures from routine lines, so sinks and captures can separate them.
 */
namespace Quorlen.Engine.Platform;

public enum LogLevel
{
    Debug,
    Error,
}
