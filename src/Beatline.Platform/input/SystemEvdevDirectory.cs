namespace Beatline.Platform.Input;

/// <summary>The kernel's devices, <c>/dev/input/event*</c>.</summary>
public sealed class SystemEvdevDirectory : IEvdevDirectory
{
    public const string Folder = "/dev/input";

    public string Describe => Folder;

    public bool Exists => OperatingSystem.IsLinux() && Directory.Exists(Folder);

    public IReadOnlyList<string> List()
    {
        try
        {
            return Directory.GetFiles(Folder, "event*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    public EvdevDevice? Open(string path, out string? refusal)
    {
        refusal = null;
        // Keyboards and mice are often closed to the user: what a device reports is asked of sysfs, which anyone may
        // read, so only a pad that cannot be opened counts as refused.
        if (ReportsGamepadButtons(path) == false) return null;
        return EvdevDevice.TryOpen(path, out refusal);
    }

    /// <summary>Whether sysfs says the device has the gamepad's south button; null when sysfs cannot tell.</summary>
    internal static bool? ReportsGamepadButtons(string path)
    {
        try
        {
            var file = $"/sys/class/input/{Path.GetFileName(path)}/device/capabilities/key";
            return File.Exists(file) ? HasBit(File.ReadAllText(file), EvdevDecoder.BtnSouth) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A capability bitmap as sysfs writes it: hexadecimal words of 64 bits, the highest first.</summary>
    internal static bool HasBit(string bitmap, int bit)
    {
        var words = bitmap.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var index = words.Length - 1 - bit / 64;
        return index >= 0 && ulong.TryParse(words[index], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var w)
            && (w & (1UL << (bit % 64))) != 0;
    }
}
