/*
 * Draws flat shapes, textures and text in window pixels, leaving out anything with no visible area
 * before it reaches raylib. Clipping is a stack of rectangles: each push stores the new rectangle
 * already cut down to the one below it, so the top entry alone is the effective clip. Each pop
 * puts the entry beneath back in force.
 */
using System.Numerics;
using MoleManor.Engine.Maths;
using Raylib_cs;
using EngineTexture = MoleManor.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

// 2D drawing: pixels from the top-left corner of the window.
public sealed partial class RaylibRenderDevice
{
    /// <summary>
    /// The first _clipDepth entries are live; the array doubles when full and is kept at that size.
    /// </summary>
    private Rect[] _clips = new Rect[16];
    private int _clipDepth;

    public void FillRect(Rect rect, Color4 color)
    {
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0f)
            return;
        RL.DrawRectangleRec(RaylibConvert.ToRectangle(rect), RaylibConvert.ToColor(color));
    }

    public void DrawTexture(EngineTexture texture, Rect rect, Color4 tint, Rect? source = null)
    {
        if (rect.width <= 0 || rect.height <= 0)
            return;
        Texture2D gpu = TextureFor(texture);
        if (gpu.Id == 0)
            return;
        // Without a source, the whole texture is stretched over rect; a source is given in texels.
        Rect src = source ?? new Rect(0, 0, texture.Width, texture.Height);
        RL.DrawTexturePro(gpu, RaylibConvert.ToRectangle(src), RaylibConvert.ToRectangle(rect), Vector2.Zero, 0f, RaylibConvert.ToColor(tint));
    }

    /// <summary>
    /// A quarter from 0 to 90 degrees at radius 40 reaches raylib as -90 to 0; its arc is about 63
    /// px, which gives 15 segments.
    /// </summary>
    public void FillCircleSector(Vec2 center, float radius, float startDegrees, float endDegrees, Color4 color)
    {
        if (radius <= 0f || endDegrees == startDegrees)
            return;
        // Ours run clockwise from 12 o'clock; raylib's clockwise (y down) from 3 o'clock.
        RL.DrawCircleSector(new Vector2(center.x, center.y), radius, startDegrees - 90f, endDegrees - 90f, Segments(radius, endDegrees - startDegrees), RaylibConvert.ToColor(color));
    }

    public void DrawRing(Vec2 center, float innerRadius, float outerRadius, Color4 color)
    {
        if (outerRadius <= 0f || outerRadius <= innerRadius)
            return;
        RL.DrawRing(new Vector2(center.x, center.y), MathF.Max(innerRadius, 0f), outerRadius, 0f, 360f, Segments(outerRadius, 360f), RaylibConvert.ToColor(color));
    }

    // About one segment per 4 px of arc, so large dials stay round and small ones stay cheap.
    private static int Segments(float radius, float degrees) =>
        Math.Clamp((int)(MathF.Abs(degrees) * Mathf.Deg2Rad * radius / 4f), 8, 256);

    public void DrawText(string text, Vec2 position, float size, Color4 color) =>
        _font.Draw(text, new Vector2(position.x, position.y), size, RaylibConvert.ToColor(color));

    public Vec2 MeasureText(ReadOnlySpan<char> text, float size) => _font.Measure(text, size);

    public void PushClip(Rect rect)
    {
        if (_clipDepth > 0)
            rect = Intersect(rect, _clips[_clipDepth - 1]);
        if (_clipDepth == _clips.Length)
            Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = rect;
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
            return;
        // raylib holds a single scissor rectangle, so the outer clip must be applied again, and
        // scissoring ends only when the stack is empty.
        _clipDepth--;
        if (_clipDepth == 0)
            RL.EndScissorMode();
        else
            ApplyClip(_clips[_clipDepth - 1]);
    }

    private void ResetClip()
    {
        if (_clipDepth > 0)
            RL.EndScissorMode();
        _clipDepth = 0;
    }

    private static void ApplyClip(Rect r)
    {
        // Edges round outwards so partly covered pixels stay visible: x from 10.4 to 20.2 becomes
        // 10 to 21, a width of 11.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that don't overlap give zero size, not a negative one, so nested clips then
        // draw nothing.
        return new Rect(x0, y0, MathF.Max(x1 - x0, 0), MathF.Max(y1 - y0, 0));
    }
}
