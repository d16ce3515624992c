namespace Kelvanth.Tests.Interface;

/// <summary>
/// Pictures placed against texts as the player sees them: by their painted pixels, not their pictures' boxes (a
/// one-coin picture paints its coin low and left, where a pile starts; a figure stands low in its picture).
/// </summary>
public class PaintedPlacementTests : PointerTestBase
{
    // The game under test draws placeholders; the painted pixels come from the real pictures.
    private static readonly Lazy<AssetLibrary> Pictures = new(() =>
    {
        var lib = new AssetLibrary();
        PictureLibrary.Build(Path.Combine(AppContext.BaseDirectory, "content"), lib);
        FigureLibrary.Build(Path.Combine(AppContext.BaseDirectory, "content"), lib);
        return lib;
    });

    /// <summary>The drawn rectangle of the picture's opaque pixels.</summary>
    private static Rect Ink(Shown s)
    {
        var img = (Image)s.graphic;
        string name = (img.overrideSprite ?? img.sprite)!.name;
        Assert.True(Pictures.Value.TryGetSprite(name, out var sp), "no picture " + name);
        var px = sp.texture.pixels;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < sp.height; y++)
            for (int x = 0; x < sp.width; x++)
                if (px[((sp.y + y) * sp.texture.width + sp.x + x) * 4 + 3] > 0)
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1);
                }
        Assert.True(x1 > 0, sp.name + " paints nothing");
        float sx = s.rect.width / sp.width, sy = s.rect.height / sp.height;
        return Rect.MinMax(s.rect.xMin + x0 * sx, s.rect.yMin + y0 * sy, s.rect.xMin + x1 * sx, s.rect.yMin + y1 * sy);
    }

    private static Shown Only(List<Shown> shown, string path) =>
        shown.Single(s => s.path.EndsWith(path, StringComparison.Ordinal));

    private static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    /// <summary>The number starts just right of the coin and is centred on it.</summary>
    private static void AssertBeside(Shown coin, Shown number)
    {
        var ink = Ink(coin);
        string where = $"{coin.path}: coin {Shown.Fmt(ink)}, number {Shown.Fmt(number.rect)}";
        Assert.True(MathF.Abs(ink.center.Y - number.rect.center.Y) <= 1f, where);
        float gap = number.rect.xMin - ink.xMax;
        Assert.True(gap >= 1f && gap <= 5f, where);
    }

    /// <summary>A world sprite's box in art pixels on screen (y down), from its position and its real picture's size and pivot (y up).</summary>
    private static Rect ScreenBox(SpriteRenderer r)
    {
        Assert.True(Pictures.Value.TryGetSprite(r.sprite!.name, out var s), "no picture " + r.sprite.name);
        var at = IsoProjection.Project(r.transform.position);
        return new Rect(at.X - s.pivot.X * s.width, at.Y - (1f - s.pivot.Y) * s.height, s.width, s.height);
    }

    [Fact]
    public void LevelUpTextRisesClearOfItsUnitsHealthBar()
    {
        BootOnBoat();
        var faults = new List<string>();
        int checkedUnits = 0;
        foreach (var unit in run.allUnits.Values)
        {
            var bar = unit.healthBar;
            if (unit.dead || bar == null || !bar.gameObject.activeInHierarchy || bar.topBar?.sprite == null) continue;
            checkedUnits++;
            unit.ShowLvlUpText(unit.Level + 1);
            var text = unit.currentNode!.floatingTexts.Single(t => t.textType == FloatingTextKind.LevelUp);
            for (int frame = 0; frame < 60 && text.fromNode != null; frame++)
            {
                var barBox = ScreenBox(bar.topBar);
                foreach (var image in text.digitImages!)
                {
                    if (!image.enabled) continue;
                    var box = ScreenBox(image);
                    if (box.yMax > barBox.yMin && box.yMin < barBox.yMax && box.xMax > barBox.xMin && box.xMin < barBox.xMax)
                        faults.Add($"{unit.unitType}, frame {frame}: {image.sprite!.name} {Shown.Fmt(box)} on the bar {Shown.Fmt(barBox)}");
                }
                host.Step();
            }
        }
        Assert.True(checkedUnits >= 3, $"only {checkedUnits} crew with a health bar");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(12)));
    }

    [Fact]
    public void PricesSitBesideTheirCoinAndTheGoldPanelsPileStaysInsideItsFrame()
    {
        BootOnBoat(r => r.goldAmount = 7);

        // Every pile the gold panel shows stays off its frame; the empty slot and the lone coin sit in the middle.
        var panel = Only(LayoutCheck.Collect(), "HUD Canvas/Gold Window");
        for (int n = 0; n < cc.gold.goldSprites!.Length; n++)
        {
            cc.gold.goldImage!.sprite = cc.gold.goldSprites[n];
            var ink = Ink(Only(LayoutCheck.Collect(), "Gold Window/Gold Icon"));
            string where = $"pile {n}: {Shown.Fmt(ink)} in {Shown.Fmt(panel.rect)}";
            Assert.True(ink.yMin >= panel.rect.yMin + 5f && ink.yMax <= panel.rect.yMax - 5f, where);
            if (n <= 1) Assert.True(MathF.Abs(ink.center.Y - panel.rect.center.Y) <= 2f, where);
        }

        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
        var shown = LayoutCheck.Collect();
        var coins = shown.Where(s => s.path.EndsWith("ShopCard/price/coin", StringComparison.Ordinal)).ToList();
        var numbers = shown.Where(s => s.path.EndsWith("ShopCard/price/priceTags", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(coins);
        Assert.Equal(coins.Count, numbers.Count);
        for (int i = 0; i < coins.Count; i++) AssertBeside(coins[i], numbers[i]);

        // The sale price in the crew view.
        content.unitDict[database.databaseStruct.ownedUnits[0]].sellable = true;
        database.databaseStruct.seenEvents.Add(EventKind.FullCrew); // its message would hold the game
        cc.options.ShowUnits();
        var oc = root.overviewController;
        oc.OnUnitCardClick(SceneRun.Root.overviewController.topCards[0], true, 0, false);
        host.Step();
        Assert.True(oc.priceObj!.activeSelf);
        shown = LayoutCheck.Collect();
        AssertBeside(Only(shown, "Description/Price/Gold"), Only(shown, "Description/Price/Price Text"));
    }

    [Fact]
    public void NoShopCardNameCoversItsCrewMembersFigure()
    {
        BootOnBoat();
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
        var card = SceneRun.Root.shopController.activeCards[0];
        int wrapped = 0;
        foreach (var unit in content.unitDict.Values)
        {
            // The crew the shop offers.
            if (!unit.ally || unit.unitType == UnitKind.None || !Pictures.Value.TryGetSprite("Unit_" + unit.unitType, out var figure)) continue;
            unit.unitSprite = figure;
            card.Setup(root.shopController, cc, new ShopOffer(ItemKind.None, unit.unitType), 0);
            var shown = LayoutCheck.Collect().Where(s => Under(s.graphic.transform, card.transform)).ToList();
            var ink = Ink(Only(shown, "ShopCard/unitRect/unitImage"));
            var name = Only(shown, "ShopCard/name");
            if (card.nameText!.lineCount > 1) wrapped++;
            Assert.True(ink.yMax <= name.rect.yMin, $"{unit.unitType}: figure {Shown.Fmt(ink)}, name {Shown.Fmt(name.rect)}");
            // A figure that fits between the card's top and the name is not pushed out of the card.
            var frame = Only(shown, "ShopCard/frame").rect;
            if (ink.height <= name.rect.yMin - frame.yMin)
                Assert.True(ink.yMin >= frame.yMin, $"{unit.unitType}: figure {Shown.Fmt(ink)} leaves the card");
        }
        Assert.True(wrapped > 0, "no crew member's name wraps: the case is not shown");
    }
}
