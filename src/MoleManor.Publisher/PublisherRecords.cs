using System.Text.Json.Serialization;
using MoleManor.Engine.Storage;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Platform;

namespace MoleManor.Publisher;

/// <summary>
/// The shapes of the framework's content records (its settings and the ad parameters), made at compile
/// time so a NativeAOT build needs no reflection for them; <see cref="Register"/> hands them to
/// <see cref="JsonRecords"/> at start-up.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PublisherSettings))]
[JsonSerializable(typeof(AdParameters))]
public sealed partial class PublisherRecords : JsonSerializerContext
{
    /// <summary>Hands the framework's record shapes to <see cref="JsonRecords"/>; safe to call again.</summary>
    public static void Register() => JsonRecords.AddRecords(Default);
}
