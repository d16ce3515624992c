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

        Assert.Equal(gold, Database.databaseStruct.goldAmount); // the first is free
        var tag = PointerHarness.Find("rerollPrice").GetComponentInChildren<Label>()!;
        Assert.Equal("x 10", tag.text);
        Assert.Equal(red ? Root.redTextColor : Root.whiteTextColor, tag.color);
    }
}
