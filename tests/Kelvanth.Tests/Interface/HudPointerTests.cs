using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>The zoom toggle, the message flow, the overview's descriptions and the shop's menu row, through the pointer.</summary>
public class HudPointerTests : PointerTestBase
{
    private static Vector2 Sea()
    {
        for (float y = 80; y < 280; y += 10)
            for (float x = 20; x < 620; x += 10)
                if (WidgetInput.Raycast(new Vector2(x, y)) == null) return new Vector2(x, y);
        throw new InvalidOperationException("the interface covers the whole screen");
    }

    private static float Zoom => database.databaseStruct.gameZoom;

    [Fact]
    public void ARightClickOnTheWorldTogglesTheZoomAndTheWheelStepsIt()
    {
        BootOnBoat();
        var sea = Sea();
        Assert.Equal(0f, Zoom);

        pointer.Tap(sea); // the left button is the one finger: no toggle
        Assert.Equal(0f, Zoom);
        pointer.RightClick(sea);
        Assert.Equal(1f, Zoom);
        Assert.Equal(7f, SceneRun.Root.cameraController.zoomLevel);
        Assert.Equal(1f, cc.options.zoomSlider!.value);
        pointer.RightClick(sea);
        Assert.Equal(0f, Zoom);

        // On a button the click belongs to the interface.
        pointer.RightClick(PointerHarness.ScreenRect(cc.sailBar.sailButtonObj!).center);
        Assert.Equal(0f, Zoom);

        pointer.Scroll(sea, -1f); // towards the user: the far view
        Assert.Equal(1f, Zoom);
        pointer.Scroll(sea, -1f);
        Assert.Equal(1f, Zoom);
        pointer.Scroll(sea, 1f);
        Assert.Equal(0f, Zoom);

        // Not while a window holds the screen.
        pointer.Tap(PointerHarness.Widget("Options"));
        Assert.True(cc.options.optionsWindow!.activeSelf);
        pointer.RightClick(new Vector2(4, 180));
        pointer.Scroll(new Vector2(4, 180), -1f);
        Assert.Equal(0f, Zoom);
    }

    [Fact]
    public void TheZoomToggleWaitsWhileSailing()
    {
        BootOnBoat();
        var sea = Sea();
        Assert.Equal((false, false, false), (run.gameLocked, run.screenLocked, run.sailing));
        root.voyage.SailOn((1, 0));
        Assert.True(host.StepUntil(() => run.sailing, 60));
        pointer.RightClick(sea);
        pointer.Scroll(sea, -1f);
        Assert.Equal(0f, Zoom);
    }

    [Fact]
    public void TheZoomStaysUnderTheOverview()
    {
        BootOnBoat();
        pointer.Tap(PointerHarness.Widget("Units"));
        Assert.True(cc.options.overviewWindow!.activeInHierarchy);
        Assert.True(run.screenLocked);
        // Spots of the overview that no heads-up canvas covers: only the locked screen keeps the zoom still there.
        var spots = new List<Vector2>();
        for (float y = 10; y < 350; y += 20)
            for (float x = 10; x < 630; x += 20)
                if (!cc.IsOverInterface(new Vector2(x, y))) spots.Add(new Vector2(x, y));
        Assert.NotEmpty(spots);
        foreach (var spot in new[] { spots[0], spots[spots.Count / 2], spots[^1] })
        {
            pointer.RightClick(spot);
            pointer.Scroll(spot, -1f);
        }
        Assert.Equal(0f, Zoom);
        Assert.True(cc.options.overviewWindow.activeInHierarchy);
    }

    /// <summary>The drawn picture and colour of a button and of its caption, as the draw list reads them.</summary>
    private static (string picture, string caption) Drawn(GameObject button)
    {
        var seen = PointerHarness.Seen();
        string key = PointerHarness.PathKey(button);
        string label = PointerHarness.PathKey(button.transform.GetChild(0).gameObject);
        return (seen[key + ":Image"], seen[label + ":Label"]);
    }

    [Fact]
    public void ALockedButtonLooksLockedAndLooksItselfAgainWhenFreed()
    {
        BootOnBoat();
        var sail = cc.sailBar.sailButtonObj!;
        var free = Drawn(sail);
        Assert.Contains("UI_Button_0", free.picture);

        pointer.Tap(cc.sailBar.sailButton!);
        Assert.False(cc.sailBar.sailButton!.interactable);
        var locked = Drawn(sail);
        // Neither the raised picture nor the pressed one at full colour: both the wood and the caption are dimmed.
        Assert.NotEqual(free.picture, locked.picture);
        Assert.DoesNotContain("UI_Button_1", locked.picture);
        Assert.NotEqual(free.caption, locked.caption);
        Assert.DoesNotContain(cc.sailBar.sailButton!, PointerHarness.Reachable());

        cc.sailBar.sailButton!.interactable = true;
        Assert.Equal(free, Drawn(sail));
    }

    [Fact]
    public void TheFirstLootWindowAfterTheIntroClosesOnOneTap()
    {
        // A first start: the intro story plays and ends in the loot window of the ship.
        root = BootShipped();
        cc = root.canvasController;
        host.Step();
        int taps = 0;
        while (!cc.messages.lootWindow!.activeSelf && taps++ < 80)
        {
            pointer.TapScreen();
            host.Step(20);
        }
        Assert.True(cc.messages.lootWindow.activeSelf, "the intro never reached its loot window");
        host.Step(30);
        pointer.TapScreen();
        Assert.False(cc.messages.lootWindow.activeSelf);
        Assert.False(cc.messages.messageWindow!.activeSelf);
    }

    [Fact]
    public void AnItemDescriptionNeverShowsTheHealthOfTheCrewCardBeforeIt()
    {
        BootOnBoat(r =>
        {
            r.firstItem = true;
            r.ownedItems.Add(ItemKind.Bread);
            r.itemCharges.Add(2);
        });
        var oc = root.overviewController;
        pointer.Tap(PointerHarness.Widget("Units"));
        Assert.True(cc.options.overviewWindow!.activeSelf);
        pointer.Tap(FirstCard());
        Assert.StartsWith(">", oc.healthText!.text);

        pointer.Tap(PointerHarness.Widget("Close"));
        pointer.Tap(PointerHarness.Widget("Cards"));
        pointer.Tap(FirstCard());
        Assert.Equal("x3 Ship's Bread", oc.descriptionName!.text);
        Assert.Equal("", oc.healthText.text);
    }

    private static Selectable FirstCard()
    {
        var cards = PointerHarness.FindAll("Unit Card");
        cards.AddRange(PointerHarness.FindAll("Item Card"));
        foreach (var go in cards)
        {
            var b = go.GetComponent<Selectable>()!;
            if (b.IsInteractable() && PointerHarness.HitPoint(b).HasValue) return b;
        }
        throw new InvalidOperationException("no card can be tapped");
    }

    [Fact]
    public void SellingAnItemInTheShopHidesTheShopRowWhileItRunsAndBringsItBack()
    {
        BootOnBoat(r =>
        {
            r.firstItem = true;
            r.ownedItems.Add(ItemKind.Cannon);
            r.itemCharges.Add(1);
        });
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
        var shop = root.shopController;
        Assert.True(shop.shopCards!.activeInHierarchy);
        int gold = database.databaseStruct.goldAmount;

        // An offer picked first: opening the items view drops it and its detail panel.
        pointer.Tap(SceneRun.Root.shopController.activeCards[0].rectTransform.screenRect.center);
        Assert.Equal(0, shop.selectedCard);
        Assert.True(shop.cardDetail!.activeSelf);
        pointer.Tap(PointerHarness.Widget("Cards"));
        Assert.Equal(-1, shop.selectedCard);
        Assert.False(shop.cardDetail.activeSelf);
        pointer.Tap(FirstCard());
        Assert.Equal("Sell Item", root.overviewController.buttonText!.text);
        var rerollRow = cc.rerollButtonObj!.transform.parent!.gameObject;
        Assert.True(rerollRow.activeSelf);
        pointer.Tap(PointerHarness.Widget("Action"));
        // The sale runs on the strip: the shop's row, the reroll row and the menu step aside.
        Assert.False(shop.shopCards.activeSelf);
        Assert.False(rerollRow.activeSelf);
        Assert.False(cc.optionsButtonObj!.activeSelf);
        Assert.False(shop.cardDetail.activeSelf);
        Assert.True(host.StepUntil(() => cc.options.overviewWindow!.activeSelf, 60 * 4));
        Assert.True(shop.shopCards.activeSelf);
        Assert.True(rerollRow.activeSelf);
        Assert.Equal(0, database.databaseStruct.itemCharges[0]);
        Assert.True(host.StepUntil(() => database.databaseStruct.goldAmount > gold, 60 * 4));
    }

    [Fact]
    public void HidingTheMenuInTheShopTakesAPickedOfferAndItsDetailPanelToo()
    {
        // The views that hide the menu drop a picked offer as they open; the menu's own hiding covers the panel
        // whichever way it is reached.
        BootOnBoat();
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        pointer.CloseWindows(cc);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
        var shop = root.shopController;
        pointer.Tap(SceneRun.Root.shopController.activeCards[0].rectTransform.screenRect.center);
        Assert.True(shop.cardDetail!.activeSelf);
        cc.HideMenuButtons();
        Assert.False(shop.cardDetail.activeSelf);
        Assert.False(shop.shopCards!.activeSelf);
        Assert.False(cc.rerollButtonObj!.transform.parent!.gameObject.activeSelf);
    }
}
