using System.Numerics;
using MoleManor.Engine.Maths;
using Raylib_cs;

namespace MoleManor.Engine.Raylib;

/// <summary>
/// The one place where engine space meets raylib's. The engine is left-handed (+x right, +y up, +z
/// forward); OpenGL is right-handed with the camera looking down -z. Model matrices stay in engine
/// space (shaders light in world space); only the view matrix mirrors z, and triangle indices are
/// uploaded with their winding reversed so that front faces stay front faces after the mirror.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>Engine camera space (+z forward) to OpenGL eye space (-z forward).</summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A System.Numerics (row-vector) matrix in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>World-to-eye matrix for OpenGL from the engine's view matrix (row-vector convention).</summary>
    public static Matrix4x4 GlView(in Matrix4x4 engineView) => engineView * MirrorZ;

    /// <summary>OpenGL perspective (depth -1..1) for a vertical field of view, row-vector convention.</summary>
    public static Matrix4x4 GlPerspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection (depth -1..1, near and far as distances ahead), row-vector convention.</summary>
    public static Matrix4x4 GlOrtho(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0, 0, 0,
        0, 2f / (top - bottom), 0, 0,
        0, 0, -2f / (far - near), 0,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    public static Color ToColor(Color4 c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Vector4 ToVector4(Color4 c) => new(c.r, c.g, c.b, c.a);

    public static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);
}
