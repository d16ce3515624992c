using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>
/// Every screen laid out on the real scene with the shipped content, at both canvas sizes, read back as drawn and
/// checked for text in buttons, controls on controls, pictures over text and anything cut off, then mapped into
/// the windows a player is likely to use.
/// </summary>
public class LayoutTests : PointerTestBase
{
    // Timed from a press held one frame.
    public LayoutTests() => pointer.holdFrames = 1;

    // Each fault once, with the first screen that showed it: the HUD under a window shows the same faults again.
    private readonly Dictionary<string, string> faults = new();
    private string canvasName = "";
    // Windows are tapped away near the top edge.
    private static readonly Vector2 TopMiddle = new(320, 30);

    private static readonly (int w, int h)[] Windows = [(800, 600), (1280, 720), (1920, 1080)];

    /// <summary>Text drawn smaller than this many window pixels is hard to read.</summary>
    private const float MinTextPixels = 8.5f;

    /// <summary>Overlaps the layout means. Each names two paths (any part of them) and why.</summary>
    private static readonly MeantOverlap[] Meant =
    [
        new("ShopCard/price/priceTags", "ShopCard/frame", "a shop card's price hangs under the card it belongs to"),
        new("HUD Canvas/Version Outline", "HUD Canvas/Version", "the version label's dark outline lies under its letters"),
    ];

    private static Root Boot(bool pictures = false)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var assets = new AssetLibrary();
        // The generated pictures, for a test that measures their pixels; placeholders otherwise.
        if (pictures)
        {
            PictureLibrary.Build(content, assets);
            FigureLibrary.Build(content, assets);
        }
        return GameScene.Build(content, assets);
    }

    private void Check(string screen)
    {
        var shown = LayoutCheck.Collect();
        foreach (var f in LayoutCheck.Faults(shown, Meant)) faults.TryAdd(f, screen);
        // Each window rounds the canvases to its own pixels, so the screen is laid out again as that window shows it.
        foreach (var (w, h) in Windows)
        {
            Canvas.windowScale = ScreenFit.Scale(w, h, (int)LayoutCheck.ScreenWidth, (int)LayoutCheck.ScreenHeight);
            var inWindow = LayoutCheck.Collect();
            foreach (var f in LayoutCheck.Faults(inWindow, Meant)) faults.TryAdd($"{w}x{h}: {f}", screen);
            foreach (var f in LayoutCheck.WindowFaults(inWindow, w, h, MinTextPixels)) faults.TryAdd(f, screen);
        }
        Canvas.windowScale = 1f;
    }

    /// <summary>A run with a full crew (deck and cabin), more battle items than a page holds and the passive items that add buttons.</summary>
    private Root BootWithRun(float canvasScale, bool pictures = false)
    {
        var first = Boot(pictures);
        host.Step();
        var record = database.databaseStruct;
        record.firstLogin = true;
        record.goldAmount = 98765;
        record.canvasScale = canvasScale;
        var ec = first.eventController;
        foreach (var u in new[] { UnitKind.Medic, UnitKind.Fighter, UnitKind.Pirate, UnitKind.Cook, UnitKind.Boatswain, UnitKind.Bomber, UnitKind.Lirelle })
            ec.HireUnit(u, -1);
        foreach (var i in new[] { ItemKind.Bread, ItemKind.Oranges, ItemKind.BottleOfRum, ItemKind.Cannon, ItemKind.MedicCase, ItemKind.Hourglass, ItemKind.ExplosiveMuffin })
            ec.AddItem(i);
        for (int n = 0; n < 12; n++) ec.AddItem(ItemKind.Cannon);
        foreach (var i in new[] { ItemKind.MapAndCompass, ItemKind.Telescope, ItemKind.TreasureMap, ItemKind.BunnyPaw, ItemKind.KingsCrown, ItemKind.HellCore })
            ec.AddItem(i);
        first.game.database.SaveDatabase();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        var root = Boot(pictures);
        host.Step();
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 600));
        host.Step(60);
        pointer.CloseWindows(root.canvasController, 20, TopMiddle);
        return root;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void EveryScreenFitsAtBothCanvasSizesAndEveryWindow(float canvasScale)
    {
        canvasName = canvasScale > 0f ? "big canvas" : "normal canvas";
        var root = BootWithRun(canvasScale);
        var cc = root.canvasController;
        Assert.Equal(canvasScale > 0f ? OptionsWindows.BigCanvasResolution : OptionsWindows.NormalCanvasResolution,
            cc.options.canvasScalers[0].referenceResolution);

        // The boat, with the "+1" badges risen over the crew and items buttons.
        cc.gold.plusUnitTransform!.gameObject.SetActive(true);
        cc.gold.plusItemTransform!.gameObject.SetActive(true);
        Check("boat");
        // The badges at the top of their rise.
        cc.gold.plusUnitTransform.anchoredPosition = cc.gold.plusUnitRestPosition + new Vector2(0, 25);
        cc.gold.plusItemTransform.anchoredPosition = cc.gold.plusItemRestPosition + new Vector2(0, 25);
        Check("boat, badges risen");
        cc.gold.plusUnitTransform.anchoredPosition = cc.gold.plusUnitRestPosition;
        cc.gold.plusItemTransform.anchoredPosition = cc.gold.plusItemRestPosition;
        cc.gold.plusUnitTransform.gameObject.SetActive(false);
        cc.gold.plusItemTransform.gameObject.SetActive(false);

        // Titles as long as the name lists make them, between the gold counter and the top-right buttons.
        var names = root.nameGenerator;
        string shipName = names.title;
        var longest = new List<string>();
        for (int n = 0; n < 300; n++) longest.Add(NamePatterns.GenerateShipName(content));
        foreach (MapKind kind in Enum.GetValues<MapKind>())
            if (kind != MapKind.None)
                for (int n = 0; n < 100; n++) longest.Add(NamePatterns.GenerateMapName(content, kind));
        foreach (var name in longest.OrderByDescending(n => n.Length).Take(12))
        {
            names.FitTitle(name);
            Check("boat, title \"" + name + "\"");
        }
        names.FitTitle(shipName);

        // Options, about and reset.
        pointer.Tap(cc.optionsButtonObj!.transform);
        Assert.True(cc.options.optionsWindow!.activeSelf);
        Check("options");
        pointer.Tap(Named(cc.options.optionsWindow, "About"));
        Check("about");
        pointer.Tap(Named(cc.options.optionsWindow, "About Back"));
        pointer.Tap(Named(cc.options.optionsWindow, "Reset"));
        Check("reset");
        pointer.Tap(Named(cc.options.optionsWindow, "Reset No"));
        pointer.Tap(Named(cc.options.optionsWindow, "Close"));
        Assert.False(cc.options.optionsWindow.activeSelf);

        var oc = root.overviewController;
        // The crew view, then with a card selected.
        pointer.Tap(cc.unitsButton!.transform);
        Assert.True(oc.overviewWindow!.activeSelf);
        Check("crew view");
        pointer.Tap(FirstCard(oc.topPanelParent!));
        Check("crew view, deck card selected");
        pointer.Tap(FirstCard(oc.bottomPanelParent!));
        Check("crew view, cabin card selected");
        pointer.Tap(Named(oc.overviewWindow, "Close"));

        pointer.Tap(cc.cardsButton!.transform);
        Assert.True(oc.overviewWindow.activeSelf);
        Check("items view");
        pointer.Tap(FirstCard(oc.topPanelParent!));
        Check("items view, battle item selected");
        pointer.Tap(FirstCard(oc.bottomPanelParent!));
        Check("items view, passive item selected");
        // Every item's and every unit's description in the panel, at the most charges and the highest level.
        foreach (var item in content.itemDict.Values)
        {
            oc.SetCardDescription(item.itemType, 99);
            Check("items view, description of " + item.itemType);
        }
        var someCard = FirstCard(oc.topPanelParent!).GetComponent<CardController>()!;
        foreach (var unit in content.unitDict.Values)
        {
            oc.SetUnitDescription(someCard, unit.unitType, EventController.LevelCap, 99999, 99999, true);
            Check("crew view, description of " + unit.unitType);
        }
        pointer.Tap(Named(oc.overviewWindow, "Close"));

        // The stage map: the compass opens it instead of sailing.
        pointer.Tap(cc.sailBar.sailButton!.transform);
        Assert.True(root.navigateController.isOpen);
        Check("stage map");
        root.navigateController.HideMap();
        host.Step();

        // The sailing bar over the sail button's place.
        cc.sailBar.loadingBar!.SetActive(true);
        Check("boat, sailing bar");
        cc.sailBar.loadingBar.SetActive(false);

        CheckMessages(cc);
        CheckLoot(cc);
        CheckFight(root);
        CheckShop(root);
        CheckHell(root);
        CheckIntro(root);
        CheckChoice(cc);
        CheckEndings(root);

        Assert.True(faults.Count == 0, string.Join("\n", faults.Select(f => $"{canvasName}, {f.Value}: {f.Key}")));
    }

    /// <summary>
    /// Where whole window pixels would give the big canvas size the normal one's scale, the big size keeps its
    /// measured, finer scale: the option always makes the interface bigger.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void TheBigCanvasSizeIsAlwaysBigger(int windowWidth, int windowHeight)
    {
        float window = ScreenFit.Scale(windowWidth, windowHeight, (int)LayoutCheck.ScreenWidth, (int)LayoutCheck.ScreenHeight);
        float PixelsPerCanvasPixel(float canvasScale)
        {
            var root = BootWithRun(canvasScale);
            Canvas.windowScale = window;
            var hud = root.canvasController.hudCanvas!;
            hud.RefreshScale();
            return hud.scaleFactor * window;
        }
        float normal = PixelsPerCanvasPixel(0f);
        float big = PixelsPerCanvasPixel(1f);
        Assert.True(big > normal + 0.1f, $"big {big} against normal {normal}");
    }

    /// <summary>
    /// In these windows every canvas pixel is a whole block of window pixels, and every glyph of every text shown
    /// (the heads-up canvas with a message up, and the options) sits on that grid, so letter gaps and glyph pixels
    /// come out even. At 2560 × 1440 the big canvas has five window pixels to a canvas pixel, 1.25 interface pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2560, 1440, 1f)]
    public void TextIsDrawnInWholeWindowPixelsAtBothCanvasSizes(int windowWidth, int windowHeight, float canvasScale)
    {
        var root = BootWithRun(canvasScale);
        var cc = root.canvasController;
        float window = ScreenFit.Scale(windowWidth, windowHeight, (int)LayoutCheck.ScreenWidth, (int)LayoutCheck.ScreenHeight);
        Canvas.windowScale = window;
        cc.ShowMapMessage("The bells ring four o'clock", false);
        host.Step();
        pointer.Tap(new Vector2(320, 30));
        var bad = new List<string>();
        CheckGlyphGrid(bad);
        pointer.Tap(cc.optionsButtonObj!.transform);
        Assert.True(cc.options.optionsWindow!.activeSelf);
        CheckGlyphGrid(bad);
        Assert.True(bad.Count == 0, string.Join("\n", bad.Distinct().Take(40)));

        void CheckGlyphGrid(List<string> into)
        {
            var hud = cc.hudCanvas!;
            hud.RefreshScale();
            float k = hud.scaleFactor * window;
            Assert.Equal(MathF.Round(k), k, 4);
            int labels = 0;
            foreach (var s in LayoutCheck.Collect())
            {
                if (s.graphic is not Label label || label.canvas != hud) continue;
                labels++;
                var list = new InterfaceDrawList();
                var v = new GlyphQuads(label, list);
                WidgetTree.Walk(hud, ref v);
                var first = list.Commands[0].dest;
                foreach (var c in list.Commands)
                {
                    if (c.kind != DrawCommandKind.Glyph) continue;
                    var d = c.dest;
                    // Offsets from the first glyph and sizes in canvas pixels: whole numbers.
                    foreach (float canvasPx in new[] { (d.x - first.x) * window / k, (d.y - first.y) * window / k, d.width * window / k, d.height * window / k })
                        if (MathF.Abs(canvasPx - MathF.Round(canvasPx)) > 0.001f)
                            into.Add($"{s.path} \"{label.plainText}\": glyph at {Shown.Fmt(d)} is off the {k}-pixel grid");
                    foreach (float windowPx in new[] { d.x * window, d.y * window })
                        if (MathF.Abs(windowPx - MathF.Round(windowPx)) > 0.001f)
                            into.Add($"{s.path} \"{label.plainText}\": glyph at {Shown.Fmt(d)} is between window pixels");
                }
            }
            Assert.True(labels > 3);
        }
    }

    /// <summary>
    /// The strip's cards are pixel art: each picture pixel must cover a whole block of window pixels, starting on a
    /// window pixel, or rows and columns of the art come out doubled and single. At the big size the heads-up canvas
    /// keeps a fractional scale in these windows (2.5 window pixels a canvas pixel at 1280 × 720), the strip not;
    /// and the big strip is still bigger than the normal one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2560, 1440, 1f)]
    public void TheStripsCardArtLandsOnWholeWindowPixels(int windowWidth, int windowHeight, float canvasScale)
    {
        float window = ScreenFit.Scale(windowWidth, windowHeight, (int)LayoutCheck.ScreenWidth, (int)LayoutCheck.ScreenHeight);
        float StripWidth(float scale)
        {
            var root = BootWithRun(scale, pictures: true);
            BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
            BattleDriver.DismissArrivalMessage(SceneRun.Root);
            host.Step(60);
            var ic = root.itemController;
            Assert.True(ic.cardsWindow!.activeInHierarchy);
            Canvas.windowScale = window;
            ic.itemCanvas!.RefreshScale();
            return ic.cardsWindow.GetComponent<RectTransform>()!.screenRect.width * window;
        }
        float normalWidth = canvasScale > 0f ? StripWidth(0f) : 0f;
        float width = StripWidth(canvasScale);
        if (canvasScale > 0f) Assert.True(width > normalWidth + 1f, $"big strip {width} px against normal {normalWidth} px");

        var bad = new List<string>();
        int pictures = 0;
        foreach (var s in LayoutCheck.Collect())
        {
            if (s.graphic is not Image { sprite: { } sprite } || !s.path.Contains("CardsWindow/Slot", StringComparison.Ordinal)) continue;
            if (s.path.EndsWith("Picture", StringComparison.Ordinal)) pictures++;
            float perPixel = s.rect.width * window / sprite.width;
            // A sliced frame's corners keep their pixels whatever its size: only where it starts counts.
            float[] values = ((Image)s.graphic).type == ImageType.Sliced
                ? [1f, 1f, s.rect.xMin * window, s.rect.yMin * window]
                : [perPixel, s.rect.height * window / sprite.height, s.rect.xMin * window, s.rect.yMin * window];
            foreach (float v in values)
                if (MathF.Abs(v - MathF.Round(v)) > 0.01f)
                {
                    bad.Add($"{s.path} ({sprite.name}, {sprite.width}x{sprite.height}) at {Shown.Fmt(s.rect)}: {values[0]:0.###} by {values[1]:0.###} window pixels a picture pixel, at window pixel {values[2]:0.##}, {values[3]:0.##}");
                    break;
                }
        }
        Assert.True(pictures >= ItemStripLayout.Slots, $"{pictures} card pictures in the strip");
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        Canvas.windowScale = 1f;
    }

    /// <summary>
    /// The loot window's cards are drawn like the item cards: frame and picture at one whole number of canvas pixels
    /// to a picture pixel, the item's picture filling the frame's window, not shrunk into a corner of it.
    /// </summary>
    [Fact]
    public void TheLootWindowDrawsItsCardsPixelForPixel()
    {
        var root = BootWithRun(0f, pictures: true);
        var cc = root.canvasController;
        root.eventController.goldReward = 120;
        root.eventController.itemReward = ItemKind.Hourglass;
        root.eventController.unitReward = UnitKind.Pistoleer;
        cc.SetLootWindow();
        cc.messages.lootWindow!.SetActive(true);
        cc.messageCanvas!.enabled = true;
        // In a window of whole canvas pixels, so what is measured is the layout, not rounding.
        Canvas.windowScale = 2f;
        cc.messageCanvas.RefreshScale();
        float k = cc.messageCanvas.scaleFactor;
        var scales = new List<string>();
        var seen = new HashSet<float>();
        foreach (var s in LayoutCheck.Collect())
        {
            if (s.graphic is not Image { sprite: { } sprite } img || img.type == ImageType.Sliced) continue;
            if (!s.path.Contains("Loot Panel/Loot ", StringComparison.Ordinal)) continue;
            float x = s.rect.width / k / sprite.width, y = s.rect.height / k / sprite.height;
            scales.Add($"{s.path} ({sprite.name} {sprite.width}x{sprite.height}): {x:0.###} by {y:0.###}");
            seen.Add(MathF.Round(x, 3));
            seen.Add(MathF.Round(y, 3));
        }
        Canvas.windowScale = 1f;
        Assert.Equal(8, scales.Count);
        Assert.True(seen.Count == 1 && MathF.Abs(seen.First() - MathF.Round(seen.First())) < 0.001f,
            "canvas pixels to a picture pixel:\n" + string.Join("\n", scales));
    }

    /// <summary>
    /// The title keeps a clear margin, about a letter of its large size, from the gold counter and the top-right
    /// buttons, in every window at both canvas sizes, for the longest names the lists make.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheTitleKeepsAClearMarginFromTheTopRow(float canvasScale)
    {
        var root = BootWithRun(canvasScale);
        var cc = root.canvasController;
        var names = root.nameGenerator;
        var candidates = new List<string> { "The Sneering Drifter", "Onyx Supply Hulk of the Marlin" };
        for (int n = 0; n < 300; n++) candidates.Add(NamePatterns.GenerateShipName(content));
        foreach (MapKind kind in new[] { MapKind.Shop, MapKind.Jungle, MapKind.Beach })
            for (int n = 0; n < 100; n++) candidates.Add(NamePatterns.GenerateMapName(content, kind));
        var bad = new List<string>();
        foreach (var (w, h) in Windows)
        {
            Canvas.windowScale = ScreenFit.Scale(w, h, (int)LayoutCheck.ScreenWidth, (int)LayoutCheck.ScreenHeight);
            foreach (var name in candidates.OrderByDescending(n => n.Length).Take(10).Concat(candidates.Take(2)))
            {
                names.FitTitle(name);
                var title = LayoutCheck.Collect().First(s => s.graphic == names.titleText).rect;
                var hud = cc.hudCanvas!;
                hud.RefreshScale();
                float margin = 12f * hud.scaleFactor;
                var gold = cc.gold.goldWindowObj!.GetComponent<RectTransform>()!.screenRect;
                var items = cc.cardsButton!.GetComponent<RectTransform>()!.screenRect;
                if (title.xMin - gold.xMax < margin - 0.01f || items.xMin - title.xMax < margin - 0.01f)
                    bad.Add($"{w}x{h} \"{name}\": title {Shown.Fmt(title)} between gold {Shown.Fmt(gold)} and items {Shown.Fmt(items)}, margin {margin:0.#}");
            }
        }
        Canvas.windowScale = 1f;
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    private struct GlyphQuads : IWidgetVisitor
    {
        private readonly Label target;
        private readonly InterfaceDrawList into;

        public GlyphQuads(Label target, InterfaceDrawList into)
        {
            this.target = target;
            this.into = into;
        }

        public void Visit(Graphic graphic, in WidgetPlacement placement, in ScreenMap map)
        {
            if (graphic == target) graphic.Emit(into, placement, map);
        }
    }

    [Fact]
    public void TapBadgesShowTheLevelTierNotAnAlert()
    {
        var root = BootShipped();
        host.Step();
        var cc = root.canvasController;
        var tiers = new[] { cc.GetTapSprite(0), cc.GetTapSprite(5), cc.GetTapSprite(9) };
        var alert = WidgetKit.Sprite("UI_TapBadge");
        Assert.All(tiers, t => Assert.NotNull(t));
        Assert.Equal(3, tiers.Select(t => Pixels(t!)).Distinct().Count());
        Assert.All(tiers, t => Assert.NotEqual(Pixels(alert), Pixels(t!)));
        // The tier boundaries of the cards: below 4, 4 to 7, above 7.
        Assert.Same(tiers[0], cc.GetTapSprite(3));
        Assert.Same(tiers[1], cc.GetTapSprite(4));
        Assert.Same(tiers[1], cc.GetTapSprite(7));
        Assert.Same(tiers[2], cc.GetTapSprite(8));
    }

    private static string Pixels(Sprite s)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = s.y; y < s.y + s.height; y++)
            for (int x = s.x; x < s.x + s.width; x++)
            {
                int i = (y * s.texture.width + x) * 4;
                sb.Append(s.texture.pixels[i]).Append(',').Append(s.texture.pixels[i + 1]).Append(',').Append(s.texture.pixels[i + 2]).Append(',').Append(s.texture.pixels[i + 3]).Append(';');
            }
        return sb.ToString();
    }

    private static Transform Named(GameObject under, string name)
    {
        foreach (var t in under.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == name && t.gameObject.activeInHierarchy) return t;
        throw new InvalidOperationException("no shown widget named " + name);
    }

    private static Transform FirstCard(Transform row)
    {
        for (int i = 0; i < row.childCount; i++)
            if (row.GetChild(i).gameObject.activeSelf) return row.GetChild(i);
        throw new InvalidOperationException("no card dealt");
    }

    /// <summary>Every event and arrival text in the message window, fully shown.</summary>
    private void CheckMessages(CanvasController cc)
    {
        var texts = new List<string>();
        foreach (var e in content.eventDict.Values) texts.Add(e.cleanText);
        foreach (var m in content.mapDict.Values)
            foreach (var s in m.mapSpawns) texts.Add(s.cleanScript);
        foreach (var text in texts.Distinct())
        {
            if (string.IsNullOrEmpty(text)) continue;
            cc.ShowMapMessage(text, false);
            host.Step();
            pointer.Tap(new Vector2(320, 30)); // shows it whole
            Assert.True(cc.messages.messageComplete);
            Check("message \"" + Start(text) + "\"");
            cc.ResolveMessageWindow(false);
            host.Step();
        }
    }

    /// <summary>An island that asks first: its arrival text with the two answers under it.</summary>
    private void CheckChoice(CanvasController cc)
    {
        int asked = 0;
        foreach (var (kind, map) in content.mapDict)
        {
            int index = map.mapSpawns.FindIndex(s => s.needsChoice);
            if (index < 0) continue;
            BattleDriver.PrepareIsland(SceneRun.Root, kind, index);
            Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 600));
            host.Step(); // seen before it is tapped: a press in the very next frame was meant for the screen before it
            pointer.Tap(new Vector2(320, 30));
            Assert.True(cc.messages.mapOptions!.activeSelf);
            Check($"choice on {kind}:{index}");
            asked++;
            pointer.Tap(Named(cc.messages.mapOptions, "Refuse"));
            pointer.CloseWindows(cc, 20, TopMiddle);
        }
        Assert.True(asked > 0);
    }

    private void CheckLoot(CanvasController cc)
    {
        foreach (var item in content.itemDict.Values)
        {
            if (item.itemType == ItemKind.None) continue;
            events.goldReward = 12345;
            events.itemReward = item.itemType;
            events.unitReward = UnitKind.Medic;
            cc.SetLootWindow();
            cc.messages.lootWindow!.SetActive(true);
            cc.messageCanvas!.enabled = true;
            Check("loot " + item.itemType);
            cc.ResolveMessageWindow(false);
        }
        foreach (var unit in content.unitDict.Values)
        {
            events.goldReward = -50;
            events.itemReward = ItemKind.CurseOfTheMaroonedCaptain;
            events.unitReward = unit.unitType;
            cc.SetLootWindow();
            cc.messages.lootWindow!.SetActive(true);
            cc.messageCanvas!.enabled = true;
            Check("loot " + unit.unitType);
            cc.ResolveMessageWindow(false);
        }
        events.goldReward = 0;
        events.itemReward = ItemKind.None;
        events.unitReward = UnitKind.None;
    }

    /// <summary>A fight with the item strip: idle, a card selected, paused, and every battle item's line on the plate.</summary>
    private void CheckFight(Root root)
    {
        var cc = root.canvasController;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        BattleDriver.DismissArrivalMessage(SceneRun.Root);
        host.Step(5);
        var ic = root.itemController;
        Assert.True(ic.cardsWindow!.activeInHierarchy);
        Assert.True(host.StepUntil(() => !root.nameGenerator.typingTitle, 60 * 10));
        Check("fight");
        pointer.Tap(ic.cards[0]!.card);
        Check("fight, item selected");
        foreach (var item in content.itemDict.Values)
        {
            if (item.passive || item.itemType == ItemKind.None) continue;
            ic.itemDescriptionText!.text = item.description;
            Check("fight, plate of " + item.itemType);
        }
        pointer.Tap(cc.mapTimer.pauseButton!);
        Check("fight, paused");
        pointer.Tap(new Vector2(320, 180));

        // The telescope's view of the island's units.
        Assert.True(cc.inspectButtonObj!.activeInHierarchy);
        pointer.Tap(cc.inspectButtonObj.transform);
        var oc = root.overviewController;
        Assert.True(oc.overviewWindow!.activeSelf);
        Check("units view");
        pointer.Tap(FirstCard(oc.bottomPanelParent!));
        Check("units view, enemy selected");
        pointer.Tap(Named(oc.overviewWindow, "Close"));
    }

    /// <summary>The shop: its row, a card selected, and every offer's title and description in the detail panel.</summary>
    private void CheckShop(Root root)
    {
        var cc = root.canvasController;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        pointer.CloseWindows(cc, 20, TopMiddle);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
        Assert.True(host.StepUntil(() => !root.nameGenerator.typingTitle, 60 * 10));
        var shop = root.shopController;
        Check("shop");
        pointer.Tap(SceneRun.Root.shopController.activeCards[0]);
        Assert.Equal(0, shop.selectedCard);
        Check("shop, card selected");
        foreach (var item in content.itemDict.Values)
        {
            if (item.itemType == ItemKind.None) continue;
            shop.itemTitle!.text = item.name;
            shop.itemDescription!.text = item.cleanDescription;
            Check("shop, detail of " + item.itemType);
        }
        // Selling from the crew and items views: a price beside the action button.
        var oc = root.overviewController;
        cc.options.ShowUnits();
        pointer.Tap(FirstCard(oc.topPanelParent!));
        Check("shop, crew view, crew member selected");
        pointer.Tap(Named(oc.overviewWindow!, "Close"));
        cc.options.ShowCards();
        pointer.Tap(FirstCard(oc.topPanelParent!));
        Check("shop, items view, battle item selected");
        pointer.Tap(Named(oc.overviewWindow!, "Close"));

        foreach (var unit in content.unitDict.Values)
        {
            shop.itemTitle!.text = ShopPurchase.UnitTitle(unit);
            shop.itemDescription!.text = unit.cleanDescription ?? "";
            Check("shop, detail of " + unit.unitType);
        }
    }

    /// <summary>The message window at the end of a fight: each victory and each defeat text, fully shown.</summary>
    private void CheckEndings(Root root)
    {
        var cc = root.canvasController;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        BattleDriver.DismissArrivalMessage(SceneRun.Root);
        var record = database.databaseStruct;
        var levels = record.unitsLevel;
        int firstLevel = levels[0];
        void Show(string screen, Action open)
        {
            open();
            host.Step();
            pointer.Tap(new Vector2(320, 30)); // shows it whole
            Assert.True(cc.messages.messageWindow!.activeSelf && cc.messages.messageComplete, screen + " did not come up");
            Check(screen);
            cc.messages.winPending = false;
            cc.messages.defeatWait = false;
            cc.ResolveMessageWindow(false);
            host.Step();
        }

        record.seenEvents.Remove(EventKind.VictoryNoDeaths);
        run.crewLost = 0;
        run.enemiesKilled = 1;
        Show("victory, crew intact", cc.ShowWinMessage);
        run.crewLost = 1;
        run.specialDeadUnits.Clear();
        run.specialDeadUnits.Add(UnitKind.Lirelle);
        run.enemiesKilled = 12;
        Show("victory, one fallen", cc.ShowWinMessage);
        run.crewLost = 4;
        run.specialDeadUnits.AddRange(new[] { UnitKind.KeshOndrev, UnitKind.Osgrim, UnitKind.CorroPettrin });
        Show("victory, four fallen", cc.ShowWinMessage);
        var crew = record.ownedUnits.ToList();
        record.ownedUnits.RemoveRange(1, crew.Count - 1);
        Show("victory, the last one standing", cc.ShowWinMessage);
        record.ownedUnits.Clear();
        record.ownedUnits.AddRange(crew);
        run.specialDeadUnits.Clear();

        // The defeat's words follow the crew's best level: below 5, from 5, and 9.
        foreach (int level in new[] { 0, 6, 9 })
        {
            levels[0] = level;
            Show($"defeat at level {level}", cc.ShowLoseMessage);
        }
        levels[0] = firstLevel;
        run.crewLost = 0;
        run.enemiesKilled = 0;
    }

    /// <summary>Hell: its arrival and its fight.</summary>
    private void CheckHell(Root root)
    {
        var cc = root.canvasController;
        database.databaseStruct.onHell = true;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Hell, 0);
        Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 600));
        pointer.Tap(new Vector2(320, 30));
        Check("hell, arrival");
        pointer.CloseWindows(cc, 20, TopMiddle);
        Assert.True(host.StepUntil(() => !root.nameGenerator.typingTitle, 60 * 10));
        Assert.Equal(MapKind.Hell, run.currentMap);
        Check("hell, fight");
        database.databaseStruct.onHell = false;
    }

    /// <summary>The story slides of the first start and the hire, each fully told.</summary>
    private void CheckIntro(Root root)
    {
        var intro = root.introController;
        var slides = intro.introSprites.Zip(intro.introSequence).Append((intro.krakenSprite, intro.krakenSequence)).ToList();
        Assert.All(slides, s => Assert.False(string.IsNullOrEmpty(s.Item2)));
        intro.introCanvas!.enabled = true;
        for (int i = 0; i < slides.Count; i++)
        {
            intro.introImage!.sprite = slides[i].Item1;
            intro.introImage.enabled = slides[i].Item1 != null;
            intro.introText!.text = GameHelpers.UnescapeNewlines(slides[i].Item2);
            Check(i < slides.Count - 1 ? $"intro slide {i}" : "hire slide");
        }
        intro.introCanvas.enabled = false;
    }

    /// <summary>
    /// A stored run that cannot be read, kept in folders named in mixed case as deep as a player's may be: the
    /// notice shows the copy's path letter for letter, wraps a long one inside the strip and, past its lines,
    /// cuts the path's middle and keeps the file name.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(12, true)]
    public void TheSaveNoticeShowsThePathAsWrittenInsideItsStrip(int depth, bool shortened)
    {
        string folder = storeDir;
        for (int i = 0; i < depth; i++) folder = Path.Combine(folder, $"Saved Games{i} MixedCase-Folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), "{not a store");
        Store.Open(folder);
        BootShipped();
        host.Step(3);

        var banner = SceneRun.Root.noticeBanner!;
        string? shown = NoticeOnScreen();
        Assert.NotNull(shown);
        string copy = Store.Current.DamagedBackupPath!;
        string where = banner.whereText!.text;
        string drawn = LayoutCheck.DrawnGlyphs(banner.whereText);
        // What is drawn is the where-line as written, lower case and all; the sentence keeps the game's capitals.
        Assert.Equal(where.Replace(" ", ""), drawn);
        Assert.Equal(banner.text!.text.ToUpperInvariant().Replace(" ", ""), LayoutCheck.DrawnGlyphs(banner.text));
        if (!shortened) Assert.Contains(copy, where);
        else
        {
            Assert.DoesNotContain(copy, where);
            Assert.Contains("...", where);
            Assert.EndsWith(Path.DirectorySeparatorChar + Path.GetFileName(copy), where);
            Assert.StartsWith("A copy is kept: " + copy[..10], where);
        }
        Assert.InRange(banner.whereText.lineCount, 1, NoticeBanner.MaxWhereLines);

        var all = LayoutCheck.Collect();
        var notice = all.Where(s => s.path.StartsWith("Notice Canvas/", StringComparison.Ordinal)).ToList();
        var strip = notice.Single(s => s.graphic is Image).rect;
        foreach (var s in notice.Where(s => s.kind == ShownKind.Text))
            Assert.True(s.rect.xMin >= strip.xMin && s.rect.xMax <= strip.xMax && s.rect.yMin >= strip.yMin && s.rect.yMax <= strip.yMax,
                $"{s} runs out of the strip {Shown.Fmt(strip)}");
        foreach (var f in LayoutCheck.Faults(notice, Meant)) faults.TryAdd(f, "notice");
        foreach (var (w, h) in Windows)
            foreach (var f in LayoutCheck.WindowFaults(notice, w, h, MinTextPixels)) faults.TryAdd(f, "notice");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Keys));
    }

    private static string Start(string s) => s.Length <= 30 ? s.Replace("\n", " ") : s[..30].Replace("\n", " ") + "...";
}
