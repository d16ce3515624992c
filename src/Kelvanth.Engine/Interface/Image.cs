namespace Kelvanth.Engine.Interface;

/// <summary>Something a canvas draws: an image or a label. Disabling the component hides it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit it; off lets taps through to what lies below.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplier owned by a button's colour transition, kept apart from <see cref="color"/>.</summary>
    internal Color stateTint = Color.White;
    private RectTransform? rectTransformField;

    public RectTransform rectTransform => rectTransformField ??= WidgetTree.EnsureRectTransform(gameObject);

    public Canvas? canvas => Canvas.RootOf(transform);

    protected internal override void Awake() => _ = rectTransform;

    internal Color DrawColor => color * stateTint;

    internal abstract void Emit(InterfaceDrawList list, in WidgetPlacement placement, in ScreenMap map);
}

public enum ImageType { Simple = 0, Sliced = 1, Filled = 2 }

public enum FillMethod { Horizontal = 0, Vertical = 1 }

/// <summary>Widths of the fixed edges of a nine-slice sprite, in sprite pixels.</summary>
public readonly record struct SpriteBorder(int left, int top, int right, int bottom)
{
    public bool IsZero => left == 0 && top == 0 && right == 0 && bottom == 0;
}

/// <summary>
/// A sprite stretched over its rectangle, nine-sliced, or cropped by a fill amount. Without a sprite it is a solid
/// rectangle of its colour. One sprite pixel is one canvas pixel in the fixed edges of a sliced image.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public SpriteBorder border;
    /// <summary>Sliced only: draw the middle piece.</summary>
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (horizontal) or the bottom (vertical), 1 from the right or the top.</summary>
    public int fillOrigin;
    private float fillAmountField = 1f;
    /// <summary>Simple and filled: shrink to the sprite's proportions, placed by the pivot.</summary>
    public bool preserveAspect;

    /// <summary>Shown instead of <see cref="sprite"/> while set (a button's sprite swap).</summary>
    internal Sprite? overrideSprite;

    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = Mathx.Clamp01(value);
    }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Sizes the rectangle to the sprite's pixels (for anchors that meet).</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        if (s != null) rectTransform.sizeDelta = new System.Numerics.Vector2(s.width, s.height);
    }

    internal override void Emit(InterfaceDrawList list, in WidgetPlacement placement, in ScreenMap map)
    {
        Color c = DrawColor;
        if (c.a <= 0f) return;
        Rect dst = placement.ScreenRect(map);
        if (dst.width <= 0f || dst.height <= 0f) return;
        var s = activeSprite;
        Rect src = s != null ? new Rect(s.x, s.y, s.width, s.height) : default;

        if (type == ImageType.Sliced && s != null && !border.IsZero)
        {
            EmitSliced(list, s, dst, placement.PixelScale(map), map, c);
            return;
        }
        if (preserveAspect && s != null) dst = FitAspect(dst, s.width, s.height, rectTransform.pivot);
        if (map.snap) dst = WidgetPlacement.Snap(dst, map);
        if (type == ImageType.Filled && !Crop(ref dst, ref src, map)) return;
        if (dst.width <= 0f || dst.height <= 0f) return;
        if (s == null) list.AddRect(dst, c);
        else list.AddQuad(DrawCommandKind.Sprite, s.texture, src, dst, c);
    }

    /// <summary>Largest rectangle of the sprite's proportions inside dst; the spare room is split by the pivot (y-up).</summary>
    internal static Rect FitAspect(Rect dst, float w, float h, System.Numerics.Vector2 pivot)
    {
        if (w <= 0f || h <= 0f) return dst;
        float want = w / h;
        if (dst.width / dst.height > want)
        {
            float nw = dst.height * want;
            return new Rect(dst.x + (dst.width - nw) * pivot.X, dst.y, nw, dst.height);
        }
        float nh = dst.width / want;
        return new Rect(dst.x, dst.y + (dst.height - nh) * (1f - pivot.Y), dst.width, nh);
    }

    /// <summary>Crops destination and source alike to the fill amount; false when nothing is left.</summary>
    private bool Crop(ref Rect dst, ref Rect src, in ScreenMap map)
    {
        float f = fillAmountField;
        if (f <= 0f) return false;
        if (f >= 1f) return true;
        bool fromEnd = fillOrigin != 0;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = dst.width * f;
            if (map.snap) w = map.Round(w);
            if (w <= 0f) return false;
            float part = w / dst.width;
            if (fromEnd)
            {
                dst.x = dst.xMax - w;
                src.x += src.width * (1f - part);
            }
            dst.width = w;
            src.width *= part;
        }
        else
        {
            float h = dst.height * f;
            if (map.snap) h = map.Round(h);
            if (h <= 0f) return false;
            float part = h / dst.height;
            // Screen and texture rows both run down: the bottom part is the end of each.
            if (!fromEnd)
            {
                dst.y = dst.yMax - h;
                src.y += src.height * (1f - part);
            }
            dst.height = h;
            src.height *= part;
        }
        return true;
    }

    private void EmitSliced(InterfaceDrawList list, Sprite s, Rect dst, System.Numerics.Vector2 pixelScale, in ScreenMap map, Color c)
    {
        bool snap = map.snap;
        if (snap) dst = WidgetPlacement.Snap(dst, map);
        int bl = Math.Clamp(border.left, 0, s.width), br = Math.Clamp(border.right, 0, s.width - bl);
        int bt = Math.Clamp(border.top, 0, s.height), bb = Math.Clamp(border.bottom, 0, s.height - bt);
        float l = bl * pixelScale.X, r = br * pixelScale.X, t = bt * pixelScale.Y, b = bb * pixelScale.Y;
        // A rectangle smaller than its edges shrinks them, keeping their ratio.
        if (l + r > dst.width && l + r > 0f) { float k = dst.width / (l + r); l *= k; r *= k; }
        if (t + b > dst.height && t + b > 0f) { float k = dst.height / (t + b); t *= k; b *= k; }

        Span<float> xs = stackalloc float[4] { dst.xMin, dst.xMin + l, dst.xMax - r, dst.xMax };
        Span<float> ys = stackalloc float[4] { dst.yMin, dst.yMin + t, dst.yMax - b, dst.yMax };
        if (snap)
        {
            xs[1] = map.Round(xs[1]); xs[2] = map.Round(xs[2]);
            ys[1] = map.Round(ys[1]); ys[2] = map.Round(ys[2]);
        }
        Span<float> sx = stackalloc float[4] { s.x, s.x + bl, s.x + s.width - br, s.x + s.width };
        Span<float> sy = stackalloc float[4] { s.y, s.y + bt, s.y + s.height - bb, s.y + s.height };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (w <= 0f || h <= 0f || sw <= 0f || sh <= 0f) continue;
                list.AddQuad(DrawCommandKind.SlicePiece, s.texture, new Rect(sx[col], sy[row], sw, sh), new Rect(xs[col], ys[row], w, h), c);
            }
        }
    }
}
