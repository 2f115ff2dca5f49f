/*
 * Pairs a line with its level, compared by value.
 */
namespace Beatline.Platform;

public readonly record struct LogEntry(LogLevel Level, string Text);
