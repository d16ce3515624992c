/*
 * Supplies the island tests with a scene that is small enough to reason about cell by cell.
 * IslandTemplate turns the text map into an object template, Content wraps it with the unit, tile,
 * effect, projectile and prop definitions it refers to, and Boot builds the scene from that and
 * runs one frame. After Boot a test still has to prepare an island before Node can find a grid.
 * The helpers read the same static run state and pathfinder as the game code, so they show
 * whatever island is current.
 */
using System.Numerics;

namespace Kelvanth.Tests.Battle;

/// <summary>
/// A small hand-made content set and island, booted on the real scene. The island's rows are z, its columns x:
/// boat water and fence in row 0, ally markers in row 10, enemy markers in row 2, a masked tree at (6, 6),
/// a plant at (7, 7), jungle water at (3, 6) and two stacked tiles at (5, 5).
/// </summary>
public abstract class IslandTestBase : GameTestBase
{
    /// <summary>
    /// One step is a sixtieth of a second, so Step(30) in a test covers half a second and a limit
    /// of 120 steps two seconds.
    /// </summary>
    protected readonly HeadlessHost host = new(1f / 60f);

    /// <summary>
    /// A letter names a sprite through the codes lines, and the digit after it is the height:
    /// "g1w2" is grass at height 1 under water at height 2. Cell (6, 6) lies at the world's origin,
    /// so column 5, row 5 has x and z of -1. The lone "a" in the last row is a marker with no tile
    /// under it. Tests name these cells by number, so moving one here means changing them too.
    /// </summary>
    public const string IslandText = """
        codes g=CubeTiles_8 w=CubeTiles_6 b=CubeTiles_2 f=TallProps_7 T=TallProps_3 p=SmallProps_4
        codes a=SmallProps_12 e=SmallProps_13
        b1  f1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1e g1e g1e g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1w2 g1 g1  g1  g1  g1  g1  g1
        g1  g1  g1  w1  g1  g1  g1T g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1p g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1a g1a g1a g1a g1  g1  g1  g1  g1  g1  g1
        g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        a   g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1  g1
        """;

    /// <summary>
    /// The two sides differ so that a mix-up of width and height shows in the material.
    /// </summary>
    public static readonly Vector2 TreeMaskSize = new(2f, 3f);

    /// <summary>
    /// Parse reports mistakes in the list instead of the result, so the check here makes a typing
    /// error in a map fail at once and not later as a missing cell.
    /// </summary>
    protected static ObjectTemplate IslandTemplate(string text = IslandText)
    {
        var problems = new List<string>();
        var layout = IslandTemplates.Parse(text, "Test", "test", problems);
        Assert.Empty(problems);
        return IslandTemplates.Expand(layout, PlaceholderArt.Make);
    }

    /// <summary>
    /// The fixed values are the same for all kinds, so a test's outcome depends on health, side,
    /// level and pet alone. The level matters for slimes: a kill at level 1 pays 4 gold and 2
    /// experience in the tests.
    /// </summary>
    protected static ScriptableUnit UnitDef(UnitKind kind, bool ally, int health, int level = 0, bool pet = false)
        => new()
        {
            unitType = kind, ally = ally, health = health, damage = 3, speed = 4, level = level, petUnit = pet,
            moves = true, attackRange = 1, moveRange = 1, brainSpeed = 1f, sellable = true,
            unitSprite = PlaceholderArt.Make("Unit_" + kind),
        };

    /// <summary>Every map kind uses the test island; encounter 0: two slimes, 1: boss and timer, 2: free water.</summary>
    protected static ContentSet Content(ObjectTemplate? island = null)
    {
        // The position in this array is the encounter number that tests pass to FightOn. Add new
        // encounters at the end, or the numbers in the tests will point to other rules.
        var maps = TestContent.Maps(island ?? IslandTemplate(), 6, () => new[]
        {
            new MapSpawn { difficulty = 1, spawnUnits = { new UnitSpawn(UnitKind.Slime, 2) } },
            new MapSpawn { difficulty = 2, bossFight = true, timerMap = true, spawnUnits = { new UnitSpawn(UnitKind.Slime, 1) } },
            new MapSpawn { difficulty = 3, freeWater = true, spawnUnits = { new UnitSpawn(UnitKind.Slime, 1) } },
        });
        // Given to jungle water alone. Boat water has the mask flag too, but no overlay picture is
        // added for it.
        var overlay = PlaceholderArt.Make("WaterOverlay_JungleWater_0");
        return new ContentSet
        {
            maps = maps,
            units = new[]
            {
                UnitDef(UnitKind.Captain, true, 30),
                UnitDef(UnitKind.Pistoleer, true, 15),
                UnitDef(UnitKind.Brawler, true, 25),
                UnitDef(UnitKind.Slime, false, 10, level: 1),
                UnitDef(UnitKind.Wimbrel, true, 8, pet: true),
                UnitDef(UnitKind.Monkey, true, 10, pet: true),
            },
            nodes = new[]
            {
                new ScriptableNode { nodeType = TileKind.JungleGrass, walkable = true, yOffset = 0.5f },
                new ScriptableNode { nodeType = TileKind.JungleWater, walkable = true, hasMask = true, weight = 4, yOffset = 0.25f, overlayAnimSprites = { overlay } },
                new ScriptableNode { nodeType = TileKind.BoatWater, walkable = false, hasMask = true, weight = 5 },
                new ScriptableNode { nodeType = TileKind.BoatFence, walkable = false },
            },
            effects = new[]
            {
                Effect(EffectKind.Hit, 3),
                Effect(EffectKind.ShootHit, 2),
                Effect(EffectKind.Soul, 2),
            },
            projectiles = new[]
            {
                new ScriptableProjectile { projectileType = ProjectileKind.Hit, projectileSprite = PlaceholderArt.Make("Projectile_Hit") },
                new ScriptableProjectile { projectileType = ProjectileKind.Fire, shootEffect = EffectKind.ShootHit, explosionEffect = EffectKind.Hit, projectileSprite = PlaceholderArt.Make("Projectile_Fire") },
            },
            props = new[]
            {
                new ScriptableProp { propType = PropKind.JungleTree, hasMask = true, maskSize = TreeMaskSize, blocks = true },
                new ScriptableProp { propType = PropKind.JunglePlant1 },
            },
        };
    }

    protected static ScriptableEffect Effect(EffectKind kind, int frames)
    {
        var e = new ScriptableEffect { effectType = kind, spriteOffset = new Vector3(0f, 0.1f, 0f) };
        for (int f = 0; f < frames; f++) e.effectSprites.Add(PlaceholderArt.Make($"Effect_{kind}_{f}"));
        return e;
    }

    /// <summary>
    /// The one step gives the new scene its first frame before a test touches it. Content must be
    /// complete by then, so a test with its own definitions passes them in here.
    /// </summary>
    protected Root Boot(ContentSet? content = null)
    {
        var root = GameScene.Build(content ?? Content());
        host.Step();
        return root;
    }

    /// <summary>
    /// An empty cell holds null, which the exclamation mark hides from the compiler. Use it for
    /// cells known to be filled, and read nodeGrid directly to check for an empty one.
    /// </summary>
    protected static GridNode Node(int i, int j) => pather.mapGenerator!.nodeGrid![i, j]!;

    /// <summary>
    /// Looks units up lazily, in the order of the ids. Copy the result before doing anything that
    /// spawns or resets, because changing the id list during the loop throws, and so does an id
    /// without an entry.
    /// </summary>
    protected static IEnumerable<Unit> Units(List<int> ids, Dictionary<int, Unit> units)
    {
        foreach (int id in ids) yield return units[id];
    }
}
