namespace Kelvanth.Tests.Interface;

/// <summary>Faults met playing the game in the window, reached the way the player reached them.</summary>
public class PlayedRoadTests : PointerTestBase
{
    private ShopController Shop => root.shopController;

    private void OpenShop(int gold)
    {
        BootOnBoat(r => r.goldAmount = gold);
        GoToIsland(MapKind.Shop, 0);
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
    }

    // The free first reroll showed the next price in white even with too little gold for it.
    [Theory]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(60, false)]
    public void TheRerollTagIsRedWheneverTheNextRerollCannotBePaid(int gold, bool red)
    {
        OpenShop(gold);
        Assert.False(PointerHarness.FindAll("rerollPrice").Count > 0);

        pointer.Tap(cc.rerollButton!);

        Assert.Equal(gold, database.databaseStruct.goldAmount); // the first is free
        var tag = PointerHarness.Find("rerollPrice").GetComponentInChildren<Label>()!;
        Assert.Equal("x 10", tag.text);
        Assert.Equal(red ? services.redTextColor : services.whiteTextColor, tag.color);
    }

    // A new run starts at the normal zoom; the camera and the options' label stayed far while the slider said normal.
    [Fact]
    public void AfterAResetTheZoomLabelSliderAndCameraAgreeOnTheNewRunsZoom()
    {
        BootOnBoat(r => r.gameZoom = 1f);
        var far = Camera.main!.orthographicSize;
        Assert.Equal(CameraController.ViewSize(CameraController.FarZoom), far);

        pointer.Tap("Options");
        pointer.Tap("Reset");
        pointer.Tap("Reset Yes");
        Assert.True(host.StepUntil(() => database.databaseStruct.ownedUnits.Count == 3 && !run.screenLocked, 60 * 10));
        // The new run's intro and its first loot, tapped through.
        for (int i = 0; i < 40 && (run.gameLocked || cc.messages.lootWindow!.activeSelf || cc.messages.messageWindow!.activeSelf); i++)
        {
            pointer.TapScreen();
            host.Step(30);
        }
        Settle();

        Assert.Equal(0f, database.databaseStruct.gameZoom);
        Assert.Equal(CameraController.ViewSize(CameraController.NormalZoom), Camera.main!.orthographicSize);
        pointer.Tap("Options");
        Assert.Equal(0f, cc.options.zoomSlider!.value);
        Assert.Equal("Game Zoom:[Normal]", cc.options.zoomLabel!.text);
    }

    // The intro's Wooden Ship raised the new-item badge under an items button that is not shown until a first
    // other item: a "+1" pointing at nothing. A new crew member's badge still rises under the crew button.
    [Fact]
    public void TheNewItemBadgeRisesOnlyUnderAShownItemsButton()
    {
        root = BootShipped();
        cc = root.canvasController;
        var badge = cc.gold.plusItemTransform!.gameObject;
        bool seen = false;
        for (int i = 0; i < 60 * 40 && !run.onSafeBoat | run.gameLocked | cc.messages.lootWindow!.activeSelf | cc.messages.messageWindow!.activeSelf; i += 20)
        {
            if (i % 60 == 0) pointer.TapScreen();
            else host.Step(20);
            seen |= badge.activeSelf;
        }
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            seen |= badge.activeSelf;
        }
        Assert.Contains(ItemKind.WoodShip, database.databaseStruct.passiveItems);
        Assert.False(cc.cardsButton!.activeSelf);
        Assert.False(seen, "the new-item badge rose under a hidden items button");

        root.eventController.AddItem(ItemKind.Bread);
        host.Step(10);
        Assert.True(cc.cardsButton!.activeSelf);
        Assert.True(badge.activeSelf);
    }
}
