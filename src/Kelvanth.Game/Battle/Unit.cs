using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// One fighter on an island's grid: crew member, temporary ally or enemy. What it is comes from its kind's
/// record and from whether it fills a crew slot (<see cref="ownedIndex"/> not -1). Units are pooled: set up
/// by the hub's spawn step, returned by <see cref="Dispose"/>, never destroyed. The unit holds what it is and its
/// state; its parts, made once with it and kept across the pool, do the work: <see cref="movement"/>,
/// <see cref="attack"/>, <see cref="health"/> and <see cref="brain"/>.
/// </summary>
public sealed class Unit : GameBehaviour
{
    public const string ColorParameter = "_ColorRGBA_Color_1";
    public const float LowHealthShare = 0.3f;

    /// <summary>The move, facing, snapping onto the node, float and idle animation, tiles behind, tint.</summary>
    public readonly UnitMovement movement;
    /// <summary>The attack routine and its hit on a node.</summary>
    public readonly UnitAttack attack;
    /// <summary>Damage, healing, hit flash and death.</summary>
    public readonly UnitHealth health;
    /// <summary>Targets and the next decision.</summary>
    public readonly UnitBrain brain;

    /// <summary>The game's path searches and grid queries.</summary>
    private PathfindController pather => services.pather!;

    public Transform spritePivot = null!;
    public SpriteRenderer spriteRenderer = null!;
    public ScriptableUnit scriptableUnit = null!;
    public UnitKind unitType;
    public GridNode currentNode = null!;
    public int ownedIndex = -1;
    public bool dying;
    public GridNode? targetNode;
    public HealthbarController? healthBar;
    public GameObject? shadow;
    public SpriteRenderer? shadowRenderer;
    public Vector3 spriteBasePosition;
    public int localHealth;
    public int projectiles;
    public int unitID;
    public bool floating;
    public int speedBuff;
    public int attackBuff;
    public bool invunerable;
    public bool disposed;
    public bool acting;
    public bool awaitingPath;
    public bool flashing;
    public bool animFrame;
    public bool rangedAttack;
    public bool followingAlly;
    public bool revived;
    public bool justAttacked;
    public bool dead;
    public bool isPet;
    public bool forcingColor;
    public float thinkTimer;
    public float floatPhase;
    public float idlePhase;
    public float animTimer;
    public float pingTimer;
    public float retargetTimer;

    public static readonly Vector3 SpriteLift = new(0f, 0.5f, 0f);

    // Made with the component, not in Awake: Awake waits until the object is first active in the scene, and a unit
    // made under an inactive parent would have no parts until then. Pooled units keep theirs: a fight makes none.
    public Unit()
    {
        movement = new UnitMovement(this);
        attack = new UnitAttack(this);
        health = new UnitHealth(this);
        brain = new UnitBrain(this);
    }

    // ---- Set-up ----

    /// <summary>
    /// Makes this unit a fresh unit of <paramref name="kind"/> on the free node nearest to
    /// <paramref name="wantedNode"/>, in crew slot <paramref name="slot"/> (-1 for none). A unit still standing
    /// on the island (a hire into an existing slot) first gives back its node, tile marks, id and count.
    /// </summary>
    public void Setup(UnitKind kind, GridNode wantedNode, int slot)
    {
        ReleasePlacement();

        ownedIndex = slot;
        unitType = kind;
        gameObject.SetActive(true);

        forcingColor = dying = invunerable = disposed = acting = awaitingPath = flashing = false;
        animFrame = rangedAttack = followingAlly = revived = justAttacked = dead = false;
        speedBuff = attackBuff = 0;
        pingTimer = retargetTimer = 0f;

        floatPhase = Utils.RandomFloat(0f, 1f);
        idlePhase = Utils.RandomFloat(0f, 1f);
        thinkTimer = Utils.RandomFloat(0f, 1f);

        var def = content.unitDict[kind];
        scriptableUnit = def;
        // The powder monkey is a pet only as the one companion beyond the crew cap.
        isPet = def.petUnit && (kind != UnitKind.PowderMonkey || slot >= database.UnitCap);

        Health = slot == -1 ? MaxHealth : GetStoredHealth();

        floating = def.floats;
        projectiles = GetMaxProjectiles();

        EnsureSpriteParts();
        spritePivot.localRotation = Quaternion.Identity;
        spritePivot.localScale = Vector3.One;

        spriteRenderer.sprite = def.unitSprite;
        spriteRenderer.transform.localPosition = def.spriteOffset + SpriteLift;
        // Straight to the material, not through SetColor: a forced tint from an earlier life is replaced.
        spriteRenderer.material.SetColor(ColorParameter, Color.Black);
        spriteBasePosition = spriteRenderer.transform.localPosition;

        currentNode = pather.GetFreeNodeAround(this, wantedNode);

        unitID = run.idCounter++;
        // Every node search keeps clear of occupied nodes; only a grid with no free node left lands here on one.
        if (currentNode.occupantId == -1)
        {
            currentNode.occupantId = unitID;
            currentNode.occupantIsEnemy = !def.ally;
        }

        if (def.ally)
        {
            run.allUnitIDs.Add(unitID);
            run.allUnits[unitID] = this;
        }
        else
        {
            run.allEnemyIDs.Add(unitID);
            run.allEnemies[unitID] = this;
        }
        run.NoteRegistered(unitID, def.unitType);

        if (!def.noShadow)
        {
            if (shadow == null && services.shadowPrefab != null)
            {
                shadow = services.shadowPrefab.Instantiate(services.mapTransform);
                shadowRenderer = shadow.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            }
            if (shadow != null)
            {
                shadow.SetActive(true);
                if (shadowRenderer != null) shadowRenderer.enabled = true;
            }
        }

        if (def.ally) run.allyUnitsAlive++;
        else run.enemyUnitsAlive++;

        if (def.moves || def.flips) spriteRenderer.flipX = Utils.RandomBool();
        if (!def.staticIdle) movement.AnimateIdle();

        movement.SnapToNode();
        movement.SetUnderNodes(true);

        if (movement.IsMaskedOn(currentNode))
        {
            if (shadowRenderer != null) shadowRenderer.enabled = false;
            currentNode.ShowWaterOverlay(true);
        }

        if (healthBar == null && services.healthBarPrefab != null)
        {
            var bar = services.healthBarPrefab.Instantiate(services.MovingCanvas);
            game?.Adopt(bar);
            healthBar = bar.GetComponent<HealthbarController>();
        }
        healthBar?.Setup(this);
    }

    /// <summary>
    /// A unit set up again while it still stands on the island would keep its old node, tile marks and
    /// registry entry and be counted twice; give them back first. Pooled and never-used units hold nothing.
    /// </summary>
    private void ReleasePlacement()
    {
        if (disposed || scriptableUnit == null) return;
        bool ally = scriptableUnit.ally;
        var units = ally ? run.allUnits : run.allEnemies;
        if (!units.TryGetValue(unitID, out var registered) || registered != this) return;

        StopUnitRoutines();
        if (!dead)
        {
            var node = currentNode;
            if (node != null)
            {
                movement.SetUnderNodes(false);
                if (node.occupantId == unitID) node.occupantId = -1;
                if (node.occupantId == -1) node.ShowWaterOverlay(false);
            }
            if (ally) run.allyUnitsAlive--;
            else run.enemyUnitsAlive--;
        }
        units.Remove(unitID);
        (ally ? run.allUnitIDs : run.allEnemyIDs).Remove(unitID);
    }

    /// <summary>Templates made in code may leave the pivot and sprite unset; build the pair the unit expects.</summary>
    private void EnsureSpriteParts()
    {
        if (spritePivot == null)
        {
            var pivot = transform.Find("Pivot");
            spritePivot = pivot ?? new GameObject("Pivot", transform).transform;
        }
        if (spriteRenderer == null)
        {
            spriteRenderer = spritePivot.GetComponentInChildren<SpriteRenderer>(includeInactive: true)
                ?? new GameObject("Sprite", spritePivot).AddComponent<SpriteRenderer>();
        }
    }

    /// <summary>Back to the pool. Node and registry are the callers' to clear.</summary>
    public void Dispose()
    {
        if (disposed) return;
        StopUnitRoutines();
        if (healthBar != null)
        {
            healthBar.lastHealth = -1;
            healthBar.lastPos = Vector3.Zero;
            healthBar.gameObject.SetActive(false);
        }
        shadow?.SetActive(false);
        // Water drawn over this unit must not outlive it, nor stay on the template when it is reused.
        var node = currentNode;
        if (node != null && node.waterOverlay != null && (node.occupantId == -1 || node.occupantId == unitID))
            node.ShowWaterOverlay(false);
        gameObject.SetActive(false);
        services.unitPool.Enqueue(this);
        disposed = true;
    }

    /// <summary>Attack, move, hit flash and death; the ended handles are reused by the next start.</summary>
    private void StopUnitRoutines() => StopAllRoutines();

    // ---- The frame ----

    public void Tick()
    {
        if (dying) return;
        float dt = Time.deltaTime;
        bool calm = brain.InCalmPlace;
        brain.Ping(dt, calm);
        if (acting) return;
        if (!scriptableUnit.staticIdle) movement.AnimateIdle();
        if (awaitingPath) return;
        brain.Think(dt, calm);
    }

    public void LateTick()
    {
        if (dying) return;
        var kind = scriptableUnit;
        if (kind.animSprite != null)
        {
            if (animTimer <= 1f) animTimer += 2f * Time.deltaTime;
            else
            {
                animFrame = !animFrame;
                spriteRenderer.sprite = animFrame ? kind.animSprite : kind.unitSprite;
                animTimer = 0f;
            }
        }
        if (!acting)
        {
            movement.SnapToNode();
            if (!kind.noShadow && shadow != null)
            {
                Vector3 p = transform.position;
                shadow.transform.position = new Vector3(p.X, currentNode.TopPosition().Y, p.Z);
            }
        }
        healthBar?.UpdateHealth();
    }

    // ---- What events, items and the interface do to a unit, by the names they know ----

    public void Damage(int amount, bool showHitEffect) => health.Damage(amount, showHitEffect);

    public void Heal(int amount, bool showHealEffect) => health.Heal(amount, showHealEffect);

    public void OnDeath() => health.OnDeath();

    public void ShowLvlUpText(int level) => health.ShowLvlUpText(level);

    public void ShowExperienceText(int amount) => health.ShowExperienceText(amount);

    public void SetColor(Color color) => movement.SetColor(color);

    // ---- Health and statistics ----

    public bool IsOwned => ownedIndex != -1;

    /// <summary>A crew member's health is the saved crew list itself; no clamping here.</summary>
    public int Health
    {
        get => IsOwned ? database.unitsHealth[ownedIndex] : localHealth;
        set
        {
            if (IsOwned) database.unitsHealth[ownedIndex] = value;
            else localHealth = value;
        }
    }

    /// <summary>Crew grow with their own level, everyone else with the crew's highest level.</summary>
    public int StatLevel => IsOwned ? record.unitsLevel[ownedIndex] : database.PlayerLevel;

    /// <summary>Shown level: a crew member's own, else the kind's authored level whatever it fights at.</summary>
    public int Level => IsOwned ? record.unitsLevel[ownedIndex] : scriptableUnit.level;

    public int MaxHealth => ScaleStat(StatLevel, scriptableUnit.health);

    public int CurrentDamage
    {
        get
        {
            int damage = ScaleStat(StatLevel, scriptableUnit.damage) + attackBuff;
            return IsOwned ? damage + database.GoldPower : damage;
        }
    }

    /// <summary>Not clamped: the move and attack routines keep a slowed unit at a speed of at least 1.</summary>
    public int CurrentSpeed => ScaleSpeed(StatLevel, scriptableUnit.speed) + speedBuff;

    /// <summary>A slow can push the speed to zero or below; a started action must still end.</summary>
    public int ActionSpeed
    {
        get
        {
            int speed = CurrentSpeed;
            return speed < 1 ? 1 : speed;
        }
    }

    /// <summary>At or below 30 % of the maximum, compared in floating point.</summary>
    public bool AtLowHealth => MaxHealth * LowHealthShare >= Health;

    public int GetMaxProjectiles() => ScaleStat(StatLevel, scriptableUnit.projectiles);

    public int GetStoredHealth() => database.unitsHealth[ownedIndex];

    /// <summary>round((1 + (level + 1) × 0.1) × value) in single precision; level 0 already gives × 1.1.</summary>
    public static int ScaleStat(int level, int value)
    {
        float factor = 1f + (level + 1) * 0.1f;
        float scaled = factor * value;
        return Mathx.RoundToInt(scaled);
    }

    /// <summary>round((1 + (level + 1) × 0.05) × speed × 0.75), left to right in single precision.</summary>
    public static int ScaleSpeed(int level, int speed)
    {
        float factor = 1f + (level + 1) * 0.05f;
        float scaled = factor * speed;
        scaled *= 0.75f;
        return Mathx.RoundToInt(scaled);
    }
}
