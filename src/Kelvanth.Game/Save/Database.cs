using System.Xml;
using System.Xml.Linq;

namespace Kelvanth.Game.Save;

/// <summary>Owner of the saved record: loading, saving, the crew lists, the item flags and the stage window.</summary>
public sealed partial class Database : GameBehaviour
{
    public const string DatabaseKey = "KelvanthMobileDatabase";
    public const string HealthKey = "KelvanthMobileHealth";
    public const string VersionKey = "KelvanthMobileVersion";
    public const string saveVersion = "4.2";

    // Replaced whole by a load, a damaged store and a new run: read it through the keeper, never keep it.
    public DatabaseStruct databaseStruct = new();
    public List<int> unitsHealth = new();

    /// <summary>The flags the owned crew and items set; worked out again whenever the record changes them.</summary>
    public readonly PassiveItems passive = new();

    /// <summary>Path of the last copy of a replaced stored run, for the log and tests.</summary>
    public string? lastDamagedBackup;
    /// <summary>What the player is told once at start-up when the stored run could not be used; null when all was well.</summary>
    public string? startNotice;

    // ---- Loading and saving ----

    /// <summary>Readies the record's serializers ahead of the first load or save; for a host's start-up thread.</summary>
    public static void PrepareSerializers()
    {
        XMLGenerator.Prepare(typeof(DatabaseStruct));
        XMLGenerator.Prepare(typeof(List<int>));
    }

    public void EarlySetup()
    {
        var store = Store.Current;
        bool versionValid = false;
        bool keptCopy = false;
        if (Store.HasKey(VersionKey))
        {
            string version = Store.GetString(VersionKey);
            if (version != saveVersion)
            {
                // Another version's run is erased, as ever, but never without a copy.
                ReplaceRun(store, $"it was saved by another version ({version})");
                keptCopy = true;
                Store.DeleteAll();
            }
            else versionValid = true;
        }

        store.DamagedEntries.TryGetValue(DatabaseKey, out string? damagedRecord);
        if (Store.HasKey(DatabaseKey) && versionValid) LoadDatabase();
        else if (damagedRecord != null || (Store.HasKey(DatabaseKey) && store.LoadProblem != null))
        {
            // The file was damaged: a new run, with whatever settings can still be read.
            ReplaceRun(store, "the save file is damaged", store.LoadProblem);
            databaseStruct = SettingsOnly(damagedRecord ?? Store.GetString(DatabaseKey));
            unitsHealth = new List<int>();
            SetBasicDatabase(true);
        }
        else
        {
            if (!keptCopy && (Store.HasKey(DatabaseKey) || Store.HasKey(HealthKey) || store.LoadProblem != null))
                ReplaceRun(store, Store.HasKey(DatabaseKey) ? "it has no version" : store.LoadProblem != null ? "the save file is damaged" : "its record is missing", store.LoadProblem);
            SetBasicDatabase(false);
        }
        if (startNotice == null && store.LoadProblem != null)
            startNotice = NoticeText("The save file was damaged; what could be read was kept.", store.DamagedBackupPath, store.Folder);

        PrepareSaves();
    }

    public void LoadDatabase()
    {
        string healthText = Store.GetString(HealthKey);
        string recordText = Store.GetString(DatabaseKey);
        List<int>? health = null;
        DatabaseStruct? record = null;
        string? problem = null;
        try
        {
            health = XMLGenerator.Deserialize<List<int>>(healthText);
            record = XMLGenerator.Deserialize<DatabaseStruct>(recordText);
            if (health == null || record == null) problem = "an entry is empty";
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            problem = e.InnerException?.Message ?? e.Message;
        }

        if (problem == null) problem = CheckRecord(record!, health!);
        if (problem == null && record!.ownedUnits.Count == 0) problem = "its crew list is empty";
        if (problem == null && record!.ownedUnits.Count != health!.Count) problem = "its crew and health lists disagree";
        if (problem != null)
        {
            // A new run that keeps whatever settings can be read; the old text is kept aside first.
            bool damaged = record == null || health == null;
            ReplaceRun(Store.Current, damaged ? "the saved run is damaged" : problem, problem);
            databaseStruct = record ?? SettingsOnly(recordText);
            unitsHealth = health ?? new List<int>();
            SetBasicDatabase(true);
            return;
        }

        unitsHealth = health!;
        databaseStruct = record!;
        passive.Refresh(databaseStruct, content);
        CheckMapRedudancy();
    }

    /// <summary>Shape checks beyond what the serialiser enforces; null when the record is usable.</summary>
    internal string? CheckRecord(DatabaseStruct r, List<int> health)
    {
        int crew = r.ownedUnits.Count;
        // An empty crew or a crew/health mismatch is the ordinary "new record, keep settings" case.
        if (crew == 0 || crew != health.Count) return null;
        if (r.unitsExp.Count != crew || r.unitsLevel.Count != crew) return "crew lists of different lengths";
        if (r.itemCharges.Count != r.ownedItems.Count) return "item and charge lists of different lengths";
        foreach (int level in r.unitsLevel) if (level < 0 || level > 9) return $"crew level {level} outside 0-9";
        if (r.mapGrid.Count != 4) return "stage window is not 4 columns";
        foreach (var column in r.mapGrid)
        {
            if (column == null || column.Count != 3) return "stage window column is not 3 cells";
            foreach (var cell in column)
            {
                if (!Enum.IsDefined(cell.mapType) || cell.mapType == MapKind.None) return $"stage cell of unknown kind {cell.mapType}";
                if (content.mapDict.TryGetValue(cell.mapType, out var map))
                {
                    if (cell.spawnIndex < 0 || cell.spawnIndex >= map.mapSpawns.Count) return $"stage cell {cell} has no encounter {cell.spawnIndex}";
                    if (cell.prefabIndex < 0 || cell.prefabIndex >= map.mapPrefabs.Count) return $"stage cell {cell} has no template {cell.prefabIndex}";
                }
            }
        }
        foreach (var u in r.ownedUnits) if (!Enum.IsDefined(u) || u == UnitKind.None) return $"unknown crew kind {u}";
        foreach (var i in r.ownedItems) if (!Enum.IsDefined(i) || i == ItemKind.None) return $"unknown item kind {i}";
        foreach (var i in r.passiveItems) if (!Enum.IsDefined(i) || i == ItemKind.None) return $"unknown item kind {i}";
        if (r.hellIndex < 0) return "negative hell index";
        return null;
    }

    /// <summary>
    /// The stored run is about to be replaced: keep the store's entries aside as a store file of their own
    /// (or point at the damaged file the store already moved aside) and tell the player once.
    /// </summary>
    private void ReplaceRun(KeyValueStore store, string reason, string? detail = null)
    {
        string? copy = store.DamagedBackupPath;
        string? failed = null;
        // Nothing left to keep when the store could not be read at all and stayed where it was.
        if (copy == null && store.Keys.Count > 0)
        {
            try
            {
                Directory.CreateDirectory(store.Folder);
                string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                string path = Path.Combine(store.Folder, $"store.replaced-{stamp}.json");
                for (int n = 1; File.Exists(path); n++) path = Path.Combine(store.Folder, $"store.replaced-{stamp}-{n}.json");
                using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                {
                    fs.Write(store.Serialize());
                    fs.Flush(flushToDisk: true);
                }
                copy = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = e.Message;
            }
        }
        lastDamagedBackup = copy;
        startNotice = NoticeText($"Your saved run could not be read ({reason}); a new run begins.", copy, store.Folder, failed);
        Console.Error.WriteLine($"[save] stored run replaced ({detail ?? reason}); " + (copy != null ? "old entries kept in " + copy : "no copy could be kept: " + failed));
    }

    private static string NoticeText(string what, string? copy, string folder, string? failed = null)
        => copy != null ? $"{what}\nA copy is kept: {copy}"
            : failed != null ? $"{what}\nNo copy could be kept in {folder}: {failed}"
            : $"{what}\nSaves go to {folder}";

    /// <summary>A record holding only the five kept settings that can still be read from damaged text.</summary>
    internal static DatabaseStruct SettingsOnly(string recordText)
    {
        var r = new DatabaseStruct { quality = 1, audioVolume = 1, musicVolume = 1 };
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(recordText.TrimStart('\uFEFF')), settings);
            // Node by node, so damage further on costs the settings before it nothing.
            string? name = null;
            while (SafeRead(reader))
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    name = reader.Depth == 1 ? reader.LocalName : null;
                    continue;
                }
                if (reader.NodeType != XmlNodeType.Text || name == null) continue;
                string value = reader.Value;
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                var fl = System.Globalization.NumberStyles.Float;
                switch (name)
                {
                    case "musicVolume": if (float.TryParse(value, fl, inv, out float mv) && mv >= 0f && mv <= 1f) r.musicVolume = mv; break;
                    case "audioVolume": if (float.TryParse(value, fl, inv, out float av) && av >= 0f && av <= 1f) r.audioVolume = av; break;
                    case "canvasScale": if (float.TryParse(value, fl, inv, out float cs) && float.IsFinite(cs)) r.canvasScale = cs; break;
                    case "askedReview": if (bool.TryParse(value, out bool ar)) r.askedReview = ar; break;
                    case "quality": if (int.TryParse(value, System.Globalization.NumberStyles.Integer, inv, out int q)) r.quality = q; break;
                }
            }
        }
        catch (XmlException) { }
        return r;
    }

    private static bool SafeRead(XmlReader reader)
    {
        try { return reader.Read(); }
        catch (XmlException) { return false; }
    }

    private RecordSaveJob? saveJob;

    /// <summary>
    /// Writes the record, the health list and the version together, off the frame loop. A crew member's death
    /// saves this way too: a health list stored alone could disagree in length with the stored crew after a
    /// crash, and the next start would wipe the run.
    /// </summary>
    public void SaveDatabase()
    {
        var store = Store.Current;
        // A new job only when the store changes (a new boot); saves in one run reuse its snapshots.
        if (saveJob == null || !ReferenceEquals(saveJob.Store, store)) saveJob = new RecordSaveJob(store);
        saveJob.Capture(databaseStruct, unitsHealth);
        store.SaveInBackground(saveJob);
    }

    /// <summary>
    /// Gets the first save point ready off the frame loop: the writer thread starts and compiles the copy and
    /// the record writer on a throwaway record, so the first death or arrival costs no more than the next.
    /// </summary>
    public void PrepareSaves()
    {
        var store = Store.Current;
        if (saveJob == null || !ReferenceEquals(saveJob.Store, store)) saveJob = new RecordSaveJob(store);
        saveJob.Reserve(databaseStruct, unitsHealth);
        if (savesWarmed) return;
        savesWarmed = true;
        KeyValueStore.StartWriter(RecordSaveJob.WarmUp);
    }

    private bool savesWarmed;

    /// <summary>Waits for the saves asked for so far to reach the disk; false when they did not in time.</summary>
    public static bool FinishSaves(int timeoutMilliseconds = 10000)
        => !Store.IsOpen || Store.Current.Flush(timeoutMilliseconds);

    public void SetBasicDatabase(bool keepSettings)
    {
        var old = databaseStruct;
        float music = keepSettings ? old.musicVolume : 1f;
        float audio = keepSettings ? old.audioVolume : 1f;
        float canvas = keepSettings ? old.canvasScale : 0f;
        bool asked = keepSettings && old.askedReview;
        int quality = keepSettings ? old.quality : 1;

        databaseStruct = new DatabaseStruct();
        unitsHealth = new List<int>();

        AddNewUnit(UnitKind.Captain, -1);
        AddNewUnit(UnitKind.Pistoleer, -1);
        AddNewUnit(UnitKind.Brawler, -1);

        var r = databaseStruct;
        r.topIndex = 0;
        r.bottomIndex = 0;
        r.currentStageX = 0;
        r.currentStageY = 0;
        r.musicVolume = music;
        r.audioVolume = audio;
        r.canvasScale = canvas;
        r.askedReview = asked;
        r.quality = quality;
        r.onFight = false;
        r.onHell = false;
        r.firstLogin = false;
        r.firstItem = false;
        r.shipsName = NamePatterns.GenerateShipName(content);
        BuildStageGrid();
        passive.Refresh(databaseStruct, content);
    }
}
