using System.Text.Json.Serialization;
namespace MoleManor.Publisher.Platform;

/// <summary>
/// What the stand-in channel SDKs answer and how long they take (real seconds). Code 1 is success; any
/// other code is a failure the caller reports. Part of <see cref="PublisherSettings"/>.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)] // a misspelt or misplaced setting is an error, not a silent default
public sealed class SdkSimulatorSettings
{
    public int adInitCode = 1;
    public float adInitDelay = 0.6f;
    public int gameCenterCode = 1;
    public float gameCenterDelay = 0.6f;
    public int loginCode = 1;
    public float loginDelay = 0.8f;

    /// <summary>Login attempts that fail (code 0) before attempts answer <see cref="loginCode"/>: a retry can be seen.</summary>
    public int loginFailures;

    /// <summary>Real seconds the splash advertisement (command 6) stays up unless skipped.</summary>
    public float splashSeconds = 3f;
}
