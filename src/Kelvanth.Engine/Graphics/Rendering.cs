using System.Numerics;

namespace Kelvanth.Engine.Graphics;

/// <summary>Where a renderer is drawn: the world (depth sorted, filtered) or above it.</summary>
public enum SortingLayer { World = 0, WorldOverlay = 1 }

/// <summary>Draws a sprite at its transform's world position through the isometric projection.</summary>
public sealed class SpriteRenderer : Component
{
    private static readonly Material defaultMaterial = new("Sprites-Default");
    private static int nextSerial;

    private Sprite? spriteField;
    private bool enabledField = true;

    /// <summary>
    /// Counts every change that can make a renderer appear: one added, enabled, given a sprite, or an object
    /// switched on or off. The collector looks for newcomers only when it moved.
    /// </summary>
    internal static int appearanceVersion;

    public Sprite? sprite
    {
        get => spriteField;
        set
        {
            if ((value == null) != (spriteField == null)) appearanceVersion++;
            spriteField = value;
        }
    }
    public Color color = Color.White;
    public bool flipX, flipY;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (value != enabledField) appearanceVersion++;
            enabledField = value;
        }
    }
    public int sortingOrder;
    public SortingLayer sortingLayer = SortingLayer.World;
    /// <summary>Creation order: the last tie-breaker of the depth sort, so the order is stable.</summary>
    public readonly int serial = Interlocked.Increment(ref nextSerial);
    private Material? shared = defaultMaterial;
    private Material? instance;
    internal int registryIndex = -1;
    // The collection pass that last took this renderer, so a pass takes it once.
    internal int collectStamp;

    /// <summary>The renderer's own material instance, made on first use.</summary>
    public Material material
    {
        get
        {
            if (instance == null)
            {
                instance = new Material(shared ?? defaultMaterial);
                shared = instance;
            }
            return instance;
        }
        set { shared = value; instance = null; }
    }

    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; instance = null; }
    }

    public bool isVisible => enabled && sprite != null && gameObject.activeInHierarchy;
}

/// <summary>Orthographic camera looking at the world through the isometric projection.</summary>
public sealed class Camera : Component
{
    public static Camera? main { get; set; }

    /// <summary>Half of the visible height, in world units of <see cref="IsoProjection.UnitHeightPx"/> art pixels.</summary>
    public float orthographicSize = 5f;
    public bool enabled = true;
    public Color backgroundColor = new(0.1f, 0.15f, 0.25f, 1f);
}

/// <summary>
/// The fixed isometric view: world x runs right-down the screen, z left-down, y (height) straight up.
/// Art pixels are the sprites' own pixels.
/// </summary>
public static class IsoProjection
{
    public const float TileHalfWidthPx = 16f;
    public const float TileHalfHeightPx = 8f;
    public const float UnitHeightPx = 16f;

    /// <summary>Art-pixel position on screen, y down, origin at the world origin.</summary>
    public static Vector2 Project(Vector3 world)
        => new((world.X - world.Z) * TileHalfWidthPx, (world.X + world.Z) * TileHalfHeightPx - world.Y * UnitHeightPx);

    /// <summary>Draw order key: larger is drawn later (nearer). Cells nearer the viewer first, then height.</summary>
    public static float Depth(Vector3 world) => (world.X + world.Z) + world.Y * 0.001f;

    /// <summary>The direction the camera looks along, in world space.</summary>
    public static Vector3 Forward => Vector3.Normalize(new Vector3(-1f, -1.2247449f, -1f));
}

/// <summary>Collects and orders the visible sprites of the scene without allocating once warm.</summary>
public sealed class SpriteCollector
{
    public readonly struct Item
    {
        public readonly SpriteRenderer renderer;
        public readonly Vector3 world;
        public readonly float depth;
        // The rest of the sort key, copied so the sort reads the item alone.
        internal readonly int layer, order, serial;

        public Item(SpriteRenderer renderer, Vector3 world)
        {
            this.renderer = renderer;
            this.world = world;
            depth = IsoProjection.Depth(world);
            layer = (int)renderer.sortingLayer;
            order = renderer.sortingOrder;
            serial = renderer.serial;
        }
    }

    private Item[] items = new Item[1024];
    private Item[] previous = new Item[1024];
    public int Count { get; private set; }
    public ReadOnlySpan<Item> Items => items.AsSpan(0, Count);
    private static int lastStamp;
    private Scene? lastScene;
    private int lastAppearance = -1;

    // Layer, then depth, then order, then creation: every key differs, so the order is total and stable.
    private static readonly Comparison<Item> order = static (a, b) => Compare(in a, in b);

    private static int Compare(in Item a, in Item b)
    {
        int c = a.layer.CompareTo(b.layer);
        if (c != 0) return c;
        c = a.depth.CompareTo(b.depth);
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    }

    public void Collect(Scene scene)
    {
        int stamp = ++lastStamp;
        bool sameScene = scene == lastScene;
        if (!sameScene) Count = 0;
        lastScene = scene;
        // Nothing appeared since the last pass unless something was added, enabled, given a sprite or switched.
        bool newcomers = !sameScene || SpriteRenderer.appearanceVersion != lastAppearance;
        lastAppearance = SpriteRenderer.appearanceVersion;
        var all = scene.Renderers;
        if (items.Length < all.Count)
        {
            // Keep last frame's entries: the loop below walks Count of them.
            Array.Resize(ref items, all.Count * 2);
            previous = new Item[all.Count * 2];
        }
        // Last frame's sprites first, in last frame's order: the sort below then has little to move.
        (previous, items) = (items, previous);
        int last = Count, n = 0;
        for (int i = 0; i < last; i++)
        {
            var r = previous[i].renderer;
            previous[i] = default;
            if (r.registryIndex < 0 || !Visible(r)) continue;
            r.collectStamp = stamp;
            items[n++] = new Item(r, r.transform.position);
        }
        // Then the scene's list for the rest; where each was found does not matter, the order is total.
        for (int i = 0; newcomers && i < all.Count; i++)
        {
            var r = all[i];
            if (r == null || r.collectStamp == stamp || !Visible(r)) continue;
            r.collectStamp = stamp;
            items[n++] = new Item(r, r.transform.position);
        }
        Count = n;
        SortNearlySorted(items.AsSpan(0, n));
    }

    private static bool Visible(SpriteRenderer r) => r.enabled && r.sprite != null && r.gameObject.activeInHierarchy;

    /// <summary>Insertion sort, linear on an almost sorted list; a list far from sorted goes to the library sort.</summary>
    private static void SortNearlySorted(Span<Item> span)
    {
        int moves = 0, limit = span.Length * 2 + 32;
        for (int i = 1; i < span.Length; i++)
        {
            if (Compare(in span[i - 1], in span[i]) <= 0) continue;
            var x = span[i];
            int j = i - 1;
            do
            {
                span[j + 1] = span[j];
                j--;
                if (++moves > limit)
                {
                    span[j + 1] = x;
                    span.Sort(order);
                    return;
                }
            } while (j >= 0 && Compare(in span[j], in x) > 0);
            span[j + 1] = x;
        }
    }
}
