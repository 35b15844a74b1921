namespace MoleManor.Publisher.Platform;

/// <summary>
/// Where the publisher's data centre answers (plain HTTP): host and port come from the settings; with no
/// host configured there is no address and nothing asks it anything. Kept by the current engine host.
/// </summary>
public static class DataCentre
{
    /// <summary>Longest wait for an answer.</summary>
    public static TimeSpan Timeout
    {
        get => Read.Timeout;
        set => HostRegistry.Shared<Address>().Timeout = value;
    }

    /// <summary>Largest answer body read; a longer one is an error.</summary>
    public static int MaxBodyBytes
    {
        get => Read.MaxBodyBytes;
        set => HostRegistry.Shared<Address>().MaxBodyBytes = value;
    }

    public static string Host => Read.Host;
    public static int Port => Read.Port;

    private sealed class Address
    {
        public static readonly Address Defaults = new();
        public TimeSpan Timeout = TimeSpan.FromSeconds(5);
        public int MaxBodyBytes = 64 * 1024;
        public string Host = "";
        public int Port = 80;
    }

    private static Address Read => HostRegistry.Find<Address>() ?? Address.Defaults;

    /// <summary>"http://host:port", or none when no host is configured.</summary>
    public static string? BaseAddress => Host.Length == 0 ? null : new UriBuilder(Uri.UriSchemeHttp, Host, Port).Uri.GetLeftPart(UriPartial.Authority);

    /// <summary>Sets the address; a host holding anything but a name or an address is refused (logged) and leaves none.</summary>
    public static void Configure(string? host, int port)
    {
        host = host?.Trim() ?? "";
        if (host.Length > 0 && (Uri.CheckHostName(host) == UriHostNameType.Unknown || port is < 1 or > 65535))
        {
            Log.Error("Data centre address {0}:{1} is not a host name and port; no requests", host, port);
            host = "";
        }
        Address address = HostRegistry.Shared<Address>();
        address.Host = host;
        address.Port = port;
    }
}
