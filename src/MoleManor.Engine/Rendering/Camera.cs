using System.Numerics;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// A perspective view from its object's transform (looking along +z). The active, enabled camera with
/// the highest depth renders. Screen points are pixels from the bottom-left corner of the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Among enabled cameras the highest depth renders.</summary>
    public float Depth { get; set; }

    /// <summary>Sky gradient the frame is cleared to: top of the screen and horizon.</summary>
    public Color4 SkyTop { get; set; } = new(0.33f, 0.55f, 0.86f);
    public Color4 SkyHorizon { get; set; } = new(0.78f, 0.87f, 0.95f);

    /// <summary>Layers drawn (bit per layer); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The camera tagged "MainCamera", else the one that renders; none when no camera is enabled.</summary>
    public static Camera? Main => EngineHost.Current.Graphics.MainCamera;

    public int PixelWidth => SceneObject.Host.Devices.Window.Width;
    public int PixelHeight => SceneObject.Host.Devices.Window.Height;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>World point to screen: x, y in pixels from the bottom-left, z the depth in front of the camera in world units.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        Vec3 local = Transform.Rotation.Inverse * (world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = local.z;
        if (MathF.Abs(z) < 1e-6f)
            z = z < 0 ? -1e-6f : 1e-6f;
        float ndcX = local.x / (z * tan * Aspect);
        float ndcY = local.y / (z * tan);
        return new Vec3((ndcX * 0.5f + 0.5f) * PixelWidth, (ndcY * 0.5f + 0.5f) * PixelHeight, local.z);
    }

    /// <summary>Ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float ndcX = PixelWidth == 0 ? 0 : screen.x / PixelWidth * 2f - 1f;
        float ndcY = PixelHeight == 0 ? 0 : screen.y / PixelHeight * 2f - 1f;
        Vec3 dirLocal = new(ndcX * tan * Aspect, ndcY * tan, 1f);
        Vec3 dir = Transform.Rotation * dirLocal;
        return new Ray(Transform.Position + dir.Normalized * NearClip, dir);
    }

    /// <summary>View matrix (world to camera, left-handed, +z forward), System.Numerics row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation.ToNumerics()) * Matrix4x4.CreateTranslation(Transform.Position.ToNumerics());
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view;
        }
    }

    protected override void OnEnable() => SceneObject.Host.Graphics.Add(this);
    protected override void OnDisable() => SceneObject.Host.Graphics.Remove(this);
}
