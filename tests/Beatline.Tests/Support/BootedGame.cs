using Beatline.Platform;
using Beatline.Platform.Sdk;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.Support;

/// <summary>Ends a test that booted the whole game, service kit included, so nothing of it reaches a later test.</summary>
internal static class BootedGame
{
    public static void Finish(Engine engine)
    {
        engine.Shutdown();
        // A stand-in's worker still running would post its answer into the kit's shared queue for the next test to drain.
        if (engine.GetService<ICloudSdk>() is DesktopCloudSdk cloud) cloud.JoinWorkers();
        if (engine.GetService<IRemoteConfigSdk>() is DesktopRemoteConfig remote) remote.JoinWorkers();
        if (engine.GetService<IPushMessagingSdk>() is DesktopPushMessaging push)
        {
            push.Dispose();
            push.JoinWorkers();
        }
        DoOnMainThread.Clear();
        Development.isActiveLog = true;
        RemoteConfigService.onRemoteConfigFetchComplete = null;
    }
}
