namespace Beatline.Platform;

/// <summary>The engine log. Messages, warnings and errors as plain lines.</summary>
public interface ILog
{
    void Write(LogLevel level, string text);
}
