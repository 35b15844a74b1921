using MoleManor.Game.Economy;
using MoleManor.Game.Progress;

namespace MoleManor.Game.Player;

/// <summary>
/// When the manor starts, gives the player controller what the saved upgrades bought: the digging
/// multiplier of the saved shovel level, the flying multiplier of the saved jetpack level, and the shovel
/// model of that shovel level in the hand. Later purchases reach the controller through the upgrade
/// effects; this covers a restart, so a bought upgrade is never lost.
/// </summary>
public sealed class SavedUpgradeLoader : Behaviour
{
    public const string SHOVEL_ID = "shovel";
    public const string JETPACK_ID = "jetpack";

    public PlayerController? player;

    protected override void OnStart()
    {
        player ??= GetComponent<PlayerController>();
        DataManager? data = DataManager.Instance;
        if (player is null || !data.Exists())
        {
            Log.Warning("Saved upgrades not applied: {0}", player is null ? "no player controller" : "no progress store");
            return;
        }

        int shovelLevel = data.GetUpgradeLevel(SHOVEL_ID);
        UpgradeItemData? shovel = Resources.Load<UpgradeItemData>(DataManager.UPGRADE_RECORD_PREFIX + SHOVEL_ID);
        if (shovel is not null)
            player.UpdateDiggingMultiplier(shovel.GetValueAtLevel(shovelLevel));
        else
            Log.Warning("Upgrade record {0} is missing; the shovel digs at its base size", SHOVEL_ID);

        UpgradeItemData? jetpack = Resources.Load<UpgradeItemData>(DataManager.UPGRADE_RECORD_PREFIX + JETPACK_ID);
        if (jetpack is not null)
            player.UpdateFlyingSpeed(jetpack.GetValueAtLevel(data.GetUpgradeLevel(JETPACK_ID)));
        else
            Log.Warning("Upgrade record {0} is missing; the jetpack flies at its base strength", JETPACK_ID);

        HoldModel(ShovelModels.ModelNameForLevel(shovelLevel));
    }

    /// <summary>Puts the named model in the hand in place of the one held, unless it is that one already.</summary>
    private void HoldModel(string modelName)
    {
        Transform? held = player!.GetShovelTransform();
        if (held is not null && !held.SceneObject.Exists())
            held = null;
        if (held is not null && held.SceneObject.Name == modelName)
            return;
        Template? template = Resources.Load<Template>(ShovelModels.FOLDER + modelName);
        if (template is null)
        {
            Log.Error("Shovel model {0} is missing; keeping the shovel in hand", modelName);
            return;
        }
        Transform? parent = held is not null ? held.Parent : player.playerCamera?.Transform;
        Vec3 position = held?.LocalPosition ?? ShovelModels.HeldPosition;
        Quat rotation = held?.LocalRotation ?? ShovelModels.HeldRotation;
        if (held is not null)
            SceneObject.Destroy(held.SceneObject);
        SceneObject model = SceneObject.Instantiate(template, parent);
        model.Transform.LocalPosition = position;
        model.Transform.LocalRotation = rotation;
        player.UpdateShovelReference(model);
    }
}
