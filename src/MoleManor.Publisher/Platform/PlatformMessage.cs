namespace MoleManor.Publisher.Platform;

/// <summary>
/// The framework's platform message record: the channel numbers and server types as constants, and
/// what this build runs as (set by <see cref="PublisherSettings.Apply"/> at start-up).
/// </summary>
public static class PlatformMessage
{
    public const int PLATFORM_EDITOR = 0;
    public const int PLATFORM_OPPO = 1;
    public const int PLATFORM_VIVO = 2;
    public const int PLATFORM_HUAWEI = 3;
    public const int PLATFORM_Ohayoo = 4;
    public const int PLATFORM_XiaoMi = 5;
    public const int PLATFORM_HONOR = 6;

    public const string SERVER_DEV = "dev_server";
    public const string SERVER_PUBLIC = "public_server";

    public static string mServertype
    {
        get => Read.Servertype;
        set => HostRegistry.Shared<Build>().Servertype = value;
    }

    public static int mChannel
    {
        get => Read.Channel;
        set => HostRegistry.Shared<Build>().Channel = value;
    }

    public static string mCompany
    {
        get => Read.Company;
        set => HostRegistry.Shared<Build>().Company = value;
    }

    public static string mQQ
    {
        get => Read.QQ;
        set => HostRegistry.Shared<Build>().QQ = value;
    }

    // What the current host's build runs as; the defaults until the settings are applied.
    private sealed class Build
    {
        public static readonly Build Defaults = new();
        public string Servertype = SERVER_PUBLIC;
        public int Channel = PLATFORM_EDITOR;
        public string Company = "";
        public string QQ = "";
    }

    private static Build Read => HostRegistry.Find<Build>() ?? Build.Defaults;

    /// <summary>Channel names the host's command line and the settings file accept, by number.</summary>
    public static readonly string[] ChannelNames = { "editor", "oppo", "vivo", "huawei", "ohayoo", "xiaomi", "honor" };

    /// <summary>The channel number for a name of <see cref="ChannelNames"/> or a number 0-6; -1 when neither.</summary>
    public static int ParseChannel(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return -1;
        string t = text.Trim();
        int i = Array.FindIndex(ChannelNames, n => string.Equals(n, t, StringComparison.OrdinalIgnoreCase));
        if (i >= 0)
            return i;
        return int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n < ChannelNames.Length ? n : -1;
    }
}
