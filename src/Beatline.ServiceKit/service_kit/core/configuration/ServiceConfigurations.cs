namespace Tavimor.Lumenkit.Core.Configuration;

/// <summary>The package switches, as read from the "ServiceConfigurations" text.</summary>
public sealed class ServiceConfigurations
{
    public ServiceConfiguration?[]? configs;
}

public sealed class ServiceConfiguration
{
    /// <summary>Package key, compared ignoring case.</summary>
    public string? name;

    /// <summary>Missing counts as off.</summary>
    public bool enable;
}
