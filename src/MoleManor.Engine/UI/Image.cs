using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

public enum ImageType
{
    /// <summary>The whole texture (or colour) stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of it, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A pie slice about the centre, clipped to the rectangle.</summary>
    Radial360,
}

/// <summary>
/// Where a fill starts. Horizontal uses Left or Right, vertical Bottom or Top (a horizontal origin on a
/// vertical fill means Bottom and the reverse means Left); radial starts at that side's
/// midpoint direction (Top = 12 o'clock).
/// </summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>
/// A coloured or textured rectangle, optionally filled to a fraction (health bars, level bars, timers).
/// The colour tints the texture; without a texture the rectangle is plain colour. A radial fill of a
/// textured image draws the slice in the tint colour (the device cannot mask a texture by a sector).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture? Texture { get; set; }

    /// <summary>Part of the texture to draw, texture pixels from its top-left; the whole texture when unset.</summary>
    public Rect? SourceRect { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Draws a texture at its own aspect ratio, centred and as large as fits the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Radial fills run clockwise from the origin when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; values outside are clamped. Setting it makes the image a filled one.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
            Type = ImageType.Filled;
        }
    }

    internal override void Draw(UiDrawContext ctx, in UiFrame frame, float alpha)
    {
        Rect r = frame.Screen;
        if (r.width <= 0 || r.height <= 0)
            return;
        Color4 c = FinalColor(Color, alpha);
        if (c.a <= 0f)
            return;
        Rect src = SourceRect ?? (Texture is null ? default : new Rect(0, 0, Texture.Width, Texture.Height));
        if (PreserveAspect && Texture is not null && src.width > 0 && src.height > 0)
            r = FitAspect(r, src.width / src.height);
        if (Type == ImageType.Simple || _fillAmount >= 1f)
        {
            DrawPart(ctx, r, src, c);
            return;
        }
        float f = _fillAmount;
        if (f <= 0f)
            return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == FillOrigin.Right)
                    DrawPart(ctx, new Rect(r.x + r.width * (1 - f), r.y, r.width * f, r.height), new Rect(src.x + src.width * (1 - f), src.y, src.width * f, src.height), c);
                else
                    DrawPart(ctx, new Rect(r.x, r.y, r.width * f, r.height), new Rect(src.x, src.y, src.width * f, src.height), c);
                break;
            case FillMethod.Vertical:
                // Screen rectangles are y-up, texture source rectangles y-down.
                if (FillOrigin == FillOrigin.Top)
                    DrawPart(ctx, new Rect(r.x, r.y + r.height * (1 - f), r.width, r.height * f), new Rect(src.x, src.y, src.width, src.height * f), c);
                else
                    DrawPart(ctx, new Rect(r.x, r.y, r.width, r.height * f), new Rect(src.x, src.y + src.height * (1 - f), src.width, src.height * f), c);
                break;
            default:
                DrawRadial(ctx, r, f, c);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private void DrawPart(UiDrawContext ctx, Rect screen, Rect source, Color4 color)
    {
        Rect dest = ctx.ToTopLeft(screen);
        if (Texture is null)
            ctx.Device.FillRect(dest, color);
        else
            ctx.Device.DrawTexture(Texture, dest, color, source);
    }

    private void DrawRadial(UiDrawContext ctx, Rect r, float f, Color4 color)
    {
        float start = FillOrigin switch
        {
            FillOrigin.Top => 0f,
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            _ => 270f,
        };
        float sweep = 360f * f;
        float from = FillClockwise ? start : start - sweep;
        float to = FillClockwise ? start + sweep : start;
        Vec2 center = ctx.ToTopLeft(r.center);
        float radius = 0.5f * MathF.Sqrt(r.width * r.width + r.height * r.height);
        ctx.PushClip(r);
        ctx.Device.FillCircleSector(center, radius, from, to, color);
        ctx.PopClip();
    }
}
