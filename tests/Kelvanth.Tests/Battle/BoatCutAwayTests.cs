/*
 * Tests, for six combinations of ship and hell flags, that a mast is cut away exactly when it
 * hides someone. The deck is emptied, then one captain is put on each free cell in turn, a frame
 * is run, and every mast's colour is compared with how much of him its picture covers. HiddenPart
 * works that out from draw order and alpha, using Placed to find where each sprite lands on
 * screen. That arithmetic has to agree with the window's drawer, or the test measures a picture
 * nobody sees.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Kelvanth.Tests.Battle;

/// <summary>
/// The ship templates with their generated pictures: a crew member standing where a mast's picture covers his
/// gets the mast cut away. What is covered is read from the pixels as the world is drawn (sprite order,
/// projection, pivots), so a cell missing from the marks or marks pointing the wrong way show as faults.
/// </summary>
public class BoatCutAwayTests : GameTestBase
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Advances the game by a fixed sixtieth of a second per Step, so results do not depend on real
    /// time.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 60f);

    public BoatCutAwayTests(ITestOutputHelper output) => this.output = output;

    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// xunit makes a new instance for each case; static and lazy, the pictures are generated once
    /// and shared by all of them.
    /// </summary>
    private static readonly Lazy<AssetLibrary> pictures = new(() =>
    {
        var assets = new AssetLibrary();
        PictureLibrary.Build(ContentDir, assets);
        FigureLibrary.Build(ContentDir, assets);
        return assets;
    });

    // A quarter of a crew member's pixels under a sail hides him behind it.
    private const float HiddenShare = 0.25f;

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void ACrewMemberBehindAnyMastGetsItCutAway(bool silver, bool golden, bool hell)
    {
        GameScene.Build(ContentLoader.Load(ContentDir, pictures.Value, PlaceholderArt.Make));
        host.Step();
        // Set before PrepareIsland, which picks the ship template from these flags; the assertion
        // after it confirms the choice.
        database.passive.hasSilverShip = silver;
        database.passive.hasGoldenShip = golden;
        database.databaseStruct.onHell = hell;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Boat, 0);
        Assert.Equal(MapGenerator.BoatPrefabIndex(golden, silver, hell), run.currentPrefabIndex);
        var gen = SceneRun.Root.mapGenerator;
        // Nobody on deck but the one placed below.
        database.databaseStruct.ownedUnits.Clear();
        database.unitsHealth.Clear();
        gen.spawnPlan.unitKinds.Clear();
        // Comes after the clearing above, so that no crew or planned enemy is left to stand on
        // deck.
        gen.ResetUnits();
        // Stops the fighting while frames still run, so the captain stays on the cell he is given.
        run.gameLocked = true;
        host.Step();

        var grid = MapGenerator.nodeGrid!;
        var masts = new List<GridNode>();
        foreach (var node in grid)
            if (node!.propKind is >= PropKind.BoatMast1 and <= PropKind.BoatMast3) masts.Add(node);
        Assert.True(masts.Count >= 2, $"template {run.currentPrefabIndex} has {masts.Count} masts");
        // The baseline: with the deck empty every mast is whole, so a later cut is due to the
        // captain.
        foreach (var mast in masts) Assert.Equal(Color.White, MastRenderer(mast).color);

        var faults = new List<string>();
        var hiddenSomewhere = new HashSet<GridNode>();
        foreach (var cell in grid)
        {
            var node = cell!;
            // Skips cells where nobody can stand: blocked, taken by a prop, or without a tile.
            if (node.blocked || node.propKind != PropKind.None || node.tileKind == TileKind.None) continue;
            gen.SpawnTempAllyUnit(UnitKind.Captain, node, EffectKind.None);
            // The newest unit's ID is last in the list. The next check makes sure he stands on
            // this very cell, not a neighbouring one.
            var unit = run.allUnits[run.allUnitIDs[^1]];
            Assert.Same(node, unit.currentNode);
            // The mast colours and draw order are read only after this frame, once the game has
            // reacted to him.
            host.Step();
            var order = new SpriteCollector();
            order.Collect(Scene.Current!);
            foreach (var mast in masts)
            {
                var mastRenderer = MastRenderer(mast);
                float hidden = HiddenPart(unit.spriteRenderer, mastRenderer, order);
                bool cut = mastRenderer.color == MapGenerator.CutAwayColor;
                // Between nothing and a quarter, either state is accepted. Of 200 drawn pixels, 50
                // covered (0.25) demand a cut, 10 (0.05) allow both, and 0 forbid it.
                if (hidden >= HiddenShare)
                {
                    hiddenSomewhere.Add(mast);
                    if (!cut) faults.Add($"{node.gridPosition} is {hidden:P0} behind the mast at {mast.gridPosition}, which stays whole");
                }
                else if (cut && hidden == 0f)
                    faults.Add($"{node.gridPosition} is nowhere behind the mast at {mast.gridPosition}, which is cut away");
            }
            // Takes the captain away again, so the next cell is judged with one unit on deck.
            gen.ResetUnits();
        }
        output.WriteLine(string.Join("\n", faults));
        Assert.Empty(faults);
        // Each mast hides someone somewhere: the pictures are read, not skipped.
        Assert.Equal(masts.Count, hiddenSomewhere.Count);
    }

    private static SpriteRenderer MastRenderer(GridNode mast)
    {
        // Takes the first sprite that has a renderer, passing over entries without one.
        foreach (var s in mast.nodeSprites)
            if (s.spriteRenderer != null) return s.spriteRenderer;
        throw new InvalidOperationException($"the mast at {mast.gridPosition} has no masked picture");
    }

    /// <summary>The share of <paramref name="unit"/>'s drawn pixels that <paramref name="prop"/> is drawn over.</summary>
    private static float HiddenPart(SpriteRenderer unit, SpriteRenderer prop, SpriteCollector order)
    {
        int unitAt = -1, propAt = -1;
        var items = order.Items;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].renderer == unit) unitAt = i;
            if (items[i].renderer == prop) propAt = i;
        }
        Assert.True(unitAt >= 0 && propAt >= 0, "both are drawn");
        // Items are in drawing order, so a prop with the lower index lies beneath the unit and
        // cannot hide him.
        if (propAt < unitAt) return 0f;
        var u = Placed(items[unitAt]);
        var p = Placed(items[propAt]);
        int drawn = 0, covered = 0;
        // Only the unit's rectangle is scanned; Opaque returns false for points outside the prop.
        // The corners are already whole numbers, so the casts lose nothing.
        for (int y = (int)u.y0; y < u.y0 + u.h; y++)
            for (int x = (int)u.x0; x < u.x0 + u.w; x++)
            {
                if (!u.Opaque(x, y)) continue;
                drawn++;
                if (p.Opaque(x, y)) covered++;
            }
        return drawn == 0 ? 0f : covered / (float)drawn;
    }

    /// <summary>A sprite where the world picture puts it at zoom 1, as the window's drawer places it.</summary>
    private readonly record struct Placement(Sprite s, float x0, float y0, float w, float h, bool fx, bool fy)
    {
        public bool Opaque(int x, int y)
        {
            // Samples at the pixel's centre. With x0 = 10, w = 20 and a sprite 10 wide, x = 13
            // gives 0.175, so column 1, or column 8 when flipped.
            float fu = (x + 0.5f - x0) / w, fv = (y + 0.5f - y0) / h;
            if (fu < 0f || fu >= 1f || fv < 0f || fv >= 1f) return false;
            int u = (int)(fu * s.width), v = (int)(fv * s.height);
            if (fx) u = s.width - 1 - u;
            if (fy) v = s.height - 1 - v;
            var t = s.texture;
            // The sprite is a region of its texture, hence the s.x and s.y offsets. Pixels take
            // four bytes with alpha last, and count from about half opacity.
            return t.pixels[((s.y + v) * t.width + s.x + u) * 4 + 3] > 127;
        }
    }

    private static Placement Placed(in SpriteCollector.Item item)
    {
        var r = item.renderer;
        var s = r.sprite!;
        var scale = r.transform.lossyScale;
        // A flip and a negative scale cancel each other out, hence the exclusive or.
        bool fx = r.flipX ^ (scale.X < 0f), fy = r.flipY ^ (scale.Y < 0f);
        float w = s.width * MathF.Abs(scale.X), h = s.height * MathF.Abs(scale.Y);
        // The pivot is mirrored with the picture: 0.25 from the left becomes 0.75.
        float px = fx ? 1f - s.pivot.X : s.pivot.X, py = fy ? 1f - s.pivot.Y : s.pivot.Y;
        Vector2 at = IsoProjection.Project(item.world);
        // Rounded to whole pixels: a pivot of 0.75 on a width of 20, projected to x = 100, puts
        // the left edge at 85.
        return new Placement(s, MathF.Round(at.X - px * w), MathF.Round(at.Y - py * h), w, h, fx, fy);
    }
}
