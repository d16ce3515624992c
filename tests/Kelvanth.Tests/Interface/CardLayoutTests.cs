/*
 * Measures where card parts are drawn on the shipped scene and checks that they fit the areas of
 * the card frame. Both tests boot through BootWithItems, once for each canvas scale, and then go
 * through the window scales by setting the static Canvas.windowScale, which they return to 1.
 * DrawnRect supplies measured rectangles, FramePart turns areas of the frame picture into the same
 * coordinates, and Inside and Overlap compare the two. Misfits are collected as text and asserted
 * at the end, so one run reports them together.
 */
using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>
/// Cards as drawn on the real scene, at both canvas sizes and in the windows a player uses: names inside the shop
/// card's name band, and the items view's cards framed with their badge and charges on the frame.
/// </summary>
public class CardLayoutTests : PointerTestBase
{
    // Timed from a press held one frame.
    public CardLayoutTests() => pointer.holdFrames = 1;

    // Window pixels per interface pixel of the windows checked (800x600, 1280x720, 1920x1080), and none.
    private static readonly float[] WindowScales = [1f, 1.25f, 2f, 3f];

    /// <summary>
    /// Starts the scene from a saved record with gold, seven items and the given canvas scale. The
    /// first build fills and saves the record; the scene returned is the second, built after the
    /// engine reset from the same store.
    /// </summary>
    private Root BootWithItems(float canvasScale)
    {
        var first = BootShipped();
        host.Step();
        var record = database.databaseStruct;
        record.firstLogin = true;
        record.goldAmount = 5000;
        record.canvasScale = canvasScale;
        var ec = first.eventController;
        foreach (var i in new[] { ItemKind.Bread, ItemKind.BottleOfRum, ItemKind.TrainEquip, ItemKind.CaptainsSword, ItemKind.Cannon })
            ec.AddItem(i);
        foreach (var i in new[] { ItemKind.MapAndCompass, ItemKind.KingsCrown })
            ec.AddItem(i);
        first.game.database.SaveDatabase();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        var root = BootShipped();
        host.Step();
        // Both locks must be off before windows can be closed by taps. The limit is 600 frames,
        // ten seconds.
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 600));
        host.Step(60);
        var cc = root.canvasController;
        pointer.CloseWindows(cc, 20, new Vector2(320, 30));
        return root;
    }

    /// <summary>
    /// Collects the layout anew on each call, so the result follows the window scale set just
    /// before. A graphic that is not drawn throws, which keeps a hidden part from passing as a good
    /// fit.
    /// </summary>
    private static Rect DrawnRect(Graphic g)
    {
        foreach (var s in LayoutCheck.Collect())
            if (s.graphic == g) return s.rect;
        throw new InvalidOperationException("not drawn: " + g.gameObject.name);
    }

    /// <summary>
    /// Each edge may stick out by eps, in interface pixels, before the rectangle counts as outside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float eps = 0.01f) =>
        inner.xMin >= outer.xMin - eps && inner.yMin >= outer.yMin - eps && inner.xMax <= outer.xMax + eps && inner.yMax <= outer.yMax + eps;

    /// <summary>
    /// Rectangles that only touch do not overlap: with one ending at 10 and the other starting
    /// there, 10 &lt; 9.99 is false. They must cross on both axes.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.01f && b.xMin < a.xMax - 0.01f && a.yMin < b.yMax - 0.01f && b.yMin < a.yMax - 0.01f;

    /// <summary>Part of a card frame's rectangle in the frame picture's own pixels (32 by 40, y down).</summary>
    private static Rect FramePart(Rect frame, float x, float y, float w, float h)
    {
        // A frame drawn 64 by 80 has a factor of 2 on both axes, so the part at 3, 29 sized 26 by
        // 8 lands 6 right and 58 down, sized 52 by 16.
        float kx = frame.width / 32f, ky = frame.height / 40f;
        return new Rect(frame.x + x * kx, frame.y + y * ky, w * kx, h * ky);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void EveryNameTheShopCanOfferFitsTheCardsNameBand(float canvasScale)
    {
        var root = BootWithItems(canvasScale);
        var cc = root.canvasController;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        // Waits for the cards to be dealt and the reroll button to come on, as the card measured
        // below is taken from the dealt ones.
        Assert.True(host.StepUntil(() => SceneRun.Root.shopController.activeCards.Count > 0 && cc.rerollButton!.interactable, 60 * 8));
        var shop = root.shopController;
        var card = SceneRun.Root.shopController.activeCards[0];

        // What the offer rules can draw: items and crew below the top rarity, and the two the voyage hands out for sure.
        var offers = new List<ShopOffer>();
        foreach (var item in content.itemDict.Values)
            if (item.itemType != ItemKind.None && (item.cardRarity < 100 || item.itemType is ItemKind.MapAndCompass or ItemKind.Telescope))
                offers.Add(ShopOffer.Item(item.itemType));
        foreach (var unit in content.unitDict.Values)
            if (unit.ally && unit.rarity < 100) offers.Add(ShopOffer.Unit(unit.unitType));
        // Guards the list itself: if the filters above let too little through, the loop below
        // would pass without testing much.
        Assert.Contains(ShopOffer.Item(ItemKind.Bread), offers);
        Assert.Contains(ShopOffer.Item(ItemKind.MapAndCompass), offers);

        var faults = new List<string>();
        int twoLines = 0;
        foreach (var offer in offers)
        {
            // One dealt card is filled again for each offer, so only the name changes from one
            // round to the next.
            card.Setup(shop, cc, offer, 0);
            var name = card.nameText!;
            if (name.lineCount > 2) faults.Add($"{name.text}: {name.lineCount} lines");
            if (name.lineCount == 2) twoLines++;
            foreach (float ws in WindowScales)
            {
                Canvas.windowScale = ws;
                var frame = DrawnRect(card.frameImage!);
                // The name band covers columns 3 to 29 and rows 29 to 37 of the frame picture,
                // which leaves three free at the left, right and bottom.
                var band = FramePart(frame, 3, 29, 26, 8);
                var text = DrawnRect(name);
                // Glyphs land on whole window pixels, the frame on whole interface pixels: half a window pixel apart at most.
                if (!Inside(text, band, 0.5f / ws + 0.01f)) faults.Add($"{ws}x: \"{name.text}\" {Shown.Fmt(text)} leaves the band {Shown.Fmt(band)}");
            }
            // Back to 1 before the next offer, so that each Setup and its line count happen at the
            // same scale.
            Canvas.windowScale = 1f;
        }
        Assert.True(twoLines > 0, "no name needed two lines: the check proves nothing");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The item's picture drawn in a card frame's window, if the frame holds one.</summary>
    private static Image? PictureOf(Image frame)
    {
        // The search includes the frame's own image, hence the comparison, and inactive children
        // too, so a caller must still ask whether the picture is active.
        foreach (var img in frame.gameObject.GetComponentsInChildren<Image>(true))
            if (img != frame && img.gameObject.name == "Picture") return img;
        return null;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void ItemsViewCardsCarryPictureBadgeAndChargesOnTheirFrame(float canvasScale)
    {
        var root = BootWithItems(canvasScale);
        var cc = root.canvasController;
        var oc = root.overviewController;
        pointer.Tap(cc.cardsButton!.transform);
        Assert.True(oc.overviewWindow!.activeSelf);

        var faults = new List<string>();
        var battle = new List<CardController>();
        foreach (var row in new[] { oc.topPanelParent!, oc.bottomPanelParent! })
            for (int i = 0; i < row.childCount; i++)
            {
                // Slots without a card, hidden cards and cards whose picture is off are passed
                // over, as they have nothing to measure.
                var c = row.GetChild(i).GetComponent<CardController>();
                if (c != null && c.gameObject.activeSelf && PictureOf(c.cardImage!) is { } p && p.gameObject.activeSelf) battle.Add(c);
            }
        // The record holds seven items, so a short list means the view is not showing them, and
        // the checks below would prove little.
        Assert.True(battle.Count >= 6, $"only {battle.Count} item cards with a picture");
        foreach (float ws in WindowScales)
        {
            Canvas.windowScale = ws;
            foreach (var c in battle)
            {
                var pictureImage = PictureOf(c.cardImage!)!;
                string name = pictureImage.sprite?.name ?? "?";
                var frame = DrawnRect(c.cardImage!);
                // The tier frame, not the item's picture, is the card's face.
                if (c.cardImage!.sprite == pictureImage.sprite) faults.Add($"{name}: the face is the picture, no frame");
                var picture = DrawnRect(pictureImage);
                // The picture window spans 4 to 28 on both axes, ending one row above the name
                // band, so a picture that fits cannot reach the charges.
                if (!Inside(picture, FramePart(frame, 4, 4, 24, 24))) faults.Add($"{ws}x {name}: picture {Shown.Fmt(picture)} outside the frame's window {Shown.Fmt(FramePart(frame, 4, 4, 24, 24))}");
                var badge = DrawnRect(c.tapImage!);
                if (!Inside(badge, frame)) faults.Add($"{ws}x {name}: badge {Shown.Fmt(badge)} off the card {Shown.Fmt(frame)}");
                // Cards without charges skip this. Where the first digit shows, the second must be
                // drawn as well, since DrawnRect throws otherwise.
                if (c.numberImage1!.gameObject.activeInHierarchy)
                {
                    var band = FramePart(frame, 3, 29, 26, 8);
                    foreach (var d in new[] { c.numberImage1, c.numberImage2! })
                    {
                        var digit = DrawnRect(d);
                        if (!Inside(digit, band)) faults.Add($"{ws}x {name}: charge digit {Shown.Fmt(digit)} outside the name band {Shown.Fmt(band)}");
                        if (Overlap(digit, picture)) faults.Add($"{ws}x {name}: charge digit on the picture");
                        if (Overlap(digit, badge)) faults.Add($"{ws}x {name}: charge digit on the badge");
                    }
                }
            }

            // The description panel shows a selected battle item the same way.
            oc.SetCardDescription(ItemKind.Bread, 1);
            var descFrame = DrawnRect(oc.frameImage!);
            var descPicture = DrawnRect(PictureOf(oc.frameImage!)!);
            if (!Inside(descPicture, FramePart(descFrame, 4, 4, 24, 24))) faults.Add($"{ws}x description: picture outside the frame's window");
            // Bread is shown with one charge, and still both digits have to be drawn and stay in
            // the band.
            foreach (var d in new[] { oc.frameCharge1!, oc.frameCharge2! })
            {
                var digit = DrawnRect(d);
                if (Overlap(digit, descPicture)) faults.Add($"{ws}x description: charge digit {Shown.Fmt(digit)} on the picture {Shown.Fmt(descPicture)}");
                if (!Inside(digit, FramePart(descFrame, 3, 29, 26, 8))) faults.Add($"{ws}x description: charge digit outside the name band");
            }
        }
        // Reset before the assertion, which throws on a fault and would otherwise leave the last
        // scale in place for later tests.
        Canvas.windowScale = 1f;
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
