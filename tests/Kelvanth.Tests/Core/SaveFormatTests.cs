
/*
 * Pins the XML text in which the save record and the health list are stored, so that a change to
 * the format shows up as a failed test. Two tests compare whole texts with hand-written ones, one
 * sends a filled record through writing and reading, and one checks that reading refuses a
 * document type definition. The base class gives each test fresh game state.
 */
namespace Kelvanth.Tests.Core;

public class SaveFormatTests : GameTestBase
{
    /// <summary>
    /// The text begins with a byte order mark, and the comparison includes it.
    /// </summary>
    private const string Head = "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>";
    /// <summary>
    /// The leading space belongs here because this is appended straight after an element name.
    /// </summary>
    private const string Ns = " xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"";

    /// <summary>
    /// Values picked to strain the format: a name with characters XML must escape, a negative
    /// coordinate, fractions, and zeros inside lists.
    /// </summary>
    private static DatabaseStruct Sample()
    {
        var r = new DatabaseStruct
        {
            goldAmount = 125, quality = 1, hellIndex = 2, firstLogin = true, onFight = true,
            gameZoom = 0, canvasScale = 0.5f, audioVolume = 0.1f, musicVolume = 1,
            shipsName = "The Blue & Brave <Gull>", currentStageX = 3, currentStageY = -1,
        };
        // Four columns of three cells, shops in even columns and jungle in odd ones. Cell [3][2]
        // is thus a jungle named "Isle 32", which the round trip looks up.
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
        // Only a few fields are set, which shows that unset ones are still written: numbers as 0,
        // flags as false, empty lists as self-closing elements.
        var r = new DatabaseStruct { quality = 1, audioVolume = 1, musicVolume = 0.5f, shipsName = "Gull" };
        r.mapGrid.Add(new List<StageCell> { new(MapKind.Boat, 0, 1, "A") });
        r.ownedUnits.Add(UnitKind.Brawler);
        r.unitsExp.Add(0);
        r.unitsLevel.Add(9);

        string text = XMLGenerator.SerializeObject(r, typeof(DatabaseStruct));

        // Element order counts too, so moving a field in the record can fail this test.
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
        // Comparing the texts covers every written field at once; the asserts below look at single
        // values in the object that was read.
        Assert.Equal(text, XMLGenerator.SerializeObject(back, typeof(DatabaseStruct)));
        // The two cells are separate objects, so this needs StageCell to compare by value.
        Assert.Equal(r.mapGrid[3][2], back.mapGrid[3][2]);
        // The file holds the name, but this also fixes the number behind it: inserting a member
        // earlier in the enum would shift it.
        Assert.Equal(117, (int)back.seenEvents[0]);
        Assert.Equal(-1, back.currentStageY);
    }

    [Fact]
    public void ReadingRefusesDocumentTypeDefinitions()
    {
        string evil = Head + "<!DOCTYPE d [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><DatabaseStruct><shipsName>&x;</shipsName></DatabaseStruct>";
        // ThrowsAny also accepts exceptions derived from the named type.
        Assert.ThrowsAny<InvalidOperationException>(() => XMLGenerator.Deserialize<DatabaseStruct>(evil));
    }
}
