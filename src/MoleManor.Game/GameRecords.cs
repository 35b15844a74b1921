using System.Text.Json.Serialization;
using MoleManor.Engine.Storage;
using MoleManor.Game.Collection;
using MoleManor.Game.Economy;
using MoleManor.Game.Minerals;
using MoleManor.Game.Progress;

namespace MoleManor.Game;

/// <summary>
/// The shapes of every record the game reads or writes as JSON (the content records and the saved
/// entries), made at compile time so a NativeAOT build needs no reflection for them;
/// <see cref="Register"/> hands them to <see cref="JsonRecords"/> at start-up.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UpgradeItemData))]
[JsonSerializable(typeof(MineralData))]
[JsonSerializable(typeof(InitialDataWrapper))]
[JsonSerializable(typeof(DataManager.MineralInventoryItem))]
[JsonSerializable(typeof(PlayerRecords.CollectionEntry))]
public sealed partial class GameRecords : JsonSerializerContext
{
    /// <summary>Hands the game's record shapes to <see cref="JsonRecords"/>; safe to call again.</summary>
    public static void Register() => JsonRecords.AddRecords(Default);
}
