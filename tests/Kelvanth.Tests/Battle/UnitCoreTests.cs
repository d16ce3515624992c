
/*
 * Exercises a unit's whole life on an open 13 × 13 field: scaled statistics, registration,
 * pooling, damage, healing, revival and death. Tests that spawn register their kinds with Kind
 * first, fill the crew lists with Crew where levels or saved health matter, and then call Spawn,
 * which takes a pooled or new unit and runs Setup on it. Results are read from shared state: the
 * registries and counters of run, the rewards in events, the crew lists in database and the
 * occupants of the nodes. Steps, strikes, flashes and falls take frames, so they advance only
 * through host.Step.
 */
namespace Kelvanth.Tests.Battle;

/// <summary>Unit set-up, statistics, damage, healing and death.</summary>
public class UnitCoreTests : UnitCoreFixture
{
    /// <summary>
    /// One step is a sixtieth of a second, so 60 steps are one second and 12 are 0.2 s.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 60f);

    /// <summary>
    /// The base constructor has already reset the statics and installed the tile kinds. OpenField
    /// then stores a new grid in the static MapGenerator.nodeGrid, which At and Spawn read. xUnit
    /// builds a new instance for each case, so occupants left by one case do not reach the next.
    /// </summary>
    public UnitCoreTests() => OpenField();

    // ---- Statistics ----

    [Theory]
    [InlineData(3, 4, 4)]     // 4.5 rounds down to even
    [InlineData(5, 0, 6)]     // 5.5 up to even
    [InlineData(5, 2, 6)]     // 6.5 down to even
    [InlineData(15, 7, 27)]
    [InlineData(55, 0, 60)]   // single precision gives exactly 60.5; double would round to 61
    [InlineData(95, 2, 123)]  // single precision falls just below 123.5; double gives 124
    public void ScaledStatRoundsInSinglePrecisionHalvesToEven(int value, int level, int expected)
        => Assert.Equal(expected, Unit.ScaleStat(level, value));

    /// <summary>
    /// Speed grows slowly with level: an authored 4 gives 3 at level 0 and only 4 at level 9. In
    /// the last row single precision lands just above the half and rounds up to 23, while an exact
    /// 22.5 would go to the even 22.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 3)]
    [InlineData(4, 2, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(4, 9, 4)]     // 4.5 rounds to 4
    [InlineData(25, 3, 23)]   // 22.500002 in single precision; double would give 22
    public void ScaledSpeed(int speed, int level, int expected)
        => Assert.Equal(expected, Unit.ScaleSpeed(level, speed));

    /// <summary>
    /// The scaling level is looked up when a statistic is read, not stored by Setup: raising a crew
    /// level after the spawn lifts the maximum from 16 to 27 (15 × 1.8). Had the enemy's own level
    /// 2 been used, the first value would be 15 × 1.3 = 19.5, rounded to 20.
    /// </summary>
    [Fact]
    public void EnemyScalesWithCrewsHighestLevelButKeepsItsOwnLevel()
    {
        Kind(UnitKind.Captain, ally: true, health: 15);
        Kind(UnitKind.Skeleton, ally: false, health: 15, damage: 3, level: 2);
        Crew(UnitKind.Captain, 15, 0, 0);
        var enemy = Spawn(UnitKind.Skeleton, 6, 6);
        Assert.Equal(16, enemy.MaxHealth);   // level 0: 16.5 to even
        Assert.Equal(2, enemy.Level);

        // Only the second entry rises, so the highest level has to be found, not just the first
        // one read.
        database.databaseStruct.unitsLevel[1] = 7;
        Assert.Equal(27, enemy.MaxHealth);
        Assert.Equal(5, enemy.CurrentDamage);  // 1.8 × 3 = 5.4
        Assert.Equal(2, enemy.Level);
    }

    /// <summary>
    /// Both sides start from the same scaled damage: 3 × 1.5 = 4.5, which rounds to the even 4.
    /// Gold power and attackBuff are added after the rounding; scaling the enemy's buff too would
    /// give (3 + 2) × 1.5 = 7.5, so 8 instead of 6.
    /// </summary>
    [Fact]
    public void GoldPowerAddsToCrewDamageOnly()
    {
        Kind(UnitKind.Captain, ally: true, damage: 3);
        Kind(UnitKind.Skeleton, ally: false, damage: 3);
        Crew(UnitKind.Captain, 10, 4);
        database.passive.hasKrakenCrown = true;
        database.databaseStruct.goldAmount = 2600; // gold power round(2.6) = 3
        var crew = Spawn(UnitKind.Captain, 2, 2, slot: 0);
        var enemy = Spawn(UnitKind.Skeleton, 9, 9);
        enemy.attackBuff = 2;
        Assert.Equal(4 + 3, crew.CurrentDamage);
        Assert.Equal(4 + 2, enemy.CurrentDamage); // crew level 4 is the player level; no gold power
        Assert.Equal(4, crew.Level);
    }

    /// <summary>
    /// A unit with a crew slot reads and writes its health in database.unitsHealth at that slot.
    /// Slot 1 is used so that a write to the wrong entry shows: entry 0 must stay 12. The enemy has
    /// slot -1, keeps its health in localHealth and starts at its scaled maximum, 10 × 1.1 = 11.
    /// </summary>
    [Fact]
    public void CrewHealthIsTheSavedListEnemyHealthIsLocal()
    {
        Kind(UnitKind.Captain, ally: true, health: 30);
        Kind(UnitKind.Skeleton, ally: false, health: 10);
        Crew(UnitKind.Captain, 12, 0, 0);
        var crew = Spawn(UnitKind.Captain, 2, 2, slot: 1);
        var enemy = Spawn(UnitKind.Skeleton, 9, 9);
        Assert.Equal(12, crew.Health);   // keeps its saved health, not its maximum
        Assert.Equal(11, enemy.Health);

        crew.Health = 3;
        enemy.Health = 4;
        Assert.Equal(new[] { 12, 3 }, database.unitsHealth);
        Assert.Equal(4, enemy.localHealth);
    }

    /// <summary>
    /// The kind is marked as a pet in every row, so the slot alone decides. Eight crew entries are
    /// made so that slot 7 is a valid index.
    /// </summary>
    [Theory]
    [InlineData(7, true)]    // the slot at the crew cap: the companion beyond it
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void PowderMonkeyIsAPetOnlyBeyondTheCrewCap(int slot, bool pet)
    {
        Kind(UnitKind.PowderMonkey, ally: true, pet: true);
        Crew(UnitKind.PowderMonkey, 10, 0, 0, 0, 0, 0, 0, 0, 0);
        Assert.Equal(pet, Spawn(UnitKind.PowderMonkey, 5, 5, slot).isPet);
    }

    // ---- Set-up, registry and pool ----

    [Fact]
    public void SetupTakesTheNearestFreeNodeAndRegistersOnItsSide()
    {
        // The second skeleton asks for a node the first already holds, and Setup moves it to a
        // neighbour. The order in which neighbours are tried is part of the expected result:
        // another order would also find a free node but fail the checks on (4, 5).
        Kind(UnitKind.Captain, ally: true);
        Kind(UnitKind.Skeleton, ally: false);
        var first = Spawn(UnitKind.Skeleton, 5, 5);
        var second = Spawn(UnitKind.Skeleton, 5, 5);
        var ally = Spawn(UnitKind.Captain, 0, 0);

        Assert.Same(At(5, 5), first.currentNode);
        Assert.Same(At(4, 5), second.currentNode); // (i − 1, j) is tried first
        Assert.Equal(second.unitID, At(4, 5).occupantId);
        Assert.True(At(4, 5).occupantIsEnemy);
        Assert.False(At(0, 0).occupantIsEnemy);
        Assert.Equal(new[] { first.unitID, second.unitID }, run.allEnemyIDs);
        Assert.Equal(new[] { ally.unitID }, run.allUnitIDs);
        Assert.Equal(2, run.enemyUnitsAlive);
        Assert.Equal(1, run.allyUnitsAlive);
    }

    /// <summary>
    /// A second Dispose must not queue the unit again, or Spawn would later hand out one object as
    /// two units. Each Setup draws a new id, so an id remembered from an earlier life does not
    /// match the reused object.
    /// </summary>
    [Fact]
    public void IdsRiseByOneAlsoForPooledUnitsAndDisposeQueuesOnce()
    {
        Kind(UnitKind.Skeleton, ally: false);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        int firstId = unit.unitID;
        // Dispose is called here without a death, so the test frees the node itself and the next
        // spawn can take (5, 5) again.
        At(5, 5).occupantId = -1;
        unit.Dispose();
        unit.Dispose();
        Assert.Single(services.unitPool);
        Assert.False(unit.gameObject.activeSelf);

        var again = Spawn(UnitKind.Skeleton, 5, 5);
        Assert.Same(unit, again);
        Assert.Equal(firstId + 1, again.unitID);
        Assert.False(again.disposed);
        Assert.Empty(services.unitPool);
    }

    /// <summary>
    /// The first life warms up whatever is created on first use; only the second is measured. The
    /// foe's 500 health lets it survive the strikes of both lives.
    /// </summary>
    [Fact]
    public void PooledUnitKeepsItsPartsAndItsNextLifeActsWithoutAllocating()
    {
        Kind(UnitKind.Skeleton, ally: false, health: 5);
        Kind(UnitKind.Captain, ally: true, health: 500);
        var foe = Spawn(UnitKind.Captain, 8, 5);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        var movement = unit.movement;
        var attack = unit.attack;
        var health = unit.health;
        var brain = unit.brain;
        Live(unit, foe);
        Assert.True(unit.disposed);

        var again = Spawn(UnitKind.Skeleton, 5, 5);
        Assert.Same(unit, again);
        Assert.Same(movement, again.movement);
        Assert.Same(attack, again.attack);
        Assert.Same(health, again.health);
        Assert.Same(brain, again.brain);

        // The counter covers this thread only, but it takes in everything inside Live: the host's
        // frames, the foe's reaction and the assertions. A single small allocation in any of them
        // fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Live(again, foe);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(again.disposed);
    }

    /// <summary>One life: a step, a strike that lands, a hit that flashes and kills, the fall.</summary>
    private void Live(Unit unit, Unit foe)
    {
        // The unit must start at (5, 5) with (6, 5) free. Each phase gets a full second to finish
        // before the next begins, because the strike is made from the node the step ends on.
        unit.movement.MoveRoutine(At(6, 5));
        host.Step(60);
        Assert.Same(At(6, 5), unit.currentNode);
        int foeHealth = foe.Health;
        unit.attack.AttackRoutine(foe.currentNode, false);
        host.Step(60);
        Assert.True(foe.Health < foeHealth, "the strike did not land");
        // Far above the skeleton's maximum of 6, so the hit kills whatever spread is rolled, and
        // the second that follows is long enough for the unit to return to the pool.
        unit.Damage(100, false);
        host.Step(60);
    }

    /// <summary>
    /// Fields are set to values a fresh unit would not have, so any that Setup forgets to reset
    /// shows up in the next life.
    /// </summary>
    [Fact]
    public void SetupClearsTheLastLifeAndDrawsFreshTimers()
    {
        Kind(UnitKind.Skeleton, ally: false, speed: 4);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        unit.speedBuff = -9;
        unit.invunerable = unit.revived = unit.forcingColor = unit.awaitingPath = true;
        unit.retargetTimer = 5f;
        At(5, 5).occupantId = -1;
        unit.Dispose();

        // The pool holds only this unit, so Spawn returns the same object and the checks can go on
        // reading through the old reference.
        Spawn(UnitKind.Skeleton, 5, 5);
        Assert.Equal(0, unit.speedBuff);
        Assert.False(unit.invunerable || unit.revived || unit.forcingColor || unit.awaitingPath || unit.dead);
        Assert.Equal(0f, unit.retargetTimer);
        Assert.InRange(unit.thinkTimer, 0f, 0.99f);
        Assert.Equal(Color.Black, unit.spriteRenderer.material.GetColor(Unit.ColorParameter));
    }

    /// <summary>
    /// Setup runs on a living unit, with no Dispose before it. It must take the old id out of both
    /// registries and leave the living count at 1. It must also free the old node before it
    /// searches, or the unit would find its own place taken and move beside it.
    /// </summary>
    [Fact]
    public void HireInPlaceReplacesTheRegistrationInsteadOfAddingOne()
    {
        Kind(UnitKind.Captain, ally: true);
        Kind(UnitKind.Brawler, ally: true, health: 20);
        Crew(UnitKind.Captain, 10, 0);
        var unit = Spawn(UnitKind.Captain, 6, 6, slot: 0);
        int oldId = unit.unitID;

        unit.Setup(UnitKind.Brawler, unit.currentNode, 0);

        Assert.Equal(new[] { unit.unitID }, run.allUnitIDs);
        Assert.False(run.allUnits.ContainsKey(oldId));
        Assert.Equal(1, run.allyUnitsAlive);
        Assert.Same(At(6, 6), unit.currentNode);   // its own node, freed first, is the nearest free one
        Assert.Equal(unit.unitID, At(6, 6).occupantId);
        Assert.Equal(UnitKind.Brawler, unit.unitType);
    }

    // ---- Damage and healing ----

    public static TheoryData<bool, bool, int, int, int> DamageRanges => new()
    {
        // bunny paw, boss, amount, lowest dealt, highest dealt
        { false, false, 10, 9, 13 },
        { true, false, 10, 10, 12 },
        { false, true, 10, 3, 4 },
        { false, false, 0, 1, 1 },
    };

    /// <summary>
    /// Without the paw the ends come from spreads 0.85 and 1.24: 8.5 rounds to 8, plus one is 9,
    /// and 12.4 rounds to 12, plus one is 13. For a boss these become 2.25 and 3.25, rounded up to
    /// 3 and 4. An amount of 0 still deals the added 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageRanges))]
    public void DamageSpreadAndBossQuarter(bool bunnyPaw, bool boss, int amount, int lowest, int highest)
    {
        Kind(UnitKind.Skeleton, ally: false, health: 100000).isBoss = boss;
        database.passive.hasBunnypaw = bunnyPaw;
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        var seen = new HashSet<int>();
        // Only a spread of 0.85 gives the lowest 9, since 0.86 already gives 10, so many rolls are
        // needed to meet both ends. The health of 100000 outlasts them: 600 hits of at most 13
        // take 7800.
        for (int i = 0; i < 600; i++)
        {
            int before = unit.Health;
            unit.Damage(amount, false);
            seen.Add(before - unit.Health);
        }
        Assert.Equal(lowest, seen.Min());
        Assert.Equal(highest, seen.Max());
    }

    /// <summary>A seed whose first spread roll is exactly hundredths / 100.</summary>
    private int SeedForSpread(int hundredths)
    {
        // The roller never goes through Setup, so it takes no node, enters no registry and does
        // not disturb the unit under test.
        var spreadRoller = new GameObject("Roller").AddComponent<Unit>();
        spreadRoller.game = game;
        for (int seed = 1; seed < 100000; seed++)
        {
            // The check uses up the roll, so the caller must seed again with the returned number
            // before it hits or heals.
            RandomSource.Seed(seed);
            if (spreadRoller.health.RollSpread() == hundredths / 100f) return seed;
        }
        throw new InvalidOperationException("no seed rolls " + hundredths);
    }

    // Rolled spread × amount, rounded halves to even, plus one; a boss takes a quarter of that, rounded up.
    [Theory]
    [InlineData(85, 10, false, false, 9)]    // 8.5 rounds down to 8
    [InlineData(105, 10, false, false, 11)]  // 10.5 rounds down to 10
    [InlineData(95, 10, false, false, 11)]   // 9.5 rounds up to 10
    [InlineData(124, 10, false, false, 13)]
    [InlineData(85, 10, true, false, 3)]     // 9 × 0.25 = 2.25, up to 3
    [InlineData(85, 10, false, true, 9)]     // healing rounds the same way
    [InlineData(105, 10, false, true, 11)]
    public void HitsAndHealsRoundTheRolledAmountHalvesToEven(int spread, int amount, bool boss, bool heal, int expected)
    {
        Kind(UnitKind.Skeleton, ally: false, health: 1000).isBoss = boss;
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        // Halfway between death and the maximum, so neither end can cut the amount short.
        unit.Health = 500;
        // Seeding comes after the spawn because Setup draws random timers; done earlier, the
        // spread would no longer be the first roll.
        RandomSource.Seed(SeedForSpread(spread));
        if (heal) unit.Heal(amount, false);
        else unit.Damage(amount, false);
        Assert.Equal(expected, Math.Abs(unit.Health - 500));
    }

    /// <summary>
    /// No row depends on the roll: 0 times any spread is 0, plus one, and healing 5 gives at least
    /// 5, more than the 2 missing between 9 and 11.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 6)]    // healing 0 still heals 1
    [InlineData(5, 9, 11)]   // capped at the maximum
    [InlineData(5, 11, 11)]  // at full health nothing changes
    public void HealAddsSpreadPlusOneUpToTheMaximum(int amount, int health, int expected)
    {
        Kind(UnitKind.Skeleton, ally: false, health: 10);   // maximum 11
        database.passive.hasBunnypaw = true;
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        unit.Health = health;
        unit.Heal(amount, false);
        Assert.Equal(expected, unit.Health);
    }

    /// <summary>
    /// The flags are raised one at a time, so each must stop the hit by itself. An ignored hit
    /// starts no flash either, even when it is strong enough to kill.
    /// </summary>
    [Fact]
    public void InvulnerableAndDyingUnitsTakeNoDamage()
    {
        Kind(UnitKind.Skeleton, ally: false, health: 10);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        unit.invunerable = true;
        unit.Damage(50, true);
        Assert.Equal(11, unit.Health);
        Assert.False(unit.flashing);

        unit.invunerable = false;
        unit.dying = true;
        unit.Damage(50, true);
        Assert.Equal(11, unit.Health);
    }

    /// <summary>
    /// The second hit comes at frame 6; if it restarted the flash, the end would move to about
    /// frame 18. One frame of slack allows for summed frame times, and the limit of 60 turns an
    /// endless flash into a failure. The sprite must also end where it began.
    /// </summary>
    [Fact]
    public void HitFlashLastsAFifthOfASecondAndDoesNotRestart()
    {
        Kind(UnitKind.Skeleton, ally: false, health: 1000);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        var rest = unit.spriteRenderer.transform.localPosition;
        host.Step();   // hits land inside frames, with a frame time
        unit.Damage(1, false);
        Assert.True(unit.flashing);
        host.Step(6);
        unit.Damage(1, false);   // during the flash: no second one
        int frames = 6;
        while (unit.flashing && frames < 60) { host.Step(); frames++; }
        Assert.InRange(frames, 12, 13);   // 0.2 s
        Assert.Equal(rest, unit.spriteRenderer.transform.localPosition);
    }

    /// <summary>
    /// The first hit deals at least 5 against 3 health, so it would kill. Half of the maximum 15 is
    /// 7.5, and the expected 7 shows that it is cut down, not rounded to the even 8. The second hit
    /// deals at least 18, and since revived is already set, it kills.
    /// </summary>
    [Fact]
    public void HellCoreRevivesAnAllyOnceAtHalfHealth()
    {
        Kind(UnitKind.Brawler, ally: true, health: 14);   // maximum 15
        content.itemDict[ItemKind.HellCore] = new ScriptableItem { itemType = ItemKind.HellCore, effectColor = new Color(1f, 0.5f, 0f, 1f) };
        database.passive.hasHellcore = true;
        var unit = Spawn(UnitKind.Brawler, 5, 5);
        unit.Health = 3;

        unit.Damage(5, false);
        Assert.Equal(7, unit.Health);
        Assert.True(unit.revived);
        Assert.True(unit.forcingColor);
        Assert.False(unit.dying);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), unit.spriteRenderer.material.GetColor(Unit.ColorParameter));

        unit.Damage(20, false);
        Assert.True(unit.dying);
        host.Step(60);
        Assert.True(unit.dead);
        Assert.True(unit.disposed);
    }

    /// <summary>
    /// In dyingFlag, 1 means the unit survives with 1 health and -1 means it dies. The hit deals at
    /// least 9 against 2 health, so only the ship can make the difference.
    /// </summary>
    [Theory]
    [InlineData(UnitKind.Captain, true, 1)]
    [InlineData(UnitKind.MasterCaptain, true, 1)]
    [InlineData(UnitKind.Captain, false, -1)]
    public void CaptainsCannotDieOnTheirShip(UnitKind kind, bool onShip, int dyingFlag)
    {
        Kind(kind, ally: true, health: 10);
        run.onSafeBoat = onShip;
        var unit = Spawn(kind, 5, 5);
        unit.Health = 2;
        unit.Damage(10, true);
        if (dyingFlag == 1)
        {
            Assert.Equal(1, unit.Health);
            Assert.False(unit.dying);
        }
        else Assert.True(unit.dying);
    }

    // ---- Death ----

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 4, 2)]
    [InlineData(3, 16, 4)]
    [InlineData(9, 100, 10)]
    public void EnemyDeathPaysByAuthoredLevel(int level, int gold, int exp)
    {
        // Gold is the square of level + 1 and experience is level + 1: level 3 pays 16 and 4.
        Kind(UnitKind.Skeleton, ally: false, level: level);
        Crew(UnitKind.Skeleton, 10, 6);   // the scaled level plays no part
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        unit.OnDeath();
        // A repeated death must change nothing: one kill is counted, the reward is paid once and
        // the living count stops at 0.
        unit.OnDeath();
        Assert.Equal(gold, events.goldReward);
        Assert.Equal(exp, events.expReward);
        Assert.Equal(1, run.enemiesKilled);
        Assert.Equal(0, run.enemyUnitsAlive);
        Assert.Equal(-1, At(5, 5).occupantId);
    }

    /// <summary>
    /// The unit is dying from the moment of the hit but dead only when the fall and the shake are
    /// over; until then it is not back in the pool. Health ends at 0, although the hit far exceeds
    /// what was left.
    /// </summary>
    [Fact]
    public void LethalHitRunsTheDeathThroughToThePool()
    {
        Kind(UnitKind.Skeleton, ally: false, health: 5);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        host.Step();
        unit.Damage(100, true);
        Assert.True(unit.dying);
        Assert.False(unit.dead);
        host.Step(30);    // the fall: half a second
        Assert.False(unit.dead);
        host.Step(15);    // the last shake
        Assert.True(unit.dead);
        Assert.Equal(0, unit.Health);
        Assert.Single(services.unitPool);
        Assert.Equal(-1, At(5, 5).occupantId);
        Assert.Equal(0, run.enemyUnitsAlive);
    }

    [Theory]
    [InlineData(UnitKind.PowderMonkey, 7, 1, 0)]   // a pet: left at 1, not a crew loss
    [InlineData(UnitKind.Wimbrel, 7, 0, 0)]        // the wimbrel pet stays at 0
    [InlineData(UnitKind.Pistoleer, 0, 0, 1)]
    public void CrewDeathSavesHealthAndCountsLossesButNotPets(UnitKind kind, int slot, int healthAfter, int lost)
    {
        Kind(kind, ally: true, health: 10, pet: kind != UnitKind.Pistoleer);
        Crew(kind, 10, 0, 0, 0, 0, 0, 0, 0, 0);
        var unit = Spawn(kind, 5, 5, slot);

        unit.OnDeath();

        Assert.Equal(healthAfter, database.unitsHealth[slot]);
        // The other seven entries hold 10, so a 0 in the saved text can only be this unit's. For
        // the powder monkey the list already reads 1 here, which shows that the save came first.
        Store.Current.Flush();
        Assert.Contains("<int>0</int>", Store.GetString(Database.HealthKey));   // saved before the pet's 1
        Assert.Equal(lost, run.crewLost);
        Assert.Equal(0, run.allyUnitsAlive);
    }

    /// <summary>
    /// Either reason is enough alone: high rarity, or not being sellable. The rows place the rarity
    /// limit somewhere above 50 and no higher than 200, but do not fix it.
    /// </summary>
    [Theory]
    [InlineData(200, true, true)]
    [InlineData(50, false, true)]
    [InlineData(50, true, false)]
    public void RareOrUnsellableCrewDeathsAreRemembered(int rarity, bool sellable, bool remembered)
    {
        var def = Kind(UnitKind.Brawler, ally: true);
        def.rarity = rarity;
        def.sellable = sellable;
        Spawn(UnitKind.Brawler, 5, 5).OnDeath();
        Assert.Equal(remembered, run.specialDeadUnits.Contains(UnitKind.Brawler));
    }

    /// <summary>
    /// The match is by kind alone: this brawler has no crew slot, and its death still fails the
    /// protection.
    /// </summary>
    [Fact]
    public void ProtectedKindDyingFailsTheProtectionOnEitherSide()
    {
        Kind(UnitKind.Brawler, ally: true);
        run.currentMapSpawn = new MapSpawn { protectUnit = UnitKind.Brawler };
        Spawn(UnitKind.Brawler, 5, 5).OnDeath();
        Assert.True(events.failedProtect);
    }

    /// <summary>
    /// The overlay belongs to the node, not to the unit, so it would stay drawn over an empty cell
    /// if the death did not switch it off.
    /// </summary>
    [Fact]
    public void DeathHidesTheWaterDrawnOverTheUnit()
    {
        Kind(UnitKind.Skeleton, ally: false);
        var unit = Spawn(UnitKind.Skeleton, 5, 5);
        var overlay = new GameObject("Water").AddComponent<SpriteRenderer>();
        At(5, 5).waterOverlay = overlay;
        unit.OnDeath();
        Assert.False(overlay.enabled);
    }
}
