namespace Beatline.Tests.Support;

/// <summary>
/// Tests that hold something the whole process shares (the audio device and its server, the display, the console's
/// streams, environment variables): they run one at a time, after the others and with nothing beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
