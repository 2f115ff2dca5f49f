using System.Collections;
using Beatline.Platform;
using Tavimor.Lumenkit.Core;

namespace Tavimor.Lumenkit.Cloud;

/// <summary>A cloud service that switches itself on once the dependency check reports available.</summary>
public abstract class CloudService : Component, IStartup
{
    public abstract bool Enable { get; set; }

    public void Startup() => StartRoutine(LazyStartup());

    protected IEnumerator LazyStartup()
    {
        var checker = Bootstrap.Instance?.GetRequiredService<DependencyChecker>();
        if (checker is null) yield break;
        while (!checker.IsFinishedChecking) yield return null;
        if (checker.DependencyStatus == DependencyChecker.Available) Enable = true;
    }
}
