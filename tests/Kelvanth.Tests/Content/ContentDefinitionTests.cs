
/*
 * Checks what content definitions work out for themselves: display texts with real line breaks,
 * combat flags derived from ranges and projectiles, empty pools, and independent copies of map
 * spawns. The objects are built in memory, so no content folder is read. Clean texts are read only
 * after CleanText has run, and pools are compared before and after the call that rebuilds them.
 */
namespace Kelvanth.Tests.Content;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests never overlap with
/// others in it.
/// </summary>
[Collection(SceneCollection.Name)]
public class ContentDefinitionTests
{
    /// <summary>
    /// In the authored strings \\n is two characters, a backslash and an n; only that pair becomes
    /// a line break.
    /// </summary>
    [Theory]
    [InlineData("Plain words", "Plain words")]
    [InlineData("", "")]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("one\\ntwo\\nthree", "one\ntwo\nthree")]
    [InlineData("a lone \\ and \\t stay", "a lone \\ and \\t stay")]
    public void CleanTextTurnsEscapedBreaksIntoLines(string authored, string shown)
    {
        var unit = new ScriptableUnit { description = authored };
        // Both texts are filled in to show that the clean one comes from longDescription.
        var item = new ScriptableItem { longDescription = authored, description = "strip text" };
        var ev = new ScriptableEvent { eventText = authored };
        var map = new ScriptableMap { mapSpawns = { new MapSpawn { beginningScript = authored }, new MapSpawn { beginningScript = "x\\ny" } } };

        unit.CleanText();
        item.CleanText();
        ev.CleanText();
        map.CleanText();

        Assert.Equal(shown, unit.cleanDescription);
        Assert.Equal(shown, item.cleanDescription);
        Assert.Equal(shown, ev.cleanText);
        Assert.Equal(shown, map.mapSpawns[0].cleanScript);
        Assert.Equal("x\ny", map.mapSpawns[1].cleanScript);
    }

    /// <summary>
    /// The one true row has both ranges at 1, a projectile and neither spell flag. Each other row
    /// breaks exactly one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, false, false, false)]
    [InlineData(1, 1, 1, false, false, true)]
    [InlineData(1, 1, 3, true, false, false)]
    [InlineData(1, 1, 3, false, true, false)]
    [InlineData(1, 2, 3, false, false, false)]
    [InlineData(2, 1, 3, false, false, false)]
    public void MeleeOnRange(int moveRange, int attackRange, int projectiles, bool spellMelee, bool spellRange, bool expected)
    {
        var unit = new ScriptableUnit
        {
            moveRange = moveRange, attackRange = attackRange, projectiles = projectiles,
            spellMelee = spellMelee, spellRange = spellRange,
        };
        Assert.Equal(expected, unit.MeleeOnRange);
    }

    /// <summary>
    /// Only equality counts, not the size of the reach: 1 and 1 qualify just as 3 and 3 do.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 1, false)]
    [InlineData(1, 1, true)]
    public void InfiniteProjectileWhenReachEqualsCloseReach(int attackRange, int moveRange, bool expected)
        => Assert.Equal(expected, new ScriptableUnit { attackRange = attackRange, moveRange = moveRange }.InfiniteProjectile);

    [Fact]
    public void CreateMapPoolsGivesOneFreshEmptyQueuePerTemplate()
    {
        var map = new ScriptableMap();
        for (int i = 0; i < 3; i++) map.mapPrefabs.Add(new ObjectTemplate("t" + i, p => new GameObject("x", p)));
        map.mapPool.Add(new Queue<GameObject>()); // stale pool from an earlier build is replaced

        map.CreateMapPools();

        Assert.Equal(3, map.mapPool.Count);
        Assert.All(map.mapPool, q => Assert.Empty(q));
        // Queues compare by reference, so three distinct ones prove that no two templates share a
        // pool.
        Assert.Equal(3, map.mapPool.Distinct().Count());
    }

    [Fact]
    public void CreatePoolReplacesThePoolWithAnEmptyOne()
    {
        var effect = new ScriptableEffect();
        var old = effect.effectPool;
        effect.CreatePool();
        Assert.NotSame(old, effect.effectPool);
        Assert.Empty(effect.effectPool);

        var sound = new ScriptableSound();
        sound.CreatePool();
        Assert.Empty(sound.soundPool);
        var projectile = new ScriptableProjectile();
        projectile.CreatePool();
        Assert.Empty(projectile.projectilePool);
    }

    /// <summary>
    /// The copy needs its own spawnUnits list; with a shared one, the unit added to the copy would
    /// appear in the source as well.
    /// </summary>
    [Fact]
    public void MapSpawnCloneSharesNothingMutable()
    {
        var spawn = new MapSpawn { difficulty = 3, bossFight = true, spawnUnits = { new UnitSpawn(UnitKind.Slime, 2) } };
        var copy = spawn.Clone();

        copy.spawnUnits.Add(new UnitSpawn(UnitKind.RedCrab, 1));
        copy.difficulty = 9;

        Assert.Single(spawn.spawnUnits);
        Assert.Equal(3, spawn.difficulty);
        Assert.True(copy.bossFight);
        Assert.Equal(new UnitSpawn(UnitKind.Slime, 2), copy.spawnUnits[0]);
    }
}
