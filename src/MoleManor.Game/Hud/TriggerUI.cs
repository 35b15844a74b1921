namespace MoleManor.Game.Hud;

/// <summary>
/// A zone that shows <see cref="ui"/> while the player stands in it: the object's trigger volume switches
/// it on when a collider tagged "Player" enters and off when it leaves. Other colliders change nothing;
/// before the player first enters, <see cref="ui"/> stays as the scene set it.
/// </summary>
public sealed class TriggerUI : Behaviour
{
    public const string PLAYER_TAG = "Player";

    /// <summary>The UI to show while the player is inside.</summary>
    public SceneObject? ui;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == PLAYER_TAG && ui.Exists())
            ui!.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == PLAYER_TAG && ui.Exists())
            ui!.SetActive(false);
    }
}
