using System.Text;

namespace Kelvanth.Game.Save;

/// <summary>
/// A save in two halves. On the frame loop: the record and the health list are copied into a spare snapshot
/// (no allocation once the lists have grown to the run's size). On the store's writer thread: the newest
/// snapshot becomes the three entries, set together, and the file is written. Three snapshots go round, so
/// the frame loop always has one free while the writer holds one and another waits.
/// </summary>
internal sealed class RecordSaveJob : IStoreWriteJob
{
    private sealed class Snapshot
    {
        public readonly DatabaseStruct record = new();
        public readonly List<int> health = new();
    }

    private readonly object gate = new();
    private readonly Snapshot[] snapshots = { new(), new(), new() };
    private Snapshot? waiting, writing;
    private readonly StringBuilder text = new(16 * 1024);

    public KeyValueStore Store { get; }

    public RecordSaveJob(KeyValueStore store) => Store = store;

    /// <summary>Room in every snapshot for a run well past this one's size, so copies made in play do not grow lists.</summary>
    public void Reserve(DatabaseStruct r, List<int> health)
    {
        lock (gate)
        {
            foreach (var s in snapshots)
            {
                if (ReferenceEquals(s, waiting) || ReferenceEquals(s, writing)) continue;
                int crew = Math.Max(2 * r.ownedUnits.Count, 32);
                s.record.ownedUnits.EnsureCapacity(crew);
                s.record.unitsExp.EnsureCapacity(crew);
                s.record.unitsLevel.EnsureCapacity(crew);
                s.health.EnsureCapacity(Math.Max(2 * health.Count, 32));
                s.record.seenEvents.EnsureCapacity(Math.Max(2 * r.seenEvents.Count, 256));
                s.record.ownedItems.EnsureCapacity(64);
                s.record.itemCharges.EnsureCapacity(64);
                s.record.passiveItems.EnsureCapacity(64);
                // The stage window's columns too: a snapshot first used in a fight must not make them then.
                var grid = s.record.mapGrid;
                for (int c = grid.Count; c < Math.Max(r.mapGrid.Count, 4); c++) grid.Add(new List<StageCell>(8));
            }
        }
    }

    /// <summary>Copies the state as it is now; the next write takes the newest copy.</summary>
    public void Capture(DatabaseStruct record, List<int> health)
    {
        Snapshot free;
        lock (gate)
        {
            free = snapshots[0];
            for (int i = 0; i < snapshots.Length; i++)
            {
                var s = snapshots[i];
                if (!ReferenceEquals(s, waiting) && !ReferenceEquals(s, writing)) { free = s; break; }
            }
        }
        // Neither the writer nor a later capture touches a snapshot that is neither waiting nor written.
        Copy(record, free.record);
        free.health.Clear();
        free.health.AddRange(health);
        lock (gate) waiting = free;
    }

    public void BeforeWrite(KeyValueStore store)
    {
        if (TakeText(out string record, out string health))
            store.SetStrings(Database.DatabaseKey, record, Database.HealthKey, health, Database.VersionKey, Database.saveVersion);
    }

    /// <summary>The newest snapshot as the two stored texts; false when none waits.</summary>
    internal bool TakeText(out string record, out string health)
    {
        record = health = "";
        Snapshot? s;
        lock (gate)
        {
            s = waiting;
            waiting = null;
            writing = s;
        }
        if (s == null) return false;
        try
        {
            record = RecordText.Record(s.record, text);
            health = RecordText.Health(s.health, text);
            return true;
        }
        finally
        {
            lock (gate) writing = null;
        }
    }

    /// <summary>Runs a capture and a write of a throwaway record on this thread, so both are compiled before they are needed.</summary>
    public static void WarmUp()
    {
        var r = new DatabaseStruct { shipsName = "warm" };
        r.mapGrid.Add(new List<StageCell> { new(MapKind.Boat, 0, 0, "warm") });
        r.seenEvents.Add(EventKind.GameStart);
        r.ownedItems.Add(ItemKind.Cannon);
        r.passiveItems.Add(ItemKind.Cannon);
        r.ownedUnits.Add(UnitKind.Captain);
        r.itemCharges.Add(0);
        r.unitsExp.Add(0);
        r.unitsLevel.Add(0);
        var health = new List<int> { 1 };
        var job = new RecordSaveJob(null!);
        job.Capture(r, health);
        job.TakeText(out _, out _);
        // What the frame loop runs at a save point but cannot be run here: compiled without running.
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance;
        foreach (var m in typeof(Database).GetMethods(all))
            if (m.Name == nameof(Database.SaveDatabase)) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    /// <summary>Every field of the record, lists copied into the target's own lists.</summary>
    internal static void Copy(DatabaseStruct from, DatabaseStruct to)
    {
        to.goldAmount = from.goldAmount;
        to.quality = from.quality;
        to.topIndex = from.topIndex;
        to.bottomIndex = from.bottomIndex;
        to.hellIndex = from.hellIndex;
        to.askedReview = from.askedReview;
        to.firstLogin = from.firstLogin;
        to.firstItem = from.firstItem;
        to.onFight = from.onFight;
        to.onHell = from.onHell;
        to.leavingHell = from.leavingHell;
        to.gameZoom = from.gameZoom;
        to.canvasScale = from.canvasScale;
        to.audioVolume = from.audioVolume;
        to.musicVolume = from.musicVolume;
        to.shipsName = from.shipsName;
        to.currentStageX = from.currentStageX;
        to.currentStageY = from.currentStageY;
        CopyGrid(from.mapGrid, to.mapGrid);
        CopyList(from.seenEvents, to.seenEvents);
        CopyList(from.ownedItems, to.ownedItems);
        CopyList(from.passiveItems, to.passiveItems);
        CopyList(from.ownedUnits, to.ownedUnits);
        CopyList(from.itemCharges, to.itemCharges);
        CopyList(from.unitsExp, to.unitsExp);
        CopyList(from.unitsLevel, to.unitsLevel);
    }

    private static void CopyList<T>(List<T> from, List<T> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    // Columns are kept between saves so a copy reuses them; a missing column stays missing.
    private static void CopyGrid(List<List<StageCell>> from, List<List<StageCell>> to)
    {
        for (int i = 0; i < from.Count; i++)
        {
            var column = from[i];
            if (i >= to.Count) to.Add(column == null ? null! : new List<StageCell>(column.Count));
            if (column == null) { to[i] = null!; continue; }
            to[i] ??= new List<StageCell>(column.Count);
            CopyList(column, to[i]);
        }
        if (to.Count > from.Count) to.RemoveRange(from.Count, to.Count - from.Count);
    }
}
