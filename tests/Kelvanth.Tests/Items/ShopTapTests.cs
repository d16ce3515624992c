using System.Numerics;

namespace Kelvanth.Tests.Items;

/// <summary>The shop on the real scene and the shipped content, driven by taps only.</summary>
public class ShopTapTests : PointerTestBase
{
    // Timed from a press held one frame.
    public ShopTapTests() => pointer.holdFrames = 1;

    [Fact]
    public void TwoTapsOnACardBuyItAndTheSailButtonTakesTheCrewBack()
    {
        var root = RestartPastTheIntro();
        host.Step();
        database.databaseStruct.goldAmount = 5000;
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
        var cc = root.canvasController;
        for (int i = 0; i < 12 && (cc.messages.messageWindow!.activeSelf || cc.messages.lootWindow!.activeSelf); i++) pointer.Tap(new Vector2(320, 180));
        Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
        var shop = root.shopController;

        var card = SceneRun.Root.shopController.activeCards[0];
        pointer.Tap(card.rectTransform.screenRect.center);
        Assert.Equal(0, shop.selectedCard); // the tap on the card is not also a tap on the world
        var sea = new Vector2(40, 120);
        Assert.Null(WidgetInput.Raycast(sea));
        pointer.Tap(sea);
        Assert.Equal(-1, shop.selectedCard); // a tap on the world drops it
        pointer.Tap(card.rectTransform.screenRect.center);
        Assert.Equal(0, shop.selectedCard);
        pointer.Tap(card.rectTransform.screenRect.center);
        host.Step(60);
        Assert.Equal(-1, shop.selectedCard);
        Assert.False(card.gameObject.activeSelf);
        Assert.True(database.databaseStruct.goldAmount < 5000);

        var sail = cc.sailBar.sailButton!;
        var label = sail.GetComponentInChildren<Label>(true)!;
        Assert.Equal("SAIL ON", label.text);
        Assert.Equal(ShopController.VisitShipText, shop.shipText!.text);
        pointer.Tap(sail.rectTransform.screenRect.center);
        Assert.True(host.StepUntil(() => run.onSafeBoat && !run.sailing, 60 * 10));
        Assert.Equal("SAIL ON", label.text);
        Assert.Equal(ShopController.ShipTitle, shop.shipText.text);
    }
}
