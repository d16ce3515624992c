/*
 * Checks how ContentLoader turns the JSON records and island templates into a content set, and how
 * it reports content that cannot work. The first tests load the shipped content and look at record
 * coverage, parsed values and where assets come from: the library first, the placeholder function
 * otherwise. The rest break a temporary copy through ContentFixture and look for the matching
 * message. Problems are read in two ways: ContentFixture.Problems returns them as a list, while
 * ContentFixture.Load throws a ContentException that carries them. Each broken copy is deleted in
 * a finally block, so a failed assertion leaves no directory behind.
 */
using System.Text.Json.Nodes;

namespace Kelvanth.Tests.Content;

public class ContentLoaderTests
{
    [Fact]
    public void ShippedContentLoadsAndValidatesClean()
    {
        // The problems are read before the load so that a failure prints the full list, one to a
        // line, before an exception can end the test.
        var problems = ContentFixture.Problems(ContentFixture.ShippedDir);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        var set = ContentFixture.Load(ContentFixture.ShippedDir);
        var boat = Assert.Single(set.maps, m => m.mapType == MapKind.Boat);
        Assert.Equal(6, boat.mapPrefabs.Count);
        Assert.Equal(12, boat.backgroundColors.Count);
        // The position matters as well as the presence: a None item further down the list is
        // itself a content problem, covered in BrokenContent.
        Assert.Equal(ItemKind.None, set.items[0].itemType);
        // One record for every kind: the code, the saved record and other records may name any of them.
        AssertEveryKind(set.units.Select(u => u.unitType), withNone: false);
        // Items and names carry a real record for None, so for these two lists the zero value is
        // expected too.
        AssertEveryKind(set.items.Select(i => i.itemType), withNone: true);
        AssertEveryKind(set.events.Select(e => e.eventType), withNone: false);
        AssertEveryKind(set.effects.Select(e => e.effectType), withNone: false);
        AssertEveryKind(set.projectiles.Select(e => e.projectileType), withNone: false);
        AssertEveryKind(set.sounds.Select(e => e.soundType), withNone: false);
        AssertEveryKind(set.curves.Select(c => c.curveType), withNone: false);
        AssertEveryKind(set.names.Select(n => n.nameType), withNone: true);

        // Authored forms came through: names resolve to sprites, colours and curves parse.
        var pistoleer = Assert.Single(set.units, u => u.unitType == UnitKind.Pistoleer);
        // The sprite here is a placeholder, so this checks that the authored name reached the
        // fallback function and came back on the record.
        Assert.Equal("Unit_Pistoleer", pistoleer.unitSprite!.name);
        Assert.Equal(ProjectileKind.Bullet, pistoleer.projectileType);
        // The expected colour is the bytes 1B, 4F and 72 each divided by 255, with full alpha. The
        // comparison is exact, so the parser has to divide in the same way.
        Assert.Equal(new Color(0x1B / 255f, 0x4F / 255f, 0x72 / 255f, 1f), boat.backgroundColors[0]);
        // The walk curve goes up and comes back: 0 at the start, 1 halfway and 0 at the end,
        // compared to three decimals.
        var walk = Assert.Single(set.curves, c => c.curveType == CurveKind.WalkCurve).animationCurve;
        Assert.Equal(0f, walk.Evaluate(0f), 3);
        Assert.Equal(1f, walk.Evaluate(0.5f), 3);
        Assert.Equal(0f, walk.Evaluate(1f), 3);
        // Nothing is generated yet in this test, so every asset went through the fallback.
        Assert.Contains("CubeTiles_0", set.missingAssets);
    }

    /// <summary>
    /// Compares the kinds found in the records with the values of the enum. Both sides are sorted,
    /// so file order does not matter, but duplicates are kept: a missing record makes the list too
    /// short and a repeated one makes it too long, and both fail.
    /// </summary>
    private static void AssertEveryKind<K>(IEnumerable<K> kinds, bool withNone) where K : struct, Enum
    {
        // None is recognised by its numeric value 0, not by its name, so an enum passed here must
        // keep None at 0 for withNone to work.
        var expected = Enum.GetValues<K>().Where(k => withNone || Convert.ToInt32(k) != 0).OrderBy(k => k).ToList();
        Assert.Equal(expected, kinds.OrderBy(k => k).ToList());
    }

    [Fact]
    public void LibrarySpritesWinOverTheFallback()
    {
        var assets = new AssetLibrary();
        // The library's captain is made by the same function that serves as the fallback, so its
        // name proves nothing. Only the reference check below shows that the loader took this
        // object and did not make a second one.
        var captain = ContentFixture.Placeholder("Unit_Captain");
        assets.Add(captain);
        var set = ContentLoader.Load(ContentFixture.ShippedDir, assets, ContentFixture.Placeholder);
        Assert.Same(captain, Assert.Single(set.units, u => u.unitType == UnitKind.Captain).unitSprite);
        // The name must also stay out of missingAssets, which lists what had to come from the
        // fallback.
        Assert.DoesNotContain("Unit_Captain", set.missingAssets);
    }

    [Fact]
    public void AssetsMadeWhileTheRecordsAreReadReachFieldsListsAndIslands()
    {
        // The library is filled only when the loader asks for it, as when the pictures finish during the reading:
        // anything resolved before that would have fallen back to a placeholder.
        var assets = new AssetLibrary();
        var captain = ContentFixture.Placeholder("Unit_Captain");
        var hit = ContentFixture.Placeholder("Effect_Hit_2");
        var water = ContentFixture.Placeholder("CubeTiles_12");
        var shanty = new AudioClip("Song_Shanty_1", new float[8]);
        // Counts the calls to the library function. The assets are added on the first call only,
        // and the test later requires exactly one call, so the loader must ask once and keep the
        // answer.
        int asked = 0;
        var set = ContentLoader.Load(ContentFixture.ShippedDir, () =>
        {
            if (asked++ == 0)
            {
                assets.Add(captain);
                assets.Add(hit);
                assets.Add(water);
                assets.Add(shanty);
            }
            return assets;
        }, ContentFixture.Placeholder);

        Assert.Equal(1, asked);
        Assert.Same(captain, Assert.Single(set.units, u => u.unitType == UnitKind.Captain).unitSprite);
        // Frame 2 of the effect is the authored Effect_Hit_2, so this follows an asset into a
        // list, where the captain above follows one into a single field.
        Assert.Same(hit, Assert.Single(set.effects, e => e.effectType == EffectKind.Hit).effectSprites[2]);
        // The sound is found by its second clip's name, and the count check comes first so that
        // sounds with fewer than two clips are skipped and not indexed out of range.
        Assert.Same(shanty, set.sounds.Single(s => s.audioClips.Count > 1 && s.audioClips[1].name == "Song_Shanty_1").audioClips[1]);
        // Island templates are expanded from the library too: the beach's water is not a placeholder.
        Assert.DoesNotContain("CubeTiles_12", set.missingAssets);
        // CubeTiles_13 was not put in the library, so it must be listed. Without this line an
        // empty missingAssets would also satisfy the check above.
        Assert.Contains("CubeTiles_13", set.missingAssets);
        Assert.NotEmpty(set.islandLayouts);
    }

    public static TheoryData<string, Action<string>, string> BrokenContent => new()
    {
        {
            "duplicate kind",
            dir => ContentFixture.EditJson(dir, "units.json", a => a.Add(ContentFixture.Record(a, "unitType", "Slime").DeepClone())),
            "units.json: Slime: duplicate record"
        },
        {
            "unknown kind name",
            dir => ContentFixture.EditJson(dir, "units.json", a => ContentFixture.Record(a, "unitType", "Brawler")["deathSound"] = "DieLoudly"),
            "(Brawler): deathSound: unknown SoundKind 'DieLoudly'"
        },
        {
            "missing None item",
            dir => ContentFixture.EditJson(dir, "items.json", a => a.Remove(ContentFixture.Record(a, "itemType", "None"))),
            "items.json: the None item (the empty card) is missing"
        },
        {
            "two button sprites",
            dir => ContentFixture.EditJson(dir, "maps.json", a => ContentFixture.Record(a, "mapType", "Beach")["buttonSprites"]!.AsArray().RemoveAt(2)),
            "maps.json: Beach: buttonSprites has 2 sprites, 3 expected"
        },
        {
            "template with a missing cell",
            dir => ContentFixture.ReplaceIsland(dir, "Jungle", "Holey", ContentFixture.GrassIsland((x, z) => x == 12 && z == 4 ? "" : null)),
            "islands/Holey.txt: cell (12,4) has no tile object"
        },
        {
            "tile at height 0",
            dir => ContentFixture.ReplaceIsland(dir, "Jungle", "Sunken", ContentFixture.GrassIsland((x, z) => x == 3 && z == 7 ? "g0" : null)),
            "cell (3,7): tile CubeTiles_8 at height 0"
        },
        {
            "referenced kind without a record",
            dir =>
            {
                // Slime is pointed at Lava first, so a reference to that kind is certain to exist
                // whatever the shipped units use.
                ContentFixture.EditJson(dir, "units.json", a => ContentFixture.Record(a, "unitType", "Slime")["projectileType"] = "Lava");
                // With the record gone the name Lava is still a valid kind, so the problem found
                // is the missing record and not an unknown name.
                ContentFixture.EditJson(dir, "projectiles.json", a => a.Remove(ContentFixture.Record(a, "projectileType", "Lava")));
            },
            "units.json: Slime: projectileType Lava has no record in projectiles.json"
        },
        {
            "enemy marker missing where enemies spawn",
            dir => ContentFixture.ReplaceIsland(dir, "Forest", "Lonely", ContentFixture.GrassIsland((x, z) => x == 10 && z == 10 ? "g2" : null)),
            "maps.json: Forest: mapPrefabs[0] (islands/Lonely.txt): no enemy spawn marker"
        },
        {
            "health below two",
            dir => ContentFixture.EditJson(dir, "units.json", a => ContentFixture.Record(a, "unitType", "Slime")["health"] = 1),
            "units.json: Slime: health 1 is below 2"
        },
        {
            "JSON syntax error with its line",
            dir => File.WriteAllText(Path.Combine(dir, "props.json"), "[\n  { \"propType\": \"Barrel\" },\n  { \"propType\": }\n]"),
            "props.json: line 3"
        },
        {
            "tile kind without a record",
            dir => ContentFixture.EditJson(dir, "tiles.json", a => a.Remove(ContentFixture.Record(a, "nodeType", "JungleGrass"))),
            "islands/Jungle_0.txt: tile CubeTiles_8 JungleGrass has no record in tiles.json"
        },
        {
            "effect without frames",
            dir => ContentFixture.EditJson(dir, "effects.json", a => ContentFixture.Record(a, "effectType", "Hit")["effectSprites"] = new JsonArray()),
            "effects.json: Hit: effectSprites needs at least one frame"
        },
        {
            "None item not first, so the shop could offer it",
            dir => ContentFixture.EditJson(dir, "items.json", a => { var none = ContentFixture.Record(a, "itemType", "None"); a.Remove(none); a.Add(none); }),
            "items.json: the first record is WoodShip; it must be the None item"
        },
        {
            "an offered ally first, so the shop would never offer it",
            dir => ContentFixture.EditJson(dir, "units.json", a => { var p = ContentFixture.Record(a, "unitType", "Pistoleer"); a.Remove(p); a.Insert(0, p); }),
            "units.json: the first record Pistoleer is an ally the shop could offer"
        },
        {
            "unsellable ally the shop could offer",
            dir => ContentFixture.EditJson(dir, "units.json", a => ContentFixture.Record(a, "unitType", "ShopKeeper")["rarity"] = 10),
            "units.json: ShopKeeper: an ally that cannot be sold needs rarity 99 or more"
        },
        {
            "a slow that stops an enemy",
            dir => ContentFixture.EditJson(dir, "items.json", a => ContentFixture.Record(a, "itemType", "Hourglass")["enemySlow"] = 90),
            "units.json: Slime: speed 3 drops to 0 at level 0 under Hourglass (90% slow)"
        },
        {
            "no captain comes back",
            dir => ContentFixture.EditJson(dir, "events.json", a => ContentFixture.Record(a, "eventType", "BackNoCaptain")["unitReward"] = "Jobless"),
            "events.json: BackNoCaptain: it is raised while no captain is alive and again until that changes"
        },
        {
            "empty crew event missing",
            dir => ContentFixture.EditJson(dir, "events.json", a => a.Remove(ContentFixture.Record(a, "eventType", "BackTiedGame"))),
            "events.json: BackTiedGame: the event is missing"
        },
        {
            "protected unit without a failure event",
            dir => ContentFixture.EditJson(dir, "maps.json", a => SpawnWith(a, "Boat", "protectUnit", "Slave").Remove("choiceEvent")),
            "protects Slave but has no choiceEvent"
        },
        {
            "offer without a refusal",
            dir => ContentFixture.EditJson(dir, "maps.json", a => SpawnWith(a, "Beach", "eventOnBack", "BeachPiratesAccept").Remove("choiceEvent")),
            "needsChoice needs both eventOnBack (accept) and choiceEvent (refuse)"
        },
        {
            "random event with no maxLevel",
            dir => ContentFixture.EditJson(dir, "events.json", a => ContentFixture.Record(a, "eventType", "BoatParty").Remove("maxLevel")),
            "events.json: BoatParty: maxLevel 0 makes the event never possible"
        },
        {
            "requirement check without a unit",
            dir => ContentFixture.EditJson(dir, "events.json", a => ContentFixture.Record(a, "eventType", "MedicCrew").Remove("unitRequirement")),
            "events.json: MedicCrew: requirementCheck without a unitRequirement makes the event never possible"
        },
        {
            "drop behind a return event",
            dir => ContentFixture.EditJson(dir, "maps.json", a => SpawnWith(a, "Beach", "eventOnBack", "TurtleEvent")["itemDrop"] = "Cannon"),
            "itemDrop Cannon is never dropped: only a plain return (BackFromFight) rolls it"
        },
        {
            "hell stage that never ends",
            dir => ContentFixture.EditJson(dir, "events.json", a => ContentFixture.Record(a, "eventType", "BackFromHell")["leaveHell"] = false),
            "maps.json: Hell: mapSpawns[0]: the return event BackFromHell does not leaveHell"
        },
    };

    /// <summary>The first encounter of a map whose field has the given value.</summary>
    private static JsonObject SpawnWith(JsonArray maps, string map, string field, string value)
    {
        // Returns the node inside the parsed array, not a copy, so what the caller removes or sets
        // is part of the JSON being edited. A record without the field gives null and is passed
        // over. If several encounters match, the first is used.
        foreach (var node in ContentFixture.Record(maps, "mapType", map)["mapSpawns"]!.AsArray())
            if (node is JsonObject o && (string?)o[field] == value) return o;
        // Stops the test here when the shipped maps no longer hold such an encounter. The edit
        // would otherwise have nothing to break, and the failure would be harder to place.
        throw new InvalidOperationException($"no {map} encounter with {field} {value}");
    }

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContentNamesTheProblem(string what, Action<string> breakIt, string expected)
    {
        // Each row breaks its own fresh copy, so the edits do not add up from one row to the next.
        string dir = ContentFixture.CopyShipped();
        try
        {
            breakIt(dir);
            var problems = ContentFixture.Problems(dir);
            // Only the presence of the fragment is checked, not the number of problems, because
            // one edit can upset several rules. The failure text prints the whole list, which
            // shows at once whether a message was reworded or is absent.
            Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)),
                $"{what}: expected a problem containing \"{expected}\", got:\n{string.Join("\n", problems)}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void EveryProblemIsListedNotJustTheFirst()
    {
        // Five files or records are broken in the same copy, and one failed load has to report
        // them together.
        string dir = ContentFixture.CopyShipped();
        try
        {
            ContentFixture.EditJson(dir, "items.json", a => a.Remove(ContentFixture.Record(a, "itemType", "None")));
            // An unknown field is reported by record index, so RedCrab's place is read from the
            // file and not written into the test. Reordering units.json then leaves the expected
            // text right.
            int crab = -1;
            ContentFixture.EditJson(dir, "units.json", a =>
            {
                ContentFixture.Record(a, "unitType", "Slime")["level"] = 12;
                // The misspelling is deliberate: it adds a field the loader does not know and
                // leaves the real one as it was.
                ContentFixture.Record(a, "unitType", "RedCrab")["helth"] = 5;
                crab = a.IndexOf(ContentFixture.Record(a, "unitType", "RedCrab"));
            });
            // Hell expects 3 templates, so taking one away leaves the 2 named in the message.
            ContentFixture.EditJson(dir, "maps.json", a => ContentFixture.Record(a, "mapType", "Hell")["mapPrefabs"]!.AsArray().RemoveAt(0));
            File.WriteAllText(Path.Combine(dir, "curves.json"), "[ { \"curveType\": \"WalkCurve\" ");

            var e = Assert.Throws<ContentException>(() => ContentFixture.Load(dir));
            string[] expected =
            {
                "items.json: the None item (the empty card) is missing",
                "units.json: Slime: level 12 is outside 0-9",
                $"units.json: record {crab} (RedCrab): unknown field 'helth'",
                "maps.json: Hell: mapPrefabs has 2 templates, 3 expected",
                "curves.json: line 1",
            };
            foreach (string line in expected) Assert.Contains(e.Message.Split('\n'), l => l.StartsWith(line, StringComparison.Ordinal));
            // The message is the problem list joined by newlines and nothing more. A problem that
            // itself contained a newline would split in two here and fail.
            Assert.Equal(e.Problems, e.Message.Split('\n'));
            // The unreadable curves file is one problem, not one per curve it should have held.
            Assert.DoesNotContain(e.Problems, l => l.StartsWith("curves.json: curve", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
