using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>The battle item strip as the pointer reaches it, on the real game and the shipped content.</summary>
public class StripPointerTests : PointerTestBase
{
    private ItemController Strip => root.itemController;

    private Selectable Card(int slot) => Strip.cardButtons[slot]!;

    private static int EnemyHealth()
    {
        int sum = 0;
        foreach (var id in MapGenerator.allEnemyIDs)
            if (MapGenerator.allEnemies.TryGetValue(id, out var u) && !u.dead) sum += Math.Max(0, u.Health);
        return sum;
    }

    private void Fight(params (ItemKind, int)[] items)
    {
        BootOnBoat();
        GoToIsland(MapKind.Jungle, 0);
        GiveItems(items);
    }

    [Fact]
    public void TappingTheSecondCardSelectsItAndTappingItAgainFiresTheVolley()
    {
        Fight((ItemKind.Bread, 2), (ItemKind.Cannon, 1));
        var card = Strip.cards[1]!;
        var rest = card.card.anchoredPosition;
        int before = EnemyHealth();
        Assert.True(before > 0);

        pointer.Tap(Card(1));
        Assert.Equal(1, Strip.cardIndex);
        Assert.True(card.card.anchoredPosition.Y > rest.Y); // lifted
        Assert.True(Strip.itemDescriptionObj!.activeInHierarchy);
        Assert.Equal(Root.itemDict[ItemKind.Cannon].description, Strip.itemDescriptionText!.text);
        Assert.True(Strip.cardOutline!.activeInHierarchy);

        pointer.Tap(Card(1));
        Assert.True(Strip.usingCard);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(host.StepUntil(() => !Strip.usingCard, 300));
        Assert.Equal(-1, Strip.cardIndex);
        Assert.Equal(0, Database.databaseStruct.itemCharges[1]); // one of two uses spent
        Assert.True(EnemyHealth() < before, "the volley hit nobody");
        Assert.Equal(rest, card.card.anchoredPosition);
    }
}
