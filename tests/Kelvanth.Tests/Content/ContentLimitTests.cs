/*
 * Puts one out-of-range number at a time into a copy of the shipped content and checks that
 * validation reports it with its file, record, field and allowed range. A case edits a JSON file
 * through ContentFixture.EditJson, then looks for its message in the list from
 * ContentFixture.Problems. The last test reads the unedited content, which must give an empty
 * list.
 */
using System.Text.Json.Nodes;

namespace Kelvanth.Tests.Content;

/// <summary>Numbers no design can mean are refused with the file, the record and the field named.</summary>
public sealed class ContentLimitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so a row edits its own copy and cannot see
    /// another row's change.
    /// </summary>
    private readonly string dir = ContentFixture.CopyShipped();

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The values fit an int, even 2000000000, so they reach the range check. In "-100-1000000" the
    /// bounds are -100 and 1000000, which puts -250 below the lower one.
    /// </summary>
    public static TheoryData<string, string, string, string, int, string> Beyond => new()
    {
        // file, kind field, record, field, value, what the problem says
        { ContentFiles.Units, "unitType", "Captain", "damage", 20000, "units.json: Captain: damage 20000 is outside 0-10000" },
        { ContentFiles.Units, "unitType", "Captain", "speed", 1000, "units.json: Captain: speed 1000 is outside 1-100" },
        { ContentFiles.Units, "unitType", "Pistoleer", "attackRange", 40, "units.json: Pistoleer: attackRange 40 is outside 0-12" },
        { ContentFiles.Units, "unitType", "Brawler", "price", 2000000000, "units.json: Brawler: price 2000000000 is outside 0-1000000" },
        { ContentFiles.Items, "itemType", "Cannon", "cardPrice", -5, "items.json: Cannon: cardPrice -5 is outside 0-1000000" },
        { ContentFiles.Events, "eventType", "RunAwayLoseMoney", "goldReward", -250, "events.json: RunAwayLoseMoney: goldReward -250 is outside -100-1000000" },
        { ContentFiles.Events, "eventType", "RunAwayLoseCrew", "eventChance", 400, "events.json: RunAwayLoseCrew: eventChance 400 is outside 0-100" },
    };

    [Theory]
    [MemberData(nameof(Beyond))]
    public void A_number_beyond_its_limit_is_named(string file, string kindField, string kind, string field, int value, string expected)
    {
        ContentFixture.EditJson(dir, file, a => ContentFixture.Record(a, kindField, kind)[field] = value);
        Assert.Contains(expected, ContentFixture.Problems(dir));
    }

    [Theory]
    [InlineData("difficulty", 11, "mapSpawns[0]: difficulty 11 is outside 0-10")]
    [InlineData("amount", 101, "mapSpawns[0]: spawnUnits[0] amount 101 is above 100")]
    public void An_encounter_beyond_its_limits_is_named(string field, int value, string expected)
    {
        ContentFixture.EditJson(dir, ContentFiles.Maps, a =>
        {
            var spawn = ContentFixture.Record(a, "mapType", "Jungle")["mapSpawns"]!.AsArray()[0]!.AsObject();
            // The amount sits on a unit inside the encounter, the difficulty on the encounter
            // itself.
            if (field == "amount") spawn["spawnUnits"]!.AsArray()[0]!["amount"] = value;
            else spawn[field] = value;
        });
        Assert.Contains(ContentFixture.Problems(dir), p => p.StartsWith("maps.json: Jungle: ") && p.EndsWith(expected));
    }

    [Fact]
    public void The_shipped_content_is_inside_every_limit()
        => Assert.Empty(ContentFixture.Problems(ContentFixture.ShippedDir));
}
