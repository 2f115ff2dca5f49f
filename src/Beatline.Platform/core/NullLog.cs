/*
 * Discards every line; EngineSettings uses the shared instance by default.
 */
namespace Beatline.Platform;

public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(LogLevel level, string text) { }
}
