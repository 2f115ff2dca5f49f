using System.Runtime.InteropServices;

namespace Beatline.Platform.Hosting;

/// <summary>The player's choice of a multisampled frame: stored as its number.</summary>
public enum AntialiasingMode
{
    /// <summary>On, unless the window was last drawn by a software rasteriser (or surely will be).</summary>
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// Whether the window asks for a 4× multisampled frame. Close to free on a graphics card, it halves every frame's
/// rate on a software rasteriser; and it must be chosen before the window opens, so "auto" goes by what the last
/// window found itself drawn by (stored under <see cref="SoftwareRendererKey"/>) and, before any window, by whether
/// this machine has a graphics device at all.
/// </summary>
public static class Antialiasing
{
    public const string PreferenceKey = "antialiasing";

    /// <summary>1 when the last window's OpenGL renderer was a software one, 0 when it was not.</summary>
    public const string SoftwareRendererKey = "renderer_software";

    public static AntialiasingMode Parse(string text) => text.Trim().ToLowerInvariant() switch
    {
        "auto" => AntialiasingMode.Auto,
        "on" => AntialiasingMode.On,
        "off" => AntialiasingMode.Off,
        _ => throw new OptionException($"--antialiasing needs auto, on or off, got '{text}'"),
    };

    /// <summary>A stored value; anything unknown is auto.</summary>
    public static AntialiasingMode FromPreference(int value) =>
        value is (int)AntialiasingMode.On or (int)AntialiasingMode.Off ? (AntialiasingMode)value : AntialiasingMode.Auto;

    /// <summary>The command line wins, then the stored choice.</summary>
    public static AntialiasingMode Resolve(HostOptions options, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(preferences);
        if (options.Antialiasing is { } given) return given;
        return preferences.HasKey(PreferenceKey) ? FromPreference(preferences.GetInt(PreferenceKey)) : AntialiasingMode.Auto;
    }

    /// <summary>
    /// Whether to multisample. Auto trusts the last window's renderer when one was stored, else the device probe.
    /// </summary>
    public static bool Multisample(AntialiasingMode mode, bool? lastRendererSoftware, bool noGraphicsDevice) => mode switch
    {
        AntialiasingMode.On => true,
        AntialiasingMode.Off => false,
        _ => !(lastRendererSoftware ?? noGraphicsDevice),
    };

    public static bool? StoredSoftware(IPreferences preferences) =>
        preferences.HasKey(SoftwareRendererKey) ? preferences.GetInt(SoftwareRendererKey) != 0 : null;

    /// <summary>Mesa's llvmpipe, softpipe and swrast, Windows' GDI fallback, Apple's software renderer, and the like.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        foreach (var mark in SoftwareMarks)
            if (glRenderer.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareMarks = { "llvmpipe", "softpipe", "swrast", "software", "gdi generic", "basic render" };

    /// <summary>
    /// Before any window: on Linux with no DRM node and no NVIDIA device, or with Mesa told to draw in software, the
    /// renderer can only be a software one. Elsewhere nothing is assumed.
    /// </summary>
    public static bool NoGraphicsDevice(Func<string, bool> directoryHasEntries, Func<string, bool> fileExists, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(directoryHasEntries);
        ArgumentNullException.ThrowIfNull(fileExists);
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux()) return false;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0" && !soft.Equals("false", StringComparison.OrdinalIgnoreCase))
            return true;
        return !directoryHasEntries("/dev/dri") && !fileExists("/dev/nvidia0");
    }

    /// <summary>The probe on this machine.</summary>
    public static bool NoGraphicsDevice() => NoGraphicsDevice(
        dir =>
        {
            try
            {
                return Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A device folder we may not list is still a device.
                return true;
            }
        },
        File.Exists,
        Environment.GetEnvironmentVariable);

    /// <summary>What the current OpenGL context says drew it, or null when that cannot be asked.</summary>
    public static unsafe string? CurrentGlRenderer()
    {
        const int GlRenderer = 0x1F01;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address)) return null;
            var glGetString = (delegate* unmanaged<int, byte*>)address;
            var text = glGetString(GlRenderer);
            return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }
}
