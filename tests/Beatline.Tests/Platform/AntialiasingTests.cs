/*
 * Covers the decision whether to draw with multisampling, one step at a time. Resolve picks a mode
 * from the parsed options and the stored preference. Multisample turns that mode into yes or no,
 * and for Auto it leans on the last renderer seen or, without one, on the device probe.
 * IsSoftwareRenderer and NoGraphicsDevice supply those two facts. The inputs are all handed in, so
 * no window or graphics card is needed.
 */
using Beatline.Platform;

namespace Beatline.Tests.Platform;

public class AntialiasingTests
{
    // The command line wins over the stored choice; a hand-edited store reads as auto.
    [Theory]
    [InlineData("", null, AntialiasingMode.Auto)]
    [InlineData("", 1, AntialiasingMode.On)]
    [InlineData("", 2, AntialiasingMode.Off)]
    [InlineData("", 9, AntialiasingMode.Auto)]
    [InlineData("", -1, AntialiasingMode.Auto)]
    [InlineData("--antialiasing OFF", 1, AntialiasingMode.Off)]
    [InlineData("--antialiasing on", 2, AntialiasingMode.On)]
    [InlineData("--antialiasing auto", 2, AntialiasingMode.Auto)]
    public void The_choice_comes_from_the_command_line_then_the_store(string args, int? stored, AntialiasingMode expected)
    {
        // Removing empty entries turns "" into no arguments at all, not one empty argument.
        var options = HostOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var prefs = new MemoryPreferences();
        // A null row leaves the key unset, which is a different case from a stored number out of
        // range.
        if (stored is int v) prefs.SetInt(Antialiasing.PreferenceKey, v);
        // An explicit auto is a choice too: it beats a stored 2 instead of falling through to it.
        Assert.Equal(expected, Antialiasing.Resolve(options, prefs));
    }

    [Fact]
    public void A_bad_value_names_the_option()
    {
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(new[] { "--antialiasing", "8x" }));
        Assert.Equal("--antialiasing needs auto, on or off, got '8x'", e.Message);
    }

    // Auto goes by the last window's renderer once there was one; before that, by the device probe.
    [Theory]
    [InlineData(AntialiasingMode.Auto, null, false, true)]
    [InlineData(AntialiasingMode.Auto, null, true, false)]
    [InlineData(AntialiasingMode.Auto, true, false, false)]
    [InlineData(AntialiasingMode.Auto, false, true, true)] // a window on a card was seen: the probe was wrong
    [InlineData(AntialiasingMode.On, true, true, true)]
    [InlineData(AntialiasingMode.Off, false, false, false)]
    public void Whether_to_multisample(AntialiasingMode mode, bool? lastSoftware, bool noDevice, bool expected) =>
        Assert.Equal(expected, Antialiasing.Multisample(mode, lastSoftware, noDevice));

    /// <summary>
    /// The word LLVM alone proves nothing, since the radeonsi driver of a real card reports it as
    /// well. An empty or missing name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_by_their_name(string? renderer, bool software) =>
        Assert.Equal(software, Antialiasing.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Either device node is enough for hardware, unless the variable is 1 or true. A 0 or false
    /// does not force software, but neither does it make up for missing nodes.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, true)]
    [InlineData(true, false, null, false)]
    [InlineData(false, true, null, false)]
    [InlineData(true, true, "1", true)]
    [InlineData(true, false, "true", true)]
    [InlineData(false, false, "0", true)]
    [InlineData(true, false, "0", false)]
    [InlineData(true, false, "false", false)]
    public void On_linux_no_device_node_means_software(bool dri, bool nvidia, string? libglSoftware, bool expected)
    {
        // The folder, file and variable lookups are passed in, so each row can pose as a different
        // machine.
        var none = Antialiasing.NoGraphicsDevice(
            dir => dir == "/dev/dri" && dri,
            file => file == "/dev/nvidia0" && nvidia,
            name => name == "LIBGL_ALWAYS_SOFTWARE" ? libglSoftware : null);
        // Off Linux the answer must be false for every row.
        Assert.Equal(OperatingSystem.IsLinux() && expected, none);
    }
}
