using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Hosting;

/// <summary>What --version says: the release's version and how its code is run.</summary>
public static class BuildInfo
{
    /// <summary>The assembly metadata key the release script sets to the kind of build it made.</summary>
    public const string CompilationKey = "BeatlineCompilation";

    /// <summary>The entry assembly's informational version (the release's `git describe`), without a source hash.</summary>
    public static string Version(Assembly? entry = null)
    {
        entry ??= Assembly.GetEntryAssembly();
        var text = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString() ?? "unknown";
        // A build outside the release script gets "+<commit>" from the SDK; the release's describe has none.
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 && text.Length - plus > 12 ? text[..(plus + 13)] : text;
    }

    /// <summary>"Native AOT, .NET 10.0.1, linux-x64", "ReadyToRun composite with the JIT, …" or "JIT, …".</summary>
    public static string Runtime(Assembly? entry = null)
    {
        entry ??= Assembly.GetEntryAssembly();
        var compiled = !RuntimeFeature.IsDynamicCodeSupported
            ? "Native AOT"
            : entry?.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == CompilationKey)?.Value ?? "JIT";
        return $"{compiled}, .NET {Environment.Version}, {RuntimeInformation.RuntimeIdentifier}";
    }

    public static string Line(string name) => $"{name} {Version()} ({Runtime()})";
}
