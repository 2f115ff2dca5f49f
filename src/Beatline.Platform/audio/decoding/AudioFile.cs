namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Opens a player's audio file (WAV, Ogg Vorbis, MP3 or FLAC) for streaming decoding. Only a regular file is
/// opened: a link, a FIFO or a device is refused before anything is read, so nothing can block on it.
/// Every refusal is an <see cref="AudioFileException"/> with one message.
/// </summary>
public static class AudioFile
{
    /// <summary>Larger files are refused unread: 20 minutes of 96 kHz 32-bit stereo WAV is about 0.9 GB.</summary>
    public const long MaxBytes = 4L << 30;

    /// <summary>Extensions of the formats we read, for a file browser's filter.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".wav", ".wave", ".ogg", ".oga", ".mp3", ".mp2", ".flac"];

    /// <summary>Opens the file and reads its headers and tags; the caller disposes the reader.</summary>
    public static AudioReader Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var stream = OpenRegular(path);
        try
        {
            return OpenStream(path, stream);
        }
        catch (AudioFileException)
        {
            stream.Dispose();
            throw;
        }
        catch (Exception e) when (AudioReader.IsDecoderFault(e) || e is EndOfStreamException)
        {
            stream.Dispose();
            throw new AudioFileException(AudioProblem.Damaged, path, $"its headers cannot be read ({e.Message})", e);
        }
    }

    /// <summary>The format, rate, channels, duration and tags, without decoding.</summary>
    public static AudioInfo Probe(string path)
    {
        using var r = Open(path);
        return new AudioInfo(r.Format, r.SampleRate, r.Channels, r.BitsPerSample, r.Frames, r.Duration, r.Tags);
    }

    private static FileStream OpenRegular(string path)
    {
        try
        {
            if (Directory.Exists(path) && !SafeFiles.IsLink(path))
                throw new AudioFileException(AudioProblem.NotAFile, path, "is a folder, not a file");
            if (SafeFiles.IsLink(path))
                throw new AudioFileException(AudioProblem.NotAFile, path, "is a symbolic link; only regular files are read");
            return SafeFiles.OpenRead(path, MaxBytes);
        }
        catch (FileNotFoundException e)
        {
            throw new AudioFileException(AudioProblem.Unreadable, path, "does not exist", e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new AudioFileException(AudioProblem.Unreadable, path, "does not exist", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new AudioFileException(AudioProblem.Unreadable, path, "cannot be read (permission denied)", e);
        }
        catch (IOException e)
        {
            var m = e.Message;
            if (m.Contains("symbolic link", StringComparison.Ordinal))
                throw new AudioFileException(AudioProblem.NotAFile, path, "is a symbolic link; only regular files are read", e);
            if (m.Contains("not a regular file", StringComparison.Ordinal))
                throw new AudioFileException(AudioProblem.NotAFile, path, "is not a regular file (a FIFO, a device or a socket)", e);
            if (m.Contains("larger than", StringComparison.Ordinal))
                throw new AudioFileException(AudioProblem.Unsupported, path, $"is larger than {MaxBytes >> 30} GB", e);
            throw new AudioFileException(AudioProblem.Unreadable, path, $"cannot be read ({m})", e);
        }
    }

    private static AudioReader OpenStream(string path, FileStream s)
    {
        Span<byte> head = stackalloc byte[16];
        var n = ReadAt(s, 0, head);
        if (n == 0) throw new AudioFileException(AudioProblem.NotAudio, path, "is empty");
        head = head[..n];
        if (Is(head, 0, "RIFF") && Is(head, 8, "WAVE")) return WavReader.Open(path, s, rf64: false);
        if (Is(head, 0, "RF64") && Is(head, 8, "WAVE")) return WavReader.Open(path, s, rf64: true);
        if (Is(head, 0, "RIFX")) throw Unsupported(path, "is a big-endian WAV (RIFX)");
        if (Is(head, 0, "OggS")) return OggVorbisFile.Open(path, s);
        if (Is(head, 0, "fLaC")) return FlacReader.Open(path, s, 0);
        long audio = 0;
        if (Is(head, 0, "ID3"))
        {
            // A tag may stand before MP3 frames and, now and then, before a FLAC stream.
            Span<byte> tagHead = stackalloc byte[10];
            if (ReadAt(s, 0, tagHead) == 10) audio = Id3Tag.Size(tagHead);
            Span<byte> after = stackalloc byte[4];
            if (audio > 0 && ReadAt(s, audio, after) == 4 && Is(after, 0, "fLaC")) return FlacReader.Open(path, s, audio);
        }
        if (audio > 0 || Mp3Reader.Sniff(s, 0)) return Mp3Reader.Open(path, s);
        if (Is(head, 0, "FORM") && n >= 12 && (Is(head, 8, "AIFF") || Is(head, 8, "AIFC"))) throw Unsupported(path, "is an AIFF file");
        if (n >= 8 && Is(head, 4, "ftyp")) throw Unsupported(path, "is an MP4/AAC file");
        if (head.Length >= 4 && head[0] == 0x30 && head[1] == 0x26 && head[2] == 0xB2 && head[3] == 0x75) throw Unsupported(path, "is a WMA file");
        if (n >= 4 && head[0] == 0xFF && (head[1] & 0xF6) == 0xF0) throw Unsupported(path, "is an AAC (ADTS) stream");
        throw new AudioFileException(AudioProblem.NotAudio, path, "is not an audio file we know (WAV, Ogg Vorbis, MP3 or FLAC)");
    }

    internal static AudioFileException Unsupported(string path, string reason) =>
        new(AudioProblem.Unsupported, path, reason + "; WAV, Ogg Vorbis, MP3 and FLAC are supported");

    internal static bool Is(ReadOnlySpan<byte> b, int at, string ascii)
    {
        if (b.Length < at + ascii.Length) return false;
        for (var i = 0; i < ascii.Length; i++)
            if (b[at + i] != ascii[i]) return false;
        return true;
    }

    /// <summary>Reads up to buffer's length from an offset; how many bytes were there.</summary>
    internal static int ReadAt(Stream s, long offset, Span<byte> buffer)
    {
        s.Position = offset;
        var total = 0;
        while (total < buffer.Length)
        {
            var got = s.Read(buffer[total..]);
            if (got == 0) break;
            total += got;
        }
        return total;
    }
}

/// <summary>What <see cref="AudioFile.Probe"/> finds in a file's headers.</summary>
public sealed record AudioInfo(AudioFormat Format, int SampleRate, int Channels, int BitsPerSample, long Frames, double Duration, AudioTags Tags);
