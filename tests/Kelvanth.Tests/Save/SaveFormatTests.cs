
/*
 * Pins the text format of saved games and holds the two ways of writing it to the same result.
 * SaveFormatTests compares XMLGenerator's output with literal text and reads it back.
 * RecordTextTests then takes XMLGenerator as the reference: it builds a filled record, alters it,
 * and expects RecordText to give the identical string, or to throw where the serialiser throws.
 * The last test covers RecordSaveJob.Copy, which must give a snapshot that later changes to the
 * live record cannot reach.
 */
namespace Kelvanth.Tests.Save;

public class SaveFormatTests : GameTestBase
{
    /// <summary>
    /// The serialiser's string begins with a byte order mark, U+FEFF, which is invisible when
    /// printed; a comparison that looks equal but fails may differ just here.
    /// </summary>
    private const string Head = "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>";
    private const string Ns = " xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"";

    /// <summary>
    /// Builds a record whose ship name needs escaping and whose currentStageY is negative. The grid
    /// has four columns of three cells, each named by column and row, so mapGrid[3][2] is "Isle
    /// 32".
    /// </summary>
    private static DatabaseStruct Sample()
    {
        var r = new DatabaseStruct
        {
            goldAmount = 125, quality = 1, hellIndex = 2, firstLogin = true, onFight = true,
            gameZoom = 0, canvasScale = 0.5f, audioVolume = 0.1f, musicVolume = 1,
            shipsName = "The Blue & Brave <Gull>", currentStageX = 3, currentStageY = -1,
        };
        for (int i = 0; i < 4; i++)
        {
            var col = new List<StageCell>();
            for (int j = 0; j < 3; j++) col.Add(new StageCell(i % 2 == 0 ? MapKind.Shop : MapKind.Jungle, j, i, $"Isle {i}{j}"));
            r.mapGrid.Add(col);
        }
        r.seenEvents.Add(EventKind.CursedCaptainRefuse);
        r.ownedItems.Add(ItemKind.Cannon);
        r.itemCharges.Add(2);
        r.ownedUnits.AddRange(new[] { UnitKind.Captain, UnitKind.KeshOndrev });
        r.unitsExp.AddRange(new[] { 5, 0 });
        r.unitsLevel.AddRange(new[] { 1, 0 });
        return r;
    }

    [Fact]
    public void RecordTextIsTheSerialiserFormatByteForByte()
    {
        var r = new DatabaseStruct { quality = 1, audioVolume = 1, musicVolume = 0.5f, shipsName = "Gull" };
        r.mapGrid.Add(new List<StageCell> { new(MapKind.Boat, 0, 1, "A") });
        r.ownedUnits.Add(UnitKind.Brawler);
        r.unitsExp.Add(0);
        r.unitsLevel.Add(9);

        string text = XMLGenerator.SerializeObject(r, typeof(DatabaseStruct));

        // Element order is part of the format. Fields left at their defaults are still written, as
        // 0 or false, empty lists shrink to a single tag such as <seenEvents />, and a grid column
        // is wrapped in ArrayOfStageCell.
        string expected = Head + "<DatabaseStruct" + Ns + ">"
            + "<goldAmount>0</goldAmount><quality>1</quality><topIndex>0</topIndex><bottomIndex>0</bottomIndex><hellIndex>0</hellIndex>"
            + "<askedReview>false</askedReview><firstLogin>false</firstLogin><firstItem>false</firstItem><onFight>false</onFight>"
            + "<onHell>false</onHell><leavingHell>false</leavingHell><gameZoom>0</gameZoom><canvasScale>0</canvasScale>"
            + "<audioVolume>1</audioVolume><musicVolume>0.5</musicVolume><shipsName>Gull</shipsName>"
            + "<currentStageX>0</currentStageX><currentStageY>0</currentStageY>"
            + "<mapGrid><ArrayOfStageCell><StageCell><mapType>Boat</mapType><spawnIndex>0</spawnIndex><prefabIndex>1</prefabIndex><mapName>A</mapName></StageCell></ArrayOfStageCell></mapGrid>"
            + "<seenEvents /><ownedItems /><passiveItems /><ownedUnits><UnitKind>Brawler</UnitKind></ownedUnits>"
            + "<itemCharges /><unitsExp><int>0</int></unitsExp><unitsLevel><int>9</int></unitsLevel>"
            + "</DatabaseStruct>";
        Assert.Equal(expected, text);
    }

    [Fact]
    public void HealthListIsAnArrayOfInt()
    {
        string text = XMLGenerator.SerializeObject(new List<int> { 33, 0, -4 }, typeof(List<int>));
        Assert.Equal(Head + "<ArrayOfInt" + Ns + "><int>33</int><int>0</int><int>-4</int></ArrayOfInt>", text);
    }

    [Fact]
    public void RecordSurvivesARoundTripWithKindsByName()
    {
        var r = Sample();
        string text = XMLGenerator.SerializeObject(r, typeof(DatabaseStruct));
        Assert.Contains("<EventKind>CursedCaptainRefuse</EventKind>", text);
        Assert.Contains("<UnitKind>KeshOndrev</UnitKind>", text);
        Assert.Contains("<shipsName>The Blue &amp; Brave &lt;Gull&gt;</shipsName>", text);
        Assert.Contains("<audioVolume>0.1</audioVolume>", text);

        var back = XMLGenerator.Deserialize<DatabaseStruct>(text)!;
        // Writing the loaded record again and comparing the texts covers every field that is
        // written, without listing them here.
        Assert.Equal(text, XMLGenerator.SerializeObject(back, typeof(DatabaseStruct)));
        Assert.Equal(r.mapGrid[3][2], back.mapGrid[3][2]);
        // The text stores the kind's name, so a renumbered enum would still load; this pins the
        // number separately.
        Assert.Equal(117, (int)back.seenEvents[0]);
        Assert.Equal(-1, back.currentStageY);
    }

    [Fact]
    public void ReadingRefusesDocumentTypeDefinitions()
    {
        // The ship name is an entity that points to a local file. If it were resolved, that file's
        // text would land in shipsName, so reading has to end in an exception instead.
        string evil = Head + "<!DOCTYPE d [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><DatabaseStruct><shipsName>&x;</shipsName></DatabaseStruct>";
        Assert.ThrowsAny<InvalidOperationException>(() => XMLGenerator.Deserialize<DatabaseStruct>(evil));
    }
}

/// <summary>The record writer used by saves against the serialiser, on records that reach every branch of the format.</summary>
public class RecordTextTests
{
    private static string Serialiser(object o, Type t) => XMLGenerator.SerializeObject(o, t);

    /// <summary>
    /// Builds a new record on each call and runs the change last, so a case can override anything
    /// set here. Adding a field to DatabaseStruct means giving it a non-default value here too, or
    /// the snapshot test fails with that field's name.
    /// </summary>
    private static DatabaseStruct Full(Action<DatabaseStruct>? change = null)
    {
        var r = new DatabaseStruct
        {
            goldAmount = -7, quality = int.MaxValue, topIndex = 3, bottomIndex = int.MinValue, hellIndex = 8,
            askedReview = true, firstLogin = true, firstItem = true, onFight = true, onHell = true, leavingHell = true,
            gameZoom = 1.5f, canvasScale = 0.1f, audioVolume = 0.3f, musicVolume = 0.7f, shipsName = "Gull",
            currentStageX = 12, currentStageY = -3,
        };
        // The three cells of a column carry a normal, a null and an empty map name, so each way of
        // writing a name is reached.
        for (int i = 0; i < 4; i++)
            r.mapGrid.Add(new List<StageCell> { new(MapKind.Jungle, i, 1, "Isle " + i), new(MapKind.Hell, 0, 2, null), new(MapKind.Shop, 9, 0, "") });
        r.seenEvents.AddRange(new[] { EventKind.BoatParty, EventKind.CursedCaptainRefuse });
        r.ownedItems.Add(ItemKind.Cannon);
        r.passiveItems.AddRange(new[] { ItemKind.SilverShip, ItemKind.BunnyPaw });
        r.ownedUnits.AddRange(new[] { UnitKind.Captain, UnitKind.KeshOndrev });
        r.itemCharges.Add(2);
        r.unitsExp.AddRange(new[] { 5, 0 });
        r.unitsLevel.AddRange(new[] { 1, 9 });
        change?.Invoke(r);
        return r;
    }

    /// <summary>
    /// Each case is a label for the failure message and a change applied to the full record. The
    /// change can only alter the record it is given, not swap it, so "a new record" copies blank
    /// fields over it. The pairs matter: null against empty name, and null against empty column,
    /// are different inputs to the writer.
    /// </summary>
    public static TheoryData<string, Action<DatabaseStruct>> Records => new()
    {
        { "every field set", _ => { } },
        { "a new record", r => { var n = new DatabaseStruct(); RecordSaveJob.Copy(n, r); } },
        { "no ship name", r => r.shipsName = null },
        { "an empty ship name", r => r.shipsName = "" },
        { "markup and quotes", r => r.shipsName = "The <Blue> & \"Brave\" 'Gull' ]]>" },
        { "line breaks and tabs", r => r.shipsName = "a\nb\r\nc\rd\te" },
        { "letters beyond ASCII", r => r.shipsName = "Øyvind ⚓ 船 😀" },
        { "odd floats", r => (r.gameZoom, r.canvasScale, r.audioVolume, r.musicVolume) = (-0f, float.Epsilon, float.MaxValue, 1f / 3f) },
        { "not numbers", r => (r.gameZoom, r.canvasScale, r.audioVolume) = (float.NaN, float.PositiveInfinity, float.NegativeInfinity) },
        { "a big exponent", r => (r.gameZoom, r.canvasScale) = (1e20f, 1.17549435e-38f) },
        { "an empty window", r => r.mapGrid.Clear() },
        { "an empty column", r => r.mapGrid[1].Clear() },
        { "a missing column", r => r.mapGrid[2] = null! },
        { "empty lists", r => { r.seenEvents.Clear(); r.ownedUnits.Clear(); r.unitsExp.Clear(); r.itemCharges.Clear(); } },
        { "a long crew", r => { for (int i = 0; i < 40; i++) { r.ownedUnits.Add(UnitKind.Brawler); r.unitsExp.Add(i * 1000); r.unitsLevel.Add(i % 10); } } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_record_writer_makes_the_serialisers_text(string what, Action<DatabaseStruct> change)
    {
        var r = Full(change);
        var sb = new System.Text.StringBuilder();
        // Comparing with == inside Assert.True lets the case label be the failure message.
        Assert.True(Serialiser(r, typeof(DatabaseStruct)) == RecordText.Record(r, sb), what);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 33 })]
    [InlineData(new[] { 33, 0, -4, int.MinValue, int.MaxValue })]
    public void The_health_writer_makes_the_serialisers_text(int[] health)
    {
        // The cases cover an empty list, a single entry, and both ends of the int range.
        var list = health.ToList();
        Assert.Equal(Serialiser(list, typeof(List<int>)), RecordText.Health(list, new System.Text.StringBuilder()));
    }

    [Fact]
    public void Random_records_come_out_the_same_and_read_back()
    {
        // The fixed seed repeats the same 200 records on each run, so a failure can be reproduced.
        var rnd = new Random(7);
        var units = Enum.GetValues<UnitKind>();
        var items = Enum.GetValues<ItemKind>();
        var events = Enum.GetValues<EventKind>();
        var maps = Enum.GetValues<MapKind>();
        // One builder serves all the calls, so text left over from an earlier record would show up
        // as a mismatch.
        var sb = new System.Text.StringBuilder();
        for (int n = 0; n < 200; n++)
        {
            var r = Full(x =>
            {
                x.goldAmount = rnd.Next(int.MinValue, int.MaxValue);
                // Turns random bits into a float, which reaches tiny and huge values and now and
                // then NaN. Next() is never negative, so the sign bit stays clear.
                x.gameZoom = BitConverter.Int32BitsToSingle(rnd.Next());
                x.audioVolume = (float)rnd.NextDouble();
                const string letters = "aZ &<>\"'\tøé\n";
                x.shipsName = new string(Enumerable.Range(0, rnd.Next(0, 12)).Select(_ => letters[rnd.Next(letters.Length)]).ToArray());
                // The bound is drawn anew on each pass, so the list usually ends early; it can
                // hold 19 entries at most.
                for (int i = 0; i < rnd.Next(0, 20); i++) x.seenEvents.Add(events[rnd.Next(events.Length)]);
                for (int i = 0; i < rnd.Next(0, 9); i++) { x.ownedUnits.Add(units[rnd.Next(units.Length)]); x.unitsLevel.Add(rnd.Next(10)); x.unitsExp.Add(rnd.Next()); }
                x.passiveItems.Add(items[rnd.Next(items.Length)]);
                // The index ranges 4 and 3 match the grid Full builds; a change of its size must
                // be made here too.
                x.mapGrid[rnd.Next(4)][rnd.Next(3)] = new StageCell(maps[rnd.Next(maps.Length)], rnd.Next(), rnd.Next(), rnd.Next(2) == 0 ? null : "n" + n);
            });
            string text = RecordText.Record(r, sb);
            Assert.Equal(Serialiser(r, typeof(DatabaseStruct)), text);
            // Reading the text and writing it again must give the same string, which shows that
            // the writer's output also loads without loss.
            Assert.Equal(text, RecordText.Record(XMLGenerator.Deserialize<DatabaseStruct>(text)!, sb));
        }
    }

    [Fact]
    public void What_the_serialiser_refuses_the_writer_refuses()
    {
        // Three values with no valid text: a control character XML 1.0 forbids, half of a
        // surrogate pair, and an enum number without a name.
        var bad = new[] { Full(r => r.shipsName = "a\u0001b"), Full(r => r.shipsName = "a\ud800"), Full(r => r.ownedUnits.Add((UnitKind)9999)) };
        foreach (var r in bad)
        {
            Assert.ThrowsAny<Exception>(() => Serialiser(r, typeof(DatabaseStruct)));
            // Throws wants exactly InvalidOperationException, while the serialiser above may fail
            // with any exception type.
            Assert.Throws<InvalidOperationException>(() => RecordText.Record(r, new System.Text.StringBuilder()));
        }
    }

    [Fact]
    public void A_snapshot_copies_every_field_into_its_own_lists()
    {
        // Every field gets a value unlike a new record's, so a field the copy forgets shows in the text.
        var from = Full();
        string blank = Serialiser(new DatabaseStruct(), typeof(DatabaseStruct));
        // Sets one field at a time on a blank record. If the text stays the same, Full's value
        // equals the default, and a copy that missed the field would go unnoticed below.
        foreach (var f in typeof(DatabaseStruct).GetFields())
        {
            var one = new DatabaseStruct();
            f.SetValue(one, f.GetValue(from));
            Assert.True(blank != Serialiser(one, typeof(DatabaseStruct)), f.Name);
        }
        var to = new DatabaseStruct();
        RecordSaveJob.Copy(from, to);
        Assert.Equal(Serialiser(from, typeof(DatabaseStruct)), Serialiser(to, typeof(DatabaseStruct)));
        foreach (var f in typeof(DatabaseStruct).GetFields())
        {
            var a = f.GetValue(from);
            // Lists must be separate objects; other fields only have to be equal.
            if (a is System.Collections.IList) Assert.False(ReferenceEquals(a, f.GetValue(to)), f.Name);
            else Assert.Equal(a, f.GetValue(to));
        }
        // The copy stays as it was while the record changes on.
        string before = Serialiser(to, typeof(DatabaseStruct));
        from.ownedUnits.Add(UnitKind.Brawler);
        // The reference check above looks at the outer list only. Replacing a cell inside a column
        // shows that the inner lists were copied as well.
        from.mapGrid[0][0] = new StageCell(MapKind.Boat, 1, 1, "x");
        Assert.Equal(before, Serialiser(to, typeof(DatabaseStruct)));
    }
}
