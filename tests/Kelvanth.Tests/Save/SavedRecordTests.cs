
/*
 * Checks how a run is saved, read back at the next start, and replaced by a new run when the store
 * cannot be used. Tests fill the static store through StoreRecord or SaveDatabase, call
 * EarlySetup, then look at the record, the health list, the start notice and the path of the copy
 * kept aside. A restart is played in order: NewProcess, the unit and map content again, usually
 * Store.Open on the same folder, then EarlySetup. The database property looks the keeper up in the
 * current scene at each use, so after NewProcess it gives another object than before.
 */
namespace Kelvanth.Tests.Save;

public class SavedRecordTests : GameTestBase
{
    /// <summary>A new process: a new scene and record keeper, the store read back from its file by the caller.</summary>
    private static void NewProcess()
    {
        // The reset drops the scene and with it the game that owns the content. Unit records and
        // maps put in by hand are gone afterwards, and EarlySetup needs the units' health to make
        // a starting crew.
        EngineLoop.ResetAll();
    }

    public SavedRecordTests()
    {
        // The base constructor has already reset the engine and opened an empty store folder, so
        // this content goes into the game the test will use.
        AddStartCrewRecords();
        AddMinimalMaps();
    }

    /// <summary>
    /// Fills the store by hand, without SaveDatabase, so a test can write a record and a health
    /// list that disagree. A null version leaves the version entry out, while an empty string
    /// stores an entry with no text; the two are separate cases.
    /// </summary>
    private static void StoreRecord(DatabaseStruct r, List<int> health, string? version = Database.saveVersion)
    {
        Store.SetString(Database.DatabaseKey, XMLGenerator.SerializeObject(r, typeof(DatabaseStruct)));
        Store.SetString(Database.HealthKey, XMLGenerator.SerializeObject(health, typeof(List<int>)));
        if (version != null) Store.SetString(Database.VersionKey, version);
    }

    /// <summary>
    /// Each setting here differs from its first-start value (0.3 and 0.7 against 1, scale 1 against
    /// 0, quality 0 against 1, review asked against not), so a kept setting cannot be mistaken for
    /// a default. Gold, zoom and the second Brawler mark the old run, which must not come through.
    /// The map window is left for the caller to add.
    /// </summary>
    private static DatabaseStruct SettingsRecord()
    {
        var r = new DatabaseStruct
        {
            goldAmount = 900, audioVolume = 0.3f, musicVolume = 0.7f, canvasScale = 1f, askedReview = true, quality = 0, gameZoom = 1f,
        };
        r.ownedUnits.AddRange(new[] { UnitKind.Captain, UnitKind.Brawler, UnitKind.Brawler });
        r.unitsExp.AddRange(new[] { 1, 2, 3 });
        r.unitsLevel.AddRange(new[] { 4, 4, 4 });
        return r;
    }

    /// <summary>
    /// Passes only for a new run that took over the old settings: gold 900 and zoom 1 are back to
    /// 0, and the crew has a Pistoleer where the stored one had a second Brawler.
    /// </summary>
    private void AssertKeptSettings()
    {
        var r = database.databaseStruct;
        Assert.Equal(0.3f, r.audioVolume);
        Assert.Equal(0.7f, r.musicVolume);
        Assert.Equal(1f, r.canvasScale);
        Assert.True(r.askedReview);
        Assert.Equal(0, r.quality);
        Assert.Equal(0f, r.gameZoom);
        Assert.Equal(0, r.goldAmount);
        Assert.Equal(new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler }, r.ownedUnits);
    }

    [Fact]
    public void FirstStartMakesTheStartingRunAndWritesNothing()
    {
        database.EarlySetup();
        var r = database.databaseStruct;
        Assert.Equal(0, r.goldAmount);
        Assert.Equal(new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler }, r.ownedUnits);
        Assert.Equal(new[] { 0, 0, 0 }, r.unitsLevel);
        Assert.Equal(new[] { 0, 0, 0 }, r.unitsExp);
        // round(h × 1.1) in single precision: 33, 16.5 → 16 (halves to even), 27.5 → 28.
        Assert.Equal(new[] { 33, 16, 28 }, database.unitsHealth);
        Assert.Equal((1f, 1f, 0f, 0f, 1), (r.audioVolume, r.musicVolume, r.canvasScale, r.gameZoom, r.quality));
        Assert.Equal(4, r.mapGrid.Count);
        Assert.All(r.mapGrid, c => Assert.Equal(3, c.Count));
        Assert.False(r.firstLogin);
        // A first start only makes the run in memory; neither an entry nor a file exists until
        // something saves.
        Assert.Empty(Store.Current.Keys);
        Assert.False(File.Exists(Store.Current.FilePath));
    }

    [Fact]
    public void SavedRunComesBackIdenticalAfterARestart()
    {
        database.EarlySetup();
        var r = database.databaseStruct;
        r.goldAmount = 321;
        r.seenEvents.Add(EventKind.BoatParty);
        r.passiveItems.Add(ItemKind.SilverShip);
        // Health is kept outside the record, in a list under its own key, so it needs a changed
        // value of its own to show that it comes back too.
        database.unitsHealth[1] = 7;
        database.SaveDatabase();
        // Text is compared instead of objects, so every element the serialiser writes takes part
        // in the check.
        string savedText = XMLGenerator.SerializeObject(r, typeof(DatabaseStruct));

        // A new process: fresh statics, the store read back from its file.
        NewProcess();
        AddStartCrewRecords();
        AddMinimalMaps();
        Store.Open(storeDir);
        database.EarlySetup();

        Assert.Equal(savedText, XMLGenerator.SerializeObject(database.databaseStruct, typeof(DatabaseStruct)));
        Assert.Equal(new[] { 33, 7, 28 }, database.unitsHealth);
        // The flag belongs to the new keeper, so it can only be true if loading worked it out
        // again from the stored passive items.
        Assert.True(database.passive.hasSilverShip);
        Assert.Equal(9, database.UnitCap);
    }

    /// <summary>
    /// The version must match exactly: "4.2 " with a trailing space is refused just as "4.1" is,
    /// and an empty text counts as another version, not as a missing one.
    /// </summary>
    [Theory]
    [InlineData("4.1")]
    [InlineData("")]
    [InlineData("4.2 ")]
    public void AnotherVersionErasesTheWholeStore(string version)
    {
        StoreRecord(SettingsRecord(), new List<int> { 5, 5, 5 }, version);
        // An entry that is no part of the saved run shows that the erasing takes the whole store,
        // not only the three known keys.
        Store.SetString("SomethingElse", "x");
        database.EarlySetup();
        Assert.Empty(Store.Current.Keys);
        Assert.Equal(1f, database.databaseStruct.audioVolume);
        Assert.Equal(0, database.databaseStruct.goldAmount);
    }

    [Fact]
    public void RecordWithoutVersionIsIgnored()
    {
        StoreRecord(SettingsRecord(), new List<int> { 5, 5, 5 }, version: null);
        database.EarlySetup();
        Assert.Equal(1f, database.databaseStruct.audioVolume);
        Assert.Equal(0, database.databaseStruct.goldAmount);
    }

    [Fact]
    public void CrewAndHealthOfDifferentLengthsGiveANewRunKeepingSettings()
    {
        // Three crew members against two health entries: the lists are matched by position, so one
        // member would have no health.
        StoreRecord(SettingsRecord(), new List<int> { 5, 5 });
        // Read before EarlySetup, which may replace or erase the entry that the copy is compared
        // with.
        string stored = Store.GetString(Database.DatabaseKey);
        database.EarlySetup();
        AssertKeptSettings();
        AssertKeptAsideAndTold(stored);
    }

    /// <summary>The replaced run's entries sit in a store file of their own, and the notice names it.</summary>
    private void AssertKeptAsideAndTold(string storedRecord)
    {
        // The copy is itself a store file, a JSON object of key and text, so the old record can be
        // taken out of it by its key.
        string copy = database.lastDamagedBackup!;
        Assert.True(File.Exists(copy));
        var entries = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(copy))!;
        Assert.Equal(storedRecord, entries[Database.DatabaseKey]);
        Assert.Contains("could not be read", database.startNotice);
        Assert.Contains(copy, database.startNotice);
    }

    public static TheoryData<string, string?, int, int> RefusedStores => new()
    {
        // version, crew, health entries
        { "another version", "4.1", 3, 3 },
        { "an empty version", "", 3, 3 },
        { "no version", null, 3, 3 },
        { "an empty crew", Database.saveVersion, 0, 0 },
        { "short health", Database.saveVersion, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(RefusedStores))]
    public void EveryRefusedStoreIsKeptAsideBeforeItIsReplacedAndThePlayerIsTold(string what, string? version, int crew, int health)
    {
        var r = SettingsRecord();
        // Cuts the three crew lists to the same length, so they still agree with each other and
        // only the planned fault is left. With crew 3 the count to remove is 0 and nothing
        // changes.
        r.ownedUnits.RemoveRange(crew, r.ownedUnits.Count - crew);
        r.unitsExp.RemoveRange(crew, r.unitsExp.Count - crew);
        r.unitsLevel.RemoveRange(crew, r.unitsLevel.Count - crew);
        StoreRecord(r, Enumerable.Repeat(5, health).ToList(), version);
        string stored = Store.GetString(Database.DatabaseKey);

        database.EarlySetup();

        Assert.Equal(0, database.databaseStruct.goldAmount);
        Assert.Equal(3, database.databaseStruct.ownedUnits.Count);
        AssertKeptAsideAndTold(stored);
        Assert.Contains(Path.GetFileName(database.lastDamagedBackup!), database.startNotice);
        // The name only labels the case in the test output; it plays no part in the outcome.
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_first_start_and_a_good_store_tell_the_player_nothing()
    {
        database.EarlySetup();
        Assert.Null(database.startNotice);
        database.SaveDatabase();
        // The save is written off the frame loop, so it is waited for before the folder is opened
        // again.
        Store.Current.Flush();

        NewProcess();
        AddStartCrewRecords();
        AddMinimalMaps();
        Store.Open(storeDir);
        database.EarlySetup();
        Assert.Null(database.startNotice);
        Assert.Null(database.lastDamagedBackup);
        // The store's own file is the only one in the folder, so no copy was put aside for a good
        // store.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(storeDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each case breaks one rule of an otherwise whole record: levels within their range, as many
    /// experience entries as crew members, no charge without its item, four columns in the map
    /// window, three cells in each column.
    /// </summary>
    public static TheoryData<string, Action<DatabaseStruct>> Damage => new()
    {
        { "level out of range", r => r.unitsLevel[1] = 12 },
        { "experience list short", r => r.unitsExp.RemoveAt(0) },
        { "charges without item", r => r.itemCharges.Add(3) },
        { "window of three columns", r => r.mapGrid.RemoveAt(0) },
        { "column of two cells", r => r.mapGrid[2].RemoveAt(0) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void OutOfRangeRecordStartsANewRunAndKeepsTheOldTextAside(string what, Action<DatabaseStruct> damage)
    {
        var r = SettingsRecord();
        // Builds a full window of four columns with three cells each, so that the damage applied
        // next is the only fault. Each column is a list of its own, and removing a cell from
        // column 2 leaves the others whole.
        for (int i = 0; i < 4; i++) r.mapGrid.Add(new List<StageCell> { new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s") });
        damage(r);
        StoreRecord(r, new List<int> { 5, 5, 5 });
        database.EarlySetup();
        AssertKeptSettings();
        Assert.True(File.Exists(database.lastDamagedBackup), what);
    }

    [Fact]
    public void UnreadableTextStartsANewRunWithTheSettingsThatCanBeRead()
    {
        string good = XMLGenerator.SerializeObject(SettingsRecord(), typeof(DatabaseStruct));
        // Unknown kind name: the serialiser refuses it, the settings elements are still readable.
        Store.SetString(Database.DatabaseKey, good.Replace("<UnitKind>Brawler</UnitKind>", "<UnitKind>Dragon</UnitKind>"));
        Store.SetString(Database.HealthKey, XMLGenerator.SerializeObject(new List<int> { 5, 5, 5 }, typeof(List<int>)));
        Store.SetString(Database.VersionKey, "4.2");
        database.EarlySetup();
        AssertKeptSettings();
        Assert.True(File.Exists(database.lastDamagedBackup));

        // Cut off after the settings: they are read element by element.
        NewProcess();
        AddStartCrewRecords();
        // The cut leaves elements unclosed, so the text as a whole is no longer valid XML. The
        // settings stand before currentStageX and are still complete. If that element were
        // missing, IndexOf would give -1 and the range would throw.
        Store.SetString(Database.DatabaseKey, good[..good.IndexOf("<currentStageX>", StringComparison.Ordinal)]);
        database.EarlySetup();
        AssertKeptSettings();

        // Cut before the settings: defaults.
        NewProcess();
        AddStartCrewRecords();
        // askedReview stands before the sound volumes, so cutting here takes them away and the
        // volume falls back to 1. The player is still told.
        Store.SetString(Database.DatabaseKey, good[..good.IndexOf("<askedReview>", StringComparison.Ordinal)]);
        database.EarlySetup();
        Assert.Equal(1f, database.databaseStruct.audioVolume);
        Assert.Equal(3, database.databaseStruct.ownedUnits.Count);
        Assert.NotNull(database.startNotice);
    }

    // What README's "Saves" section promises of the settings, case by case: kept as far as they can be read, except
    // from a store of another version or without a version, which is not read at all.
    public static TheoryData<string, bool> SettingsAfterADamagedStore => new()
    {
        { "file cut inside the record, after the settings", true },
        { "file cut after the record", true },
        { "record that cannot be read", true },
        { "record out of range", true },
        { "crew and health lists disagree", true },
        { "empty crew", true },
        { "another version", false },
        { "no version", false },
    };

    [Theory]
    [MemberData(nameof(SettingsAfterADamagedStore))]
    public void The_settings_are_kept_from_a_store_that_cannot_be_used_except_from_another_version(string damage, bool kept)
    {
        var r = SettingsRecord();
        for (int i = 0; i < 4; i++) r.mapGrid.Add(new List<StageCell> { new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s"), new(MapKind.Shop, 0, 0, "s") });
        var health = new List<int> { 5, 5, 5 };
        // The faults are put in before the record is serialised, except the unknown unit name
        // below, which no valid enum value could produce and which is therefore edited into the
        // stored text.
        if (damage == "record out of range") r.unitsLevel[0] = 12;
        if (damage == "crew and health lists disagree") health.RemoveAt(0);
        if (damage == "empty crew")
        {
            r.ownedUnits.Clear(); r.unitsExp.Clear(); r.unitsLevel.Clear(); health.Clear();
        }
        StoreRecord(r, health, damage switch { "another version" => "4.1", "no version" => null, _ => Database.saveVersion });
        if (damage == "record that cannot be read")
            Store.SetString(Database.DatabaseKey, Store.GetString(Database.DatabaseKey).Replace("<UnitKind>Brawler</UnitKind>", "<UnitKind>Dragon</UnitKind>"));
        // Writes the entries out, as the cut below is made in the file and not in memory.
        Store.Save();
        string file = Store.Current.FilePath;
        if (damage.StartsWith("file cut", StringComparison.Ordinal))
        {
            // The entries are written in key order: the record, the health list, the version.
            string text = File.ReadAllText(file);
            // The first cut ends within the record's text; the second ends at the health key, with
            // the record complete but health and version gone. The settings are expected from
            // both, although a whole file without a version gives none. The bare element name is
            // searched for because JSON may hold the angle bracket escaped.
            int cut = damage.Contains("inside") ? text.IndexOf("currentStageX", StringComparison.Ordinal) : text.IndexOf(Database.HealthKey, StringComparison.Ordinal);
            // IndexOf gives -1 for a name that is not there; without this check the case would
            // fail on the range with a less clear error.
            Assert.True(cut > 0);
            File.WriteAllText(file, text[..cut]);
        }

        NewProcess();
        AddStartCrewRecords();
        AddMinimalMaps();
        Store.Open(storeDir);
        database.EarlySetup();

        var now = database.databaseStruct;
        var settings = (now.audioVolume, now.musicVolume, now.canvasScale, now.askedReview, now.quality);
        Assert.Equal(kept ? (0.3f, 0.7f, 1f, true, 0) : (1f, 1f, 0f, false, 1), settings);
        // Never the run itself, nor the zoom.
        Assert.Equal((0, 0f), (now.goldAmount, now.gameZoom));
        Assert.Equal(new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler }, now.ownedUnits);
        Assert.NotNull(database.startNotice);
    }

    [Fact]
    public void ResetKeepsSettingsAndClearsZoom()
    {
        database.EarlySetup();
        var r = database.databaseStruct;
        (r.audioVolume, r.musicVolume, r.canvasScale, r.askedReview, r.quality, r.gameZoom, r.goldAmount) = (0.2f, 0.4f, 1f, true, 0, 1f, 50);
        database.SetBasicDatabase(true);
        // Taken again because the reset may put a new record object in place of the one changed
        // above.
        r = database.databaseStruct;
        Assert.Equal((0.2f, 0.4f, 1f, true, 0, 0f, 0), (r.audioVolume, r.musicVolume, r.canvasScale, r.askedReview, r.quality, r.gameZoom, r.goldAmount));
    }

    [Fact]
    public void A_save_point_copies_the_run_without_allocating_on_the_frame_loop()
    {
        database.EarlySetup();
        // The first saves may allocate while buffers grow and code is compiled, so three are made
        // and written out before the measured one.
        for (int i = 0; i < 3; i++)
        {
            database.SaveDatabase();
            Store.Current.Flush();
        }
        // The counter covers the calling thread only, so work done on another thread to write the
        // file is not counted, just the cost to the frame loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        database.SaveDatabase();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, spent);
        Store.Current.Flush();
        // Three saves to warm up and the measured one, each flushed, make 4 writes; EarlySetup
        // adds none on a first start.
        Assert.Equal(4, Store.Current.SucceededWrites);
    }

    [Fact]
    public void SaveWritesTheThreeKeysInOneFileThatAlwaysAgrees()
    {
        database.EarlySetup();
        database.AddNewUnit(UnitKind.Brawler, -1);
        database.SaveDatabase();
        // A second store on the same folder reads what is in the file, not what the open store
        // holds in memory.
        var reopened = new KeyValueStore(storeDir);
        var record = XMLGenerator.Deserialize<DatabaseStruct>(reopened.GetString(Database.DatabaseKey))!;
        var health = XMLGenerator.Deserialize<List<int>>(reopened.GetString(Database.HealthKey))!;
        // Three starting members and the added Brawler make 4 in both lists. A record and a health
        // list of different lengths would be refused at the next start.
        Assert.Equal(record.ownedUnits.Count, health.Count);
        Assert.Equal(4, health.Count);
        Assert.Equal("4.2", reopened.GetString(Database.VersionKey));
    }
}
