/*
 * Tests the decisions, moves, attacks and drawing of units by placing them on a flat grid and
 * checking node occupancy, flags, timers, health and transforms. The constructor fills the content
 * tables, installs the grid and steps the host once; each test then builds a kind, spawns units
 * from it and usually calls one brain, movement or attack method directly. Such calls change state
 * at once, while moves and attacks they start need further host steps, counted by FramesUntil.
 * Tests that need units to keep thinking by themselves call Drive first. The run, pather and
 * content objects are shared by helpers and units, so kinds and tiles have to be registered before
 * a unit is set up.
 */
using System.Numerics;

namespace Kelvanth.Tests.Battle;

/// <summary>Decisions, moves, attacks and animation of units on a small hand-made 13 × 13 island.</summary>
public class UnitBehaviourTests : GameTestBase
{
    /// <summary>
    /// Every expected frame count here rests on this step: 0.25 s is 15 frames, and an action of
    /// that length is seen to have ended on frame 16.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Weight and water mask of these three kinds come from the definitions the constructor
    /// registers under them, not from the game's own data, so the expected move times depend on
    /// those definitions.
    /// </summary>
    private const TileKind Ground = TileKind.BeachSand;
    private const TileKind Mud = TileKind.JungleEarth;
    private const TileKind Shallows = TileKind.JungleWater;

    private readonly HeadlessHost host = new(Dt);
    /// <summary>
    /// A null entry means there is no cell at all; a GridNode that never had SetNodeType called is
    /// a cell without a tile. Tests use both, and units have to cope with either.
    /// </summary>
    private readonly GridNode?[,] grid = new GridNode?[13, 13];
    /// <summary>
    /// Two distinct sprites, so that an animation change shows up as a change of the renderer's
    /// sprite.
    /// </summary>
    private readonly Sprite spriteA = Sprite.Whole("a", new Texture2D(1, 1), Vector2.Zero);
    private readonly Sprite spriteB = Sprite.Whole("b", new Texture2D(1, 1), Vector2.Zero);

    /// <summary>Ticks every living unit the way the island does: allies first, then enemies, each in spawn order.</summary>
    private sealed class IslandDriver : Behaviour
    {
        protected internal override void Update()
        {
            // Loops by index and reads Count on each pass, so the list may grow while units tick.
            // An entry that is null or dead is passed over.
            for (int i = 0; i < run.allUnitIDs.Count; i++)
                if (run.allUnits[run.allUnitIDs[i]] is { dead: false } u) u.Tick();
            for (int i = 0; i < run.allEnemyIDs.Count; i++)
                if (run.allEnemies[run.allEnemyIDs[i]] is { dead: false } u) u.Tick();
            // Served after the ticks, once per frame, so a path requested in this frame can be
            // answered before the frame ends and a queue of several requests is spread over
            // several frames.
            pather.ServeNextRequest();
        }

        /// <summary>
        /// Dead units are checked for again, because one that was alive at its Tick may have died
        /// from a later unit's Tick in the same frame.
        /// </summary>
        protected internal override void LateUpdate()
        {
            for (int i = 0; i < run.allUnitIDs.Count; i++)
                if (run.allUnits[run.allUnitIDs[i]] is { dead: false } u) u.LateTick();
            for (int i = 0; i < run.allEnemyIDs.Count; i++)
                if (run.allEnemies[run.allEnemyIDs[i]] is { dead: false } u) u.LateTick();
        }
    }

    public UnitBehaviourTests()
    {
        // The definitions go in before the loop below, which hands content to SetNodeType for each
        // cell.
        content.nodeDict[Ground] = new ScriptableNode { nodeType = Ground, walkable = true, weight = 0 };
        content.nodeDict[Mud] = new ScriptableNode { nodeType = Mud, walkable = true, weight = 5 };
        content.nodeDict[Shallows] = new ScriptableNode { nodeType = Shallows, walkable = true, weight = 0, hasMask = true };
        for (int x = 0; x < 13; x++)
            for (int y = 0; y < 13; y++)
            {
                // Grid x becomes world X and grid y becomes world Z, one unit per cell at height
                // 0, so distances in cells and in the world are the same number.
                var node = new GridNode((x, y)) { worldPosition = new Vector3(x, 0f, y) };
                node.SetNodeType(Ground, content);
                grid[x, y] = node;
            }
        pather.mapGenerator!.nodeGrid = grid;
        pather.ResetRequests();
        LooseRoot();
        // Has to be in place before the first Spawn: the water tests read a unit's shadowRenderer,
        // and the sprite renderer sits on a child of the shadow object, not on its root.
        services.shadowPrefab = new ObjectTemplate("shadow", p =>
        {
            var go = new GameObject("shadow", p);
            new GameObject("shadowSprite", go.transform).AddComponent<SpriteRenderer>();
            return go;
        });
        // Time has to run for a delta time to exist.
        host.Step();
    }

    /// <summary>
    /// Coordinates run from 0 to 12; anything else throws. For a cell a test has set to null this
    /// returns null in spite of its type.
    /// </summary>
    private GridNode N(int x, int y) => grid[x, y]!;

    /// <summary>
    /// Builds a definition and stores it under its kind. A second call for the same kind replaces
    /// the first entry, so units that need different stats in one test are given different kinds.
    /// </summary>
    private static ScriptableUnit Kind(UnitKind kind, bool ally, int attackRange = 1, int moveRange = 1, int projectiles = 0,
        bool supports = false, bool moves = true, float brainSpeed = 1f, int health = 100, int damage = 10)
    {
        var def = new ScriptableUnit
        {
            unitType = kind, ally = ally, attackRange = attackRange, moveRange = moveRange, projectiles = projectiles,
            supports = supports, moves = moves, brainSpeed = brainSpeed, health = health, damage = damage, speed = 0,
        };
        content.unitDict[kind] = def;
        return def;
    }

    /// <summary>A unit without a slot; its speed is set through the buff (the kind's speed is 0).</summary>
    private Unit Spawn(ScriptableUnit def, int x, int y, int speed = 4)
    {
        // Stored again because another Kind call may have replaced this entry since def was built,
        // and Setup is given the kind, not the definition.
        content.unitDict[def.unitType] = def;
        var unit = new GameObject(def.unitType.ToString()).AddComponent<Unit>();
        unit.game = game;
        unit.Setup(def.unitType, N(x, y), -1);
        // Added to the kind's speed of 0, so the unit's speed equals the argument, including zero
        // and negative values.
        unit.speedBuff = speed;
        return unit;
    }

    private Unit Enemy(int x, int y, UnitKind kind = UnitKind.Skeleton) => Spawn(Kind(kind, ally: false), x, y);

    private Unit Friend(int x, int y, UnitKind kind = UnitKind.Brawler) => Spawn(Kind(kind, ally: true), x, y);

    /// <summary>
    /// Without this driver host steps still carry on moves and attacks already begun, but no unit
    /// ticks and no path request is served.
    /// </summary>
    private void Drive() => new GameObject("island").AddComponent<IslandDriver>();

    /// <summary>Frames stepped until the condition holds (1 = it held after the first frame).</summary>
    private int FramesUntil(Func<bool> condition, int max = 600)
    {
        for (int f = 1; f <= max; f++)
        {
            host.Step();
            if (condition()) return f;
        }
        // The condition never held within max frames. Callers that compare the count fail on -1;
        // those that ignore it merely run for at most max frames.
        return -1;
    }

    // ---------------- Decisions ----------------

    public enum Choice { Attack, Path, Wait }

    /// <summary>
    /// The cases fit a reach of 1.5 per point of range, measured in a straight line: range 1 gives
    /// 1.5, range 3 gives 4.5. With shots, (4, 2) is 4.47 away and attacked, while (4, 3) is 5 away
    /// and needs a path. Without shots the target must be within move reach too, so range 3 with
    /// move range 1 cannot attack at 2. Inside move reach but outside attack reach the unit waits.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, Choice> ReachCases => new()
    {
        // name, attackRange, moveRange, projectiles, target dx, dy, choice
        { "melee, side contact", 1, 1, 0, 1, 0, Choice.Attack },
        { "melee, diagonal contact 1.414 ≤ 1.5", 1, 1, 0, 1, 1, Choice.Attack },
        { "melee, two away", 1, 1, 0, 2, 0, Choice.Path },
        { "ranged 3 with shots at 4.47 ≤ 4.5", 3, 1, 5, 4, 2, Choice.Attack },
        { "ranged 3 with shots at 4.24", 3, 1, 5, 3, 3, Choice.Attack },
        { "ranged 3 with shots at 5", 3, 1, 5, 5, 0, Choice.Path },
        { "ranged 3 with shots at 5 (4, 3)", 3, 1, 5, 4, 3, Choice.Path },
        { "ranged 3, shots spent, 2 away: needs move reach too", 3, 1, 0, 2, 0, Choice.Path },
        { "ranged 3, shots spent, diagonal: melee", 3, 1, 0, 1, 1, Choice.Attack },
        { "move reach 3 beyond attack reach 1 waits", 1, 3, 0, 2, 0, Choice.Wait },
        { "move reach 3 beyond attack reach 1, at 4 ≤ 4.5 still waits", 1, 3, 0, 4, 0, Choice.Wait },
        { "move reach 3 beyond attack reach 1, out of move reach", 1, 3, 0, 5, 0, Choice.Path },
        { "equal reaches, no shots, at 4", 3, 3, 0, 4, 0, Choice.Attack },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void DecisionByReach(string name, int attackRange, int moveRange, int shots, int dx, int dy, Choice expected)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
        var archer = Spawn(Kind(UnitKind.Pistoleer, ally: true, attackRange, moveRange, shots), 3, 3);
        archer.projectiles = shots;
        Enemy(3 + dx, 3 + dy);
        archer.brain.ThinkMoving();

        // Acting is looked at first, and waiting is what remains when neither flag is set. A step
        // would set acting as well, which is why an attack is confirmed below through
        // justAttacked.
        Choice got = archer.acting ? Choice.Attack : archer.awaitingPath ? Choice.Path : Choice.Wait;
        Assert.Equal(expected, got);
        // No driver runs here, so nothing takes the request out of the queue before it is counted.
        Assert.Equal(expected == Choice.Path ? 1 : 0, pather.requestQueue.Count);
        if (got == Choice.Attack) Assert.True(archer.justAttacked);
    }

    /// <summary>
    /// An attack costs one projectile when attack and move range differ, whether or not it was a
    /// shot, and the count has no floor: 0 becomes -1. Equal ranges cost nothing. An allied healer
    /// is the exception and stops at 1, while an enemy healer goes from 1 to 0.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, int, int> SpendCases => new()
    {
        // name, supports, ally, attackRange, moveRange, projectiles before, after
        { "allied healer keeps its last shot", true, true, 3, 1, 1, 1 },
        { "allied healer spends while it has more", true, true, 3, 1, 3, 2 },
        { "enemy healer spends its last", true, false, 3, 1, 1, 0 },
        { "ranged fighter spends its last", false, true, 3, 1, 1, 0 },
        { "melee attacks spend too, below zero", false, true, 3, 1, 0, -1 },
        { "equal reaches never spend", false, true, 2, 2, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(SpendCases))]
    public void AttacksSpendProjectiles(string name, bool supports, bool ally, int attackRange, int moveRange, int before, int after)
    {
        _ = name;
        var shooter = Spawn(Kind(UnitKind.Medic, ally, attackRange, moveRange, before, supports), 3, 3);
        shooter.projectiles = before;
        // A wounded friend (for a healer) or a foe (for everyone else), one step away.
        var other = Spawn(Kind(UnitKind.Skeleton, supports ? ally : !ally), 4, 3);
        // A healer acts on a wounded friend only; with everyone at full health it would just
        // follow, and acting would stay false.
        if (supports) other.Health = 10;
        shooter.brain.ThinkMoving();

        Assert.True(shooter.acting);
        Assert.Equal(after, shooter.projectiles);
    }

    /// <summary>
    /// With the brainSpeed of 0.8 used by the test, an attack gives 0.8 × 1.25 = 1 s until the next
    /// decision, a path request 0.4 s and a decision on the ship 1.6 s.
    /// </summary>
    public static TheoryData<string, float> ThinkTimeCases => new()
    {
        // name, think time in brainSpeed units
        { "attack", 1.25f },
        { "path request", 0.5f },
        { "flee step", 1.0f },
        { "nobody to fight", 0.5f },
        { "on the ship", 2f },
    };

    [Theory]
    [MemberData(nameof(ThinkTimeCases))]
    public void ThinkTimePerDecision(string situation, float multiple)
    {
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true, brainSpeed: 0.8f, health: 9), 5, 5);
        switch (situation)
        {
            case "attack": Enemy(6, 5); break;
            case "path request": Enemy(10, 5); break;
            // Fleeing needs all three: an enemy beside the unit, low health (3 of 10) and another
            // fighter on the island. The friend stands in the far corner so that it does not
            // affect the step.
            case "flee step": Enemy(6, 5); unit.Health = 3; Friend(0, 0, UnitKind.Fighter); break;
            case "nobody to fight": break;
            // The enemy stands in reach on purpose: the time of 2 rather than 1.25 shows that
            // being on the ship comes before fighting.
            case "on the ship": run.onSafeBoat = true; Enemy(6, 5); break;
        }
        // A timer at zero makes this very Tick decide. The new time is then compared as it was
        // set, with no frame time taken off it yet.
        unit.thinkTimer = 0f;
        unit.Tick();
        Assert.Equal(0.8f * multiple, unit.thinkTimer, 5);
    }

    /// <summary>
    /// The limit lies between 3 and 4 out of 10, and 3 still counts as low. A health of 0 assigned
    /// directly counts as low too, as the unit has not been marked dead.
    /// </summary>
    public static TheoryData<int, bool> LowHealthCases => new()
    {
        // health of a unit whose maximum is 10, whether it pings and flees
        { 3, true },
        { 4, false },
        { 0, true },
    };

    [Theory]
    [MemberData(nameof(LowHealthCases))]
    public void LowHealthPingsAndFlees(int health, bool low)
    {
        // health 9 scales to a maximum of 10 at level 0
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true, health: 9), 5, 5);
        Assert.Equal(10, unit.MaxHealth);
        unit.Health = health;
        Enemy(6, 5);
        // Someone else still fights, so the wounded may step back.
        Friend(0, 0, UnitKind.Fighter);
        unit.thinkTimer = 0f;
        unit.Tick();

        Assert.Equal(low ? 15f : 0f, unit.pingTimer);
        // Fleeing steps to (4, 5), the free neighbour furthest from the enemy; otherwise the unit attacks.
        Assert.True(unit.acting);
        Assert.Equal(low, unit.currentNode == N(4, 5));
        // Both a flee step and an attack set acting, so the node and justAttacked together tell
        // which of the two happened.
        Assert.Equal(!low, unit.justAttacked);
    }

    /// <summary>
    /// A companion counts as still fighting if it is no healer, is not dying and is either above
    /// low health or of a kind that never runs. If no one counts, the wounded unit stays and
    /// attacks.
    /// </summary>
    public static TheoryData<string, bool> LastStandCases => new()
    {
        // who else of the crew is on the island, whether the wounded one steps back
        { "nobody", false },
        { "a friend above low health", true },
        { "a friend at low health", false },
        { "a friend at low health that never runs", true },
        { "a friend above low health who is dying", false },
        { "a healer above low health", false },
    };

    [Theory]
    [MemberData(nameof(LastStandCases))]
    public void TheWoundedStepBackOnlyWhileSomeoneElseFights(string others, bool flees)
    {
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true, health: 9), 5, 5);
        unit.Health = 3;
        Enemy(6, 5);
        if (others != "nobody")
        {
            // The wording of the case sets up the friend through substring checks, so changing a
            // text can change the setup. "A friend at low health that never runs" matches two of
            // them: health 2 and dontRun.
            var friend = Spawn(Kind(UnitKind.Fighter, ally: true, health: 9, projectiles: 5, supports: others.Contains("healer")), 0, 0);
            if (others.Contains("at low health")) friend.Health = 2;
            // Set on the kind's definition rather than on the unit, unlike dying, which belongs to
            // the one unit.
            friend.scriptableUnit.dontRun = others.Contains("never runs");
            friend.dying = others.Contains("dying");
        }
        unit.thinkTimer = 0f;
        unit.Tick();

        Assert.True(unit.acting);
        Assert.Equal(flees, unit.currentNode == N(4, 5));
        Assert.Equal(!flees, unit.justAttacked);
    }

    // A wounded sailor left alone ran from a slower lone enemy round the island until the balance check's cap
    // (in the game there is no cap: the fight never ended).
    [Fact]
    public void AWoundedSailorLeftAloneWithALoneEnemyFinishesTheFight()
    {
        // 250 is 27.5 % of even the unscaled 909, so the sailor starts at low health. It is faster
        // than the enemy, 4 against 3, and the enemy does no damage, so fleeing could go on
        // without end.
        var sailor = Spawn(Kind(UnitKind.Brawler, ally: true, health: 909, damage: 9), 6, 6, speed: 4);
        sailor.Health = 250;
        var enemy = Spawn(Kind(UnitKind.Skeleton, ally: false, health: 91, damage: 0), 6, 8, speed: 3);
        Drive();

        // The search runs up to 180 s but the fight has to end within 60 s, so a slow fight
        // reports its real length while one that never ends reports -1.
        int frames = FramesUntil(() => enemy.dead, 60 * 180);
        Assert.InRange(frames, 1, 60 * 60);
        Assert.Equal(0, run.enemyUnitsAlive);
        // Rules out a win that came from the sailor recovering first.
        Assert.True(sailor.AtLowHealth, "the sailor fought on at low health");
    }

    public static TheoryData<string> NoPingCases => new() { "pet", "invulnerable", "ship", "shop" };

    [Theory]
    [MemberData(nameof(NoPingCases))]
    public void SomeUnitsNeverPing(string who)
    {
        // Each case switches on one exemption. With health 1 of 10 the unit would otherwise ping,
        // so a timer still at 0 means that exemption worked.
        var def = Kind(UnitKind.Brawler, ally: true, health: 9);
        def.petUnit = who == "pet";
        var unit = Spawn(def, 5, 5);
        unit.Health = 1;
        unit.invunerable = who == "invulnerable";
        run.onSafeBoat = who == "ship";
        if (who == "shop") run.currentMap = MapKind.Shop;
        unit.Tick();
        Assert.Equal(0f, unit.pingTimer);
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 15f)]
    public void PingRepeatsAtLowHealth(bool healingItem, float seconds)
    {
        database.passive.hasHealingItem = healingItem;
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true, health: 9, moves: false), 5, 5);
        unit.Health = 2;
        Drive();
        var pings = new List<int>();
        float last = unit.pingTimer;
        // 32 s are 1920 frames, enough for the second ping of the slow case, which is due on frame
        // 1 + 902 = 903.
        for (int f = 1; f <= 60 * 32; f++)
        {
            host.Step();
            // The timer only falls between pings, so a rise from one frame to the next marks a new
            // one.
            if (unit.pingTimer > last) pings.Add(f);
            last = unit.pingTimer;
        }
        // First on the first frame. The timer then needs 181 frames per 3 s to fall to 0 or below (the float
        // sum of 1/60 stays a hair above 0 after 180), and the ping comes on the frame after.
        int period = (int)(seconds * 60f) + 2;
        Assert.Equal(1, pings[0]);
        Assert.Equal(1 + period, pings[1]);
        Assert.True(pings.Count >= 2);
    }

    [Fact]
    public void RangedUnitStepsBackAfterAttackingAnAdjacentTarget()
    {
        var archer = Spawn(Kind(UnitKind.Pistoleer, ally: true, attackRange: 3, moveRange: 2, projectiles: 5), 5, 5);
        Enemy(6, 5);
        archer.brain.ThinkMoving();
        Assert.True(archer.justAttacked);
        // The first attack has to run out before the next decision is asked for. That decision
        // then sees justAttacked and an adjacent target, steps away and clears the flag, so
        // attacks and steps take turns.
        FramesUntil(() => !archer.acting);

        archer.brain.ThinkMoving();
        Assert.Equal(N(4, 5), archer.currentNode);
        Assert.False(archer.justAttacked);
    }

    [Fact]
    public void SupportUnitDoesNotKite()
    {
        var medic = Spawn(Kind(UnitKind.Medic, ally: true, attackRange: 3, moveRange: 2, projectiles: 5, supports: true), 5, 5);
        var friend = Friend(6, 5);
        friend.Health = 10;
        // The same state that makes a ranged fighter step back, set by hand. The medic stays on
        // its node and heals again.
        medic.justAttacked = true;
        medic.brain.ThinkMoving();
        Assert.Equal(N(5, 5), medic.currentNode);
        Assert.True(medic.justAttacked);
        Assert.True(medic.acting);
    }

    [Fact]
    public void SupportWithNobodyWoundedFollowsAFriendWithoutHealing()
    {
        var medic = Spawn(Kind(UnitKind.Medic, ally: true, attackRange: 3, moveRange: 2, projectiles: 5, supports: true), 5, 5);
        Friend(6, 5);
        medic.brain.ThinkMoving();
        // The friend is already within reach, so following it means only taking its node as
        // target: no step, no path request.
        Assert.True(medic.followingAlly);
        Assert.Equal(N(6, 5), medic.targetNode);
        Assert.False(medic.acting);
        Assert.False(medic.awaitingPath);
    }

    // The last of a crew being a healer, it wandered round an enemy it could not hurt (its shots only heal).
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(3, 0, false)]
    public void AHealerWithNobodyLeftToFollowFightsInMelee(int dx, int dy, bool attacks)
    {
        var medic = Spawn(Kind(UnitKind.Medic, ally: true, attackRange: 3, moveRange: 1, projectiles: 5, supports: true), 5, 5);
        // At 3 cells the enemy would be inside the shooting reach of 4.5 but is outside the melee
        // reach of 1.5, so the healer asks for a path instead of attacking.
        var enemy = Enemy(5 + dx, 5 + dy);
        medic.brain.ThinkMoving();

        Assert.Equal(enemy.currentNode, medic.targetNode);
        Assert.False(medic.followingAlly);
        Assert.False(medic.rangedAttack);
        Assert.Equal(attacks, medic.acting);
        Assert.Equal(!attacks, medic.awaitingPath);
        if (!attacks) return;
        // Lost health shows that the hit was a melee one, since a healer's ranged hit leaves a foe
        // unchanged.
        int health = enemy.Health;
        Assert.True(FramesUntil(() => enemy.Health < health, 120) > 0, "the melee hit landed");
    }

    [Fact]
    public void LeavingTheIslandEveryoneStepsAwayAndNobodyAttacks()
    {
        run.sailBack = true;
        var ally = Friend(5, 5);
        var enemy = Enemy(6, 5);
        var stubborn = Spawn(Kind(UnitKind.KrakenHead, ally: false, attackRange: 3), 5, 6);
        // It does not step away, yet it must not attack either, although the ally is still
        // diagonally next to it after moving to (4, 5).
        stubborn.scriptableUnit.dontRun = true;
        // The ally at (4, 5) is 3.6 away, inside the reach of 4.5 that range 3 gives, so it is
        // sailBack that holds this attack back.
        var turret = Spawn(Kind(UnitKind.KrakenTentacle, ally: false, attackRange: 3, moves: false), 7, 7);

        ally.brain.ThinkMoving();
        enemy.brain.ThinkMoving();
        stubborn.brain.ThinkMoving();
        turret.brain.ThinkStatic();

        Assert.Equal(N(4, 5), ally.currentNode);
        Assert.Equal(N(7, 5), enemy.currentNode);
        Assert.False(ally.justAttacked || enemy.justAttacked);
        Assert.False(stubborn.acting || stubborn.awaitingPath);
        Assert.False(turret.acting);
    }

    [Fact]
    public void OnTheShipMoversOnlyWanderAndStaticUnitsDoNothing()
    {
        run.onSafeBoat = true;
        var walker = Spawn(Kind(UnitKind.Brawler, ally: true, brainSpeed: 0.5f), 5, 5);
        var turret = Spawn(Kind(UnitKind.KrakenTentacle, ally: true, moves: false), 8, 8);
        // Bait for both units: on the island the walker would attack it, and here neither may
        // react to it.
        Enemy(6, 5);
        Drive();
        var decisions = new List<int>();
        float last = walker.thinkTimer;
        for (int f = 1; f <= 600; f++)
        {
            host.Step();
            // Between decisions the timer only runs down, so a rise marks the frame of a decision.
            if (walker.thinkTimer > last) decisions.Add(f);
            last = walker.thinkTimer;
            Assert.False(walker.justAttacked || walker.awaitingPath);
            Assert.False(turret.acting);
            Assert.Null(turret.targetNode);
        }
        // Keeps the interval check below from passing on an empty or nearly empty list. At no more
        // than 80 frames apart, 600 frames hold more than five decisions.
        Assert.True(decisions.Count >= 5);
        // A wander step lasts 17 frames; the think time (1 s) adds about 61 more.
        for (int i = 1; i < decisions.Count; i++) Assert.InRange(decisions[i] - decisions[i - 1], 61, 80);
    }

    [Fact]
    public void StaticUnitAttacksWithinReachButNeverMoves()
    {
        var turret = Spawn(Kind(UnitKind.KrakenTentacle, ally: false, attackRange: 2, moves: false), 5, 5);
        Friend(9, 5);
        turret.brain.ThinkStatic();
        Assert.False(turret.acting || turret.awaitingPath);

        var near = Friend(7, 6);
        // Lets the next think choose anew instead of staying with the friend at (9, 5). Range 2
        // reaches 3 cells: that friend is 4 away, the new one 2.24.
        turret.retargetTimer = 0f;
        turret.brain.ThinkStatic();
        Assert.Equal(near.currentNode, turret.targetNode);
        Assert.True(turret.acting);
        Assert.Equal(N(5, 5), turret.currentNode);
    }

    /// <summary>
    /// A target is kept for as long as its node is occupied, even if a closer foe appears, which
    /// saves the unit from switching back and forth. Clearing the occupant id is enough to end
    /// this; the enemy object itself does not move here.
    /// </summary>
    [Fact]
    public void TargetIsKeptUntilItsNodeIsLeft()
    {
        var unit = Friend(5, 5);
        var first = Enemy(9, 5);
        unit.brain.ChooseTarget();
        Assert.Equal(first.currentNode, unit.targetNode);

        var nearer = Enemy(6, 5);
        unit.brain.ChooseTarget();
        Assert.Equal(N(9, 5), unit.targetNode);

        // The target walks off its node: chosen again at once.
        N(9, 5).occupantId = -1;
        unit.brain.ChooseTarget();
        Assert.Equal(nearer.currentNode, unit.targetNode);
    }

    /// <summary>
    /// Nodes are packed as x * 100 + y, so 605 is (6, 5), and the test unpacks them by division and
    /// remainder. An answer equal to the unit's own node means the path gave no step to take.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int> PathAnswerCases => new()
    {
        // name, unit attackRange, target x, y, answer x, y (the unit stands at 5,5), expected node x, y
        { "a step is taken", 1, 9, 5, 6, 5, 6 * 100 + 5 },
        { "own node: greedy step", 1, 9, 5, 5, 5, 6 * 100 + 5 },
        { "own node, hemmed in, in reach: wait", 3, 8, 5, 5, 5, 5 * 100 + 5 },
    };

    [Theory]
    [MemberData(nameof(PathAnswerCases))]
    public void PathAnswer(string name, int attackRange, int tx, int ty, int ax, int ay, int expected)
    {
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true, attackRange: attackRange, projectiles: 5), 5, 5);
        Enemy(tx, ty);
        if (name.Contains("hemmed"))
        {
            // Blocks the four side neighbours only. The diagonal cells stay free, and the unit is
            // still expected to remain on (5, 5).
            Enemy(4, 5, UnitKind.RedCrab); Enemy(6, 5, UnitKind.RedCrab); Enemy(5, 4, UnitKind.RedCrab); Enemy(5, 6, UnitKind.RedCrab);
        }
        // The greedy step heads for the current target, so one has to be chosen first. The waiting
        // flag is set by hand because no request was queued.
        unit.brain.ChooseTarget();
        unit.awaitingPath = true;
        unit.brain.OnPathFound(N(ax, ay));

        Assert.False(unit.awaitingPath);
        Assert.Equal(N(expected / 100, expected % 100), unit.currentNode);
    }

    [Fact]
    public void PathAnswerToAPooledUnitOnlyClearsTheWait()
    {
        var unit = Friend(5, 5);
        // An answer may arrive after the unit has been deactivated. It must not start a move or
        // claim (6, 5), which would leave the node occupied by a unit that is not there.
        unit.awaitingPath = true;
        unit.gameObject.SetActive(false);
        unit.brain.OnPathFound(N(6, 5));
        Assert.False(unit.awaitingPath);
        Assert.False(unit.acting);
        Assert.Equal(-1, N(6, 5).occupantId);
    }

    // ---------------- Moves and attacks ----------------

    public static TheoryData<string, int, int, int, bool, int> MoveFrameCases => new()
    {
        // name, speed, destination dx, dy, floating, frames until the move has ended
        { "side step at speed 4 (0.25 s)", 4, 1, 0, false, 16 },
        { "side step at speed 1", 1, 1, 0, false, 61 },
        { "side step onto mud, weight 5 (0.5 s)", 4, 0, 1, false, 30 },
        { "floating over mud ignores the weight", 4, 0, 1, true, 16 },
        { "diagonal step at speed 4", 4, 1, 1, false, 22 },
        { "speed 0 still ends, as speed 1", 0, 1, 0, false, 61 },
        { "slowed below zero still ends, as speed 1", -5, 1, 0, false, 61 },
    };

    /// <summary>
    /// A step takes 1 / speed seconds, so speed 4 needs 0.25 s, or 15 frames, and has ended by
    /// frame 16. A diagonal is 1.414 times as long: 0.354 s are 21.2 frames, hence 22. Weight 5
    /// doubles the time to 0.5 s, except for floating units. Any speed of 0 or less counts as 1, so
    /// a move cannot last for ever.
    /// </summary>
    [Theory]
    [MemberData(nameof(MoveFrameCases))]
    public void MoveFrames(string name, int speed, int dx, int dy, bool floats, int frames)
    {
        _ = name;
        N(5, 6).SetNodeType(Mud, content);
        var def = Kind(UnitKind.Brawler, ally: true);
        def.floats = floats;
        var unit = Spawn(def, 5, 5, speed);
        var destination = N(5 + dx, 5 + dy);

        unit.movement.MoveRoutine(destination);
        // Claimed and left within the call.
        Assert.True(unit.acting);
        // Occupancy runs ahead of the picture: the node is taken before the transform arrives, so
        // another unit deciding in the same frame finds it occupied.
        Assert.Equal(unit.unitID, destination.occupantId);
        Assert.Equal(-1, N(5, 5).occupantId);
        Assert.Equal(destination, unit.currentNode);

        Assert.Equal(frames, FramesUntil(() => !unit.acting));
        // A floating unit comes to rest above the node with its bob added. Without a driver the
        // float phase stands still, so the offset read here is the one the move ended with.
        Vector3 rest = floats ? destination.AbovePosition() + unit.movement.GetFloatOffset() : destination.StandPosition();
        Assert.Equal(rest, unit.transform.position);
    }

    public static TheoryData<int, int, int> AttackFrameCases => new()
    {
        // speed, frame of the hit, frames until the attack has ended
        { 4, 7, 16 },
        { 2, 15, 30 },
        { 1, 29, 61 },
        { 0, 29, 61 },
        { -3, 29, 61 },
    };

    /// <summary>
    /// The hit falls at about half of the attack: speed 4 lasts 0.25 s and hits on frame 7 of 16,
    /// speed 1 lasts 1 s and hits on frame 29 of 61. As with moves, speeds of 0 and below are
    /// treated as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(AttackFrameCases))]
    public void AttackFramesAndHitFrame(int speed, int hitFrame, int endFrame)
    {
        var fighter = Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5, speed);
        var foe = Enemy(6, 5);
        int full = foe.Health;

        fighter.attack.AttackRoutine(foe.currentNode, false);
        Assert.True(fighter.acting);
        Assert.Equal(hitFrame, FramesUntil(() => foe.Health < full));
        // This count starts after the hit frame, so the expected value is the difference: at speed
        // 4, 16 - 7 = 9.
        Assert.Equal(endFrame - hitFrame, FramesUntil(() => !fighter.acting));
        // The pivot has to be back at rest, or the tilt and stretch of one attack would carry over
        // into whatever is drawn next.
        Assert.Equal(Quaternion.Identity, fighter.spritePivot.localRotation);
        Assert.Equal(Vector3.One, fighter.spritePivot.localScale);
    }

    [Fact]
    public void RangedAttackWithAProjectileKindLeavesTheHitToTheProjectile()
    {
        var def = Kind(UnitKind.Pistoleer, ally: true, attackRange: 3, projectiles: 5);
        def.projectileType = ProjectileKind.Hit;
        var shooter = Spawn(def, 5, 5);
        var foe = Enemy(8, 5);
        int full = foe.Health;
        // The second argument makes it a ranged attack. With a projectile kind set, the attack
        // runs to its end without changing the foe's health.
        shooter.attack.AttackRoutine(foe.currentNode, true);
        FramesUntil(() => !shooter.acting);
        Assert.Equal(full, foe.Health);
    }

    [Fact]
    public void RangedAttackWithoutAProjectileKindHitsAtItsMidpoint()
    {
        var shooter = Spawn(Kind(UnitKind.Pistoleer, ally: true, attackRange: 3, projectiles: 5), 5, 5);
        var foe = Enemy(8, 5);
        int full = foe.Health;
        shooter.attack.AttackRoutine(foe.currentNode, true);
        // Frame 7 is also the hit frame of a melee attack at speed 4, so distance does not delay
        // the hit when there is no projectile kind.
        Assert.Equal(7, FramesUntil(() => foe.Health < full));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AreaHitsTheDiamondAroundTheTargetByTheSideRules(bool ranged)
    {
        var def = Kind(UnitKind.Witch, ally: true, attackRange: 3, projectiles: 5);
        def.areaOfEffect = 1;
        var bomber = Spawn(def, 2, 6);
        var centre = Enemy(6, 6);
        var east = Enemy(7, 6, UnitKind.RedCrab);
        var north = Enemy(6, 5, UnitKind.Pyroshade);
        var far = Enemy(8, 6, UnitKind.KrakenHead);
        var friend = Friend(6, 7);
        int full = centre.Health, friendFull = friend.Health;

        bomber.targetNode = centre.currentNode;
        // Applied directly, without frames. East, north and the friend are one step from the
        // centre and lie inside the diamond of area 1; far is two steps away. A melee action
        // reaches the centre alone, and the friend is spared in both cases.
        bomber.attack.ActionOnNode(centre.currentNode, ranged, EffectKind.None);

        Assert.True(centre.Health < full);
        Assert.Equal(ranged, east.Health < east.MaxHealth);
        Assert.Equal(ranged, north.Health < north.MaxHealth);
        Assert.Equal(far.MaxHealth, far.Health);
        Assert.Equal(friendFull, friend.Health);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(12, 2)]
    [InlineData(20, 3)]
    public void SupportHealsByItsProjectiles(int shots, int factor)
    {
        database.passive.hasBunnypaw = true; // spread 0.90 to 1.09: the factor ranges do not overlap
        var medic = Spawn(Kind(UnitKind.Medic, ally: true, attackRange: 3, supports: true, damage: 9), 3, 3);
        Assert.Equal(10, medic.CurrentDamage);
        medic.projectiles = shots;
        var friend = Spawn(Kind(UnitKind.Brawler, ally: true, health: 1000), 5, 3);
        var foe = Enemy(3, 4);
        friend.Health = 1;
        // At health 1, healing would show and damage would kill, so an unchanged 1 proves that the
        // shot did neither to the foe.
        foe.Health = 1;

        medic.attack.HitNode(friend.currentNode, true, EffectKind.None);
        medic.attack.HitNode(foe.currentNode, true, EffectKind.None);

        int amount = 10 * factor;
        // Healing adds one point to the rounded amount. With damage 10 the ranges are 10 to 12 for
        // factor 1, 19 to 23 for factor 2 and 28 to 34 for factor 3, so each result fits one
        // factor only.
        Assert.InRange(friend.Health - 1, Mathx.RoundToInt(0.9f * amount) + 1, Mathx.RoundToInt(1.09f * amount) + 1);
        Assert.Equal(1, foe.Health);
    }

    [Fact]
    public void HitsLandOnWhoeverStandsOnTheNodeThen()
    {
        var fighter = Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5);
        var foe = Enemy(6, 5);
        int full = foe.Health;
        fighter.attack.AttackRoutine(foe.currentNode, false);
        // The foe has to leave first: its move frees (6, 5) within the call, and the friend can
        // then be put there before the hit on frame 7. The attack keeps its node, not its victim,
        // and a friend found there is not hurt.
        foe.movement.MoveRoutine(N(7, 5));
        var friend = Friend(6, 5);
        int friendFull = friend.Health;
        FramesUntil(() => !fighter.acting);
        Assert.Equal(full, foe.Health);
        Assert.Equal(friendFull, friend.Health);
    }

    /// <summary>
    /// The sprite is flipped when x + y grows. From (5, 5), which sums to 10, both (6, 5) and (5,
    /// 6) give 11 and flip; (6, 4) gives 10 again, and a tie counts as not flipped.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> FacingCases => new()
    {
        { 5, 5, 6, 5, true },
        { 5, 5, 5, 6, true },
        { 5, 5, 4, 5, false },
        { 5, 5, 6, 4, false },
        { 5, 5, 4, 4, false },
    };

    [Theory]
    [MemberData(nameof(FacingCases))]
    public void FacingFollowsTheSumOfTheGridPosition(int fx, int fy, int tx, int ty, bool flipped)
    {
        var attacker = Spawn(Kind(UnitKind.Brawler, ally: true), fx, fy);
        // Starts out the wrong way round, so the check passes only if the attack really sets the
        // facing.
        attacker.spriteRenderer.flipX = !flipped;
        attacker.attack.AttackRoutine(N(tx, ty), false);
        Assert.Equal(flipped, attacker.spriteRenderer.flipX);

        var walker = Spawn(Kind(UnitKind.RedCrab, ally: true), 1, 1);
        walker.spriteRenderer.flipX = !flipped;
        // Repeats the same offset from (1, 1), so (4, 4) becomes (0, 0) and every case stays on
        // the grid.
        walker.movement.MoveRoutine(N(1 + tx - fx, 1 + ty - fy));
        Assert.Equal(flipped, walker.spriteRenderer.flipX);
    }

    [Fact]
    public void TiltIsTwentyFiveDegreesAtFullCurveAndTurnsWithTheFacing()
    {
        // A constant curve of 1 gives full tilt at any time, so the angle can be checked without
        // knowing the shape of the real curve.
        content.curveDict[CurveKind.AttackCurve] = new ScriptableCurve { curveType = CurveKind.AttackCurve, animationCurve = AnimationCurve.Constant(0f, 1f, 1f) };
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5);
        unit.spriteRenderer.flipX = false;
        unit.movement.AnimateRotation(0.5f, CurveKind.AttackCurve);
        Assert.True(Quaternion.Dot(Mathx.Euler(25f, 0f, -25f), unit.spritePivot.localRotation) > 0.99999f);

        // The next call reads the vector part as angles: under a degree carries over.
        unit.movement.AnimateRotation(0.5f, CurveKind.AttackCurve);
        // For 25 degrees the X and Z parts of the quaternion are about 0.21 and -0.21, so the
        // second call ends near 25.21 and -25.21 instead of adding up to 50.
        var q = Mathx.Euler(25f, 0f, -25f);
        var expected = Mathx.Euler(q.X + 25f, q.Y, q.Z - 25f);
        Assert.True(Quaternion.Dot(expected, unit.spritePivot.localRotation) > 0.99999f);

        // Clears that remainder, so that the mirrored tilt can be compared with exactly 25
        // degrees.
        unit.spritePivot.localRotation = Quaternion.Identity;
        unit.spriteRenderer.flipX = true;
        unit.movement.AnimateRotation(0.5f, CurveKind.AttackCurve);
        Assert.True(Quaternion.Dot(Mathx.Euler(-25f, 0f, 25f), unit.spritePivot.localRotation) > 0.99999f);
    }

    // ---------------- Tiles behind a unit ----------------

    public static TheoryData<int, int, int[]> UnderCases => new()
    {
        // unit x, y, marked cells as x * 100 + y: two, four and six rows nearer the viewer, one, three and five beside
        { 5, 5, new[] { 606, 707, 808, 605, 706, 807, 506, 607, 708 } },
        { 11, 11, new[] { 1212, 1211, 1112 } },
        { 5, 11, new[] { 612, 611, 712, 512 } },
        { 12, 6, new[] { 1207 } },
        { 12, 12, Array.Empty<int>() },
    };

    /// <summary>
    /// Cells with a larger x + y are nearer the viewer. From (5, 5) the marks are the steps (1, 1)
    /// to (3, 3), then (1, 0), (2, 1), (3, 2) and their mirror images (0, 1), (1, 2), (2, 3). Those
    /// outside the grid are dropped, so (12, 12) marks nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnderCases))]
    public void TilesBehindAUnitAreMarked(int x, int y, int[] cells)
    {
        // Every cell gets a prop before the unit is spawned, because spawning is what sets the
        // marks and a later prop would come too late for them.
        foreach (var node in grid) node!.propKind = PropKind.Barrel;
        Spawn(Kind(UnitKind.Brawler, ally: true), x, y);
        var marked = new List<int>();
        foreach (var node in grid)
            if (node!.maskCount != 0)
            {
                // The mask is a count rather than a flag, so a cell reached twice by one unit
                // would show up as 2.
                Assert.Equal(1, node.maskCount);
                marked.Add(node.gridPosition.x * 100 + node.gridPosition.y);
            }
        Assert.Equal(cells.OrderBy(c => c), marked.OrderBy(c => c));
    }

    /// <summary>
    /// The rows between cell and unit are (cx - 5) + (cy - 5), less two for each level up, and a
    /// cell is marked when that comes to 1 to 6. (9, 9) at level 1 gives 8 - 2 = 6 and is marked,
    /// (6, 6) gives 0 and is not; (8, 7) at level -1 gives 5 + 2 = 7 and is not.
    /// </summary>
    [Theory]
    // A prop a level up shows two rows higher on screen: it covers the unit from two rows further on.
    [InlineData(6, 6, 1f, false)]
    [InlineData(8, 8, 1f, true)]
    [InlineData(9, 9, 1f, true)]
    [InlineData(9, 8, 1f, true)]
    [InlineData(10, 10, 1f, false)]
    [InlineData(7, 7, -1f, true)]
    [InlineData(8, 8, -1f, false)]
    [InlineData(8, 7, -1f, false)]
    public void ACellOnAnotherLevelCountsFromFurtherOrNearer(int cx, int cy, float level, bool marked)
    {
        foreach (var node in grid) node!.propKind = PropKind.Barrel;
        N(cx, cy).worldPosition.Y = level;
        Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5);
        Assert.Equal(marked ? 1 : 0, N(cx, cy).maskCount);
    }

    [Fact]
    public void AMoveCarriesTheMarksAndEmptyCellsAreSkipped()
    {
        foreach (var node in grid) node!.propKind = PropKind.Barrel;
        // This cell lies in front of both (5, 5) and (5, 6), so the missing node is met when marks
        // are set by the spawn as well as when the move shifts them.
        grid[7, 8] = null;
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5);
        unit.movement.MoveRoutine(N(5, 6));
        // Only the cells in front of (5, 6) are counted now.
        var expected = new[] { 607, 809, 606, 707, 808, 507, 608, 709 };
        foreach (var node in grid)
        {
            if (node == null) continue;
            int id = node.gridPosition.x * 100 + node.gridPosition.y;
            // Cells such as (6, 6) belong to the old and the new set. A count of 1 there shows
            // that the old marks were taken off and not just added to.
            Assert.Equal(expected.Contains(id) ? 1 : 0, node.maskCount);
        }
    }

    // ---------------- Water ----------------

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void WadingHidesTheShadowAndShowsTheOverlay(bool floats, bool ignoreMask, bool wades)
    {
        var water = N(6, 5);
        // The mask of this tile kind is what makes a unit wade. Units that float or ignore the
        // mask cross it with their shadow on and no overlay.
        water.SetNodeType(Shallows, content);
        // The water node gets a tile object with a sprite renderer of its own, since the grid
        // built by the constructor has nodes but nothing drawn on them.
        var tile = new GameObject("tile");
        tile.transform.position = water.worldPosition;
        tile.AddComponent<SpriteRenderer>();
        water.nodeSprites.Add(new NodeSprite(tile.transform, false));

        var def = Kind(UnitKind.Brawler, ally: true);
        def.floats = floats;
        def.ignoreMask = ignoreMask;
        var unit = Spawn(def, 5, 5);
        unit.movement.MoveRoutine(water);
        Assert.Equal(!wades, unit.shadowRenderer!.enabled);
        Assert.Equal(wades, water.waterOverlay?.enabled ?? false);
        FramesUntil(() => !unit.acting);

        // Leaving the water has to undo both effects by the end of the step; otherwise the unit
        // would go on without a shadow and the overlay would stay on an empty tile.
        unit.movement.MoveRoutine(N(7, 5));
        FramesUntil(() => !unit.acting);
        Assert.True(unit.shadowRenderer.enabled);
        Assert.False(water.waterOverlay?.enabled ?? false);
    }

    [Fact]
    public void OverlayStaysWhenSomeoneElseWadedInMeanwhile()
    {
        var water = N(6, 5);
        water.SetNodeType(Shallows, content);
        var tile = new GameObject("tile");
        tile.AddComponent<SpriteRenderer>();
        water.nodeSprites.Add(new NodeSprite(tile.transform, false));
        var first = Spawn(Kind(UnitKind.Brawler, ally: true), 6, 5);
        var second = Spawn(Kind(UnitKind.RedCrab, ally: true), 6, 6);
        Assert.True(water.waterOverlay!.enabled);

        // The first unit must move off before the second can claim the water. Both steps then
        // overlap, and the end of the first must not switch off the overlay that the second now
        // needs.
        first.movement.MoveRoutine(N(7, 5));
        second.movement.MoveRoutine(water);
        FramesUntil(() => !first.acting && !second.acting);
        Assert.True(water.waterOverlay.enabled);
    }

    // ---------------- Cells without a tile ----------------

    [Fact]
    public void ACellWithoutATileIsNeverSteppedOn()
    {
        // No SetNodeType call, so the cell exists and has a position but no tile.
        var hole = new GridNode((6, 5)) { worldPosition = new Vector3(6f, 0f, 5f) };
        grid[6, 5] = hole;
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5);

        // The move is refused before anything changes: no routine is returned, the hole is not
        // claimed and the unit still holds its own node.
        Assert.Null(unit.movement.MoveRoutine(hole));
        Assert.False(unit.acting);
        Assert.Equal(-1, hole.occupantId);
        Assert.Equal(N(5, 5), unit.currentNode);

        // A path answer onto it falls back to the unit's own choices, never the hole.
        Enemy(9, 5);
        unit.brain.ChooseTarget();
        unit.awaitingPath = true;
        unit.brain.OnPathFound(hole);
        Assert.NotEqual(hole, unit.currentNode);
        Assert.Equal(-1, hole.occupantId);
        // Nor do its own choices lead there while it goes round it to meet the enemy beyond.
        Drive();
        var visited = new HashSet<GridNode>();
        for (int f = 0; f < 300; f++)
        {
            host.Step();
            visited.Add(unit.currentNode);
            Assert.NotSame(hole, unit.currentNode);
            Assert.Equal(-1, hole.occupantId);
        }
        // Without a single step the checks in the loop would hold for a unit that simply stood
        // still.
        Assert.True(visited.Count > 1, "the unit never moved, so the hole was never tried");
    }

    // ---------------- Animation ----------------

    [Fact]
    public void TwoSpritesAlternateALittleOverHalfASecondEach()
    {
        var def = Kind(UnitKind.Pyroshade, ally: true, moves: false);
        def.unitSprite = spriteA;
        def.animSprite = spriteB;
        var unit = Spawn(def, 5, 5);
        Drive();
        var changes = new List<int>();
        var shown = unit.spriteRenderer.sprite;
        for (int f = 1; f <= 200; f++)
        {
            host.Step();
            if (unit.spriteRenderer.sprite != shown) changes.Add(f);
            shown = unit.spriteRenderer.sprite;
        }
        // A change comes every 31 frames, one more than the 30 that make up half a second, and the
        // interval does not drift over six changes.
        Assert.Equal(new[] { 31, 62, 93, 124, 155, 186 }, changes);
    }

    [Fact]
    public void FloatingBobStopsWhileTheGameIsLocked()
    {
        // A linear curve from 0 to 1 returns the phase itself, so the height can be computed: a
        // quarter of the phase above the resting position.
        content.curveDict[CurveKind.FloatingCurve] = new ScriptableCurve { curveType = CurveKind.FloatingCurve, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) };
        var def = Kind(UnitKind.Pyroshade, ally: true, moves: false);
        def.floats = true;
        var unit = Spawn(def, 5, 5);
        Drive();
        host.Step(10);
        float phase = unit.floatPhase;
        Vector3 at = unit.transform.position;
        // Placed with the phase before this frame's advance.
        Assert.Equal(N(5, 5).AbovePosition().Y + (phase - Dt * 0.5f) * 0.25f, at.Y, 4);

        run.gameLocked = true;
        host.Step();
        // The offset of the phase reached before the lock, then held.
        float held = unit.transform.position.Y;
        Assert.Equal(N(5, 5).AbovePosition().Y + phase * 0.25f, held, 4);
        host.Step(10);
        Assert.Equal(phase, unit.floatPhase);
        Assert.Equal(held, unit.transform.position.Y);
        run.gameLocked = false;
        // The phase goes on from where it was held by one frame's advance, 1/120, with nothing
        // made up for the locked frames.
        host.Step();
        Assert.Equal(phase + Dt * 0.5f, unit.floatPhase, 5);
    }

    [Fact]
    public void IdleBreathingScalesThePivotAndWraps()
    {
        content.curveDict[CurveKind.FloatingCurve] = new ScriptableCurve { curveType = CurveKind.FloatingCurve, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) };
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5);
        // The scale is taken from the phase as it stands before the advance: 0.5 on the linear
        // curve gives a height of 1.05, with width and depth unchanged.
        unit.idlePhase = 0.5f;
        unit.movement.AnimateIdle();
        Assert.Equal(new Vector3(1f, 1.05f, 1f), unit.spritePivot.localScale);
        // One frame's advance carries this past 1. The phase then restarts at exactly 0, without
        // keeping the remainder. The frame time comes from the host step in the constructor.
        unit.idlePhase = 0.999f;
        unit.movement.AnimateIdle();
        Assert.Equal(0f, unit.idlePhase);
    }

    [Fact]
    public void ForcedTintBlocksSetColor()
    {
        var unit = Spawn(Kind(UnitKind.Brawler, ally: true), 5, 5);
        var red = new Color(1f, 0f, 0f, 1f);
        unit.SetColor(red);
        Assert.Equal(red, unit.spriteRenderer.material.GetColor(Unit.ColorParameter));
        // While this is set, SetColor leaves the material alone, so the earlier red has to survive
        // the call with black.
        unit.forcingColor = true;
        unit.SetColor(Color.Black);
        Assert.Equal(red, unit.spriteRenderer.material.GetColor(Unit.ColorParameter));
    }
}
