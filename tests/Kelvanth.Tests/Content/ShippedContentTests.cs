/*
 * Checks the authored values of the shipped content against what the game's code relies on. The
 * content is loaded once into a static set, and small lookup helpers fetch the one record of a
 * kind, so a missing or doubled record makes the test throw before its own asserts run. Most tests
 * then follow links between records, such as an encounter to its event and on to the reward, or an
 * item to its tied event. Many checks go by position in a list, so reordering encounters, prefabs
 * or colours in the data can fail them. The story test reads its JSON file directly instead of
 * using the set.
 */
using System.Text.Json;

namespace Kelvanth.Tests.Content;

/// <summary>What the game's code expects of the authored values themselves (beyond what loading checks).</summary>
[Collection(SceneCollection.Name)]
public class ShippedContentTests
{
    /// <summary>
    /// Static because xunit makes a new test object for each case: the load runs once and all cases
    /// share the result. Tests must therefore leave the set unchanged.
    /// </summary>
    private static readonly ContentSet set = ContentFixture.Load(ContentFixture.ShippedDir);

    /// <summary>
    /// Single throws on no match as well as on two, so these lookups also demand exactly one record
    /// per kind asked for.
    /// </summary>
    private static ScriptableMap Map(MapKind kind) => set.maps.Single(m => m.mapType == kind);
    private static ScriptableUnit Unit(UnitKind kind) => set.units.Single(u => u.unitType == kind);
    private static ScriptableItem Item(ItemKind kind) => set.items.Single(i => i.itemType == kind);
    private static ScriptableEvent Event(EventKind kind) => set.events.Single(e => e.eventType == kind);

    /// <summary>
    /// The number is a position in the boat map's prefab list: 0 and 2 must be sea versions, 3 and
    /// 5 hell versions. Moving a prefab in the data means changing these rows.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void InHellTheShipLiesOnTar(int prefab, bool hell)
    {
        // The prefab is built for real, because the tile kinds can only be read from the objects
        // it creates.
        var island = Map(MapKind.Boat).mapPrefabs[prefab].Instantiate();
        // Passing true includes inactive children, so hidden tiles count too. Each tile's kind
        // comes from its cleaned object name, and the set keeps one entry per kind.
        var kinds = island.GetComponentsInChildren<IsoTile>(true)
            .Select(t => GameHelpers.TileKindFromSprite(Utils.CleanString(t.gameObject.name))).ToHashSet();
        // The tile kind's own frames are what the sea animation shows: a blue water kind would stay blue.
        Assert.Equal(hell, kinds.Contains(TileKind.HellTar));
        // Together with the assert above, this makes the two kinds exclusive: a hell island with a
        // single leftover blue water tile fails.
        Assert.Equal(!hell, kinds.Contains(TileKind.BoatWater));
        // The remaining checks concern hell only. Brightness is a weighted sum in which green
        // counts most: a grey of 0.1 in all channels gives 0.1 and passes, while a green of 0.3
        // alone gives about 0.21 and fails.
        if (!hell) return;
        Assert.DoesNotContain(TileKind.KrakenWater, kinds);
        // The background around the ship in hell (colours 4-7) is near black, like the tar.
        foreach (var c in Map(MapKind.Boat).backgroundColors.Skip(4).Take(4))
            Assert.True(0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b < 0.2f, $"{c} is not tar");
    }

    // Fades, flights and shakes run t from 0 to 1 and end where the curve ends.
    [Theory]
    [InlineData(CurveKind.ScreenOut, 0f, 1f)]
    [InlineData(CurveKind.ScreenOut, 1f, 0f)]
    [InlineData(CurveKind.ScreenIn, 0f, 0f)]
    [InlineData(CurveKind.ScreenIn, 1f, 1f)]
    [InlineData(CurveKind.TimeCurve, 0f, 0f)]
    [InlineData(CurveKind.TimeCurve, 1f, 1f)]
    [InlineData(CurveKind.CardCurve, 0f, 0f)]
    [InlineData(CurveKind.CardCurve, 1f, 1f)]
    [InlineData(CurveKind.AttackCurve, 1f, 0f)]
    [InlineData(CurveKind.DamageCurve, 0f, 0f)]
    [InlineData(CurveKind.DamageCurve, 1f, 0f)]
    [InlineData(CurveKind.ColorDamageCurve, 0f, 1f)]
    [InlineData(CurveKind.ColorDamageCurve, 1f, 0f)]
    [InlineData(CurveKind.SongCurveLowering, 0f, 1f)]
    [InlineData(CurveKind.SongCurveLowering, 1f, 0f)]
    [InlineData(CurveKind.ParabolCurve, 0f, 0f)]
    [InlineData(CurveKind.ParabolCurve, 0.5f, 1f)]
    [InlineData(CurveKind.ParabolCurve, 1f, 0f)]
    [InlineData(CurveKind.WalkCurve, 1f, 0f)]
    [InlineData(CurveKind.SpellCurve, 1f, 0f)]
    [InlineData(CurveKind.WarningCurve, 1f, 1f)]
    [InlineData(CurveKind.TextCurve, 1f, 1f)]
    public void CurvesStartAndEndWhereTheirUsersExpect(CurveKind curve, float t, float expected)
        => Assert.Equal(expected, set.curves.Single(c => c.curveType == curve).animationCurve.Evaluate(t), 3);

    /// <summary>
    /// When t wraps from 1 back to 0 the value must not jump, so both ends have to agree to three
    /// decimals. The value itself is free, unlike in the test above.
    /// </summary>
    [Theory]
    [InlineData(CurveKind.FloatingCurve)]
    [InlineData(CurveKind.WalkCurve2)]
    public void LoopingCurvesHaveEqualEnds(CurveKind curve)
    {
        // Single again: a curve kind that is absent or listed twice throws here.
        var c = set.curves.Single(r => r.curveType == curve).animationCurve;
        Assert.Equal(c.Evaluate(0f), c.Evaluate(1f), 3);
    }

    /// <summary>
    /// Guards the first choice a new player gets: each island kind's opening encounter must be an
    /// ordinary fight within the first difficulty window.
    /// </summary>
    [Fact]
    public void FirstIslandsSuitTheStartingCrew()
    {
        // The first stage window uses encounter 0 of every island kind, whatever the level.
        var (lo, hi) = StageDifficulty.difficultyWindows[0];
        foreach (var kind in new[] { MapKind.Boat, MapKind.Jungle, MapKind.Beach, MapKind.Forest, MapKind.Mountain })
        {
            // Encounter 0 is simply the first in the authored list, so putting a new encounter in
            // front of it changes what is tested.
            var first = Map(kind).mapSpawns[0];
            Assert.InRange(first.difficulty, lo, hi);
            Assert.False(first.bossFight || first.needsChoice || first.timerMap || first.treasureMap, $"{kind}: encounter 0 is special");
            // A required unit or item could be one that a starting crew lacks, so neither may be
            // set.
            Assert.Equal(UnitKind.None, first.requiredUnit);
            Assert.Equal(ItemKind.None, first.requiredItem);
            Assert.All(first.spawnUnits, s => Assert.InRange(Unit(s.units).level, 0, 1));
        }
        // The shop stays out of the loop because its encounter has difficulty 0 and is held to
        // that exact value, not to the window.
        Assert.Equal(0, Map(MapKind.Shop).mapSpawns[0].difficulty);
        // Assert.Single returns the only element, so this checks both that one unit stands in the
        // shop and that it is the keeper.
        Assert.Equal(UnitKind.ShopKeeper, Assert.Single(Map(MapKind.Shop).mapSpawns[0].spawnUnits).units);
    }

    [Fact]
    public void SpecialEncountersAreSpreadThroughTheRun()
    {
        // Hell and shop encounters are left out, so that only those of the other maps count
        // towards the spread.
        var all = set.maps.Where(m => m.mapType is not (MapKind.Hell or MapKind.Shop)).SelectMany(m => m.mapSpawns).ToList();
        // One test per special trait. An encounter with two traits, say a boss fight that also
        // needs a choice, counts under both.
        Func<MapSpawn, bool>[] kinds =
        {
            s => s.bossFight, s => s.keyMap, s => s.treasureMap, s => s.timerMap, s => s.needsChoice, s => s.protectUnit != UnitKind.None,
        };
        foreach (var isKind in kinds)
        {
            var found = all.Where(isKind).Select(s => s.difficulty).ToList();
            // This must come before the next assert, since Max and Min throw on an empty list.
            Assert.True(found.Count >= 2, "every kind of special encounter appears more than once");
            // Difficulties 3 and 5 are far enough apart to pass; 4, 4 and 5 are not.
            Assert.True(found.Max() - found.Min() >= 2, "special encounters are not bunched at one difficulty");
        }
        // Treasure islands need the map that they use up; rescued units fight on the crew's side.
        Assert.All(all.Where(s => s.treasureMap), s => Assert.Equal(ItemKind.TreasureMap, s.requiredItem));
        // protectUnit names a unit kind, so the ally flag has to be looked up on that unit's own
        // record.
        Assert.All(all.Where(s => s.protectUnit != UnitKind.None), s => Assert.True(Unit(s.protectUnit).ally, $"{s.protectUnit} is not an ally"));
        Assert.All(all.Where(s => s.timerMap), s => Assert.Equal(ItemKind.ShipName, s.itemDrop));
    }

    [Fact]
    public void HellHasAStageForEveryTripAndEndsWithABoss()
    {
        // Each trip fights the stage of the hell index and moves it on by one; the key is taken at 8.
        var hell = Map(MapKind.Hell).mapSpawns;
        // Stages are counted from 0, so eight trips use indexes 0 to 7 and the last one, checked
        // next, is the boss.
        Assert.True(hell.Count >= 8);
        Assert.True(hell[7].bossFight);
        Assert.True(Event(EventKind.BackFromHell).leaveHell);
        Assert.Equal(ItemKind.HellCore, Event(EventKind.BackFromHell).itemReward);
        // The way in: a key and a gate that needs it, whose acceptance avoids the fight.
        var spawns = set.maps.SelectMany(m => m.mapSpawns).ToList();
        // One encounter must meet both conditions; a key map with another event would not hand out
        // the key.
        Assert.Contains(spawns, s => s.keyMap && s.eventOnBack == EventKind.HellkeyGive);
        Assert.Equal(ItemKind.HellgateKey, Event(EventKind.HellkeyGive).itemReward);
        var gate = spawns.Where(s => s.eventOnBack == EventKind.HellgateAccept).ToList();
        // Needed because Assert.All passes on an empty list: without a gate the next check would
        // prove nothing.
        Assert.NotEmpty(gate);
        Assert.All(gate, s => Assert.Equal(ItemKind.HellgateKey, s.requiredItem));
        Assert.True(Event(EventKind.HellgateAccept).avoidFight);
    }

    [Fact]
    public void NamedKindsKeepTheirRoles()
    {
        // The kraken stage is boat encounter 14 (its own sea colours).
        var kraken = Map(MapKind.Boat).mapSpawns[14];
        // The encounter is found by its position, so inserting one before it in the boat list
        // breaks this test.
        Assert.True(kraken.bossFight);
        Assert.Contains(kraken.spawnUnits, s => s.units == UnitKind.KrakenHead);
        Assert.Equal(ItemKind.KrakenCrown, Event(kraken.eventOnBack).itemReward);
        // The choice event must give the same crown as the event on return, so both routes lead to
        // the same reward.
        Assert.Equal(ItemKind.KrakenCrown, Event(kraken.choiceEvent).itemReward);

        foreach (var kind in new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler })
            Assert.True(Unit(kind).ally);
        // The rules for the captain have to hold for all three ranks, since any of them can be the
        // captain in the crew.
        foreach (var kind in new[] { UnitKind.Captain, UnitKind.VeteranCaptain, UnitKind.MasterCaptain })
        {
            Assert.False(Unit(kind).sellable);
            Assert.True(Unit(kind).ignoreRequire, "random removals pass the captain over");
        }
        Assert.True(Event(EventKind.CaptainVeteranEvolve).forceRemove, "the veteran replaces the captain in its slot");

        ItemKind[] passive =
        {
            ItemKind.WoodShip, ItemKind.SilverShip, ItemKind.GoldShip, ItemKind.KrakenCrown, ItemKind.KingsCrown, ItemKind.HellCore,
            ItemKind.BunnyPaw, ItemKind.MapAndCompass, ItemKind.Telescope, ItemKind.TreasureMap, ItemKind.HellgateKey,
            ItemKind.CurseOfTheMaroonedCaptain,
        };
        Assert.All(passive, k => Assert.True(Item(k).passive, $"{k} is passive"));
        Assert.All(new[] { ItemKind.Hourglass, ItemKind.MedicCase, ItemKind.TrainEquip, ItemKind.SkullAmulet, ItemKind.RoyalDecree, ItemKind.ShipName },
            k => Assert.False(Item(k).passive, $"{k} is a battle item"));
        Assert.Equal(ItemKind.WoodShip, Event(EventKind.GameStart).itemReward);
        // Follows the link from the item to its tied event and back: the event must reward the
        // very item it is tied to. The gold ship below works the same way.
        Assert.Equal(ItemKind.SilverShip, Event(Item(ItemKind.SilverShip).eventTied).itemReward);
        Assert.Equal(ItemKind.GoldShip, Event(Item(ItemKind.GoldShip).eventTied).itemReward);
        // Here the link leads to a different unit: the hidden one's event rewards the plain one.
        Assert.Equal(UnitKind.Borvane, Event(Unit(UnitKind.HiddenBorvane).eventTied).unitReward);
        Assert.Equal("HiddenBorvane", Unit(UnitKind.HiddenBorvane).name);

        // Pets come along beyond the crew cap; bosses take a quarter of each hit.
        Assert.All(new[] { UnitKind.Wimbrel, UnitKind.PowderMonkey }, k => Assert.True(Unit(k).petUnit));
        Assert.All(new[] { UnitKind.KrakenHead, UnitKind.QueenEliza, UnitKind.DeathReaper, UnitKind.Doombunny }, k => Assert.True(Unit(k).isBoss));
        Assert.Equal(ItemKind.BunnyPaw, Event(EventKind.BunnyDefeat).itemReward);
        Assert.Equal(ItemKind.KingsCrown, Event(EventKind.QueenDefeat).itemReward);
    }

    [Fact]
    public void StoryFileHoldsTheThreeOpeningSlidesAndTheHireSlide()
    {
        // Parsed as plain JSON, so the property names in the file are tested as well; GetProperty
        // throws if one is missing.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFixture.ShippedDir, "story.json")));
        var slides = doc.RootElement.GetProperty("gameStart");
        Assert.Equal(3, slides.GetArrayLength());
        // The sounds are listed in slide order, so swapping two slides fails even if nothing else
        // changes.
        string[] sounds = { "EventDanger", "Waves", "EventSea" };
        int i = 0;
        foreach (var slide in slides.EnumerateArray())
        {
            Assert.StartsWith("UI_", slide.GetProperty("picture").GetString());
            Assert.False(string.IsNullOrWhiteSpace(slide.GetProperty("text").GetString()));
            // The index cannot run past the array, because the length of 3 was asserted before the
            // loop.
            Assert.Equal(sounds[i++], slide.GetProperty("sound").GetString());
        }
        var hire = doc.RootElement.GetProperty("hire");
        // The event is stored as the text of the enum member, so renaming the member requires the
        // same change in the JSON file.
        Assert.Equal(nameof(EventKind.TavrinHire), hire.GetProperty("event").GetString());
        Assert.StartsWith("UI_", hire.GetProperty("picture").GetString());
        Assert.False(string.IsNullOrWhiteSpace(hire.GetProperty("text").GetString()));
    }
}
