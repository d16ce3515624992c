using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>
/// Walks every screen of the game: each visible, enabled button, card and slider is tapped through the pointer on a
/// fresh copy of the screen, and something the player can see must change, unless it is on the short list of
/// widgets that are meant to do nothing visible. Windows that take a tap anywhere (message, loot) are tapped in the
/// middle of the screen.
/// </summary>
public class ScreenWalkerTests : PointerTestBase
{
    /// <summary>Widgets whose tap shows nothing on purpose, by screen and path ending, with the reason.</summary>
    private static readonly (string screen, string pathEnd, string why)[] Inert =
    {
        ("crew", "Top Panel[0]/Cards[2]/Unit Card[0]", "selected when the view opens: the tap selects it again"),
        ("items", "Top Panel[0]/Cards[2]/Item Card[0]", "selected when the view opens: the tap selects it again"),
    };

    private static readonly string[] ScreenNames =
    {
        "boat", "fight", "fight, card selected", "shop", "shop, card selected", "crew", "items", "options", "about", "reset",
        "stage map", "message", "loot", "choice", "hell",
    };

    /// <summary>Every screen, tapped with held taps and with taps pressed and released inside one poll of the window.</summary>
    public static TheoryData<string, bool> Screens
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var s in ScreenNames)
            {
                data.Add(s, false);
                data.Add(s, true);
            }
            return data;
        }
    }

    private static readonly (ItemKind, int)[] Seven =
    {
        (ItemKind.Bread, 1), (ItemKind.Cannon, 0), (ItemKind.BottleOfRum, 0), (ItemKind.MedicCase, 0), (ItemKind.MoonStone, 0),
        (ItemKind.TrainEquip, 0), (ItemKind.DeathScythe, 0),
    };

    /// <summary>A run with a full deck and a cabin, seven battle items, the telescope and the compass.</summary>
    private void RichRun(DatabaseStruct r)
    {
        r.firstItem = true;
        r.goldAmount = 3000;
        UnitKind[] extra = { UnitKind.Pistoleer, UnitKind.Brawler, UnitKind.Pistoleer, UnitKind.Brawler, UnitKind.Pistoleer, UnitKind.Brawler };
        foreach (var k in extra)
        {
            r.ownedUnits.Add(k);
            r.unitsLevel.Add(1);
            r.unitsExp.Add(0);
            database.unitsHealth.Add(content.unitDict[k].health);
        }
        foreach (var (kind, charges) in Seven)
        {
            r.ownedItems.Add(kind);
            r.itemCharges.Add(charges);
        }
        r.passiveItems.Add(ItemKind.Telescope);
    }

    /// <summary>Brings a fresh game to the screen, the way a player gets there where a tap can do it.</summary>
    private void Open(string screen)
    {
        EngineLoop.ResetAll();
        RandomSource.Seed(77);
        Store.Open(storeDir);
        Store.DeleteAll();
        bool compass = screen == "stage map";
        BootOnBoat(r =>
        {
            RichRun(r);
            if (compass) r.passiveItems.Add(ItemKind.MapAndCompass);
        });
        switch (screen)
        {
            case "boat":
                break;
            case "fight":
            case "fight, card selected":
                GoToIsland(MapKind.Jungle, 0);
                Assert.True(host.StepUntil(() => SceneRun.Root.canvasController.mapTimer.runButton!.interactable, 60 * 5));
                if (screen != "fight")
                {
                    pointer.Tap(root.itemController.cardButtons[1]!);
                    Assert.Equal(1, root.itemController.cardIndex);
                }
                break;
            case "hell":
                GoToIsland(MapKind.Hell, 0);
                break;
            case "shop":
            case "shop, card selected":
                BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Shop, 0);
                Settle();
                Assert.True(host.StepUntil(() => cc.rerollButton!.interactable, 60 * 6));
                if (screen != "shop")
                {
                    pointer.Tap(SceneRun.Root.shopController.activeCards[1].GetComponentInChildren<Selectable>()!);
                    Assert.Equal(1, root.shopController.selectedCard);
                }
                break;
            case "crew":
                pointer.Tap("Units");
                break;
            case "items":
                pointer.Tap("Cards");
                break;
            case "options":
                pointer.Tap("Options");
                break;
            case "about":
                pointer.Tap("Options");
                pointer.Tap("About");
                break;
            case "reset":
                pointer.Tap("Options");
                pointer.Tap("Reset");
                break;
            case "stage map":
                pointer.Tap("Sail");
                Assert.True(root.navigateController.isOpen);
                break;
            case "message":
            case "loot":
                game.eventRules.SetEvent(EventKind.ShopKeeperPity);
                Assert.True(cc.messages.messageWindow!.activeSelf);
                host.Step(); // seen before it is tapped
                if (screen == "loot")
                {
                    pointer.TapScreen();
                    pointer.TapScreen();
                    Assert.True(cc.messages.lootWindow!.activeSelf);
                }
                break;
            case "choice":
                BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 12);
                Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 240));
                host.Step();
                pointer.TapScreen();
                Assert.True(cc.messages.mapOptions!.activeInHierarchy);
                break;
            default:
                throw new ArgumentException(screen);
        }
        host.Step(10);
    }

    /// <summary>What a tap can reach on the screen, named by path; windows that take a tap anywhere add the screen itself.</summary>
    private List<string> Targets(string screen)
    {
        var list = new List<string>();
        foreach (var s in PointerHarness.Reachable()) list.Add(PointerHarness.PathKey(s.gameObject));
        if (screen is "message" or "loot") list.Add(Surface);
        return list;
    }

    private const string Surface = "(window)";

    private void TapTarget(string key)
    {
        if (key == Surface)
        {
            pointer.TapScreen();
            return;
        }
        Selectable? target = null;
        foreach (var s in PointerHarness.Reachable())
            if (PointerHarness.PathKey(s.gameObject) == key) target = s;
        Assert.True(target != null, $"{key} is no longer on its fresh screen");
        if (target is Slider slider) pointer.TapAlong(slider, slider.normalizedValue < 0.5f ? 0.9f : 0.1f);
        else pointer.Tap(target!);
    }

    /// <summary>Frames from the press to the picture that is judged.</summary>
    private int TapFrames => pointer.TapFrames + AfterTap;
    private const int AfterTap = 20;

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTapOnTheScreenShowsSomething(string screen, bool zeroLength)
    {
        pointer.zeroLength = zeroLength;
        Open(screen);
        var targets = Targets(screen);
        Assert.True(targets.Count > 0, $"nothing to tap on the {screen}:\n" + PointerHarness.Picture());

        // The game replays exactly from its seed: the same screen left alone for as long as a tap takes is what the
        // screen does by itself (the fight, a typed title). A tap must show something beyond that.
        Open(screen);
        host.Step(TapFrames);
        var alone = PointerHarness.Seen();
        Open(screen);
        host.Step(TapFrames);
        Assert.Empty(PointerHarness.Differences(alone, PointerHarness.Seen()));

        var silent = new List<string>();
        foreach (var key in targets)
        {
            if (IsInert(screen, key)) continue;
            Open(screen);
            TapTarget(key);
            host.Step(AfterTap);
            // A tap that closes the program shows that by the window going away.
            if (PointerHarness.Differences(alone, PointerHarness.Seen()).Count == 0 && !run.quitRequested) silent.Add(key);
            // Never the pause overlay over running time.
            Assert.False(cc.mapTimer.pausedButtonObj!.activeInHierarchy && Time.timeScale > 0f, $"paused with time running after {key}");
        }
        Assert.True(silent.Count == 0, $"on the {screen}, these taps show nothing:\n" + string.Join("\n", silent));
    }

    private static bool IsInert(string screen, string key)
    {
        foreach (var (s, end, _) in Inert)
            if (s == screen && key.EndsWith(end, StringComparison.Ordinal)) return true;
        return false;
    }
}
