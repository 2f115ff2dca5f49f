namespace Beatline.Platform.Audio;

public enum AnchorKind : byte
{
    /// <summary>The clip position jumped here (play, resume, seek, wrap): before it, what is heard is this position.</summary>
    Jump,

    /// <summary>The clip line went on into this point (pause, end, waiting): before it, the previous mapping holds.</summary>
    Continue,
}
