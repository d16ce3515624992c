using System.Numerics;

namespace Kelvanth.Engine.Graphics;

/// <summary>Where a renderer is drawn: the world (depth sorted, filtered) or above it.</summary>
public enum SortingLayer { World = 0, WorldOverlay = 1 }

/// <summary>Draws a sprite at its transform's world position through the isometric projection.</summary>
public sealed class SpriteRenderer : Component
{
    private static readonly Material defaultMaterial = new("Sprites-Default");
    private static int nextSerial;

    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX, flipY;
    public bool enabled = true;
    public int sortingOrder;
    public SortingLayer sortingLayer = SortingLayer.World;
    /// <summary>Creation order: the last tie-breaker of the depth sort, so the order is stable.</summary>
    public readonly int serial = Interlocked.Increment(ref nextSerial);
    private Material? shared = defaultMaterial;
    private Material? instance;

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

        public Item(SpriteRenderer renderer, Vector3 world)
        {
            this.renderer = renderer;
            this.world = world;
            depth = IsoProjection.Depth(world);
        }
    }

    private readonly List<SpriteRenderer> scratch = new(1024);
    private Item[] items = new Item[1024];
    public int Count { get; private set; }
    public ReadOnlySpan<Item> Items => items.AsSpan(0, Count);

    private static readonly Comparison<Item> order = static (a, b) =>
    {
        int c = ((int)a.renderer.sortingLayer).CompareTo((int)b.renderer.sortingLayer);
        if (c != 0) return c;
        c = a.depth.CompareTo(b.depth);
        if (c != 0) return c;
        c = a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
        return c != 0 ? c : a.renderer.serial.CompareTo(b.renderer.serial);
    };

    public void Collect(Scene scene)
    {
        scratch.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            roots[i].transform.CollectComponents(scratch, includeInactive: false);
        if (items.Length < scratch.Count) items = new Item[scratch.Count * 2];
        int n = 0;
        for (int i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (!r.enabled || r.sprite == null) continue;
            items[n++] = new Item(r, r.transform.position);
        }
        Count = n;
        items.AsSpan(0, n).Sort(order);
    }
}
