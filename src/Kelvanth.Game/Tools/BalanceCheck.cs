/*
 * Measures the game's difficulty by playing seeded battles and printing the results next to target
 * figures. Run takes the encounters inside each player level's difficulty window, then the hell
 * stages, and hands them to Fight, which plays one battle per seed through FightOnce and gathers a
 * Tally. Format turns the tallies into the report, using the pooled statistics at the end of the
 * class. The strength estimates from Worth are worked out from unit data alone and do not depend
 * on how the battles go. The battles share one temporary store folder, which Run removes when it
 * ends, even after a failure.
 */
using System.Globalization;
using System.Text;

namespace Kelvanth.Game.Tools;

/// <summary>
/// Fights every encounter of the random islands and of hell with the crew a player of each level is
/// expected to have, many seeds each, and reports win rates and battle lengths beside the intended curve.
/// Battles share the game's static state, so they run one after another.
/// </summary>
public static class BalanceCheck
{
    /// <summary>Three minutes of game time: a fight still going then counts as lost.</summary>
    public const int FrameCap = 60 * 180;

    /// <summary>
    /// The maps that are filtered by difficulty window. Hell is left out because Run handles it
    /// apart, by stage. A map listed here must exist in the content, or the lookup in Run throws.
    /// </summary>
    public static readonly MapKind[] RandomMaps = { MapKind.Beach, MapKind.Forest, MapKind.Mountain, MapKind.Jungle, MapKind.Boat };

    /// <summary>The curve content/README.md aims at, per player level: crew worth, plain range, hardest / crew.</summary>
    private static readonly (float crew, float plainLo, float plainHi, float ratio)[] Intended =
    {
        (2.5f, 1.1f, 1.9f, 0.76f), (3.0f, 1.1f, 2.4f, 0.80f), (3.9f, 1.5f, 2.4f, 0.61f), (4.6f, 1.5f, 4.1f, 0.89f),
        (5.8f, 2.0f, 4.1f, 0.71f), (6.9f, 2.5f, 5.9f, 0.84f), (7.6f, 3.3f, 5.9f, 0.77f), (8.4f, 3.7f, 7.7f, 0.92f),
        (10.0f, 4.8f, 7.7f, 0.77f), (11.2f, 5.4f, 10.6f, 0.94f),
    };

    /// <summary>
    /// Indexed by hell stage, from 0 to 8; Format prints 0.0 as the target of a later stage.
    /// </summary>
    private static readonly float[] IntendedHell = { 6.6f, 7.4f, 8.5f, 7.6f, 8.6f, 9.3f, 9.4f, 11.7f, 12.5f };

    /// <summary>Crew level that meets hell stage i: the key is found around level 6, the bottom reached at 9.</summary>
    public static int HellCrewLevel(int stage) => stage switch { <= 1 => 6, <= 3 => 7, <= 5 => 8, _ => 9 };

    /// <summary>
    /// The crew that buys and levels: a drifter and a fighter by 2, a medic by 3, a bomber and a boatswain for
    /// the drifter by 4, then a cutthroat (silver ship) by 5, a bard by 6, a sharpshooter and a brewer (golden
    /// ship) by 8. The starting three carry the player level; a hire stays a level behind for two levels,
    /// then has caught up.
    /// </summary>
    public static CrewMember[] CrewFor(int level)
    {
        // Levels count from 0, so the first row of the report is these three at level 0.
        var crew = new List<CrewMember>
        {
            new(UnitKind.Captain, level), new(UnitKind.Pistoleer, level), new(UnitKind.Brawler, level),
        };
        // A medic hired at 3 is level 2 when the player is 3, level 3 when the player is 4, and
        // level 5 when the player is 5.
        void Hire(UnitKind kind, int at) => crew.Add(new CrewMember(kind, level - at <= 1 ? Math.Max(0, level - 1) : level));
        // The drifter is present at levels 2 and 3 and gone from 4 on, when the boatswain takes
        // the place.
        if (level == 2 || level == 3) Hire(UnitKind.Jobless, 2);
        if (level >= 2) Hire(UnitKind.Fighter, 2);
        if (level >= 3) Hire(UnitKind.Medic, 3);
        if (level >= 4) { Hire(UnitKind.Bomber, 4); Hire(UnitKind.Boatswain, 4); }
        if (level >= 5) Hire(UnitKind.Pirate, 5);
        if (level >= 6) Hire(UnitKind.Dastrel, 6);
        if (level >= 8) { Hire(UnitKind.Yessolt, 8); Hire(UnitKind.Brumwick, 8); }
        // The size decides the ship in ShipFor: 3 at levels 0 and 1, then 5, 6 and 7, which need
        // none; 8 at level 5 and 9 at levels 6 and 7, which take the silver ship; 11 at levels 8
        // and 9, which take the golden one.
        return crew.ToArray();
    }

    /// <summary>The ship a crew of this size needs on deck.</summary>
    public static ItemKind[] ShipFor(int crewSize)
        => crewSize > 9 ? new[] { ItemKind.GoldShip } : crewSize > 7 ? new[] { ItemKind.SilverShip } : Array.Empty<ItemKind>();

    /// <summary>
    /// Splits the report's columns and summary lines; an encounter falls in exactly one category.
    /// </summary>
    public enum Category { Plain, Special, Boss }

    public static Category CategoryOf(MapSpawn s)
    {
        // Tested first, so a boss fight that also has a key, a timer or a choice still counts as
        // Boss.
        if (s.bossFight) return Category.Boss;
        // Plain means that nothing but the enemies matters: one special rule, requirement or
        // follow-up event is enough to make the encounter Special.
        bool plain = s.protectUnit == UnitKind.None && !s.needsChoice && !s.timerMap && !s.treasureMap && !s.keyMap
            && s.requiredItem == ItemKind.None && s.requiredUnit == UnitKind.None && s.eventOnBack == EventKind.None;
        return plain ? Category.Plain : Category.Special;
    }

    /// <summary>Outcome of one encounter over all seeds.</summary>
    public sealed class Tally
    {
        public MapKind map;
        /// <summary>
        /// The index is the position in the map's mapSpawns list, the same number that is typed
        /// after the colon in an only list.
        /// </summary>
        public int index, difficulty, crewLevel;
        public Category category;
        /// <summary>
        /// One entry per seed, in seed order, whatever the outcome; a battle stopped by the cap
        /// adds its length too.
        /// </summary>
        public readonly List<float> seconds = new();
        /// <summary>
        /// Plain defeats have no counter of their own: they are Battles less wins less timeouts.
        /// </summary>
        public int wins, timeouts;
        /// <summary>
        /// Summed worth of the enemy side, in Brawlers of the crew level; 4.0 means as strong as
        /// four of them.
        /// </summary>
        public float estimate;
        public int Battles => seconds.Count;
        public float WinRate => Battles == 0 ? 0f : wins / (float)Battles;
    }

    /// <summary>
    /// Fights <paramref name="seeds"/> battles of every encounter and returns the report as text. With
    /// <paramref name="only"/> (a comma list of islands, "Boat", or encounters, "Boat:14") the other encounters are
    /// left out, for a quick look at a few while tuning.
    /// </summary>
    public static string Run(string contentDir, int seeds, string? only = null)
    {
        // Parsed before the try block, so a mistyped list throws before anything is loaded or
        // cleaned up.
        var wanted = ParseOnly(only);
        // The process id keeps two checks running at the same time out of each other's folder.
        string store = Path.Combine(Path.GetTempPath(), "kelvanth-balance-" + Environment.ProcessId);
        try
        {
            // These two tables serve the lookups and estimates here; the battles load content of
            // their own.
            var units = UnitTable(contentDir);
            var maps = MapTable(contentDir);
            var rows = new List<(int level, List<Tally> tallies)>();
            // The level also indexes Intended in Format, so a window added to StageDifficulty
            // needs a row there as well.
            for (int level = 0; level < StageDifficulty.difficultyWindows.Length; level++)
            {
                var (lo, hi) = StageDifficulty.difficultyWindows[level];
                var crew = CrewFor(level);
                var tallies = new List<Tally>();
                foreach (var kind in RandomMaps)
                {
                    var spawns = maps[kind].mapSpawns;
                    for (int i = 0; i < spawns.Count; i++)
                    {
                        // Both ends of the window are included. Where windows overlap, an
                        // encounter is fought once at each level that covers it, with that level's
                        // crew.
                        if (spawns[i].difficulty < lo || spawns[i].difficulty > hi || !Wanted(wanted, kind, i)) continue;
                        tallies.Add(Fight(contentDir, store, units, maps, kind, i, level, crew, seeds));
                    }
                }
                // Added even when the only list left the level empty, so the table keeps a row for
                // it.
                rows.Add((level, tallies));
            }
            // Hell has no difficulty window: the position in the list is the stage, and
            // HellCrewLevel picks the crew from it.
            var hell = new List<Tally>();
            var hellSpawns = maps[MapKind.Hell].mapSpawns;
            for (int i = 0; i < hellSpawns.Count; i++)
                if (Wanted(wanted, MapKind.Hell, i)) hell.Add(Fight(contentDir, store, units, maps, MapKind.Hell, i, HellCrewLevel(i), CrewFor(HellCrewLevel(i)), seeds));
            return Format(rows, hell, units, maps, seeds);
        }
        finally
        {
            // The order matters: the running game is reset first, then the pending writes are
            // flushed, and last the folder is deleted, since a late write could fail or bring the
            // folder back.
            EngineLoop.ResetAll();
            // Crew deaths save off the frame loop: let those writes land before the folder goes.
            if (Store.IsOpen) Store.Current.Flush(10000);
            // A folder that is locked or was never made is no reason to lose the report, so these
            // two failures are ignored.
            try { Directory.Delete(store, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The islands and encounters of an <c>only</c> list; null for every encounter.</summary>
    public static List<(MapKind map, int index)>? ParseOnly(string? only)
    {
        // Null means no filter and differs from an empty list, which would match nothing in
        // Wanted.
        if (string.IsNullOrWhiteSpace(only)) return null;
        var list = new List<(MapKind, int)>();
        foreach (var part in only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(':');
            // Enum.TryParse also accepts numbers, so the first character must be a letter. Case is
            // ignored, and None is refused although it is a defined name.
            if (bits.Length > 2 || bits[0].Length == 0 || !char.IsLetter(bits[0][0]) || !Enum.TryParse(bits[0], true, out MapKind map)
                || !Enum.IsDefined(map) || map == MapKind.None)
                throw new ArgumentException($"--balance-only: \"{part}\" is not an island or island:encounter");
            // Stays -1 when no number is given, which Wanted reads as the whole island.
            // NumberStyles.None allows digits alone, so a typed -1 cannot be mistaken for it.
            int index = -1;
            if (bits.Length == 2 && (!int.TryParse(bits[1], NumberStyles.None, CultureInfo.InvariantCulture, out index)))
                throw new ArgumentException($"--balance-only: \"{part}\" needs an encounter number after the colon");
            list.Add((map, index));
        }
        return list;
    }

    private static bool Wanted(List<(MapKind map, int index)>? wanted, MapKind map, int index)
    {
        if (wanted == null) return true;
        // Entries add up: "Boat, Beach:3" lets through all of Boat and one encounter of Beach.
        foreach (var (m, i) in wanted)
            if (m == map && (i < 0 || i == index)) return true;
        return false;
    }

    private static Tally Fight(string contentDir, string store, Dictionary<UnitKind, ScriptableUnit> units,
        Dictionary<MapKind, ScriptableMap> maps, MapKind map, int index, int level, CrewMember[] crew, int seeds)
    {
        var spawn = maps[map].mapSpawns[index];
        // Enemies and the Brawler are both valued at the crew level, so the estimate is a ratio
        // that can be compared between levels.
        var tally = new Tally
        {
            map = map, index = index, difficulty = spawn.difficulty, crewLevel = level, category = CategoryOf(spawn),
            estimate = SideWorth(spawn, units, level) / BrawlerWorth(units, level),
        };
        // A map without prefabs still counts as one, so the remainder taken in FightOnce does not
        // divide by zero.
        int prefabs = Math.Max(1, maps[map].mapPrefabs.Count);
        // Seeds run from 1 upwards for each encounter, so two runs with the same count use the
        // same seeds and can be compared.
        for (int seed = 1; seed <= seeds; seed++)
        {
            var result = FightOnce(contentDir, store, map, index, prefabs, crew, seed);
            // Frames become seconds at 60 a second; a battle stopped at the cap of 10800 frames
            // gives 180.
            tally.seconds.Add(result.endFrame / 60f);
            if (result.winner == BattleWinner.Allies) tally.wins++;
            // No winner means the battle was cut off; it lowers the win rate as a defeat does.
            if (result.winner == BattleWinner.None) tally.timeouts++;
        }
        return tally;
    }

    /// <summary>One seeded fight of the run: the island template is the seed's, the deck the crew's size.</summary>
    public static BattleResult FightOnce(string contentDir, string store, MapKind map, int index, int prefabs, CrewMember[] crew, int seed)
    {
        // The seed also picks the island template: with three prefabs, seeds 1, 2, 3 and 4 use
        // templates 1, 2, 0 and 1.
        var setup = new BattleSetup
        {
            seed = seed,
            map = map,
            encounterIndex = index,
            prefabIndex = seed % Math.Max(1, prefabs),
            crew = crew,
            maxFrames = FrameCap,
            passiveItems = ShipFor(crew.Length),
        };
        // Content records carry run-time pools: a fresh set for every scene.
        var content = ContentLoader.Load(contentDir, new AssetLibrary(), PlaceholderArt.Make);
        var driver = BattleDriver.Start(setup, content, store);
        // Mutes the battle. The record is reached through the driver, so this has to come after
        // Start, and before RunToEnd plays the fight.
        driver.root.game.database.databaseStruct.audioVolume = 0f;
        return driver.RunToEnd();
    }

    private static Dictionary<UnitKind, ScriptableUnit> UnitTable(string contentDir)
    {
        var set = ContentLoader.Load(contentDir, new AssetLibrary(), PlaceholderArt.Make);
        var table = new Dictionary<UnitKind, ScriptableUnit>();
        // If two units share a type the later one wins, where Add would throw.
        foreach (var u in set.units) table[u.unitType] = u;
        return table;
    }

    private static Dictionary<MapKind, ScriptableMap> MapTable(string contentDir)
    {
        var set = ContentLoader.Load(contentDir, new AssetLibrary(), PlaceholderArt.Make);
        var table = new Dictionary<MapKind, ScriptableMap>();
        foreach (var m in set.maps) table[m.mapType] = m;
        return table;
    }

    // The rough Lanchester worth of content/README.md: sqrt(max health x damage per second).
    public static float Worth(ScriptableUnit u, int level)
    {
        // Level 0 already gives a tenth on top: the factor runs from 1.1 at level 0 to 2.0 at
        // level 9.
        float f = 1f + (level + 1) * 0.1f;
        // The boss factor comes after the rounding, so a boss's health is a multiple of four.
        float health = MathF.Round(f * u.health, MidpointRounding.ToEven) * (u.isBoss ? 4f : 1f);
        float damage = MathF.Round(f * u.damage, MidpointRounding.ToEven);
        // Halves round to the even number: a speed of 4 at level 9 gives 1.5 x 4 x 0.75 = 4.5,
        // which becomes 4. The floor of 1 keeps the division below from meeting zero.
        float speed = MathF.Max(1f, MathF.Round((1f + (level + 1) * 0.05f) * u.speed * 0.75f, MidpointRounding.ToEven));
        // Damage over the time one attack takes. Damage 9, speed 2 and brainSpeed 0.4 give 10 /
        // (0.5 + 0.5) = 10 per second; with 40 health the worth is the root of 400, which is 20.
        float dps = (damage + 1f) / (1f / speed + 1.25f * MathF.Max(0.1f, u.brainSpeed));
        // The bonuses multiply, so a ranged unit with an area effect that also supports gets about
        // 1.45 times the damage rate.
        if (u.projectiles > 0 && u.attackRange > 1) dps *= 1.1f;
        if (u.areaOfEffect > 0) dps *= 1.15f;
        if (u.supports) dps *= 1.15f;
        return MathF.Sqrt(health * dps);
    }

    /// <summary>
    /// The unit of measure for the estimates; the content must hold a Brawler or the lookup throws.
    /// </summary>
    private static float BrawlerWorth(Dictionary<UnitKind, ScriptableUnit> units, int level) => Worth(units[UnitKind.Brawler], level);

    private static float SideWorth(MapSpawn spawn, Dictionary<UnitKind, ScriptableUnit> units, int level)
    {
        float w = 0f;
        // Allied units and kinds missing from the table add nothing, so the sum is the enemy side
        // alone.
        foreach (var s in spawn.spawnUnits)
            if (units.TryGetValue(s.units, out var u) && !u.ally) w += s.amount * Worth(u, level);
        return w;
    }

    /// <summary>
    /// Each member is valued at its own level but measured against a Brawler of the player's level,
    /// so a hire who lags behind lowers the figure.
    /// </summary>
    public static float CrewWorth(CrewMember[] crew, Dictionary<UnitKind, ScriptableUnit> units, int level)
    {
        float w = 0f;
        foreach (var c in crew) w += Worth(units[c.kind], c.level);
        return w / BrawlerWorth(units, level);
    }

    private static string Format(List<(int level, List<Tally> tallies)> rows, List<Tally> hell, Dictionary<UnitKind, ScriptableUnit> units,
        Dictionary<MapKind, ScriptableMap> maps, int seeds)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(ci, $"Balance check: {seeds} seeds per encounter, frame cap {FrameCap / 60} s; win = every enemy down.");
        // A new list, so that adding the island tallies leaves the hell list as it is for its own
        // table.
        var everything = new List<Tally>(hell);
        foreach (var (_, tallies) in rows) everything.AddRange(tallies);
        sb.AppendLine(ci, $"Fight length over all {Count(everything)} fights: median {Median(everything):0.0} s, shortest tenth {ShortestTenth(everything):0.0} s, timeouts {Timeouts(everything)}.");
        // Bosses and hell are kept out of the ordinary pace. The next list takes bosses from hell
        // too, so a hell boss counts there and in the hell range.
        var paced = everything.FindAll(t => t.category != Category.Boss && t.map != MapKind.Hell);
        var bossFights = everything.FindAll(t => t.category == Category.Boss);
        sb.AppendLine(ci, $"Plain and special fights: median {Median(paced):0.0} s, shortest tenth {ShortestTenth(paced):0.0} s; boss fights: median {Median(bossFights):0.0} s; hell stages: median {HellRange(hell)} s.");
        sb.AppendLine(CapReport(everything));
        sb.AppendLine();
        sb.AppendLine("| level | window | crew (level) | intended crew / est. | intended plain | plain: n, win %, median s, est. range | first islands win % | special win % | bosses win % | all fights: median s, shortest tenth s |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (level, tallies) in rows)
        {
            var (lo, hi) = StageDifficulty.difficultyWindows[level];
            var crew = CrewFor(level);
            var want = Intended[level];
            var plain = tallies.FindAll(t => t.category == Category.Plain);
            var special = tallies.FindAll(t => t.category == Category.Special);
            var bosses = tallies.FindAll(t => t.category == Category.Boss);
            // Min and Max throw on an empty sequence, so a level without plain encounters shows
            // 0.0-0.0.
            float estLo = plain.Count > 0 ? plain.Min(t => t.estimate) : 0f, estHi = plain.Count > 0 ? plain.Max(t => t.estimate) : 0f;
            // Encounter 0 of each island whose difficulty falls in this window; these fights are
            // also counted in their own category's column.
            var first = tallies.FindAll(t => t.index == 0);
            string firstText = first.Count > 0 ? Percent(first) : "-";
            var bossText = new StringBuilder();
            foreach (var b in bosses)
            {
                if (bossText.Length > 0) bossText.Append(", ");
                // Bosses are listed one by one, since a pooled rate would hide a single one that
                // is far too hard.
                bossText.Append(ci, $"{BossName(b, maps, units)} {b.WinRate * 100f:0}");
            }
            // The cells must stay in the order of the header written above the loop.
            sb.AppendLine(ci, $"| {level} | {lo}-{hi} | {CrewText(crew)} | {want.crew:0.0} / {CrewWorth(crew, units, level):0.0} | {want.plainLo:0.0}-{want.plainHi:0.0} | {plain.Count}, {Percent(plain)}, {Median(plain):0}, {estLo:0.0}-{estHi:0.0} | {firstText} | {Percent(special)} | {(bossText.Length > 0 ? bossText.ToString() : "-")} | {Median(tallies):0}, {ShortestTenth(tallies):0} |");
        }
        sb.AppendLine();
        sb.AppendLine("| hell stage | difficulty | crew level | intended / est. | win % | median s | shortest tenth s |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var t in hell)
        {
            float want = t.index < IntendedHell.Length ? IntendedHell[t.index] : 0f;
            // Median and ShortestTenth take lists, so a single encounter is wrapped in one.
            var one = new List<Tally> { t };
            sb.AppendLine(ci, $"| {t.index} | {t.difficulty} | {t.crewLevel} | {want:0.0} / {t.estimate:0.0} | {t.WinRate * 100f:0} | {Median(one):0} | {ShortestTenth(one):0} |");
        }
        sb.AppendLine();
        sb.AppendLine("Every encounter (crew level, island:encounter, difficulty, kind, est. worth in Brawlers, win %, median s, timeouts):");
        foreach (var (level, tallies) in rows)
            foreach (var t in tallies) sb.AppendLine(ci, $"  L{level} {t.map}:{t.index} d{t.difficulty} {t.category} est {t.estimate:0.0} win {t.WinRate * 100f:0}% {Median(new List<Tally> { t }):0}s{(t.timeouts > 0 ? $" timeouts {t.timeouts}" : "")}");
        foreach (var t in hell)
            sb.AppendLine(ci, $"  L{t.crewLevel} Hell:{t.index} d{t.difficulty} {t.category} est {t.estimate:0.0} win {t.WinRate * 100f:0}% {Median(new List<Tally> { t }):0}s{(t.timeouts > 0 ? $" timeouts {t.timeouts}" : "")}");
        return sb.ToString();
    }

    /// <summary>
    /// The lowest and highest of the stages' own medians, not a median of the pooled fights: stage
    /// medians of 40, 65 and 52 give 40-65.
    /// </summary>
    private static string HellRange(List<Tally> hell)
    {
        if (hell.Count == 0) return "-";
        float lo = float.MaxValue, hi = 0f;
        foreach (var t in hell)
        {
            float m = Median(new List<Tally> { t });
            lo = MathF.Min(lo, m);
            hi = MathF.Max(hi, m);
        }
        return string.Create(CultureInfo.InvariantCulture, $"{lo:0}-{hi:0}");
    }

    /// <summary>The fights that ran to the cap, by encounter and crew level, most first.</summary>
    public static string CapReport(List<Tally> tallies)
    {
        var capped = tallies.FindAll(t => t.timeouts > 0);
        int total = Timeouts(tallies);
        if (total == 0) return "Fights that reached the cap: none.";
        // List.Sort does not keep the order of ties, so level and then name settle them and the
        // report comes out the same each time. Names compare as text, which puts Boat:10 before
        // Boat:2.
        capped.Sort((a, b) => b.timeouts != a.timeouts ? b.timeouts.CompareTo(a.timeouts)
            : a.crewLevel != b.crewLevel ? a.crewLevel.CompareTo(b.crewLevel) : string.CompareOrdinal($"{a.map}:{a.index}", $"{b.map}:{b.index}"));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Fights that reached the cap: {total} of {Count(tallies)}, in");
        for (int i = 0; i < capped.Count; i++)
        {
            var t = capped[i];
            // Gives entries such as "Boat:14 at level 6 (3 of 20)".
            sb.Append(i == 0 ? " " : ", ").Append(CultureInfo.InvariantCulture, $"{t.map}:{t.index} at level {t.crewLevel} ({t.timeouts} of {t.Battles})");
        }
        return sb.Append('.').ToString();
    }

    private static string BossName(Tally t, Dictionary<MapKind, ScriptableMap> maps, Dictionary<UnitKind, ScriptableUnit> units)
    {
        // The first boss in the spawn list names the fight; a boss fight without such a unit is
        // named by island and number.
        foreach (var s in maps[t.map].mapSpawns[t.index].spawnUnits)
            if (units.TryGetValue(s.units, out var u) && u.isBoss) return s.units.ToString();
        return $"{t.map}:{t.index}";
    }

    /// <summary>
    /// Level 4 gives "Cap4 Pis4 Bra4 Fig4 Med3 Bom3 Bos3".
    /// </summary>
    private static string CrewText(CrewMember[] crew)
    {
        var sb = new StringBuilder();
        foreach (var c in crew)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(Short(c.kind)).Append(c.level.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Some labels follow the names used in the notes on CrewFor and not the enum: Dri for Jobless,
    /// Cut for Pirate, Bard for Dastrel. A kind without a label shows its full name.
    /// </summary>
    private static string Short(UnitKind kind) => kind switch
    {
        UnitKind.Captain => "Cap", UnitKind.Pistoleer => "Pis", UnitKind.Brawler => "Bra", UnitKind.Jobless => "Dri",
        UnitKind.Fighter => "Fig", UnitKind.Medic => "Med", UnitKind.Bomber => "Bom", UnitKind.Boatswain => "Bos",
        UnitKind.Pirate => "Cut", UnitKind.Dastrel => "Bard", UnitKind.Yessolt => "Sha", UnitKind.Brumwick => "Bre",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Wins and battles are summed before dividing, so the rate is over battles and not an average
    /// of encounter rates.
    /// </summary>
    private static string Percent(List<Tally> tallies)
    {
        int wins = 0, battles = 0;
        foreach (var t in tallies) { wins += t.wins; battles += t.Battles; }
        return battles == 0 ? "-" : (100f * wins / battles).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts battles, not encounters: three encounters with 20 seeds make 60.
    /// </summary>
    private static int Count(List<Tally> tallies)
    {
        int n = 0;
        foreach (var t in tallies) n += t.Battles;
        return n;
    }

    private static int Timeouts(List<Tally> tallies)
    {
        int n = 0;
        foreach (var t in tallies) n += t.timeouts;
        return n;
    }

    /// <summary>The length a tenth of the fights stay under (the 10th percentile, nearest rank).</summary>
    public static float ShortestTenth(List<Tally> tallies)
    {
        // Gathers the lengths in a new list, so sorting leaves the tallies in seed order.
        var all = new List<float>();
        foreach (var t in tallies) all.AddRange(t.seconds);
        if (all.Count == 0) return 0f;
        all.Sort();
        // With 25 fights the rank is 2.5 rounded up to 3, so the third shortest is returned; with
        // fewer than ten it is the shortest.
        return all[Math.Max(0, (int)MathF.Ceiling(all.Count * 0.1f) - 1)];
    }

    /// <summary>
    /// Pools the lengths of all the battles, wins, defeats and timeouts alike, and gives 0 when
    /// there are none.
    /// </summary>
    public static float Median(List<Tally> tallies)
    {
        var all = new List<float>();
        foreach (var t in tallies) all.AddRange(t.seconds);
        if (all.Count == 0) return 0f;
        all.Sort();
        int n = all.Count;
        // An even count has no middle entry, so the two around the middle are averaged: 10, 20, 40
        // and 50 give 30.
        return n % 2 == 1 ? all[n / 2] : 0.5f * (all[n / 2 - 1] + all[n / 2]);
    }
}
