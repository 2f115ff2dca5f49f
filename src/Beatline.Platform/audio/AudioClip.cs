namespace Beatline.Platform.Audio;

/// <summary>A sound: its length and whatever the backend keeps to play it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, object? handle = null)
    {
        Name = name;
        Length = length;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Backend data (a stream or a sound); null for a clip that only has a length.</summary>
    public object? Handle { get; }

    /// <summary>A clip with a length and no sound (tests, and stand-ins when a file is missing).</summary>
    public static AudioClip Silent(string name, float length) => new(name, length);

    public override string ToString() => Name;
}
