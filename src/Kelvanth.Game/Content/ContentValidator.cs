/*
 * Collects content faults as readable lines in one list instead of throwing, so a single run
 * reports many problems at once. Validate first turns the record arrays into sets of known kinds,
 * then gives those sets to Refs, which tests each reference from one record to another. The record
 * loops and the map and island checks go through Refs, while the later whole-set checks read the
 * record arrays directly. All of them append to the same list, and an empty result means nothing
 * was found. ValidateStory is a second entry point with its own list, and it can run even when no
 * record set loaded.
 */
namespace Kelvanth.Game.Content;

/// <summary>
/// Checks what the game's code takes for granted about its content: one record per kind, a record for
/// every kind that is looked up or referenced, and the list lengths and island shapes the code indexes.
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// Only these maps are demanded by name. Curves and name lists are checked against their whole
    /// enum instead, so a new MapKind that the code relies on has to be added here by hand.
    /// </summary>
    private static readonly MapKind[] requiredMaps =
        { MapKind.Boat, MapKind.Jungle, MapKind.Beach, MapKind.Forest, MapKind.Mountain, MapKind.Hell, MapKind.Shop };
    private static readonly UnitKind[] startCrew = { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler };
    // The kinds a new stage cell can draw; each needs an encounter for every level's difficulty window.
    private static readonly MapKind[] randomMaps = { MapKind.Beach, MapKind.Forest, MapKind.Mountain, MapKind.Jungle, MapKind.Boat };

    /// <summary>
    /// This count and the four below it are compared with != in ValidateMap, so an extra entry is
    /// reported just like a missing one.
    /// </summary>
    public const int ButtonSpriteCount = 3;
    public const int BackgroundColorCount = 4;
    public const int BoatBackgroundColorCount = 12;
    public const int BoatTemplateCount = 6;
    public const int HellTemplateCount = 3;
    /// <summary>
    /// The highest level is itself allowed: 0 to 9 makes ten levels, and ValidateSlows walks all
    /// ten.
    /// </summary>
    public const int MaxLevel = 9;
    public const int MinHealth = 2;

    /// <summary>
    /// Returns the messages in the order the checks ran. Arrays and lists in the set may be empty
    /// but not null, because Length and Count are read without a guard; of the values on a record,
    /// only the single sprites are tested for null.
    /// </summary>
    public static IReadOnlyList<string> Validate(ContentSet set)
    {
        var p = new List<string>();

        // Items and names pass true for noneAllowed. The None item is a real record that is
        // required further down, and the name lists are required for each enum value with no
        // exception for zero. For the other files a zero kind means the record's kind was never
        // set.
        var items = Index(set.items, r => r.itemType, r => r.name, ContentFiles.Items, true, p);
        var units = Index(set.units, r => r.unitType, r => r.name, ContentFiles.Units, false, p);
        var props = Index(set.props, r => r.propType, r => r.name, ContentFiles.Props, false, p);
        var nodes = Index(set.nodes, r => r.nodeType, r => r.name, ContentFiles.Nodes, false, p);
        var names = Index(set.names, r => r.nameType, r => r.name, ContentFiles.Names, true, p);
        var maps = Index(set.maps, r => r.mapType, r => r.name, ContentFiles.Maps, false, p);
        var events = Index(set.events, r => r.eventType, r => r.name, ContentFiles.Events, false, p);
        var curves = Index(set.curves, r => r.curveType, r => r.name, ContentFiles.Curves, false, p);
        var effects = Index(set.effects, r => r.effectType, r => r.name, ContentFiles.Effects, false, p);
        var sounds = Index(set.sounds, r => r.soundType, r => r.name, ContentFiles.Sounds, false, p);
        var projectiles = Index(set.projectiles, r => r.projectileType, r => r.name, ContentFiles.Projectiles, false, p);

        // Kinds the code looks up by name. A file that could not be read is already reported; listing
        // each of its records as missing would bury the real problem.
        bool Read(string file) => !set.unreadFiles.Contains(file);
        if (Read(ContentFiles.Items) && !items.Contains(ItemKind.None)) p.Add($"{ContentFiles.Items}: the None item (the empty card) is missing");
        foreach (var m in requiredMaps)
            if (Read(ContentFiles.Maps) && !maps.Contains(m)) p.Add($"{ContentFiles.Maps}: map {m} is missing");
        foreach (var u in startCrew)
            if (Read(ContentFiles.Units) && !units.Contains(u)) p.Add($"{ContentFiles.Units}: start crew unit {u} is missing");
        // Walks the enum itself, so adding a CurveKind without adding its record is reported at
        // once. None is the one value left out.
        foreach (CurveKind c in Enum.GetValues<CurveKind>())
            if (c != CurveKind.None && Read(ContentFiles.Curves) && !curves.Contains(c)) p.Add($"{ContentFiles.Curves}: curve {c} is missing");
        foreach (NameList n in Enum.GetValues<NameList>())
            if (Read(ContentFiles.Names) && !names.Contains(n)) p.Add($"{ContentFiles.Names}: name list {n} is missing");

        // Built only after all the sets are complete, so a reference may point to a record that
        // stands later in its own file or in another file.
        var refs = new Refs(p, set.unreadFiles, units, items, events, sounds, effects, projectiles, nodes, props);

        foreach (var u in set.units)
        {
            // The prefix names the file and the record, and Refs puts it in front of its own
            // messages. A reference left at None passes without a message, so these fields are
            // optional.
            string at = $"{ContentFiles.Units}: {u.unitType}";
            refs.Tile(u.spawnNode, at, "spawnNode");
            refs.Sound(u.gruntSound, at, "gruntSound");
            refs.Sound(u.deathSound, at, "deathSound");
            refs.Event(u.eventTied, at, "eventTied");
            refs.Projectile(u.projectileType, at, "projectileType");
            if (u.level < 0 || u.level > MaxLevel) p.Add($"{at}: level {u.level} is outside 0-{MaxLevel}");
            if (u.health < MinHealth) p.Add($"{at}: health {u.health} is below {MinHealth}");
            if (u.speed < 1) p.Add($"{at}: speed {u.speed} would never finish a move or an attack (at least 1)");
            if (u.unitSprite == null) p.Add($"{at}: unitSprite is missing");
        }

        foreach (var i in set.items)
        {
            // The None item goes through this loop like any other, so the empty card also needs a
            // sprite and a level from 0 to 9.
            string at = $"{ContentFiles.Items}: {i.itemType}";
            refs.Sound(i.soundType, at, "soundType");
            refs.Effect(i.effectType, at, "effectType");
            refs.Event(i.eventTied, at, "eventTied");
            if (i.cardLevel < 0 || i.cardLevel > MaxLevel) p.Add($"{at}: cardLevel {i.cardLevel} is outside 0-{MaxLevel}");
            if (i.cardSprite == null) p.Add($"{at}: cardSprite is missing");
        }

        foreach (var e in set.events)
        {
            string at = $"{ContentFiles.Events}: {e.eventType}";
            refs.Sound(e.soundType, at, "soundType");
            refs.Item(e.itemRequirement, at, "itemRequirement");
            refs.Item(e.itemReward, at, "itemReward");
            refs.Unit(e.unitRequirement, at, "unitRequirement");
            refs.Unit(e.unitReward, at, "unitReward");
        }

        foreach (var e in set.effects)
        {
            string at = $"{ContentFiles.Effects}: {e.effectType}";
            refs.Sound(e.soundType, at, "soundType");
            if (e.effectSprites.Count == 0) p.Add($"{at}: effectSprites needs at least one frame");
        }

        foreach (var pr in set.projectiles)
        {
            string at = $"{ContentFiles.Projectiles}: {pr.projectileType}";
            refs.Sound(pr.soundType, at, "soundType");
            refs.Effect(pr.explosionEffect, at, "explosionEffect");
            refs.Effect(pr.shootEffect, at, "shootEffect");
            if (pr.projectileSprite == null) p.Add($"{at}: projectileSprite is missing");
        }

        foreach (var s in set.sounds)
            if (s.audioClips.Count == 0) p.Add($"{ContentFiles.Sounds}: {s.soundType}: audioClips needs at least one clip");

        foreach (var n in set.names)
            if (n.names.Count == 0) p.Add($"{ContentFiles.Names}: {n.nameType}: names needs at least one word");

        foreach (var c in set.curves)
            if (c.animationCurve.length == 0) p.Add($"{ContentFiles.Curves}: {c.curveType}: animationCurve needs at least one key");

        foreach (var n in set.nodes)
        {
            string at = $"{ContentFiles.Nodes}: {n.nodeType}";
            // The tile animation steps frames 0 and 1 of both lists together.
            if (n.baseAnimSprites.Count == 1) p.Add($"{at}: baseAnimSprites needs two frames (or none for a still tile)");
            // Zero base frames is a still tile and needs just one overlay frame when masked. Two
            // base frames with one overlay frame fail the next test, because the overlay would
            // have no frame 1 to step to. Two base frames with no overlay break both rules and
            // give two messages.
            if (n.hasMask && n.overlayAnimSprites.Count == 0) p.Add($"{at}: a masked (water) tile needs overlayAnimSprites");
            if (n.hasMask && n.baseAnimSprites.Count >= 2 && n.overlayAnimSprites.Count < 2)
                p.Add($"{at}: an animated water tile needs two overlayAnimSprites");
        }

        // Shared by all maps, so a layout used by several templates has its shape checked and
        // reported once.
        var checkedLayouts = new HashSet<IslandLayout>();
        foreach (var m in set.maps)
            ValidateMap(m, set, refs, checkedLayouts, p);

        ValidateAssetNames(set, p);
        ContentLimits.Check(set, p);
        ValidateShopOrder(set, p);
        ValidateSlows(set, p);
        ValidateEvents(set, p);
        return p;
    }

    /// <summary>
    /// Every picture and sound a record names must be made by a recipe, or the game shows and plays nothing in its
    /// place. Only checked when every recipe was made: a recipe fault is reported by itself, not by each name.
    /// </summary>
    private static void ValidateAssetNames(ContentSet set, List<string> p)
    {
        if (!set.assetsComplete) return;
        // No lookup happens here: the uses arrive already collected in the set, and this loop only
        // filters them and words the message for a sound or a picture.
        foreach (var use in set.missingAssetUses)
        {
            // An island cell naming neither a tile nor a prop is reported with the island's checks.
            if (use.where.StartsWith(ContentFiles.IslandFolder + "/", StringComparison.Ordinal)
                && GameHelpers.TileKindFromSprite(use.name) == TileKind.None && GameHelpers.PropKindFromSprite(use.name) == PropKind.None) continue;
            p.Add(use.sound
                ? $"{use.where}: sound '{use.name}' does not exist (audio/sounds.json and audio/songs.json make none of that name)"
                : $"{use.where}: picture '{use.name}' does not exist (no recipe in art/ makes one of that name)");
        }
    }

    /// <summary>The story's pictures must exist and its sounds have their records, as the records' own.</summary>
    public static IReadOnlyList<string> ValidateStory(StoryContent story, ContentSet? set, AssetLibrary assets)
    {
        // The slide check needs the finished assets for pictures and the record set for sounds.
        // Each half is skipped by itself when its source is not usable, so a failed load does not
        // turn into a false message per slide.
        var p = new List<string>();
        void Slide(StorySlide slide, string where)
        {
            // An empty picture name means the slide has none. While some recipes are unmade a null
            // sprite proves nothing about the name, hence the test on Complete first.
            if (assets.Complete && slide.picture.Length > 0 && assets.GetSprite(slide.picture) == null)
                p.Add($"{StoryLoader.FileName}: {where}.picture '{slide.picture}' does not exist (no recipe in art/ makes one of that name)");
            // The records are only there to check against when they loaded.
            if (set != null && slide.sound != SoundKind.None && !set.unreadFiles.Contains(ContentFiles.Sounds)
                && Array.FindIndex(set.sounds, s => s.soundType == slide.sound) < 0)
                p.Add($"{StoryLoader.FileName}: {where}.sound {slide.sound} has no record in {ContentFiles.Sounds}");
        }
        // The index in the message counts from 0, so gameStart[0] is the first slide.
        for (int i = 0; i < story.gameStart.Length; i++) Slide(story.gameStart[i], $"gameStart[{i}]");
        Slide(story.hire, "hire");
        return p;
    }

    /// <summary>
    /// The kinds ResolvesWithCaptain accepts as a reward. A further captain kind has to be added
    /// here, or an event that hires it is reported as a fault.
    /// </summary>
    private static readonly UnitKind[] captainKinds = { UnitKind.Captain, UnitKind.VeteranCaptain, UnitKind.MasterCaptain };

    /// <summary>The shop skips the first unit and item record, so those must be ones it would never offer.</summary>
    private static void ValidateShopOrder(ContentSet set, List<string> p)
    {
        // An empty item list is passed over here, since Validate already reports the missing None
        // item when the file was read.
        if (set.items.Length > 0 && set.items[0].itemType != ItemKind.None)
            p.Add($"{ContentFiles.Items}: the first record is {set.items[0].itemType}; it must be the None item (the shop never offers the first record)");
        // Passes when the first unit is no ally, or when its rarity is 99 or more; in either case
        // skipping it hides nothing from the shop.
        if (set.units.Length > 0 && set.units[0].ally && set.units[0].rarity < ShopNeverRarity)
            p.Add($"{ContentFiles.Units}: the first record {set.units[0].unitType} is an ally the shop could offer (rarity {set.units[0].rarity}); " +
                  $"the shop never offers the first record, so put a unit that is not for sale first");
        // Covers the first record as well, so an unsellable ally of low rarity in first place gets
        // both messages.
        foreach (var u in set.units)
            if (u.ally && !u.sellable && u.rarity < ShopNeverRarity)
                p.Add($"{ContentFiles.Units}: {u.unitType}: an ally that cannot be sold needs rarity {ShopNeverRarity} or more, or the shop offers it (rarity {u.rarity})");
    }

    /// <summary>The strongest slow of any item must leave every enemy kind a speed of at least 1 at every level.</summary>
    private static void ValidateSlows(ContentSet set, List<string> p)
    {
        // Testing the largest slow is enough, because a smaller one never takes more speed away.
        // On a tie the earlier item is kept and named in the messages. With no positive slow it
        // stays null and there is nothing to check.
        ScriptableItem? strongest = null;
        foreach (var i in set.items)
            if (i.enemySlow > 0 && (strongest == null || i.enemySlow > strongest.enemySlow)) strongest = i;
        if (strongest == null) return;
        // At 100 the slow takes away the whole speed at each level. Returning here gives one
        // message about the item instead of one for each enemy.
        if (strongest.enemySlow >= 100)
        {
            p.Add($"{ContentFiles.Items}: {strongest.itemType}: enemySlow {strongest.enemySlow} stops every enemy (below 100 expected)");
            return;
        }
        foreach (var u in set.units)
        {
            if (u.ally || u.speed < 1) continue; // allies are never slowed; a base speed below 1 is reported already
            for (int level = 0; level <= MaxLevel; level++)
            {
                // Each level adds 5% to the base speed, starting with 5% at level 0 and reaching
                // 50% at level 9; the result is then cut to three quarters and rounded. Base speed
                // 1 at level 0 gives 0.7875, which rounds to 1.
                int speed = RoundEven((1f + (level + 1) * 0.05f) * u.speed * 0.75f);
                // The loss is rounded on its own before it is subtracted. From speed 1, a slow of
                // 40 takes 0.4, rounded to 0, and leaves 1, which passes. A slow of 60 takes 0.6,
                // rounded to 1, and leaves 0, which is reported.
                int slowed = speed - RoundEven(speed / 100f * strongest.enemySlow);
                if (slowed >= 1) continue;
                p.Add($"{ContentFiles.Units}: {u.unitType}: speed {u.speed} drops to {slowed} at level {level} under {strongest.itemType} " +
                      $"({strongest.enemySlow}% slow); every unit needs a speed of at least 1");
                // Stops at the lowest failing level, so a unit gets one message and not up to ten.
                break;
            }
        }
    }

    private static void ValidateEvents(ContentSet set, List<string> p)
    {
        foreach (var e in set.events)
        {
            string at = $"{ContentFiles.Events}: {e.eventType}";
            // Raised only after EventIsPossible said yes: the random boat events and the item and run-away lists.
            if (e.isRandom || ItemEvents.Contains(e.eventType))
            {
                // The player level must be below maxLevel, so 1 allows level 0 only and 0 allows
                // none. The three tests are independent, and an event can fail more than one.
                if (e.maxLevel <= 0)
                    p.Add($"{at}: maxLevel {e.maxLevel} makes the event never possible (the player level must be below it; 10 allows every level)");
                if (e.requirementCheck && e.unitRequirement == UnitKind.None)
                    p.Add($"{at}: requirementCheck without a unitRequirement makes the event never possible");
                if (e.eventChance <= 0)
                    p.Add($"{at}: eventChance {e.eventChance} makes the event never possible");
            }
        }

        // The back-on-boat check raises these again and again until the crew changes: they must hire a captain.
        ResolvesWithCaptain(set, EventKind.BackTiedGame, "the crew list is empty", p);
        ResolvesWithCaptain(set, EventKind.BackNoCaptain, "no captain is alive", p);
    }

    /// <summary>
    /// The condition text is only used to word the messages; what is tested is the event record of
    /// the given kind.
    /// </summary>
    private static void ResolvesWithCaptain(ContentSet set, EventKind kind, string condition, List<string> p)
    {
        // Without this return an unreadable events file would also be reported as a missing event.
        if (set.unreadFiles.Contains(ContentFiles.Events)) return;
        string at = $"{ContentFiles.Events}: {kind}";
        ScriptableEvent? e = null;
        foreach (var r in set.events)
            if (r.eventType == kind) e = r;
        if (e == null)
        {
            p.Add($"{at}: the event is missing (the ship raises it when {condition})");
            return;
        }
        // A unitRequirement is accepted only when keepUnitRequirement is set with it. For example,
        // a Captain reward with a requirement that is not kept is reported, while the same reward
        // without a requirement passes, provided removeRandomUnit is off.
        bool hires = e.unitRequirement == UnitKind.None || e.keepUnitRequirement;
        if (!hires || Array.IndexOf(captainKinds, e.unitReward) < 0 || e.removeRandomUnit)
            p.Add($"{at}: it is raised while {condition} and again until that changes, so it must hire a captain " +
                  "(unitReward a captain kind, no unitRequirement, no removeRandomUnit)");
    }

    /// <summary>Rarity at which the shop's roll never passes.</summary>
    public const int ShopNeverRarity = 99;

    /// <summary>The game's rounding: halves to the even neighbour, in single precision.</summary>
    private static int RoundEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Checks the map's own lists first, then each encounter, then how the encounters cover the
    /// player levels, and last the island templates. The template step comes after the encounters
    /// because it needs to know whether any of them spawns units.
    /// </summary>
    private static void ValidateMap(ScriptableMap m, ContentSet set, Refs refs, HashSet<IslandLayout> checkedLayouts, List<string> p)
    {
        string at = $"{ContentFiles.Maps}: {m.mapType}";
        if (m.mapPrefabs.Count == 0) p.Add($"{at}: mapPrefabs needs at least one island template");
        if (m.mapType == MapKind.Boat && m.mapPrefabs.Count != BoatTemplateCount)
            p.Add($"{at}: mapPrefabs has {m.mapPrefabs.Count} templates, {BoatTemplateCount} expected (three ships, outside and in hell)");
        if (m.mapType == MapKind.Hell && m.mapPrefabs.Count != HellTemplateCount)
            p.Add($"{at}: mapPrefabs has {m.mapPrefabs.Count} templates, {HellTemplateCount} expected");
        if (m.mapSpawns.Count == 0) p.Add($"{at}: mapSpawns needs at least one entry");
        if (m.buttonSprites.Count != ButtonSpriteCount)
            p.Add($"{at}: buttonSprites has {m.buttonSprites.Count} sprites, {ButtonSpriteCount} expected");
        // A boat map needs 12 colours and any other map 4.
        int colours = m.mapType == MapKind.Boat ? BoatBackgroundColorCount : BackgroundColorCount;
        if (m.backgroundColors.Count != colours)
            p.Add($"{at}: backgroundColors has {m.backgroundColors.Count} colours, {colours} expected");

        // Becomes true once any encounter has an entry with a named unit and an amount of at least
        // 1. From then on each island layout of this map must hold an enemy marker.
        bool anyUnits = false;
        for (int s = 0; s < m.mapSpawns.Count; s++)
        {
            var spawn = m.mapSpawns[s];
            string sat = $"{at}: mapSpawns[{s}]";
            refs.Event(spawn.eventOnBack, sat, "eventOnBack");
            refs.Event(spawn.choiceEvent, sat, "choiceEvent");
            refs.Unit(spawn.protectUnit, sat, "protectUnit");
            refs.Unit(spawn.requiredUnit, sat, "requiredUnit");
            refs.Item(spawn.requiredItem, sat, "requiredItem");
            refs.Item(spawn.itemDrop, sat, "itemDrop");
            if (spawn.protectUnit != UnitKind.None && spawn.choiceEvent == EventKind.None)
                p.Add($"{sat}: protects {spawn.protectUnit} but has no choiceEvent (the event raised when it dies)");
            if (spawn.needsChoice && (spawn.eventOnBack == EventKind.None || spawn.choiceEvent == EventKind.None))
                p.Add($"{sat}: needsChoice needs both eventOnBack (accept) and choiceEvent (refuse)");
            // Drops are rolled only when the return is the plain BackFromFight.
            if (spawn.itemDrop != ItemKind.None && (spawn.eventOnBack != EventKind.None || m.mapType == MapKind.Hell))
                p.Add($"{sat}: itemDrop {spawn.itemDrop} is never dropped: only a plain return (BackFromFight) rolls it; " +
                      "give the item through the return event instead");
            // A won hell stage raises its return event (BackFromHell when none is named); only leaveHell moves on.
            var back = spawn.eventOnBack != EventKind.None ? spawn.eventOnBack : EventKind.BackFromHell;
            if (m.mapType == MapKind.Hell && !refs.LeavesHell(back, set))
                p.Add($"{sat}: the return event {back} does not leaveHell, so the run would fight this stage forever");
            for (int u = 0; u < spawn.spawnUnits.Count; u++)
            {
                var entry = spawn.spawnUnits[u];
                // Refs lets None pass as an unused reference, but a spawn entry without a unit is
                // a fault, so it is caught here first.
                if (entry.units == UnitKind.None) p.Add($"{sat}: spawnUnits[{u}] names no unit");
                else refs.Unit(entry.units, sat, $"spawnUnits[{u}]");
                if (entry.amount < 1) p.Add($"{sat}: spawnUnits[{u}] amount {entry.amount} is below 1");
                else if (entry.units != UnitKind.None) anyUnits = true;
            }
        }

        // Maps outside this list, such as Hell and Shop, are not drawn by difficulty and need no
        // coverage of the windows.
        if (Array.IndexOf(randomMaps, m.mapType) >= 0)
        {
            var windows = StageDifficulty.difficultyWindows;
            for (int level = 0; level < windows.Length; level++)
            {
                // The position in the array is the player level, and both ends belong to the
                // window: with 2-4, difficulties 2 and 4 count but 5 does not.
                var (lo, hi) = windows[level];
                bool found = false;
                foreach (var spawn in m.mapSpawns)
                {
                    if (spawn.difficulty < lo || spawn.difficulty > hi) continue;
                    // An encounter that asks for a unit or an item may be closed to the player,
                    // and one that returns through a unique event is left out as well. Each window
                    // therefore needs at least one encounter free of all these conditions.
                    if (spawn.requiredUnit != UnitKind.None || spawn.requiredItem != ItemKind.None) continue;
                    if (spawn.eventOnBack != EventKind.None && refs.IsUniqueEvent(spawn.eventOnBack, set)) continue;
                    found = true;
                    break;
                }
                if (!found)
                    p.Add($"{at}: no encounter without requirements has a difficulty in {lo}-{hi} (player level {level})");
            }
        }

        for (int t = 0; t < m.mapPrefabs.Count; t++)
        {
            if (!set.islandLayouts.TryGetValue(m.mapPrefabs[t], out var layout)) continue; // built by code: trusted
            string tat = $"{at}: mapPrefabs[{t}] ({layout.source})";
            // Add returns false for a layout that was seen before, which skips only the shape
            // check. The marker test below still runs for each map, because it depends on that
            // map's encounters.
            if (checkedLayouts.Add(layout)) ValidateLayout(layout, refs, p);
            if (anyUnits && !HasSprite(layout, IslandTemplates.EnemyMarkerSprite))
                p.Add($"{tat}: no enemy spawn marker ({IslandTemplates.EnemyMarkerSprite}) although the map's encounters spawn units");
        }
    }

    /// <summary>
    /// One pass over the objects marks the cells that have a tile and notes the ally marker; gaps
    /// can only be reported after that pass, when all objects have been seen.
    /// </summary>
    private static void ValidateLayout(IslandLayout layout, Refs refs, List<string> p)
    {
        string at = layout.source;
        var hasTile = new bool[IslandTemplates.Size, IslandTemplates.Size];
        bool ally = false;
        // Keeps a repeated fault to one message per layout. The prefixes "?", "t" and "p" keep
        // unknown sprites, tile kinds and prop kinds apart in the same set.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in layout.objects)
        {
            string cell = $"{at}: line {o.line}: cell ({o.x},{o.z})";
            // Must come before hasTile is indexed, which would throw outside the grid. The skipped
            // object counts for nothing else, so an ally marker out here does not satisfy the
            // marker rule.
            if (o.x < 0 || o.z < 0 || o.x >= IslandTemplates.Size || o.z >= IslandTemplates.Size)
            {
                p.Add($"{cell}: {o.sprite} lies outside the {IslandTemplates.Size}x{IslandTemplates.Size} grid");
                continue;
            }
            var tile = GameHelpers.TileKindFromSprite(o.sprite);
            var prop = GameHelpers.PropKindFromSprite(o.sprite);
            // Spawn markers leave the loop early, so they need no prop record and do not fill
            // their cell: a tile object must still stand there.
            if (prop == PropKind.AllySpawnNode) { ally = true; continue; }
            if (prop == PropKind.EnemySpawnNode) continue;
            if (tile == TileKind.None && prop == PropKind.None)
            {
                if (reported.Add("?" + o.sprite)) p.Add($"{cell}: sprite {o.sprite} is neither a tile nor a prop");
                continue;
            }
            // The tile and prop tests are separate, so a sprite that names both is checked as
            // both. The height is tested for each object, while the record lookup runs once per
            // kind.
            if (tile != TileKind.None)
            {
                hasTile[o.x, o.z] = true;
                if (o.height <= 0f) p.Add($"{cell}: tile {o.sprite} at height {o.height} (tiles stand above 0)");
                if (reported.Add("t" + tile)) refs.Tile(tile, at, $"tile {o.sprite}");
            }
            if (prop != PropKind.None && reported.Add("p" + prop)) refs.Prop(prop, at, $"prop {o.sprite}");
        }
        for (int z = 0; z < IslandTemplates.Size; z++)
            for (int x = 0; x < IslandTemplates.Size; x++)
                if (!hasTile[x, z]) p.Add($"{at}: cell ({x},{z}) has no tile object");
        if (!ally) p.Add($"{at}: no ally spawn marker ({IslandTemplates.AllyMarkerSprite})");
    }

    private static bool HasSprite(IslandLayout layout, string sprite)
    {
        foreach (var o in layout.objects)
            if (o.sprite == sprite) return true;
        return false;
    }

    /// <summary>
    /// Builds the set of kinds that have a record and reports faults on the way. A duplicate is
    /// reported but its kind stays in the set, so references to it still pass; three records of one
    /// kind give two messages.
    /// </summary>
    private static HashSet<K> Index<R, K>(R[] records, Func<R, K> kind, Func<R, string> name, string file, bool noneAllowed, List<string> p)
        where K : struct, Enum
    {
        var seen = new HashSet<K>();
        foreach (var r in records)
        {
            var k = kind(r);
            // The type parameter cannot be compared with None directly, so the value is converted
            // to a number; this relies on None being 0. Such a record is not added to the set.
            if (!noneAllowed && Convert.ToInt32(k) == 0)
                p.Add($"{file}: {name(r)}: kind None is never looked up; set the record's kind");
            else if (!seen.Add(k))
                p.Add($"{file}: {k}: duplicate record (\"{name(r)}\"); one record per kind");
        }
        return seen;
    }

    /// <summary>Reference checks: a kind other than None must have its record.</summary>
    private sealed class Refs
    {
        /// <summary>
        /// The same list object that Validate returns, so reference messages land in order among
        /// the others.
        /// </summary>
        private readonly List<string> p;
        private readonly HashSet<string> unreadFiles;
        private readonly HashSet<UnitKind> units;
        private readonly HashSet<ItemKind> items;
        private readonly HashSet<EventKind> events;
        private readonly HashSet<SoundKind> sounds;
        private readonly HashSet<EffectKind> effects;
        private readonly HashSet<ProjectileKind> projectiles;
        private readonly HashSet<TileKind> nodes;
        private readonly HashSet<PropKind> props;

        public Refs(List<string> p, HashSet<string> unreadFiles, HashSet<UnitKind> units, HashSet<ItemKind> items, HashSet<EventKind> events,
            HashSet<SoundKind> sounds, HashSet<EffectKind> effects, HashSet<ProjectileKind> projectiles,
            HashSet<TileKind> nodes, HashSet<PropKind> props)
        {
            this.p = p; this.unreadFiles = unreadFiles; this.units = units; this.items = items; this.events = events; this.sounds = sounds;
            this.effects = effects; this.projectiles = projectiles; this.nodes = nodes; this.props = props;
        }

        /// <summary>
        /// These wrappers tie each kind to its own set and file name, so a caller cannot test a
        /// kind against the wrong file.
        /// </summary>
        public void Unit(UnitKind k, string at, string field) => Check(units, k, at, field, ContentFiles.Units);
        public void Item(ItemKind k, string at, string field) => Check(items, k, at, field, ContentFiles.Items);
        public void Event(EventKind k, string at, string field) => Check(events, k, at, field, ContentFiles.Events);
        public void Sound(SoundKind k, string at, string field) => Check(sounds, k, at, field, ContentFiles.Sounds);
        public void Effect(EffectKind k, string at, string field) => Check(effects, k, at, field, ContentFiles.Effects);
        public void Projectile(ProjectileKind k, string at, string field) => Check(projectiles, k, at, field, ContentFiles.Projectiles);
        public void Tile(TileKind k, string at, string field) => Check(nodes, k, at, field, ContentFiles.Nodes);
        public void Prop(PropKind k, string at, string field) => Check(props, k, at, field, ContentFiles.Props);

        public bool LeavesHell(EventKind k, ContentSet set)
        {
            foreach (var e in set.events)
                if (e.eventType == k) return e.leaveHell;
            return true; // a missing record is reported by the reference check
        }

        /// <summary>
        /// A kind without a record counts as not unique, so the encounter can still cover a
        /// difficulty window; the missing record is reported by the reference check.
        /// </summary>
        public bool IsUniqueEvent(EventKind k, ContentSet set)
        {
            foreach (var e in set.events)
                if (e.eventType == k) return e.isUnique;
            return false;
        }

        /// <summary>
        /// Stays silent in three cases: the kind is None, its record exists, or the target file
        /// could not be read, where each reference would otherwise look broken.
        /// </summary>
        private void Check<K>(HashSet<K> have, K kind, string at, string field, string file) where K : struct, Enum
        {
            if (Convert.ToInt32(kind) == 0 || have.Contains(kind) || unreadFiles.Contains(file)) return;
            p.Add($"{at}: {field} {kind} has no record in {file}");
        }
    }
}
