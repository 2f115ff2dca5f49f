namespace Beatline.Platform.Audio;

/// <summary>
/// When a scheduled sound plays its alternative clip: <see cref="Switch"/> is on for its tag at its first sample
/// (and then, with <see cref="Consume"/>, turned off, so one arming serves one sound), or <see cref="OrSwitch"/> is on.
/// </summary>
public readonly record struct SoundChoice(int Switch = -1, bool Consume = false, int OrSwitch = -1)
{
    public static SoundChoice None => new();
}
