/*
 * Applies hits and heals to one unit's health and plays what follows over later frames. A hit is
 * rolled, taken off the health and starts the flash; at less than 1 health it ends in a one-time
 * revival, in 1 health for a captain on the boat, or in the death steps. Those steps mark the unit
 * as dying, tilt and shake it, and only then settle the counters and dispose of it. The flags on
 * the unit (flashing, dying, dead, revived, forcingColor) tie these stages together, so the order
 * in which they are set matters.
 */
using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// Damage, healing and death of a unit, with the hit flash, the fall and the floating numbers over it. Every health
/// change of a fight or an event comes through <see cref="Damage"/> and <see cref="Heal"/>. Made once with the unit.
/// </summary>
public sealed class UnitHealth
{
    /// <summary>
    /// The peak tint of the flash, which blends from black toward this and ends on black.
    /// </summary>
    public static readonly Color FlashColor = new(1f, 0f, 0f, 1f);

    private readonly Unit unit;
    private readonly FlashSteps flashSteps;
    private readonly DieSteps dieSteps;
    /// <summary>
    /// Each start passes the old handle back in for reuse; when StartRoutine returns null, the old
    /// one is kept for the next try.
    /// </summary>
    private Routine flashHandle = Routine.Idle(), dieHandle = Routine.Idle();

    public UnitHealth(Unit unit)
    {
        this.unit = unit;
        flashSteps = new FlashSteps(this);
        dieSteps = new DieSteps(this);
    }

    private ContentCatalog content => unit.game.content;
    private GameServices services => unit.game.services;

    /// <summary>The random factor of every hit and heal; the bunny paw narrows it.</summary>
    public float RollSpread()
        => unit.game.database.passive.hasBunnypaw ? Utils.RandomFloat(0.9f, 1.1f) : Utils.RandomFloat(0.75f, 1.25f);

    public static bool IsCaptain(UnitKind kind)
        => kind == UnitKind.Captain || kind == UnitKind.VeteranCaptain || kind == UnitKind.MasterCaptain;

    /// <summary>
    /// The rounded roll gets 1 added, so even an amount of 0 costs 1 health. With amount 10 and
    /// spread 1.1 the hit is 11 + 1 = 12; a boss takes a quarter of that, rounded up, so 3.
    /// </summary>
    public void Damage(int amount, bool showHitEffect)
    {
        var u = unit;
        if (u.dying || u.dead) return;
        var def = u.scriptableUnit;
        if (u.invunerable)
        {
            // A blocked hit shows only this effect: no health is lost, and no flash, sound or
            // number follows.
            services.SpawnEffect(EffectKind.ShootHit, u.currentNode, def.projectileOffset);
            return;
        }

        float spread = RollSpread();
        int dealt = Mathx.RoundToInt(spread * amount) + 1;
        if (def.isBoss) dealt = (int)MathF.Ceiling(dealt * 0.25f);
        u.Health -= dealt;

        if (showHitEffect) services.SpawnEffect(EffectKind.Hit, u.currentNode, 0f);
        services.SpawnAudio(SoundKind.HitSound);
        // A flash under way is left to finish. Restarting it would rewind the shared steps and
        // record a shaken position as the one to return to.
        if (!u.flashing) flashHandle = u.StartRoutine(HitFlashRoutine(), flashHandle) ?? flashHandle;

        if (u.Health < 1 && !u.dying)
        {
            // The revived flag limits this to once per unit, and only allies qualify. The half is
            // an integer division: a maximum of 25 gives 12.
            if (!u.revived && u.game.database.passive.hasHellcore && def.ally)
            {
                u.Health = u.MaxHealth / 2;
                u.revived = true;
                services.SpawnEffect(EffectKind.Lava, u.currentNode, 0f);
                // SetColor does nothing while forcingColor is set, so the flag is lowered for this
                // one write. Raised again, it keeps the running flash from painting over the tint.
                u.forcingColor = false;
                u.movement.SetColor(content.itemDict.TryGetValue(ItemKind.HellCore, out var core) ? core.effectColor : Color.White);
                u.forcingColor = true;
            }
            else if (u.game.run.onSafeBoat && IsCaptain(u.unitType))
            {
                // Captains cannot die on their own ship.
                u.Health = 1;
            }
            else
            {
                // Only starts the death; the node stays occupied and the counters unchanged until
                // the steps reach OnDeath.
                dieHandle = u.StartRoutine(DieRoutine(), dieHandle) ?? dieHandle;
            }
        }

        if (Utils.RandomInt(0, 100) <= 4 && def.gruntSound != SoundKind.None) services.SpawnAudio(def.gruntSound);
        // Shows the full hit, even beyond the health that was left: 12 dealt to a unit with 5
        // health shows 12.
        services.ShowNumber(u.currentNode, DamageTextPosition(), dealt, FloatingTextKind.Damage);
    }

    /// <summary>No guard for dying units: the health rises but the death goes on.</summary>
    public void Heal(int amount, bool showHealEffect)
    {
        var u = unit;
        int healed = Mathx.RoundToInt(RollSpread() * amount) + 1;
        int maxBefore = u.MaxHealth;
        int healthBefore = u.Health;
        u.Health += healed;
        if (u.Health > u.MaxHealth) u.Health = u.MaxHealth;

        if (showHealEffect) services.SpawnEffect(EffectKind.Heal, u.currentNode, 0f);

        // The number shows only what fitted under the maximum: a heal of 11 with 4 missing shows
        // 4. At full health no number appears, though the effect still plays.
        int room = maxBefore - healthBefore;
        int shown = healed > room ? room : healed;
        if (shown < 0) shown = 0;
        if (shown >= 1) services.ShowNumber(u.currentNode, HealTextPosition(), shown, FloatingTextKind.Healing);
    }

    /// <summary>The red flash and shake of a hit, 0.2 s. Reused: returns the same steps, rewound.</summary>
    public IEnumerator HitFlashRoutine()
    {
        flashSteps.Reset();
        return flashSteps;
    }

    /// <summary>The fall (about 0.5 s) and the last shake (about 0.14 s), then <see cref="OnDeath"/>.</summary>
    public IEnumerator DieRoutine()
    {
        dieSteps.Reset();
        return dieSteps;
    }

    /// <summary>Records the death in the battle counters and rewards and returns the unit to the pool. Runs once.</summary>
    public void OnDeath()
    {
        var u = unit;
        // Keeps a second call from counting the same death, and its rewards, twice.
        if (u.dead) return;
        u.dead = true;
        u.dying = true;
        u.Health = 0;
        var game = u.game;
        // Health is saved with the record: the two must agree in length on disk.
        if (u.IsOwned) game.database.SaveDatabase();
        var run = game.run;

        u.movement.SetUnderNodes(false);
        // The node is freed only if it still carries this unit's id, so another unit's claim on it
        // is not wiped.
        if (u.currentNode.occupantId == u.unitID) u.currentNode.occupantId = -1;

        var def = u.scriptableUnit;
        if (def.ally && !u.isPet && (def.rarity > 100 || !def.sellable)) run.specialDeadUnits.Add(u.unitType);

        if (def.ally)
        {
            // A pet is not a lost crew member, but it does count among the living allies, so the
            // second counter drops for it too.
            if (!u.isPet) run.crewLost++;
            run.allyUnitsAlive--;
        }
        else
        {
            run.enemiesKilled++;
            run.enemyUnitsAlive--;
            // Gold grows with the square and experience linearly: a level of 2 in the record gives
            // 3 * 3 = 9 gold and 3 experience.
            int level = def.level + 1;
            game.events.goldReward += level * level;
            game.events.expReward += level;
        }

        if (u.unitType == run.currentMapSpawn.protectUnit) game.events.failedProtect = true;

        // After the save above: the stored list keeps 0 until the next save.
        if (u.isPet && u.unitType != UnitKind.Wimbrel) u.Health = 1;

        // Comes last because the steps above still read the unit's node, record and game.
        u.Dispose();
    }

    public void ShowLvlUpText(int level)
        => services.ShowNumber(unit.currentNode, HealTextPosition(), level, FloatingTextKind.LevelUp);

    public void ShowExperienceText(int amount)
        => services.ShowNumber(unit.currentNode, HealTextPosition(), amount, FloatingTextKind.Experience);

    /// <summary>The sprite's own height in world units, without scaling.</summary>
    private float SpriteHeight()
    {
        // Without a sprite the height is 0, and the text starts from the sprite's own position.
        var sprite = unit.spriteRenderer.sprite;
        return sprite == null ? 0f : sprite.height / IsoProjection.UnitHeightPx;
    }

    public Vector3 DamageTextPosition()
        => unit.spriteRenderer.transform.position + new Vector3(0f, SpriteHeight() / 1.75f, 0f);

    /// <summary>
    /// Dividing by 1.5 instead of 1.75 puts this above the damage text before the bar offset is
    /// added: for a height of 2, about 1.33 against 1.14.
    /// </summary>
    public Vector3 HealTextPosition()
        => unit.spriteRenderer.transform.position + new Vector3(0f, SpriteHeight() / 1.5f + unit.scriptableUnit.hpBarOffset.Y, 0f);

    private void ShakeSprite(float t)
    {
        float x = GameHelpers.EvaluateCurve(content, t, CurveKind.DamageCurve) * 0.1f;
        // Offsets from the fixed base position, not the current one, so the shakes of successive
        // frames do not add up.
        unit.spriteRenderer.transform.localPosition = unit.spriteBasePosition + new Vector3(x, 0f, 0f);
    }

    /// <summary>One step per frame of the hit flash; the first step runs when it starts.</summary>
    private sealed class FlashSteps : IEnumerator
    {
        private readonly UnitHealth health;
        private bool started;
        private float t;
        private Vector3 rest;

        public FlashSteps(UnitHealth health) => this.health = health;

        public object? Current => null;

        /// <summary>
        /// Clearing this flag is enough, because the first step sets the time and the rest position
        /// anew.
        /// </summary>
        public void Reset() => started = false;

        public bool MoveNext()
        {
            var u = health.unit;
            if (!started)
            {
                started = true;
                // Tied to the start of a flash, so a chest hit again while still flashing gives no
                // second gold effect.
                if (u.unitType == UnitKind.FireChest || u.unitType == UnitKind.WoodChest)
                    health.services.SpawnEffect(EffectKind.Gold, u.currentNode, 0f);
                u.flashing = true;
                rest = u.spriteRenderer.transform.localPosition;
                t = 0f;
            }
            if (t <= 1f)
            {
                // The clamp keeps the blend between black and the flash color even where the curve
                // leaves 0 to 1.
                float c = Mathx.Clamp01(GameHelpers.EvaluateCurve(health.content, t, CurveKind.ColorDamageCurve));
                u.movement.SetColor(Color.Lerp(Color.Black, FlashColor, c));
                health.ShakeSprite(t);
                t += 5f * Time.deltaTime;
                return true;
            }
            // Has no effect on a revived unit, whose forced tint stays.
            u.movement.SetColor(Color.Black);
            u.spriteRenderer.transform.localPosition = rest;
            u.flashing = false;
            return false;
        }
    }

    /// <summary>One step per frame of the death: fall, puff, shake, then the death itself.</summary>
    private sealed class DieSteps : IEnumerator
    {
        private readonly UnitHealth health;
        /// <summary>
        /// 0 begins the death, 1 is the fall, 2 the shake and 3 the end, where further steps do
        /// nothing.
        /// </summary>
        private int phase;
        private float t;

        public DieSteps(UnitHealth health) => this.health = health;

        public object? Current => null;

        public void Reset() => phase = 0;

        public bool MoveNext()
        {
            var h = health;
            var u = h.unit;
            switch (phase)
            {
                case 0:
                    Begin(u);
                    t = 0f;
                    u.movement.AnimateRotation(0f, CurveKind.DeathCurve);
                    t += 2f * Time.deltaTime;
                    phase = 1;
                    return true;
                case 1:
                    if (t <= 1f)
                    {
                        u.movement.AnimateRotation(t, CurveKind.DeathCurve);
                        t += 2f * Time.deltaTime;
                        return true;
                    }
                    h.services.SpawnEffect(EffectKind.Puff, u.currentNode, 0f);
                    t = 0f;
                    phase = 2;
                    // Goes straight on, so the first shake falls in the same frame as the puff.
                    goto case 2;
                case 2:
                    if (t <= 1f)
                    {
                        h.ShakeSprite(t);
                        t += 7f * Time.deltaTime;
                        return true;
                    }
                    // Set before OnDeath, so a later step cannot run the death again.
                    phase = 3;
                    h.OnDeath();
                    return false;
                default:
                    return false;
            }
        }

        private static void Begin(Unit u)
        {
            // From here Damage ignores the unit, and UnitBrain no longer counts it as an ally
            // holding the line.
            u.dying = true;
            var bar = u.healthBar;
            if (bar != null)
            {
                bar.lastHealth = -1;
                bar.lastPos = Vector3.Zero;
                bar.gameObject.SetActive(false);
            }
            var def = u.scriptableUnit;
            var services = u.game.services;
            // Only for crew: enemies and pets leave the run button alone, and without a canvas the
            // call is skipped.
            if (def.ally && !u.isPet) services.canvas?.AllowRunButton(true, 25f, true);
            if (def.deathSound != SoundKind.None) services.SpawnAudio(def.deathSound);
        }
    }
}
