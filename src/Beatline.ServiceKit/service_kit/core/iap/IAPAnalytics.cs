/*
 * Reports purchase events, all carrying the same four values from one context. Callers set Context
 * first, then call the method of the event, which goes through LogEvent to the analytics sink.
 * Values stay until overwritten, so an order left from one purchase is sent with the next event
 * too.
 */
using Beatline.Platform;

namespace Tavimor.Lumenkit.Core.IAP;

/// <summary>The values of the purchase events.</summary>
public sealed class IAPContext
{
    public string? ItemSource { get; set; }
    public string? Screen { get; set; }
    public string? Order { get; set; }
    public string? Package { get; set; }
}

/// <summary>Reports in-app purchase events; whoever reports purchases creates one.</summary>
public class IAPAnalytics : IIAPAnalytics
{
    public const string EVENT_IAP_CLICK = "iap_click";
    public const string EVENT_IAP_IMPRESSION = "iap_impression";
    public const string EVENT_IAP_PURCHASED = "iap_purchased";
    public const string EVENT_IAP_FAILED = "iap_purchased_fail";

    private readonly IAPContext m_context = new();

    public IAPContext Context => m_context;

    public void IAPClick() => LogEvent(EVENT_IAP_CLICK);

    public void IAPImpression() => LogEvent(EVENT_IAP_IMPRESSION);

    public void IAPPurchased() => LogEvent(EVENT_IAP_PURCHASED);

    public void IAPFailed() => LogEvent(EVENT_IAP_FAILED);

    public void LogEvent(string eventName)
    {
        // Looked up at each event, so a sink registered later is picked up; until then events are
        // dropped with an error, not kept.
        var sink = Bootstrap.GetService<IAnalytics>();
        if (sink is null)
        {
            Development.Target.Error("Analytics Service is not available");
            return;
        }
        // Unset values stay in the map as null, so the four keys are present in every event.
        sink.LogEvent(eventName, new OrderedDictionary<string, object?>
        {
            ["item_source"] = m_context.ItemSource,
            ["screen"] = m_context.Screen,
            ["order"] = m_context.Order,
            ["package"] = m_context.Package,
        });
    }
}
