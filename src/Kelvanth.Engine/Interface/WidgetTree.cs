using System.Numerics;

namespace Kelvanth.Engine.Interface;

/// <summary>Receives each visible graphic of a canvas in drawing order (parents before children, siblings in order).</summary>
internal interface IWidgetVisitor
{
    void Visit(Graphic graphic, in WidgetPlacement placement, in ScreenMap map);
}

/// <summary>The one walk over a widget tree, shared by drawing and hit-testing so both agree on what is where.</summary>
internal static class WidgetTree
{
    public static RectTransform EnsureRectTransform(GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Walks a root canvas; a struct visitor keeps the walk free of allocations.</summary>
    public static void Walk<T>(Canvas canvas, ref T visitor) where T : struct, IWidgetVisitor
    {
        float k = canvas.scaleFactor;
        if (!(k > 0f) || !float.IsFinite(k)) return;
        var screen = Canvas.screenSize;
        var map = new ScreenMap(k, screen.Y, canvas.pixelPerfect, ScreenMap.StepFor(k));
        var root = WidgetPlacement.Root(screen / k);
        VisitNode(canvas.transform, root, true, map, ref visitor);
    }

    private static void VisitNode<T>(Transform t, in WidgetPlacement parent, bool isRoot, in ScreenMap map, ref T visitor)
        where T : struct, IWidgetVisitor
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        RectTransform? rt = null;
        bool hasGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform r) rt = r;
            else if (c is Graphic) hasGraphic = true;
            else if (!isRoot && c is Canvas nested && !nested.enabled) return;
        }
        WidgetPlacement here = isRoot || rt == null ? parent : RectTransform.Place(rt, parent);
        if (hasGraphic)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.enabled) visitor.Visit(g, here, map);
        }
        for (int i = 0; i < t.childCount; i++)
            VisitNode(t.GetChild(i), here, false, map, ref visitor);
    }

    /// <summary>Placement of any transform, computed up from its root canvas (or the screen when there is none).</summary>
    public static WidgetPlacement PlacementOf(Transform t)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            canvas.RefreshScale();
            return WidgetPlacement.Root(canvas.size);
        }
        var parent = t.parent;
        var pp = parent != null ? PlacementOf(parent) : WidgetPlacement.Root(Canvas.screenSize);
        var rt = t.gameObject.GetComponent<RectTransform>();
        return rt != null ? RectTransform.Place(rt, pp) : pp;
    }

    /// <summary>The first enabled widget that takes pointer events on the object or above it, up to its root canvas.</summary>
    public static Selectable? FindHandler(GameObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>Collects raycast targets under a point in drawing order (so the last one is on top).</summary>
    public struct CollectHits : IWidgetVisitor
    {
        private readonly Vector2 point;
        private readonly List<Graphic>? results;
        public Graphic? topmost;

        public CollectHits(Vector2 point, List<Graphic>? results)
        {
            this.point = point;
            this.results = results;
            topmost = null;
        }

        public void Visit(Graphic graphic, in WidgetPlacement placement, in ScreenMap map)
        {
            if (!graphic.raycastTarget) return;
            if (!placement.DrawnRect(map).Contains(point)) return;
            topmost = graphic;
            results?.Add(graphic);
        }
    }
}
