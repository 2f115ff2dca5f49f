using System.Globalization;

namespace Beatline.Platform.Hosting;

public enum FrameLimitKind
{
    /// <summary>Paced by the host to the display's refresh rate, polling input while it waits (the default).</summary>
    Display,
    /// <summary>The driver's vsync: the host blocks in the buffer swap and reads no input there.</summary>
    VSync,
    /// <summary>Paced by the host to <see cref="FrameLimit.Rate"/> frames per second, polling input while it waits.</summary>
    Rate,
    /// <summary>As fast as the machine draws.</summary>
    Unlimited,
}

/// <summary>How the window paces its frames: "--frame-limit vsync|N|unlimited", or the stored setting.</summary>
public readonly record struct FrameLimit(FrameLimitKind Kind, int Rate = 0)
{
    /// <summary>Preference key of the setting: 0 the display's rate, -1 vsync, -2 unlimited, N a rate.</summary>
    public const string PreferenceKey = "frame_limit";

    public const int MaxRate = 1000;

    public static FrameLimit Display => new(FrameLimitKind.Display);

    public static FrameLimit Parse(string text)
    {
        var v = text.Trim().ToLowerInvariant();
        if (v == "vsync") return new FrameLimit(FrameLimitKind.VSync);
        if (v == "unlimited") return new FrameLimit(FrameLimitKind.Unlimited);
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= MaxRate)
            return new FrameLimit(FrameLimitKind.Rate, n);
        throw new OptionException($"--frame-limit needs vsync, unlimited or frames per second from 1 to {MaxRate}, got '{text}'");
    }

    public int ToPreference() => Kind switch
    {
        FrameLimitKind.VSync => -1,
        FrameLimitKind.Unlimited => -2,
        FrameLimitKind.Rate => Rate,
        _ => 0,
    };

    /// <summary>A stored value; anything unknown is the default.</summary>
    public static FrameLimit FromPreference(int value) => value switch
    {
        -1 => new FrameLimit(FrameLimitKind.VSync),
        -2 => new FrameLimit(FrameLimitKind.Unlimited),
        >= 1 and <= MaxRate => new FrameLimit(FrameLimitKind.Rate, value),
        _ => Display,
    };

    /// <summary>The command line wins (--no-vsync alone means unlimited), then the stored setting, then the display's rate.</summary>
    public static FrameLimit Resolve(HostOptions options, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(preferences);
        if (options.FrameLimit is { } given) return given;
        if (!options.VSync) return new FrameLimit(FrameLimitKind.Unlimited);
        return preferences.HasKey(PreferenceKey) ? FromPreference(preferences.GetInt(PreferenceKey)) : Display;
    }
}
