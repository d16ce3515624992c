namespace Kelvanth.Tests.Interface;

/// <summary>
/// Where a coin is drawn beside a number, as the player sees it: by the coin's painted pixels, not its picture's
/// box (a one-coin picture paints its coin low and left, where a pile starts).
/// </summary>
public class CoinRowTests : PointerTestBase
{
    // The game under test draws placeholders; the painted pixels come from the real pictures.
    private static readonly Lazy<AssetLibrary> Pictures = new(() =>
    {
        var lib = new AssetLibrary();
        PictureLibrary.Build(Path.Combine(AppContext.BaseDirectory, "content"), lib);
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

    /// <summary>The number starts just right of the coin and is centred on it.</summary>
    private static void AssertBeside(Shown coin, Shown number)
    {
        var ink = Ink(coin);
        string where = $"{coin.path}: coin {Shown.Fmt(ink)}, number {Shown.Fmt(number.rect)}";
        Assert.True(MathF.Abs(ink.center.Y - number.rect.center.Y) <= 1f, where);
        float gap = number.rect.xMin - ink.xMax;
        Assert.True(gap >= 1f && gap <= 5f, where);
    }

    [Fact]
    public void PricesSitBesideTheirCoinAndTheGoldPanelsPileStaysInsideItsFrame()
    {
        BootOnBoat(r => r.goldAmount = 7);

        // Every pile the gold panel shows stays off its frame; the empty slot and the lone coin sit in the middle.
        var panel = Only(LayoutCheck.Collect(), "HUD Canvas/Gold Window");
        for (int n = 0; n < cc.goldSprites!.Length; n++)
        {
            cc.goldImage!.sprite = cc.goldSprites[n];
            var ink = Ink(Only(LayoutCheck.Collect(), "Gold Window/Gold Icon"));
            string where = $"pile {n}: {Shown.Fmt(ink)} in {Shown.Fmt(panel.rect)}";
            Assert.True(ink.yMin >= panel.rect.yMin + 5f && ink.yMax <= panel.rect.yMax - 5f, where);
            if (n <= 1) Assert.True(MathF.Abs(ink.center.Y - panel.rect.center.Y) <= 2f, where);
        }

        BattleDriver.PrepareIsland(MapKind.Shop, 0);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
        var shown = LayoutCheck.Collect();
        var coins = shown.Where(s => s.path.EndsWith("ShopCard/price/coin", StringComparison.Ordinal)).ToList();
        var numbers = shown.Where(s => s.path.EndsWith("ShopCard/price/priceTags", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(coins);
        Assert.Equal(coins.Count, numbers.Count);
        for (int i = 0; i < coins.Count; i++) AssertBeside(coins[i], numbers[i]);

        // The sale price in the crew view.
        Root.unitDict[Database.databaseStruct.ownedUnits[0]].sellable = true;
        Database.databaseStruct.seenEvents.Add(EventKind.FullCrew); // its message would hold the game
        cc.ShowUnits();
        var oc = root.overviewController;
        oc.OnUnitCardClick(OverviewController.topCards[0], true, 0, false);
        host.Step();
        Assert.True(oc.priceObj!.activeSelf);
        shown = LayoutCheck.Collect();
        AssertBeside(Only(shown, "Description/Price/Gold"), Only(shown, "Description/Price/Price Text"));
    }
}
