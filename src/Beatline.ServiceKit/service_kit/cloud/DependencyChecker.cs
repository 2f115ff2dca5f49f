using Beatline.Platform;
using Tavimor.Lumenkit.Core;

namespace Tavimor.Lumenkit.Cloud;

/// <summary>Asks the cloud SDK to check and repair what it needs; the cloud services wait for the answer.</summary>
[InjectService(Package = "TavimorCloud")]
[StartupService]
public sealed class DependencyChecker : Component, IStartup
{
    public const int Available = 0;
    public const int UnavailableOther = 7;

    private volatile int _status = UnavailableOther;
    private volatile bool _finished;

    /// <summary>0 means available.</summary>
    public int DependencyStatus => _status;

    public bool IsFinishedChecking => _finished;

    public void Startup()
    {
        var log = Log;
        OutsideSdks.Cloud(Engine).CheckAndFixDependencies(status =>
        {
            // Worker thread: the status must be visible before the flag that announces it.
            _status = status;
            _finished = true;
            if (status != Available) log.Error($"Could not resolve all cloud SDK dependencies: {status}");
        });
    }
}
