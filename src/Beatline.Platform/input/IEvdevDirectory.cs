namespace Beatline.Platform.Input;

/// <summary>Where the gamepad reader finds evdev devices: the system's folder, or a fake one in tests and benches.</summary>
public interface IEvdevDirectory
{
    /// <summary>What the reader calls it in the log.</summary>
    string Describe { get; }

    /// <summary>Whether the folder is there at all (when it is not, the reader leaves gamepads to the fallback).</summary>
    bool Exists { get; }

    /// <summary>The devices there now.</summary>
    IReadOnlyList<string> List();

    /// <summary>The device at <paramref name="path"/> if it is a gamepad and may be opened; null otherwise, with a reason when it was refused.</summary>
    EvdevDevice? Open(string path, out string? refusal);
}
