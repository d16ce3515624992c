namespace Kelvanth.Tests.Support;

/// <summary>
/// The content the scene tests build from: the shipped folder, or small sets made in code (every map kind on
/// empty deck templates, the start crew, and whatever sounds, events and curves a test needs). Records carry
/// run-time pools, so each scene gets a set of its own: every call makes new records.
/// </summary>
internal static class TestContent
{
    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped content, read again, with placeholder pictures.</summary>
    public static ContentSet Shipped() => ContentLoader.Load(ShippedDir, new AssetLibrary(), PlaceholderArt.Make);

    /// <summary>A template that makes an empty island, named as the deck every small set sails on.</summary>
    public static ObjectTemplate EmptyDeck() => new("deck", p => new GameObject("deck", p));

    /// <summary>One encounter per difficulty 1 to 10, nothing spawned.</summary>
    public static IEnumerable<MapSpawn> TenEncounters()
    {
        for (int d = 1; d <= 10; d++) yield return new MapSpawn { difficulty = d };
    }

    /// <summary>
    /// Every map kind with <paramref name="templates"/> copies of <paramref name="island"/> (empty decks when
    /// none) and the encounters <paramref name="spawns"/> makes for each (ten empty ones when none).
    /// </summary>
    public static ScriptableMap[] Maps(ObjectTemplate? island = null, int templates = 6, Func<IEnumerable<MapSpawn>>? spawns = null)
    {
        island ??= EmptyDeck();
        var maps = new List<ScriptableMap>();
        foreach (MapKind kind in Enum.GetValues<MapKind>())
        {
            if (kind == MapKind.None) continue;
            var m = new ScriptableMap { mapType = kind };
            for (int i = 0; i < templates; i++) m.mapPrefabs.Add(island);
            m.mapSpawns.AddRange((spawns ?? TenEncounters)());
            maps.Add(m);
        }
        return maps.ToArray();
    }

    /// <summary>The start crew's records: captain, pistoleer and brawler.</summary>
    public static ScriptableUnit[] StartCrew(bool named = false) => new[]
    {
        new ScriptableUnit { unitType = UnitKind.Captain, health = 30, name = named ? "Captain" : "" },
        new ScriptableUnit { unitType = UnitKind.Pistoleer, health = 15, name = named ? "Pistoleer" : "" },
        new ScriptableUnit { unitType = UnitKind.Brawler, health = 25, name = named ? "Brawler" : "" },
    };

    /// <summary>A scene's worth of content without pictures: <see cref="Maps"/> on empty decks, the start crew and the given records.</summary>
    public static ContentSet Deck(ScriptableSound[]? sounds = null, ScriptableEvent[]? events = null, ScriptableCurve[]? curves = null) => new()
    {
        maps = Maps(),
        units = StartCrew(),
        curves = curves ?? Array.Empty<ScriptableCurve>(),
        sounds = sounds ?? Array.Empty<ScriptableSound>(),
        events = events ?? Array.Empty<ScriptableEvent>(),
    };
}
