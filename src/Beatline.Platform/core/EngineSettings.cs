namespace Beatline.Platform;

/// <summary>Settings an engine is made with.</summary>
public sealed class EngineSettings
{
    public ILog Log { get; init; } = NullLog.Instance;
    public ContentResources? Content { get; init; }
    public IPreferences? Preferences { get; init; }
    public ApplicationInfo? App { get; init; }
}
