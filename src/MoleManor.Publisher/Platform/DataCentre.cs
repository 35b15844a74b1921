namespace MoleManor.Publisher.Platform;

/// <summary>
/// Where the publisher's data centre answers (plain HTTP): host and port come from the settings; with no
/// host configured there is no address and nothing asks it anything.
/// </summary>
public static class DataCentre
{
    /// <summary>Longest wait for an answer.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest answer body read; a longer one is an error.</summary>
    public static int MaxBodyBytes { get; set; } = 64 * 1024;

    public static string Host { get; private set; } = "";
    public static int Port { get; private set; } = 80;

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
        Host = host;
        Port = port;
    }

    /// <summary>Back to the defaults (no address, 5 s, 64 KB): a fresh run in tests.</summary>
    public static void Reset()
    {
        Host = "";
        Port = 80;
        Timeout = TimeSpan.FromSeconds(5);
        MaxBodyBytes = 64 * 1024;
    }
}
