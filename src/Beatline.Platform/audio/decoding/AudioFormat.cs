namespace Beatline.Platform.Audio.Decoding;

/// <summary>The containers and codecs a player's music may come in.</summary>
public enum AudioFormat
{
    Wav,
    OggVorbis,
    Mp3,
    Flac,
}
