using System.Diagnostics.CodeAnalysis;

namespace Kelvanth.Game.Content;

/// <summary>The one copy of the loaded content a game reads, with its lookups; read-only once built.</summary>
public sealed class ContentCatalog
{
    /// <summary>The records as loaded; the catalogue keeps them, it does not copy them.</summary>
    public readonly ContentSet set;

    private readonly Dictionary<MapKind, ScriptableMap> maps = new();
    private readonly Dictionary<UnitKind, ScriptableUnit> units = new();
    private readonly Dictionary<PropKind, ScriptableProp> props = new();
    private readonly Dictionary<TileKind, ScriptableNode> nodes = new();
    private readonly Dictionary<NameList, ScriptableName> names = new();
    private readonly Dictionary<CurveKind, ScriptableCurve> curves = new();
    private readonly Dictionary<EventKind, ScriptableEvent> events = new();
    private readonly Dictionary<EffectKind, ScriptableEffect> effects = new();
    private readonly Dictionary<SoundKind, ScriptableSound> sounds = new();
    private readonly Dictionary<ItemKind, ScriptableItem> items = new();
    private readonly Dictionary<ProjectileKind, ScriptableProjectile> projectiles = new();
    private readonly List<EventKind> randomEvents = new();

    public readonly ContentLookup<MapKind, ScriptableMap> mapDict;
    public readonly ContentLookup<UnitKind, ScriptableUnit> unitDict;
    public readonly ContentLookup<PropKind, ScriptableProp> propDict;
    public readonly ContentLookup<TileKind, ScriptableNode> nodeDict;
    public readonly ContentLookup<NameList, ScriptableName> nameDict;
    public readonly ContentLookup<CurveKind, ScriptableCurve> curveDict;
    public readonly ContentLookup<EventKind, ScriptableEvent> eventDict;
    public readonly ContentLookup<EffectKind, ScriptableEffect> effectDict;
    public readonly ContentLookup<SoundKind, ScriptableSound> soundDict;
    public readonly ContentLookup<ItemKind, ScriptableItem> itemDict;
    public readonly ContentLookup<ProjectileKind, ScriptableProjectile> projectileDict;

    /// <summary>The events that may happen at random on the boat, in content order; a run takes its own copy.</summary>
    public IReadOnlyList<EventKind> randomEventKinds => randomEvents;

    /// <summary>Whether <see cref="Build"/> has run.</summary>
    public bool IsBuilt { get; private set; }

    public ContentCatalog(ContentSet set)
    {
        this.set = set;
        mapDict = new(maps);
        unitDict = new(units);
        propDict = new(props);
        nodeDict = new(nodes);
        nameDict = new(names);
        curveDict = new(curves);
        eventDict = new(events);
        effectDict = new(effects);
        soundDict = new(sounds);
        itemDict = new(items);
        projectileDict = new(projectiles);
    }

    /// <summary>
    /// Cleans the texts, makes the records' pools and fills the lookups. Once, when the scene starts: the pools'
    /// objects are made then, in this order.
    /// </summary>
    public void Build()
    {
        if (IsBuilt) throw new InvalidOperationException("The content catalogue is built once.");
        IsBuilt = true;
        foreach (var u in set.units) { u.CleanText(); units.Add(u.unitType, u); }
        foreach (var p in set.props) props.Add(p.propType, p);
        foreach (var n in set.nodes) nodes.Add(n.nodeType, n);
        foreach (var m in set.maps) { m.CreateMapPools(); m.CleanText(); maps.Add(m.mapType, m); }
        foreach (var e in set.events)
        {
            e.CleanText();
            if (e.isRandom) randomEvents.Add(e.eventType);
            events.Add(e.eventType, e);
        }
        foreach (var c in set.curves) curves.Add(c.curveType, c);
        foreach (var e in set.effects) { e.CreatePool(); effects.Add(e.effectType, e); }
        foreach (var i in set.items) { i.CleanText(); items.Add(i.itemType, i); }
        foreach (var s in set.sounds)
        {
            s.playingSounds = 0;
            s.stackSounds = 0;
            s.CreatePool();
            sounds.Add(s.soundType, s);
        }
        foreach (var p in set.projectiles) { p.CreatePool(); projectiles.Add(p.projectileType, p); }
        foreach (var n in set.names) names.Add(n.nameType, n);
    }

    /// <summary>Hell encounters authored: one is fought per trip through the gate, and the key goes after the last.</summary>
    public int HellStageCount()
        => mapDict.TryGetValue(MapKind.Hell, out var hell) && hell.mapSpawns.Count > 0 ? hell.mapSpawns.Count : 9;

    /// <summary>
    /// The Hell encounter for a hell stage. The stage count can pass the authored encounters; the last one
    /// then repeats instead of reading past the list.
    /// </summary>
    public int HellSpawnIndex(int hellIndex)
    {
        if (!mapDict.TryGetValue(MapKind.Hell, out var hell) || hell.mapSpawns.Count == 0) return 0;
        return Math.Clamp(hellIndex, 0, hell.mapSpawns.Count - 1);
    }
}

/// <summary>
/// A read-only view of one of the catalogue's lookups. Its own enumerators are the dictionary's structs, so a
/// <c>foreach</c> over it, its keys or its values allocates nothing.
/// </summary>
public sealed class ContentLookup<TKey, TValue> : IReadOnlyDictionary<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> dict;

    public ContentLookup(Dictionary<TKey, TValue> dict) => this.dict = dict;

    /// <summary>Only the tests and the path check put records in by hand, into a catalogue of their own.</summary>
    public TValue this[TKey key] { get => dict[key]; internal set => dict[key] = value; }
    public int Count => dict.Count;
    public Dictionary<TKey, TValue>.KeyCollection Keys => dict.Keys;
    public Dictionary<TKey, TValue>.ValueCollection Values => dict.Values;
    public bool ContainsKey(TKey key) => dict.ContainsKey(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dict.TryGetValue(key, out value);
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => dict.GetEnumerator();

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => dict.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => dict.Values;
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => dict.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => dict.GetEnumerator();
}
