namespace MoleManor.Game.Publisher;

/// <summary>Picks the Android variant of a layout when created: the WebGL object off, the Android one on.</summary>
public sealed class PlatformMono : Behaviour
{
    public SceneObject? WebGLGO;
    public SceneObject? AndroidGO;

    protected override void OnCreate() => PlatformSet();

    public void PlatformSet()
    {
        WebGLGO?.SetActive(false);
        AndroidGO?.SetActive(true);
    }
}
