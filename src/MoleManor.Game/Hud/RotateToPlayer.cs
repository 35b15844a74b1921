namespace MoleManor.Game.Hud;

/// <summary>
/// Turns its object every frame so that its −z side faces the main camera, upright: text laid out to be
/// read looking along the object's +z axis reads correctly from the camera at any angle. Without a main
/// camera the object keeps its rotation.
/// </summary>
public sealed class RotateToPlayer : Behaviour
{
    protected override void OnUpdate()
    {
        Camera? camera = Camera.Main;
        if (camera is null)
            return;
        Transform.LookAt(camera.Transform.Position);
        Transform.Rotate(Vec3.Up, 180f);
    }
}
