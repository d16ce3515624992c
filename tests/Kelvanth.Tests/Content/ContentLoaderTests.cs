using System.Text.Json.Nodes;
using Kelvanth.Engine;
using Kelvanth.Game;

namespace Kelvanth.Tests.Content;

public class ContentLoaderTests
{
    [Fact]
    public void ShippedContentLoadsAndValidatesClean()
    {
        var problems = ContentFixture.Problems(ContentFixture.ShippedDir);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        var set = ContentFixture.Load(ContentFixture.ShippedDir);
        var boat = Assert.Single(set.maps, m => m.mapType == MapKind.Boat);
        Assert.Equal(6, boat.mapPrefabs.Count);
        Assert.Equal(12, boat.backgroundColors.Count);
        Assert.Single(set.items, i => i.itemType == ItemKind.None);
        Assert.Equal(30, Assert.Single(set.units, u => u.unitType == UnitKind.Captain).health);
        Assert.Equal(Enum.GetValues<CurveKind>().Length - 1, set.curves.Length);
        Assert.Equal(Enum.GetValues<NameList>().Length, set.names.Length);

        // Authored forms came through: names resolve to sprites, colours and curves parse.
        var pistoleer = Assert.Single(set.units, u => u.unitType == UnitKind.Pistoleer);
        Assert.Equal("Unit_Pistoleer", pistoleer.unitSprite!.name);
        Assert.Equal(ProjectileKind.Bullet, pistoleer.projectileType);
        Assert.Equal(new Color(0x1B / 255f, 0x4F / 255f, 0x72 / 255f, 1f), boat.backgroundColors[0]);
        var walk = Assert.Single(set.curves, c => c.curveType == CurveKind.WalkCurve).animationCurve;
        Assert.Equal(0f, walk.Evaluate(0f), 3);
        Assert.Equal(1f, walk.Evaluate(0.5f), 3);
        Assert.Equal(0f, walk.Evaluate(1f), 3);
        // Nothing is generated yet in this test, so every asset went through the fallback.
        Assert.Contains("CubeTiles_0", set.missingAssets);
    }

    [Fact]
    public void LibrarySpritesWinOverTheFallback()
    {
        var assets = new AssetLibrary();
        var captain = ContentFixture.Placeholder("Unit_Captain");
        assets.Add(captain);
        var set = ContentLoader.Load(ContentFixture.ShippedDir, assets, ContentFixture.Placeholder);
        Assert.Same(captain, Assert.Single(set.units, u => u.unitType == UnitKind.Captain).unitSprite);
        Assert.DoesNotContain("Unit_Captain", set.missingAssets);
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
            "units.json: record 2 (Brawler): deathSound: unknown SoundKind 'DieLoudly'"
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
                ContentFixture.EditJson(dir, "units.json", a => ContentFixture.Record(a, "unitType", "Slime")["projectileType"] = "Lava");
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
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContentNamesTheProblem(string what, Action<string> breakIt, string expected)
    {
        string dir = ContentFixture.CopyShipped();
        try
        {
            breakIt(dir);
            var problems = ContentFixture.Problems(dir);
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
        string dir = ContentFixture.CopyShipped();
        try
        {
            ContentFixture.EditJson(dir, "items.json", a => a.Remove(ContentFixture.Record(a, "itemType", "None")));
            ContentFixture.EditJson(dir, "units.json", a =>
            {
                ContentFixture.Record(a, "unitType", "Slime")["level"] = 12;
                ContentFixture.Record(a, "unitType", "RedCrab")["helth"] = 5;
            });
            ContentFixture.EditJson(dir, "maps.json", a => ContentFixture.Record(a, "mapType", "Hell")["mapPrefabs"]!.AsArray().RemoveAt(0));
            File.WriteAllText(Path.Combine(dir, "curves.json"), "[ { \"curveType\": \"WalkCurve\" ");

            var e = Assert.Throws<ContentException>(() => ContentFixture.Load(dir));
            string[] expected =
            {
                "items.json: the None item (the empty card) is missing",
                "units.json: Slime: level 12 is outside 0-9",
                "units.json: record 4 (RedCrab): unknown field 'helth'",
                "maps.json: Hell: mapPrefabs has 2 templates, 3 expected",
                "curves.json: line 1",
            };
            foreach (string line in expected) Assert.Contains(e.Message.Split('\n'), l => l.StartsWith(line, StringComparison.Ordinal));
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
