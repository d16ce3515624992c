
/*
 * Tests how services hands out units, effects, projectiles and sounds: from a pool if one is idle,
 * otherwise from a template, and within limits on effects per node and sound starts per kind. The
 * constructor builds a loose game with counting templates, so builds tells how many objects were
 * really made and newest which came last. Pool wraps the four kinds in one PoolCase, letting Take
 * and GiveBack run the same test over them. Effects and sounds outlast the waits, so tests put
 * objects back by hand. The last two tests cover hell encounter indices out of range.
 */
namespace Kelvanth.Tests.Hub;

public class PoolTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly Dictionary<string, int> builds = new();
    private readonly GameObject mapRoot;
    private readonly GridNode node = new((6, 6));
    private readonly Unit shooter;

    public PoolTests()
    {
        // The pools hand what they make the hub's game; sounds play at the hub's record's volume.
        LooseRoot();
        mapRoot = new GameObject("Map");
        services.mapTransform = mapRoot.transform;
        // An active pather hosts the delayed effects; it searches the loose game's map.
        var host = Adopted(new GameObject("PathfindController").AddComponent<PathfindController>());
        // The local host is the pathfinder and hides the field that steps frames. Its map
        // generator has to be taken from the old pather before the next line replaces that one.
        host.mapGenerator = services.pather!.mapGenerator;
        services.pather = host;
        services.unitPrefab = Tracked(Counting<Unit>("Unit"));
        services.effectPrefab = Tracked(Counting<EffectController>("Effect"));
        services.projectilePrefab = Tracked(Counting<ProjectileController>("Projectile"));
        // A sound needs its AudioSource made and assigned as well, so it has its own template
        // instead of Counting. game.Adopt comes once both components are on the object.
        services.soundPrefab = Tracked(new ObjectTemplate("Sound", parent =>
        {
            builds["Sound"] = Built("Sound") + 1;
            var go = new GameObject("Sound", parent);
            go.AddComponent<SoundController>().audioSource = go.AddComponent<AudioSource>();
            game.Adopt(go);
            return go;
        }));
        foreach (var kind in new[] { EffectKind.Hit, EffectKind.Heal })
        {
            var e = new ScriptableEffect { effectType = kind };
            // Four frames of seven: an effect outlives every wait below, so counts stay put.
            for (int f = 0; f < 4; f++) e.effectSprites.Add(PlaceholderArt.Make($"Effect_{kind}_{f}"));
            e.CreatePool();
            content.effectDict[kind] = e;
        }
        foreach (var kind in new[] { ProjectileKind.Hit, ProjectileKind.Fire })
        {
            var p = new ScriptableProjectile { projectileType = kind };
            p.CreatePool();
            content.projectileDict[kind] = p;
        }
        foreach (var kind in new[] { SoundKind.Click, SoundKind.EventNeutral })
        {
            var s = new ScriptableSound { soundType = kind };
            // A minute of silence: a sound outlives every wait below and stays out of its pool, as effects do.
            s.audioClips.Add(new AudioClip($"Sound_{kind}", new float[600], frequency: 10));
            s.CreatePool();
            content.soundDict[kind] = s;
        }
        // At volume zero no sound object is made, so the volume is up here for the tests that
        // count them.
        database.databaseStruct.audioVolume = 1f;
        AddStartCrewRecords();
        // Crew slots 0 to 2 exist, so owned spawns can read their saved health.
        foreach (var kind in new[] { UnitKind.Captain, UnitKind.Pistoleer, UnitKind.Brawler }) database.AddNewUnit(kind, -1);
        shooter = Adopted(services.unitPrefab.Instantiate(mapRoot.transform).GetComponent<Unit>()!);
        // The shooter came from the counted unit template; without this the unit tests would start
        // at one.
        builds.Clear();
    }

    private int Built(string what) => builds.TryGetValue(what, out int n) ? n : 0;

    /// <summary>
    /// Makes a template for a plain object with one behaviour. The count goes up when the template
    /// runs, not when something is spawned, so a reused object leaves it unchanged.
    /// </summary>
    private ObjectTemplate Counting<T>(string what) where T : Behaviour, new()
        => new(what, parent =>
        {
            builds[what] = Built(what) + 1;
            var go = new GameObject(what, parent);
            go.AddComponent<T>();
            game.Adopt(go);
            return go;
        });

    /// <summary>One pool seen the same way whatever it holds.</summary>
    private sealed record PoolCase(Func<Component?> head, Action spawn, Action<Component> giveBack, Func<int> idle, bool underMap);

    /// <summary>
    /// The queues are looked up once and captured, so the delegates see later changes to them.
    /// Effects, projectiles and sounds are tried with one kind each, because their pools are per
    /// kind, while units share one pool.
    /// </summary>
    private PoolCase Pool(string what)
    {
        var units = services.unitPool;
        var effects = content.effectDict[EffectKind.Hit].effectPool;
        var shots = content.projectileDict[ProjectileKind.Hit].projectilePool;
        var sounds = content.soundDict[SoundKind.Click].soundPool;
        // Peek throws on an empty queue, so head tests the count and gives null, which tells Take
        // that the template must serve.
        return what switch
        {
            "Unit" => new(() => units.Count > 0 ? units.Peek() : null,
                () => services.SpawnUnit(UnitKind.Captain, node, -1),
                c => units.Enqueue((Unit)c), () => units.Count, true),
            "Effect" => new(() => effects.Count > 0 ? effects.Peek() : null,
                () =>
                {
                    // One test takes five in a row; with the count left alone the fourth would be
                    // dropped at the limit of three.
                    node.effectCount = 0; // these effects never end by themselves
                    services.SpawnEffect(EffectKind.Hit, node, 0f);
                },
                c => effects.Enqueue((EffectController)c), () => effects.Count, true),
            "Projectile" => new(() => shots.Count > 0 ? shots.Peek() : null,
                () => services.Spawnprojectile(ProjectileKind.Hit, shooter, node),
                c => shots.Enqueue((ProjectileController)c), () => shots.Count, true),
            "Sound" => new(() => sounds.Count > 0 ? sounds.Peek() : null,
                () =>
                {
                    services.SpawnAudio(SoundKind.Click);
                    host.Step(10); // past the start window, so the next request is not refused
                },
                c => sounds.Enqueue((SoundController)c), () => sounds.Count, false),
            _ => throw new ArgumentException(what),
        };
    }

    /// <summary>The object a spawn hands out: the pool's head, or the one just built from the template.</summary>
    private Component Take(PoolCase pool)
    {
        // The head has to be read before the spawn, which removes it from the queue.
        var head = pool.head();
        // Cleared so that an object from an earlier spawn cannot pass for the result when this
        // spawn makes nothing.
        newest = null;
        pool.spawn();
        var taken = head ?? newest;
        Assert.NotNull(taken);
        return taken;
    }

    // What the owners' own return step does: switch off, back into the pool.
    private static void GiveBack(PoolCase pool, Component c)
    {
        c.gameObject.SetActive(false);
        pool.giveBack(c);
    }

    /// <summary>
    /// The component of the object a tracked template made last. A spawn served by a pool leaves it
    /// alone, so after Take's reset it stays null until a template runs.
    /// </summary>
    private Component? newest;

    /// <summary>
    /// The lookups go through the four component types in turn; a template here carries just one of
    /// them, so the first match is the right one.
    /// </summary>
    private ObjectTemplate Tracked(ObjectTemplate inner) => new(inner.name, parent =>
    {
        var go = inner.Instantiate(parent);
        newest = go.GetComponent<Unit>() ?? go.GetComponent<EffectController>()
            ?? go.GetComponent<ProjectileController>() ?? (Component?)go.GetComponent<SoundController>();
        return go;
    });

    public static TheoryData<string> Pools => new() { "Unit", "Effect", "Projectile", "Sound" };

    [Theory]
    [MemberData(nameof(Pools))]
    public void ReturnedFirstIsReusedFirstAndTemplatesServeOnlyAnEmptyPool(string what)
    {
        var pool = Pool(what);
        var a = Take(pool);
        var b = Take(pool);
        var c = Take(pool);
        Assert.Equal(3, Built(what));
        Assert.Equal(3, new HashSet<Component> { a, b, c }.Count);
        Assert.All(new[] { a, b, c }, x => Assert.True(x.gameObject.activeSelf));
        Assert.All(new[] { a, b, c }, x => Assert.Equal(pool.underMap ? mapRoot.transform : null, x.transform.parent));

        // Back in the order b, c, a: out again in that order, without a new build.
        foreach (var x in new[] { b, c, a }) GiveBack(pool, x);
        // A pool that gave back the latest return first would hand out a here.
        Assert.Same(b, Take(pool));
        Assert.Same(c, Take(pool));
        Assert.Same(a, Take(pool));
        Assert.Equal(3, Built(what));
        Assert.Equal(0, pool.idle());

        // Empty again: the next one is new.
        var d = Take(pool);
        Assert.Equal(4, Built(what));
        Assert.DoesNotContain(d, new[] { a, b, c });
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void PoolsGrowToThePeakAndAreNeverTrimmed(string what)
    {
        var pool = Pool(what);
        var inUse = new List<Component>();
        for (int i = 0; i < 5; i++) inUse.Add(Take(pool));
        foreach (var x in inUse) GiveBack(pool, x);
        Assert.Equal(5, pool.idle());

        host.Step(900); // 15 s of idling drops nothing
        Assert.Equal(5, pool.idle());
        Assert.All(inUse, x => Assert.False(x.gameObject.activeSelf));

        for (int i = 0; i < 2; i++) Take(pool);
        Assert.Equal(3, pool.idle());
        for (int i = 0; i < 3; i++) Take(pool);
        Assert.Equal(5, Built(what));
    }

    [Fact]
    public void OneUnitPoolServesEveryKind()
    {
        // The same object goes round twice, first as an owned captain in slot 2, then as a brawler
        // with index -1, so leftovers of its first use would show in unitType or ownedIndex.
        services.SpawnUnit(UnitKind.Captain, node, 2);
        var unit = (Unit)newest!;
        Assert.Equal(UnitKind.Captain, unit.unitType);
        Assert.Equal(2, unit.ownedIndex);

        unit.gameObject.SetActive(false);
        services.unitPool.Enqueue(unit);
        var other = new GridNode((1, 2));
        services.SpawnUnit(UnitKind.Brawler, other, -1);
        Assert.Equal(1, Built("Unit"));
        Assert.Equal(UnitKind.Brawler, unit.unitType);
        Assert.Equal(-1, unit.ownedIndex);
        Assert.True(unit.gameObject.activeSelf);
    }

    [Fact]
    public void EffectsProjectilesAndSoundsAreReusedOnlyForTheirOwnKind()
    {
        services.SpawnEffect(EffectKind.Hit, node, 0f);
        var hit = LastOf<EffectController>();
        hit.gameObject.SetActive(false);
        content.effectDict[EffectKind.Hit].effectPool.Enqueue(hit);
        services.SpawnEffect(EffectKind.Heal, node, 0f);
        Assert.Equal(2, Built("Effect"));
        Assert.Single(content.effectDict[EffectKind.Hit].effectPool);

        var shot = services.Spawnprojectile(ProjectileKind.Hit, shooter, node)!;
        shot.gameObject.SetActive(false);
        content.projectileDict[ProjectileKind.Hit].projectilePool.Enqueue(shot);
        var fire = services.Spawnprojectile(ProjectileKind.Fire, shooter, node)!;
        Assert.NotSame(shot, fire);
        Assert.Equal(ProjectileKind.Fire, fire.projectileKind);
        Assert.Same(shooter, fire.shooter);
        Assert.Same(node, fire.targetNode);
        Assert.Single(content.projectileDict[ProjectileKind.Hit].projectilePool);

        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.EventNeutral); // the start limit counts per kind
        Assert.Equal(3, Built("Sound"));
    }

    /// <summary>
    /// Relies on new objects becoming the last children of the map. Sounds have no parent and are
    /// not found this way, and the index throws when nothing matches.
    /// </summary>
    private T LastOf<T>() where T : Component => mapRoot.GetComponentsInChildren<T>(includeInactive: true)[^1];

    [Fact]
    public void UnitWithAnArrivalEffectShowsItOnItsNode()
    {
        services.SpawnUnit(UnitKind.Captain, node, 0, EffectKind.Heal);
        services.SpawnUnit(UnitKind.Brawler, node, 1, EffectKind.None);
        Assert.Equal(2, Built("Unit"));
        Assert.Equal(1, Built("Effect"));
        Assert.Equal(EffectKind.Heal, LastOf<EffectController>().effectType);
        Assert.Equal(1, node.effectCount);
    }

    [Fact]
    public void FourthEffectOnANodeIsDropped()
    {
        // The fourth request is refused without building an object, so the build count stops at
        // three together with the node's count.
        for (int i = 0; i < 4; i++) services.SpawnEffect(EffectKind.Hit, node, 0f);
        Assert.Equal(3, node.effectCount);
        Assert.Equal(3, Built("Effect"));

        // Requests from a source are dropped the same way.
        services.SpawnEffect(EffectKind.Hit, node, new GridNode((7, 7)), 0f);
        // From (7,7) the ripple takes two frame ends, so four are enough for it to appear had it
        // been accepted.
        host.Step(4);
        Assert.Equal(3, node.effectCount);

        var neighbour = new GridNode((6, 7));
        services.SpawnEffect(EffectKind.Hit, neighbour, 0f);
        Assert.Equal(1, neighbour.effectCount);

        // One finishes: the next is accepted.
        node.effectCount--;
        // The limit goes by the count alone: lowering it by hand frees a place although no effect
        // object has ended.
        services.SpawnEffect(EffectKind.Hit, node, 0f);
        Assert.Equal(3, node.effectCount);
    }

    [Fact]
    public void SpreadingEffectIsCountedAgainstTheLimitWhenAskedForNotWhenItAppears()
    {
        services.SpawnEffect(EffectKind.Hit, node, 0f);
        services.SpawnEffect(EffectKind.Hit, node, 0f);
        var centre = new GridNode((5, 6));
        // Both requests find two effects on the node and are accepted. They appear two frame ends
        // later without another check, which takes the node to four, one above the limit.
        services.SpawnEffect(EffectKind.Hit, node, centre, 0f);
        services.SpawnEffect(EffectKind.Hit, node, centre, 0f);
        Assert.Equal(2, node.effectCount);
        host.Step(2);
        Assert.Equal(4, node.effectCount);
    }

    /// <summary>
    /// The wait is two frame ends per step, with the distance rounded to the nearest whole step:
    /// 2.24 becomes 2 and waits 4, 2.83 becomes 3 and waits 6, 3.61 becomes 4 and waits 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]  // the centre itself
    [InlineData(1, 0, 2)]
    [InlineData(1, 1, 2)]  // 1.41
    [InlineData(2, 1, 4)]  // 2.24
    [InlineData(2, 2, 6)]  // 2.83
    [InlineData(0, -3, 6)]
    [InlineData(3, 2, 8)]  // 3.61
    public void AreaHitRipplesOutTwoFrameEndsPerStep(int dx, int dy, int frameEnds)
    {
        var source = new GridNode((6, 6));
        var target = new GridNode((6 + dx, 6 + dy));
        host.Step(); // asked for between frames, as a unit's attack step would be
        services.SpawnEffect(EffectKind.Hit, target, source, 0f);
        if (frameEnds > 0)
        {
            // One frame short of the wait nothing may have appeared; the next frame must bring it.
            // At distance zero the effect is there when the call returns, without a step.
            host.Step(frameEnds - 1);
            Assert.Equal(0, target.effectCount);
            host.Step();
        }
        Assert.Equal(1, target.effectCount);
        Assert.Equal(1, Built("Effect"));
    }

    [Fact]
    public void RippleWaitsOnFrameEndsEvenWhileTimeIsFrozen()
    {
        Time.timeScale = 0f;
        var target = new GridNode((8, 8));
        services.SpawnEffect(EffectKind.Hit, target, new GridNode((6, 6)), 0f);
        // From (6,6) to (8,8) is 2.83, so the wait is six frame ends: five show nothing and the
        // sixth brings the effect, though scaled time stands still.
        host.Step(5);
        Assert.Equal(0, target.effectCount);
        host.Step();
        Assert.Equal(1, target.effectCount);
    }

    [Fact]
    public void NoSoundObjectAtAllWithTheVolumeOff()
    {
        database.databaseStruct.audioVolume = 0f;
        for (int i = 0; i < 3; i++) services.SpawnAudio(SoundKind.Click);
        Assert.Equal(0, Built("Sound"));
        Assert.Equal(0, content.soundDict[SoundKind.Click].playingSounds);
    }

    [Fact]
    public void AtMostTwoStartsOfOneKindWithinATenthOfARealSecond()
    {
        var def = content.soundDict[SoundKind.Click];
        Time.timeScale = 0f; // the window runs on real time
        for (int i = 0; i < 3; i++) services.SpawnAudio(SoundKind.Click);
        Assert.Equal(2, Built("Sound"));
        // playingSounds counts starts within the window, not sounds still audible: it is back at
        // zero below although the clips last a minute.
        Assert.Equal(2, def.playingSounds);

        host.Step(3); // 0.05 s: still refused, not queued
        services.SpawnAudio(SoundKind.Click);
        Assert.Equal(2, Built("Sound"));

        host.Step(4); // past 0.1 s
        Assert.Equal(0, def.playingSounds);
        for (int i = 0; i < 3; i++) services.SpawnAudio(SoundKind.Click);
        Assert.Equal(4, Built("Sound"));
        // Time enough for a queued sound to start. The count of four, two from each burst, shows
        // that refused requests are gone for good.
        host.Step(10);
        Assert.Equal(4, Built("Sound"));
    }

    [Fact]
    public void StopAllSoundsSilencesTheListedOnesAndLeavesThemOut()
    {
        var clip = new AudioClip("clip", new float[44100]);
        // Makes a playing sound by hand, outside the pools, so that being listed is the one
        // difference between the three.
        SoundController Playing(bool listed)
        {
            var go = new GameObject("Sound");
            var sound = go.AddComponent<SoundController>();
            sound.audioSource = go.AddComponent<AudioSource>();
            sound.audioSource.clip = clip;
            sound.audioSource.Play();
            if (listed) services.soundsPlaying.Add(sound);
            return sound;
        }
        var first = Playing(true);
        var second = Playing(true);
        var acrossScenes = Playing(false); // marked to play through scene changes, so never listed

        services.StopAllSounds();

        Assert.False(first.audioSource!.isPlaying);
        Assert.False(second.audioSource!.isPlaying);
        Assert.True(acrossScenes.audioSource!.isPlaying);
        // Stopping neither empties the list nor returns the sounds to their pool.
        Assert.Equal(new[] { first, second }, services.soundsPlaying);
        Assert.Empty(content.soundDict[SoundKind.Click].soundPool);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(8, 2)]
    public void HellStageBeyondTheAuthoredEncountersUsesTheLast(int hellIndex, int spawn)
    {
        AddMinimalMaps();
        var hell = game.content.mapDict[MapKind.Hell];
        // Three encounters remain, indices 0 to 2, so 3 and 8 fall back to 2 and -1 is raised to
        // 0. RemoveRange throws if there were fewer than three to begin with.
        hell.mapSpawns.RemoveRange(3, hell.mapSpawns.Count - 3);
        Assert.Equal(spawn, content.HellSpawnIndex(hellIndex));

        // The island builder reads the encounter the same way, whoever set the index.
        var generator = new GameObject("MapGenerator").AddComponent<MapGenerator>();
        // The generator is made by hand here, so its game is set by hand too. The run fields have
        // to be in place before Setup, which works from them.
        generator.game = game;
        run.currentMap = MapKind.Hell;
        run.currentIndex = hellIndex;
        run.sailBack = false;
        generator.Setup();
        // Setup writes the corrected index back to the run and does not just use it for the
        // lookup.
        Assert.Equal(spawn, run.currentIndex);
        Assert.Equal(hell.mapSpawns[spawn].difficulty, run.currentMapSpawn.difficulty);
    }

    [Fact]
    public void SavedFightInHellPastTheLastEncounterReopensTheLast()
    {
        var content = TestContent.Shipped();
        var root = GameScene.Build(content);
        host.Step();
        database.databaseStruct.firstLogin = true;
        database.databaseStruct.onFight = true;
        database.databaseStruct.onHell = true;
        // Chosen to lie past the last encounter; with onFight and onHell set, the next start has
        // to reopen a hell fight from this index.
        database.databaseStruct.hellIndex = 99;
        root.game.database.SaveDatabase();

        // Clears the engine and opens the store anew, so the second start learns about the run
        // from what SaveDatabase stored.
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        // Content records carry run-time pools: a new scene gets fresh ones.
        content = TestContent.Shipped();
        GameScene.Build(content);
        host.Step();

        var hell = game.content.mapDict[MapKind.Hell];
        Assert.Equal(MapKind.Hell, run.currentMap);
        Assert.Equal(hell.mapSpawns.Count - 1, run.currentIndex);
        Assert.Equal(hell.mapSpawns[^1].beginningScript, run.currentMapSpawn.beginningScript);
    }
}
