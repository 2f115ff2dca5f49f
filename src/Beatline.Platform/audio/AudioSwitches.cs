namespace Beatline.Platform.Audio;

/// <summary>
/// Small integers the frame loop sets and the mixer reads at the sample a sound starts or while it plays, so what is
/// heard follows the latest the game knows rather than the frame on which a sound was handed over.
/// 0 is off; a value n &gt; 0 is on for sounds tagged n − 1 or later (see <see cref="SoundChoice"/>).
/// </summary>
public sealed class AudioSwitches
{
    public const int Count = 8;
    private readonly int[] _values = new int[Count];

    public int this[int index]
    {
        get => Volatile.Read(ref _values[index]);
        set => Volatile.Write(ref _values[index], value);
    }

    /// <summary>Turns a switch off only if it still holds <paramref name="expected"/>; true when it did.</summary>
    public bool ClearIf(int index, int expected) => Interlocked.CompareExchange(ref _values[index], 0, expected) == expected;

    internal bool On(int index, int tag, out int value)
    {
        value = index >= 0 ? Volatile.Read(ref _values[index]) : 0;
        return value != 0 && value - 1 <= tag;
    }
}
