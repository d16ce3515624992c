/*
 * Keeps the current run in two statics, the record and the crew health list, and moves them to and
 * from the store as text. EarlySetup compares the stored version and then either loads the run or
 * builds a new one. LoadDatabase deserializes both texts and passes them to CheckRecord; an
 * unusable pair is set aside in a file and replaced by a new run that keeps the readable settings.
 * SetBasicDatabase builds that new run and takes the settings from the record in place at that
 * moment, so callers must assign it first. Both save methods go through SaveAll, which writes
 * record, health and version together.
 */
using System.Xml;
using System.Xml.Linq;

namespace Kelvanth.Game.Core;

/// <summary>Owner of the saved record: loading, saving, the crew lists, the item flags and the stage window.</summary>
public sealed partial class Database : Behaviour
{
    /// <summary>
    /// Changing a key makes existing saves invisible: EarlySetup would not find the entry and would
    /// build a new record.
    /// </summary>
    public const string DatabaseKey = "KelvanthMobileDatabase";
    public const string HealthKey = "KelvanthMobileHealth";
    public const string VersionKey = "KelvanthMobileVersion";
    /// <summary>
    /// Compared as an exact string. Changing it makes EarlySetup clear the whole store at the next
    /// start, and the settings go back to their defaults too.
    /// </summary>
    public const string saveVersion = "4.2";

    public Root? root;
    public NameGenerator? nameGenerator;

    /// <summary>
    /// Loading and resetting replace this object instead of refilling it, so a reference held
    /// across either one points at the old run.
    /// </summary>
    public static DatabaseStruct databaseStruct = new();
    /// <summary>
    /// Must have as many entries as ownedUnits; LoadDatabase starts a new run when the counts
    /// differ.
    /// </summary>
    public static List<int> unitsHealth = new();

    /// <summary>
    /// Not among the entries SaveAll writes, so RefreshItemFlags is called after a load and after a
    /// new record is built.
    /// </summary>
    public static bool hasKingCrown, hasWimbrel, hasHealingItem, hasKrakenCrown, hasGoldenShip, hasSilverShip, hasHellcore, hasBunnypaw;

    /// <summary>(lowest, highest) encounter difficulty by player level.</summary>
    public static readonly (int lo, int hi)[] difficultyWindows =
    {
        (1, 2), (1, 3), (2, 3), (2, 5), (3, 5), (4, 7), (5, 7), (6, 9), (7, 9), (8, 10),
    };

    /// <summary>Path of the last damaged record kept aside, for the log and tests.</summary>
    public static string? lastDamagedBackup;

    /// <summary>
    /// Statics outlive a Database instance, so a fresh start within one process has to replace them
    /// by hand.
    /// </summary>
    public static void ResetStatics()
    {
        databaseStruct = new DatabaseStruct();
        unitsHealth = new List<int>();
        hasKingCrown = hasWimbrel = hasHealingItem = hasKrakenCrown = hasGoldenShip = hasSilverShip = hasHellcore = hasBunnypaw = false;
        lastDamagedBackup = null;
    }

    // ---- Loading and saving ----

    /// <summary>Readies the record's serializers ahead of the first load or save; for a host's start-up thread.</summary>
    public static void PrepareSerializers()
    {
        // The two types must match those SaveAll and LoadDatabase use, or the preparation misses
        // the serializers they need.
        XMLGenerator.Prepare(typeof(DatabaseStruct));
        XMLGenerator.Prepare(typeof(List<int>));
    }

    public void EarlySetup()
    {
        // Stays false when no version is stored, so a record without one is not loaded, although
        // the store is not cleared in that case.
        bool versionValid = false;
        if (Store.HasKey(VersionKey))
        {
            if (Store.GetString(VersionKey) != saveVersion) Store.DeleteAll();
            else versionValid = true;
        }
        if (Store.HasKey(DatabaseKey) && versionValid) LoadDatabase();
        else SetBasicDatabase(false);

        // Runs after both branches because each may replace databaseStruct; without a root the two
        // calls are skipped.
        root?.SetCanvasSize(databaseStruct.canvasScale);
        root?.SetGameZoom(databaseStruct.gameZoom);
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
            // Health is read first. If it fails, record is still null and the settings have to
            // come from the raw text; if only the record fails, the health list is already set.
            health = XMLGenerator.Deserialize<List<int>>(healthText);
            record = XMLGenerator.Deserialize<DatabaseStruct>(recordText);
            if (health == null || record == null) problem = "empty entry";
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            // XmlSerializer wraps the real cause in an InvalidOperationException, so the inner
            // message says more when there is one.
            problem = e.InnerException?.Message ?? e.Message;
        }

        // Reached only when both objects exist, since a null one has already set problem.
        if (problem == null) problem = CheckRecord(record!, health!);
        if (problem != null)
        {
            // A damaged store must not lock the game: start a new run, keep what settings can be read.
            KeepDamagedText(recordText, healthText, problem);
            // Must precede SetBasicDatabase(true), which copies the settings out of
            // databaseStruct. A record that parsed but failed the checks supplies them directly;
            // otherwise they are picked from the text.
            databaseStruct = record ?? SettingsOnly(recordText);
            unitsHealth = health ?? new List<int>();
            SetBasicDatabase(true);
            return;
        }

        unitsHealth = health!;
        databaseStruct = record!;
        // The mismatch that CheckRecord lets pass ends here: the settings are kept and a new run
        // begins, with no damaged-record file written.
        if (databaseStruct.ownedUnits.Count == 0 || databaseStruct.ownedUnits.Count != unitsHealth.Count)
            SetBasicDatabase(true);
        RefreshItemFlags();
        CheckMapRedudancy();
    }

    /// <summary>Shape checks beyond what the serialiser enforces; null when the record is usable.</summary>
    internal static string? CheckRecord(DatabaseStruct r, List<int> health)
    {
        int crew = r.ownedUnits.Count;
        // An empty crew or a crew/health mismatch is the ordinary "new record, keep settings" case.
        if (crew == 0 || crew != health.Count) return null;
        // From here on crew equals the health count, so units, health, experience and level can
        // share one index.
        if (r.unitsExp.Count != crew || r.unitsLevel.Count != crew) return "crew lists of different lengths";
        if (r.itemCharges.Count != r.ownedItems.Count) return "item and charge lists of different lengths";
        foreach (int level in r.unitsLevel) if (level < 0 || level > 9) return $"crew level {level} outside 0-9";
        if (r.mapGrid.Count != 4) return "stage window is not 4 columns";
        foreach (var column in r.mapGrid)
        {
            if (column == null || column.Count != 3) return "stage window column is not 3 cells";
            foreach (var cell in column)
            {
                // The kind is tested before the dictionary lookup, so a bad kind is reported as
                // such and does not slip through as a map without an entry.
                if (!Enum.IsDefined(cell.mapType) || cell.mapType == MapKind.None) return $"stage cell of unknown kind {cell.mapType}";
                if (Root.mapDict.TryGetValue(cell.mapType, out var map))
                {
                    // Indexes are zero-based: a map with 4 spawns accepts 0 to 3. When mapDict has
                    // no entry for the kind, both index checks are skipped.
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
    /// Best effort: a full disk or a denied folder must not stop the new run, so those exceptions
    /// are swallowed and the reason still goes to the error stream.
    /// </summary>
    private static void KeepDamagedText(string recordText, string healthText, string problem)
    {
        string? backup = null;
        try
        {
            var store = Store.Current;
            Directory.CreateDirectory(store.Folder);
            backup = Path.Combine(store.Folder, $"damaged-record-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.txt");
            File.WriteAllText(backup, $"{DatabaseKey}:\n{recordText}\n\n{HealthKey}:\n{healthText}\n");
            // Set only once the file has been written, so a failed write leaves the earlier value.
            lastDamagedBackup = backup;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Console.Error.WriteLine($"[save] stored run could not be read ({problem}); starting a new run{(backup != null ? ", old text kept in " + backup : "")}");
    }

    /// <summary>A record holding only the five kept settings that can still be read from damaged text.</summary>
    internal static DatabaseStruct SettingsOnly(string recordText)
    {
        // These values remain wherever an element is missing or does not parse.
        var r = new DatabaseStruct { quality = 1, audioVolume = 1, musicVolume = 1 };
        try
        {
            // A document type declaration raises an XmlException, which is caught below and leaves
            // the starting values.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            // A leading byte order mark in a string is not valid XML content and would make the
            // reader reject the whole text.
            using var reader = XmlReader.Create(new StringReader(recordText.TrimStart('\uFEFF')), settings);
            // The whole text must be well formed before a setting is read; a record cut off
            // halfway yields only the starting values.
            var doc = XDocument.Load(reader);
            var e = doc.Root;
            if (e == null) return r;
            // A missing element casts to null, which TryParse refuses, so the default stays. The
            // invariant culture reads "0.5" the same on a system that writes decimals with a
            // comma.
            if (float.TryParse((string?)e.Element("musicVolume"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float mv)) r.musicVolume = mv;
            if (float.TryParse((string?)e.Element("audioVolume"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float av)) r.audioVolume = av;
            if (float.TryParse((string?)e.Element("canvasScale"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float cs)) r.canvasScale = cs;
            if (bool.TryParse((string?)e.Element("askedReview"), out bool ar)) r.askedReview = ar;
            if (int.TryParse((string?)e.Element("quality"), out int q)) r.quality = q;
        }
        catch (XmlException) { }
        return r;
    }

    /// <summary>Writes the record, the health list and the version, and makes them durable together.</summary>
    public void SaveDatabase() => SaveAll();

    /// <summary>
    /// Called when a crew member dies. Writes the record with the health list: stored alone, a later crash could
    /// leave a health list whose length disagrees with the stored crew and the next start would wipe the run.
    /// </summary>
    public void SaveHealth() => SaveAll();

    /// <summary>
    /// The entries are set first and saved with one call, so record, health and version belong to
    /// the same moment. A failed write is logged and play goes on with the data in memory.
    /// </summary>
    private static void SaveAll()
    {
        Store.SetString(DatabaseKey, XMLGenerator.SerializeObject(databaseStruct, typeof(DatabaseStruct)));
        Store.SetString(HealthKey, XMLGenerator.SerializeObject(unitsHealth, typeof(List<int>)));
        Store.SetString(VersionKey, saveVersion);
        try { Store.Save(); }
        catch (IOException e) { Console.Error.WriteLine($"[save] could not write the store: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"[save] could not write the store: {e.Message}"); }
    }

    public void SetBasicDatabase(bool keepSettings)
    {
        // Holds on to the outgoing record, because the static is replaced below before the
        // settings are written back.
        var old = databaseStruct;
        float music = keepSettings ? old.musicVolume : 1f;
        float audio = keepSettings ? old.audioVolume : 1f;
        float canvas = keepSettings ? old.canvasScale : 0f;
        bool asked = keepSettings && old.askedReview;
        int quality = keepSettings ? old.quality : 1;

        // Both statics are replaced before the starting crew is added, so nothing below works on
        // the old run.
        databaseStruct = new DatabaseStruct();
        unitsHealth = new List<int>();

        AddNewUnit(UnitKind.Captain, -1);
        AddNewUnit(UnitKind.Pistoleer, -1);
        AddNewUnit(UnitKind.Brawler, -1);

        // Another reference to the new record, not a copy; taken any earlier it would point at the
        // outgoing one.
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
        r.shipsName = NameGenerator.GenerateShipName();
        // Called once the stage position is back at 0, 0 and the crew is in place.
        BuildStageGrid();
        RefreshItemFlags();
    }
}
