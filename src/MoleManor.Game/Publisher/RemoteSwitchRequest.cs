using MoleManor.Engine.Net;
using MoleManor.Publisher.Platform;

namespace MoleManor.Game.Publisher;

/// <summary>The data-centre request of the ad-limit strategies: its address and the routine that asks it.</summary>
public static class RemoteSwitchRequest
{
    /// <summary>
    /// The parameter request for a package key and a channel parameter, each URL-encoded; none (with one
    /// log line) when no data centre is configured.
    /// </summary>
    public static string? Address(string pkg, string channel)
    {
        string? baseAddress = DataCentre.BaseAddress;
        if (baseAddress is null)
        {
            Log.Info("No data centre configured: the remote ad switches stay 0");
            return null;
        }
        return baseAddress + "/api/index/params?pkm=" + Uri.EscapeDataString(pkg ?? "") + "&canshu=" + Uri.EscapeDataString(channel ?? "")
               + "&url=new&yys=yd";
    }

    /// <summary>Sends the GET, waits a frame at a time for it, logs the outcome and hands a body to apply; releases the request in every case.</summary>
    public static IEnumerator<Wait> Get(string address, Action<string> apply)
    {
        HttpGetRequest request = HttpGetRequest.Send(address, DataCentre.Timeout, DataCentre.MaxBodyBytes);
        try
        {
            while (!request.IsDone)
                yield return Wait.NextFrame;
            if (request.Error is string error)
            {
                Log.Error("请求错误: " + OneLine(error));
                yield break;
            }
            Log.Info("请求返回: " + OneLine(request.Text));
            apply(request.Text);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Longest part of an answer written to the log.</summary>
    private const int LoggedChars = 160;

    /// <summary>
    /// An answer as one short log line: control characters escaped (an answer never writes lines or
    /// terminal codes of its own into the log), cut after <see cref="LoggedChars"/> with its full size.
    /// </summary>
    private static string OneLine(string text)
    {
        var line = new System.Text.StringBuilder(Math.Min(text.Length, LoggedChars) + 32);
        foreach (char c in text.AsSpan(0, Math.Min(text.Length, LoggedChars)))
        {
            if (char.IsControl(c))
                line.Append(c switch { '\r' => "\\r", '\n' => "\\n", '\t' => "\\t", _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) });
            else
                line.Append(c);
        }
        if (text.Length > LoggedChars)
            line.Append("… (").Append(text.Length).Append(" characters)");
        return line.ToString();
    }
}
