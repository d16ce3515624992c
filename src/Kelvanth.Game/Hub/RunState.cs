namespace Kelvanth.Game.Hub;

/// <summary>The run's state: flags, where the boat is, timers and the units on the battlefield. A new run is a new one.</summary>
public sealed class RunState
{
    // ---- Flags ----
    public bool sailing, sailBack, onSafeBoat, gameLocked, runLocked, screenLocked, skipPunishment, onTimerMap, askedReview, requestingReview;
    public bool quitRequested;
    public bool checkedEvents;

    // ---- Where the boat is ----
    public MapKind currentMap;
    public int currentIndex;
    public int currentPrefabIndex;
    public int idCounter;

    // ---- Timers ----
    public float mapTimer;
    public float endCheckTimer;
    public float soundsTimer, shantyTimer, eventTimer;

    // ---- Events drawn from; shuffled in place, so each run keeps its own ----
    public EventKind eventOnBack;
    public List<EventKind> randomEvents = new();
    public EventKind[] runAwayEvents = ItemEvents.RunAway.ToArray();

    // ---- The units on the island ----
    public int enemyUnitsAlive;
    public int allyUnitsAlive;
    public List<UnitKind> specialDeadUnits = new();
    public List<int> allUnitIDs = new();
    public Dictionary<int, Unit> allUnits = new();
    public List<int> allEnemyIDs = new();
    public Dictionary<int, Unit> allEnemies = new();
    public MapSpawn currentMapSpawn = new();
    // The kind each entry was registered as: its object may have become another unit since it died.
    public readonly Dictionary<int, UnitKind> registeredKinds = new();

    /// <summary>Called by a unit as it registers itself.</summary>
    public void NoteRegistered(int id, UnitKind kind) => registeredKinds[id] = kind;

    /// <summary>What the entry <paramref name="id"/> was, whatever its object has become since.</summary>
    public UnitKind RegisteredKind(int id, Unit unit) => registeredKinds.TryGetValue(id, out var kind) ? kind : unit.unitType;

    // ---- The fight's tally, shown at its end ----
    public int crewLost, enemiesKilled;
}
