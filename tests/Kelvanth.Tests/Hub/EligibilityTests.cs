
/*
 * Tests two parts of the hub: the rules that decide whether a random event may occur, and the
 * settings that store volumes, zoom and canvas size and label them. The event tests register a
 * permissive event, spoil or satisfy one condition, and ask eventRules for the verdict. The
 * settings tests first wire controllers to the shared game through Hub, then read back both the
 * stored values and the texts. Both work on the game state that LooseRoot is called for in the
 * constructor.
 */
namespace Kelvanth.Tests.Hub;

public class EligibilityTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this runs before each of them.
    /// </summary>
    public EligibilityTests() => LooseRoot();

    /// <summary>
    /// The defaults let the event pass, so a test only sets what it examines. The new event
    /// replaces an earlier one of its kind in the dictionary, and the returned object is the
    /// registered one: changes made to it later still count.
    /// </summary>
    private static ScriptableEvent Event(EventKind kind, int chance = 100, Action<ScriptableEvent>? set = null)
    {
        var e = new ScriptableEvent { eventType = kind, eventChance = chance, maxLevel = 10 };
        set?.Invoke(e);
        content.eventDict[kind] = e;
        return e;
    }

    /// <summary>
    /// The four lists are parallel, with one index standing for one unit, so they must grow
    /// together. A health of 0 marks a fallen unit.
    /// </summary>
    private void Crew(params (UnitKind kind, int health)[] entries)
    {
        foreach (var (kind, health) in entries)
        {
            database.databaseStruct.ownedUnits.Add(kind);
            database.databaseStruct.unitsLevel.Add(0);
            database.databaseStruct.unitsExp.Add(0);
            database.unitsHealth.Add(health);
        }
    }

    private int Passes(EventKind kind, int range, int tries = 3000)
    {
        int n = 0;
        for (int i = 0; i < tries; i++) if (game.eventRules.EventIsPossible(kind, range)) n++;
        return n;
    }

    /// <summary>
    /// The bounds leave room for chance: 75 % of 3000 is 2250 with a standard deviation near 24,
    /// and 80 % is 2400 with one near 22. With range 50 the roll passes below 40, hence 40 / 50.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 75, 2000, 2500)]  // 75 %
    [InlineData(true, 100, 75, 3000, 3000)]   // the paw shrinks the roll to [0, 75): always
    [InlineData(true, 50, 40, 2200, 2600)]    // ranges below 75 are untouched: 80 %
    [InlineData(true, 15, 100, 3000, 3000)]
    public void TheRollFollowsTheChanceAndThePaw(bool paw, int range, int chance, int min, int max)
    {
        Event(EventKind.BoatParty, chance);
        database.passive.hasBunnypaw = paw;
        Assert.InRange(Passes(EventKind.BoatParty, range), min, max);
    }

    [Fact]
    public void TheRollIsDrawnEvenWhenAnotherTestFails()
    {
        // The chance stays at 100, so the missing gold alone causes the refusal, yet the random
        // state must still have advanced.
        Event(EventKind.BoatParty, set: e => e.requiredGold = 5);
        var before = RandomSource.State;
        Assert.False(game.eventRules.EventIsPossible(EventKind.BoatParty, 100));
        Assert.NotEqual(before, RandomSource.State);
    }

    /// <summary>
    /// The lambdas run inside the test, after the crew has been added, so they can alter both the
    /// event and the database of that case.
    /// </summary>
    public static TheoryData<string, Action<ScriptableEvent>, bool> Requirements => new()
    {
        { "plain", e => { }, true },
        { "unique and seen", e => { e.isUnique = true; database.databaseStruct.seenEvents.Add(e.eventType); }, false },
        { "unique, unseen", e => e.isUnique = true, true },
        { "needs a passive item", e => e.itemRequirement = ItemKind.Telescope, false },
        { "has the passive item", e => { e.itemRequirement = ItemKind.Telescope; database.databaseStruct.passiveItems.Add(ItemKind.Telescope); }, true },
        { "needs units on the island", e => e.requiredUnits = 1, false },
        { "needs gold", e => e.requiredGold = 10, false },
        { "max level 0 is never possible", e => e.maxLevel = 0, false },
        { "required level above", e => e.requiredLevel = 1, false },
        { "alive unit required", e => { e.requirementCheck = true; e.unitRequirement = UnitKind.Medic; }, true },
        { "fallen unit required", e => { e.requirementCheck = true; e.unitRequirement = UnitKind.Cook; }, false },
        { "unit in the cabin", e => { e.requirementCheck = true; e.unitOnDeck = true; e.unitRequirement = UnitKind.Grandpa; }, false },
        { "unit on deck", e => { e.requirementCheck = true; e.unitOnDeck = true; e.unitRequirement = UnitKind.Medic; }, true },
    };

    [Theory]
    [MemberData(nameof(Requirements))]
    public void EachRequirementCanStopTheEvent(string what, Action<ScriptableEvent> arrange, bool possible)
    {
        // Order matters: the Medic, second, counts as on deck, while the Grandpa, eighth behind
        // the slimes, doesn't. He has health 4, so his case fails by place and not by death.
        Crew((UnitKind.Captain, 10), (UnitKind.Medic, 5), (UnitKind.Cook, 0), (UnitKind.Slime, 1), (UnitKind.Slime, 1),
            (UnitKind.Slime, 1), (UnitKind.Slime, 1), (UnitKind.Grandpa, 4));
        arrange(Event(EventKind.BoatParty));
        Assert.True(possible == game.eventRules.EventIsPossible(EventKind.BoatParty, 100), what);
    }

    [Fact]
    public void PossibleEventShufflesAndTakesTheFirstThatPasses()
    {
        // A chance of 0 never passes, so the outcome is the same whichever event the shuffle puts
        // first. Once both are at 0, the answer is None.
        Event(EventKind.BoatParty, 0);
        Event(EventKind.OceanChest, 100);
        run.randomEvents.AddRange(new[] { EventKind.BoatParty, EventKind.OceanChest });
        Assert.Equal(EventKind.OceanChest, game.eventRules.PossibleEvent());
        content.eventDict[EventKind.OceanChest].eventChance = 0;
        Assert.Equal(EventKind.None, game.eventRules.PossibleEvent());
    }

    /// <summary>
    /// Gives the controllers the same game, so that what a setting writes can be read from the
    /// database, the labels and the music source alike.
    /// </summary>
    private static Root Hub()
    {
        var root = SceneRun.Root;
        root.overviewController = Adopted(new GameObject("o").AddComponent<OverviewController>());
        root.cameraController = Adopted(new GameObject("c").AddComponent<CameraController>());
        root.audioController = Adopted(new GameObject("a").AddComponent<AudioController>());
        root.audioController.musicSource = root.audioController.gameObject.AddComponent<AudioSource>();
        root.game = root.overviewController.game = root.cameraController.game = root.audioController.game = game;
        return root;
    }

    /// <summary>
    /// Halves go to the even tenth: 0.25 is 2.5 tenths and becomes 2, 0.35 is 3.5 and becomes 4,
    /// 0.45 is 4.5 and becomes 4 again.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f, "[20]")]
    [InlineData(0.35f, 0.4f, "[40]")]
    [InlineData(0.45f, 0.4f, "[40]")]
    [InlineData(0.75f, 0.8f, "[80]")]
    [InlineData(0.05f, 0f, "[0]")]
    [InlineData(1f, 1f, "[100]")]
    public void VolumesMoveInTenthsAndLabelTheirPercent(float value, float stored, string label)
    {
        var root = Hub();
        root.settings.SetSoundsVolume(value);
        root.settings.SetMusicVolume(value);
        Assert.Equal(stored, database.databaseStruct.audioVolume);
        Assert.Equal(stored, database.databaseStruct.musicVolume);
        Assert.Equal("Sound Volume:" + label, root.overviewController.soundText);
        Assert.Equal("Music Volume:" + label, root.overviewController.musicText);
        // The source plays at three tenths of the stored volume: a stored 0.4 gives 0.12.
        Assert.Equal(stored * 0.3f, root.audioController.musicSource!.volume);
    }

    [Fact]
    public void ZoomAndCanvasLabels()
    {
        var root = Hub();
        root.settings.SetGameZoom(1f);
        root.settings.SetCanvasSize(0f);
        Assert.Equal(("Game Zoom:[Far]", "Canvas Size:[Normal]"), (root.overviewController.zoomText, root.overviewController.canvasText));
        // Swaps both values, so each label is seen in its two states; the stored pair checked at
        // the end comes from this second round.
        root.settings.SetGameZoom(0f);
        root.settings.SetCanvasSize(1f);
        Assert.Equal(("Game Zoom:[Normal]", "Canvas Size:[Big]"), (root.overviewController.zoomText, root.overviewController.canvasText));
        Assert.Equal((0f, 1f), (database.databaseStruct.gameZoom, database.databaseStruct.canvasScale));
    }
}
