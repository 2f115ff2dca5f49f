namespace Beatline.Platform.Audio.Decoding;

/// <summary>Why a file could not be decoded, one kind per message a player sees.</summary>
public enum AudioProblem
{
    /// <summary>No such file, or it could not be read.</summary>
    Unreadable,

    /// <summary>A symbolic link, a FIFO, a device or a folder: refused before it is opened for reading.</summary>
    NotAFile,

    /// <summary>None of the formats we know.</summary>
    NotAudio,

    /// <summary>A known container with a codec, depth, rate or layout we do not play.</summary>
    Unsupported,

    /// <summary>Header values that no real file has (a rate of 0, a block larger than the format allows).</summary>
    BadHeader,

    /// <summary>The file ends before its audio does; everything before the cut was delivered.</summary>
    Truncated,

    /// <summary>A frame that fails its check or cannot be decoded, in the middle of the file.</summary>
    Damaged,

    /// <summary>Decoded to the end without a sound above the noise floor.</summary>
    Silent,
}
