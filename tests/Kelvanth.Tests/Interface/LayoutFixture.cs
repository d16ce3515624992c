using System.Numerics;
using System.Text;

namespace Kelvanth.Tests.Interface;

public enum ShownKind { Text, Picture }

/// <summary>One graphic as the player sees it: the rectangle its quads are drawn in (glyphs only, for a text).</summary>
public sealed class Shown
{
    public required Graphic graphic;
    public required ShownKind kind;
    public required Rect rect;
    /// <summary>The widget a tap on it would reach (its button or card), if any.</summary>
    public Selectable? handler;
    /// <summary>Drawing order over all canvases.</summary>
    public int order;
    /// <summary>Count of full-screen covers (shades, backdrops) drawn before it.</summary>
    public int layer;
    public required string path;

    public override string ToString() => $"{path} {Fmt(rect)}";

    public static string Fmt(Rect r) => $"[{r.xMin:0.#},{r.yMin:0.#} .. {r.xMax:0.#},{r.yMax:0.#}]";
}

/// <summary>An overlap the layout means, with why.</summary>
public readonly record struct MeantOverlap(string a, string b, string reason)
{
    public bool Matches(Shown x, Shown y) =>
        (x.path.Contains(a, StringComparison.Ordinal) && y.path.Contains(b, StringComparison.Ordinal))
        || (x.path.Contains(b, StringComparison.Ordinal) && y.path.Contains(a, StringComparison.Ordinal));
}

/// <summary>
/// Reads back what the interface shows, the way it is drawn, and checks it like a player looking at the screen:
/// no text runs into another text or into a control that is not its own, a caption stays inside its control,
/// controls do not lie on each other, no picture is drawn over a text, and nothing is cut by the screen edge.
/// Full-screen covers (a dimming shade, an opaque backdrop) split the screen into layers that are checked apart;
/// what an opaque cover hides is not checked at all.
/// </summary>
public static class LayoutCheck
{
    public const float ScreenWidth = 640f, ScreenHeight = 360f;
    private const float Eps = 0.01f;

    /// <summary>Everything drawn now, bottom to top.</summary>
    public static List<Shown> Collect()
    {
        var all = new List<Shown>();
        var scratch = new InterfaceDrawList();
        var canvases = Canvas.SortedRoots();
        var v = new Visitor(all, scratch);
        for (int i = 0; i < canvases.Count; i++) WidgetTree.Walk(canvases[i], ref v);
        // An opaque full-screen cover hides what came before it.
        int lastOpaque = -1, layer = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (IsCover(s))
            {
                layer++;
                if (s.graphic is Image img && img.sprite == null && img.color.a >= 0.99f) lastOpaque = i;
            }
            s.order = i;
            s.layer = layer;
        }
        var shown = new List<Shown>(all.Count);
        for (int i = lastOpaque + 1; i < all.Count; i++)
            if (!IsCover(all[i])) shown.Add(all[i]);
        return shown;
    }

    private static bool IsCover(Shown s) =>
        s.kind == ShownKind.Picture && s.rect.xMin <= Eps && s.rect.yMin <= Eps
        && s.rect.xMax >= ScreenWidth - Eps && s.rect.yMax >= ScreenHeight - Eps;

    private struct Visitor : IWidgetVisitor
    {
        private readonly List<Shown> into;
        private readonly InterfaceDrawList scratch;

        public Visitor(List<Shown> into, InterfaceDrawList scratch)
        {
            this.into = into;
            this.scratch = scratch;
        }

        public void Visit(Graphic graphic, in WidgetPlacement placement, in ScreenMap map)
        {
            scratch.Clear();
            graphic.Emit(scratch, placement, map);
            var cmds = scratch.Commands;
            if (cmds.Length == 0) return;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < cmds.Length; i++)
            {
                var d = cmds[i].dest;
                if (d.width <= 0f || d.height <= 0f) continue;
                x0 = MathF.Min(x0, d.xMin); y0 = MathF.Min(y0, d.yMin);
                x1 = MathF.Max(x1, d.xMax); y1 = MathF.Max(y1, d.yMax);
            }
            if (x1 <= x0 || y1 <= y0) return;
            bool text = graphic is Label;
            into.Add(new Shown
            {
                graphic = graphic,
                kind = text ? ShownKind.Text : ShownKind.Picture,
                rect = Rect.MinMax(x0, y0, x1, y1),
                handler = text || graphic.raycastTarget ? WidgetTree.FindHandler(graphic.gameObject) : null,
                path = PathOf(graphic.transform),
            });
        }
    }

    /// <summary>
    /// The characters a label's glyph quads show, read back from the atlas cells they are drawn from (what the
    /// drawer draws, not what the label was given); spaces draw nothing and are not in it.
    /// </summary>
    public static string DrawnGlyphs(Label label)
    {
        var v = new GlyphReader(label);
        var canvases = Canvas.SortedRoots();
        for (int i = 0; i < canvases.Count; i++) WidgetTree.Walk(canvases[i], ref v);
        return v.text.ToString();
    }

    private struct GlyphReader : IWidgetVisitor
    {
        private readonly Label target;
        private readonly InterfaceDrawList scratch = new();
        public readonly StringBuilder text = new();

        public GlyphReader(Label target) => this.target = target;

        public void Visit(Graphic graphic, in WidgetPlacement placement, in ScreenMap map)
        {
            if (graphic != target) return;
            scratch.Clear();
            graphic.Emit(scratch, placement, map);
            var atlas = FontAtlas.For(target.font);
            var cmds = scratch.Commands;
            for (int i = 0; i < cmds.Length; i++)
            {
                if (cmds[i].kind != DrawCommandKind.Glyph) continue;
                char found = '\u0001';
                for (char c = (char)33; c <= (char)126; c++)
                    if (atlas.Source(c) == cmds[i].source) { found = c; break; }
                text.Append(found);
            }
        }
    }

    public static string PathOf(Transform t)
    {
        var sb = new StringBuilder(t.gameObject.name);
        for (var p = t.parent; p != null; p = p.parent) sb.Insert(0, p.gameObject.name + "/");
        return sb.ToString();
    }

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > Eps && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > Eps;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - Eps && inner.yMin >= outer.yMin - Eps && inner.xMax <= outer.xMax + Eps && inner.yMax <= outer.yMax + Eps;

    /// <summary>The rectangle of each control: the union of the tappable pictures that lead to it.</summary>
    private static Dictionary<Selectable, (Rect rect, Shown first)> Controls(List<Shown> shown, int layer)
    {
        var d = new Dictionary<Selectable, (Rect, Shown)>();
        foreach (var s in shown)
        {
            if (s.layer != layer || s.kind != ShownKind.Picture || s.handler == null || !s.graphic.raycastTarget) continue;
            d[s.handler] = d.TryGetValue(s.handler, out var have)
                ? (Rect.MinMax(MathF.Min(have.Item1.xMin, s.rect.xMin), MathF.Min(have.Item1.yMin, s.rect.yMin),
                    MathF.Max(have.Item1.xMax, s.rect.xMax), MathF.Max(have.Item1.yMax, s.rect.yMax)), have.Item2)
                : (s.rect, s);
        }
        return d;
    }

    /// <summary>What is wrong with the screen as shown now; empty when nothing is.</summary>
    public static List<string> Faults(List<Shown> shown, IReadOnlyList<MeantOverlap> meant, PixelFont? font = null)
    {
        var faults = new List<string>();
        var screen = new Rect(0f, 0f, ScreenWidth, ScreenHeight);
        font ??= PixelFont.Default;
        foreach (var s in shown)
        {
            if (!Inside(s.rect, screen)) faults.Add($"cut by the screen edge: {s}");
            if (s.graphic is Label label)
            {
                foreach (char c in label.plainText)
                    if (!font.HasGlyph(c)) faults.Add($"no glyph for '{c}' (U+{(int)c:X4}): {s} \"{label.plainText}\"");
            }
        }

        int layers = shown.Count == 0 ? 0 : shown.Max(s => s.layer);
        for (int layer = 0; layer <= layers; layer++)
        {
            var controls = Controls(shown, layer);
            var texts = shown.Where(s => s.layer == layer && s.kind == ShownKind.Text).ToList();

            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                    if (Overlap(texts[i].rect, texts[j].rect) && !IsMeant(meant, texts[i], texts[j]))
                        faults.Add($"texts overlap: {texts[i]} and {texts[j]}");

            foreach (var t in texts)
            {
                foreach (var (control, (rect, face)) in controls)
                {
                    if (t.handler == control)
                    {
                        if (!Inside(t.rect, rect) && !IsMeant(meant, t, face)) faults.Add($"caption spills out of its control: {t} in {face.path} {Shown.Fmt(rect)}");
                    }
                    else if (Overlap(t.rect, rect) && !IsMeant(meant, t, face))
                        faults.Add($"text runs into a control: {t} over {face.path} {Shown.Fmt(rect)}");
                }
                // A picture drawn later than a text covers it.
                foreach (var p in shown)
                {
                    if (p.layer != layer || p.kind != ShownKind.Picture || p.order < t.order) continue;
                    if (Overlap(t.rect, p.rect) && !IsMeant(meant, t, p)) faults.Add($"picture covers text: {p} over {t}");
                }
            }

            var list = controls.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                    if (Overlap(list[i].Value.rect, list[j].Value.rect) && !IsMeant(meant, list[i].Value.first, list[j].Value.first))
                        faults.Add($"controls overlap: {list[i].Value.first.path} {Shown.Fmt(list[i].Value.rect)} and {list[j].Value.first.path} {Shown.Fmt(list[j].Value.rect)}");
        }
        return faults;
    }

    private static bool IsMeant(IReadOnlyList<MeantOverlap> meant, Shown a, Shown b)
    {
        for (int i = 0; i < meant.Count; i++)
            if (meant[i].Matches(a, b)) return true;
        return false;
    }

    /// <summary>
    /// The same screen in a window: each rectangle scaled and centred as the desktop does, checked against the
    /// window's edges, and the smallest text measured in window pixels.
    /// </summary>
    public static List<string> WindowFaults(List<Shown> shown, int windowWidth, int windowHeight, float minTextPixels)
    {
        var faults = new List<string>();
        float k = ScreenFit.Scale(windowWidth, windowHeight, (int)ScreenWidth, (int)ScreenHeight);
        float ox = MathF.Floor((windowWidth - ScreenWidth * k) * 0.5f), oy = MathF.Floor((windowHeight - ScreenHeight * k) * 0.5f);
        var window = new Rect(0f, 0f, windowWidth, windowHeight);
        foreach (var s in shown)
        {
            var r = new Rect(ox + s.rect.x * k, oy + s.rect.y * k, s.rect.width * k, s.rect.height * k);
            if (!Inside(r, window)) faults.Add($"{windowWidth}x{windowHeight}: cut by the window edge: {s.path} {Shown.Fmt(r)}");
            if (s.graphic is Label label)
            {
                // Drawn font pixels from the drawn block: lines × line height less the last line's gap.
                var f = label.font;
                int rows = label.lineCount * f.LineHeight - (f.LineHeight - f.GlyphHeight);
                float glyph = r.height / rows * f.GlyphHeight;
                if (glyph < minTextPixels) faults.Add($"{windowWidth}x{windowHeight}: text {glyph:0.#} px high: {s} \"{label.plainText}\" scale {label.canvas?.scaleFactor}");
            }
        }
        return faults;
    }
}
