namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// A file that cannot be (fully) decoded, with one message for the player that names the file and the reason.
/// Every failure of the decoders reaches callers as this type, never as the exception of a library inside.
/// </summary>
public sealed class AudioFileException : Exception
{
    public AudioFileException(AudioProblem problem, string path, string reason, Exception? inner = null)
        : base($"{System.IO.Path.GetFileName(path)}: {reason}", inner)
    {
        Problem = problem;
        Path = path;
        Reason = reason;
    }

    public AudioFileException()
        : this(AudioProblem.Unreadable, "", "cannot be read")
    {
    }

    public AudioFileException(string message)
        : this(AudioProblem.Unreadable, "", message)
    {
    }

    public AudioFileException(string message, Exception inner)
        : this(AudioProblem.Unreadable, "", message, inner)
    {
    }

    public AudioProblem Problem { get; }

    public string Path { get; }

    /// <summary>The message without the file's name.</summary>
    public string Reason { get; }
}
