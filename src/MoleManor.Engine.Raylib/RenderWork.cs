namespace MoleManor.Engine.Raylib;

/// <summary>
/// What one frame sent to the GPU besides its draws: meshes uploaded whole (first use, a changed
/// vertex count) or in part (a dig's rows), textures uploaded, shader programs compiled and shadow
/// maps drawn. The frame recorder prints it beside each frame's time, so a slow frame names its cause.
/// </summary>
public readonly record struct RenderWork(int MeshesCreated, int MeshesUpdated, int TexturesUploaded, int ProgramsCompiled, int ShadowMaps)
{
    public bool IsEmpty => MeshesCreated == 0 && MeshesUpdated == 0 && TexturesUploaded == 0 && ProgramsCompiled == 0 && ShadowMaps == 0;
}
