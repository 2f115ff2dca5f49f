/*
 * Gives any ILog one shorthand per level; each call goes straight to Write, so implementations
 * supply only that method.
 */
namespace Beatline.Platform;

public static class LogExtensions
{
    public static void Message(this ILog log, string text) => log.Write(LogLevel.Message, text);
    public static void Warning(this ILog log, string text) => log.Write(LogLevel.Warning, text);
    public static void Error(this ILog log, string text) => log.Write(LogLevel.Error, text);
}
