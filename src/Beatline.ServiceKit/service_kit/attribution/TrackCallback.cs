using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core;

namespace Tavimor.Lumenkit.Attribution;

/// <summary>The object through which the attribution SDK delivers its callbacks.</summary>
[InjectService(ObjectName = AttributionCallbackReceiver.ObjectName)]
public sealed class TrackCallback : Component
{
    protected override void Awake() => GameObject.AddComponent<AttributionCallbackReceiver>();
}
