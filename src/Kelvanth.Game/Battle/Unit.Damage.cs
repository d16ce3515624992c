/*
 * Takes health from a unit or gives it back, and carries a lethal hit through to the unit's return
 * to the pool. Damage rolls the loss, starts the red flash and, when health falls below 1, revives
 * the unit, leaves it at 1 or starts the death steps. Those steps set dying, play the fall and
 * shake and end in OnDeath, which books the loss and calls Dispose. The flash and death step
 * objects belong to the unit and are rewound for reuse, so two runs of the same one must not
 * overlap.
 */
using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

// Damage, healing and death. Every health change of a fight or an event comes through Damage and Heal.
public sealed partial class Unit
{
    public static readonly Color FlashColor = new(1f, 0f, 0f, 1f);

    private FlashSteps? flashSteps;
    private DieSteps? dieSteps;
    private Routine? flashHandle, dieHandle;

    /// <summary>The random factor of every hit and heal; the bunny paw narrows it.</summary>
    public float RollSpread() => database.passive.hasBunnypaw ? Utils.RandomFloat(0.9f, 1.1f) : Utils.RandomFloat(0.75f, 1.25f);

    public static bool IsCaptain(UnitKind kind)
        => kind == UnitKind.Captain || kind == UnitKind.VeteranCaptain || kind == UnitKind.MasterCaptain;

    public void Damage(int amount, bool showHitEffect)
    {
        if (dying || dead) return;
        var def = scriptableUnit;
        // Leaves before the roll: an invulnerable unit shows the effect but gets no health loss,
        // flash, hit sound or number.
        if (invunerable)
        {
            services.SpawnEffect(EffectKind.ShootHit, currentNode, def.projectileOffset);
            return;
        }

        float spread = RollSpread();
        // The extra 1 makes even an amount of 0 cost health. With the wide spread, 20 becomes 15
        // to 25 and then 16 to 26.
        int dealt = Mathx.RoundToInt(spread * amount) + 1;
        // Bosses take a quarter, rounded up: 16 becomes 4, 26 becomes 7, and 1 stays 1.
        if (def.isBoss) dealt = (int)MathF.Ceiling(dealt * 0.25f);
        Health -= dealt;

        if (showHitEffect) services.SpawnEffect(EffectKind.Hit, currentNode, 0f);
        services.SpawnAudio(SoundKind.HitSound);
        // A hit during a running flash does not restart it, since the steps are shared. If the
        // start yields null, the old handle is kept for the next one.
        if (!flashing) flashHandle = StartRoutine(HitFlashRoutine(), flashHandle) ?? flashHandle;

        if (Health < 1 && !dying)
        {
            // Comes before the ship rule and works once, until revived is cleared.
            if (!revived && database.passive.hasHellcore && def.ally)
            {
                Health = MaxHealth / 2;
                revived = true;
                services.SpawnEffect(EffectKind.Lava, currentNode, 0f);
                // SetColor ignores calls while forcingColor is set, so the flag is lowered for
                // this one change. Raising it again keeps the tint from being overwritten by the
                // flash that is already running.
                forcingColor = false;
                SetColor(content.itemDict.TryGetValue(ItemKind.HellCore, out var core) ? core.effectColor : Color.White);
                forcingColor = true;
            }
            else if (run.onSafeBoat && IsCaptain(unitType))
            {
                // Captains cannot die on their own ship.
                Health = 1;
            }
            else
            {
                // The first step runs inside this call and sets dying, so another hit in the same
                // frame is turned away at the top of Damage.
                dieHandle = StartRoutine(DieRoutine(), dieHandle) ?? dieHandle;
            }
        }

        if (Utils.RandomInt(0, 100) <= 4 && def.gruntSound != SoundKind.None) services.SpawnAudio(def.gruntSound);
        // Shows the full roll, not the health that was left: a hit of 12 on a unit with 3 shows
        // 12.
        services.canvas?.gold.ShowDamageText(currentNode, DamageTextPosition(), dealt, FloatingTextKind.Damage);
    }

    /// <summary>No guard for dying units: the health rises but the death goes on.</summary>
    public void Heal(int amount, bool showHealEffect)
    {
        int healed = Mathx.RoundToInt(RollSpread() * amount) + 1;
        int maxBefore = MaxHealth;
        int healthBefore = Health;
        Health += healed;
        if (Health > MaxHealth) Health = MaxHealth;

        if (showHealEffect) services.SpawnEffect(EffectKind.Heal, currentNode, 0f);

        // The number shows only what fitted. At 95 of 100, a heal of 12 fills the unit and shows
        // 5; at full health nothing is shown.
        int room = maxBefore - healthBefore;
        int shown = healed > room ? room : healed;
        if (shown < 0) shown = 0;
        if (shown >= 1) services.canvas?.gold.ShowDamageText(currentNode, HealTextPosition(), shown, FloatingTextKind.Healing);
    }

    /// <summary>The red flash and shake of a hit, 0.2 s. Reused: returns the same steps, rewound.</summary>
    public IEnumerator HitFlashRoutine()
    {
        flashSteps ??= new FlashSteps(this);
        flashSteps.Reset();
        return flashSteps;
    }

    /// <summary>The fall (about 0.5 s) and the last shake (about 0.14 s), then <see cref="OnDeath"/>.</summary>
    public IEnumerator DieRoutine()
    {
        dieSteps ??= new DieSteps(this);
        dieSteps.Reset();
        return dieSteps;
    }

    /// <summary>Records the death in the battle counters and rewards and returns the unit to the pool. Runs once.</summary>
    public void OnDeath()
    {
        if (dead) return;
        dead = true;
        dying = true;
        Health = 0;
        // Health is saved with the record: the two must agree in length on disk.
        if (IsOwned) game.database.SaveDatabase();

        // Takes back the mask counts around currentNode, so it must run while the unit still has
        // that node.
        SetUnderNodes(false);
        // The node is freed only if it still carries this unit's id; another unit's claim is left
        // alone.
        if (currentNode.occupantId == unitID) currentNode.occupantId = -1;

        var def = scriptableUnit;
        if (def.ally && !isPet && (def.rarity > 100 || !def.sellable)) run.specialDeadUnits.Add(unitType);

        if (def.ally)
        {
            // A pet lowers the living count below but is not counted as lost crew.
            if (!isPet) run.crewLost++;
            run.allyUnitsAlive--;
        }
        else
        {
            run.enemiesKilled++;
            run.enemyUnitsAlive--;
            // Gold grows with the square: a stored level of 2 counts as 3 and gives 9 gold and 3
            // experience.
            int level = def.level + 1;
            game.events.goldReward += level * level;
            game.events.expReward += level;
        }

        if (unitType == run.currentMapSpawn.protectUnit) game.events.failedProtect = true;

        // After the save above: the stored list keeps 0 until the next save.
        if (isPet && unitType != UnitKind.Wimbrel) Health = 1;

        Dispose();
    }

    /// <summary>
    /// The level is passed along but not drawn: for this kind the text controller shows a fixed
    /// word.
    /// </summary>
    public void ShowLvlUpText(int level)
        => services.canvas?.gold.ShowDamageText(currentNode, HealTextPosition(), level, FloatingTextKind.LevelUp);

    public void ShowExperienceText(int amount)
        => services.canvas?.gold.ShowDamageText(currentNode, HealTextPosition(), amount, FloatingTextKind.Experience);

    /// <summary>The sprite's own height in world units, without scaling.</summary>
    private float SpriteHeight()
    {
        var sprite = spriteRenderer.sprite;
        return sprite == null ? 0f : sprite.height / IsoProjection.UnitHeightPx;
    }

    public Vector3 DamageTextPosition()
        => spriteRenderer.transform.position + new Vector3(0f, SpriteHeight() / 1.75f, 0f);

    public Vector3 HealTextPosition()
        => spriteRenderer.transform.position + new Vector3(0f, SpriteHeight() / 1.5f + scriptableUnit.hpBarOffset.Y, 0f);

    private void ShakeSprite(float t)
    {
        float x = GameHelpers.EvaluateCurve(content, t, CurveKind.DamageCurve) * 0.1f;
        // Offset from the fixed base position, not the current one, so the shakes of successive
        // frames do not add up.
        spriteRenderer.transform.localPosition = spriteBasePosition + new Vector3(x, 0f, 0f);
    }

    /// <summary>One step per frame of the hit flash; the first step runs when it starts.</summary>
    private sealed class FlashSteps : IEnumerator
    {
        private readonly Unit unit;
        private bool started;
        private float t;
        private Vector3 rest;

        public FlashSteps(Unit unit) => this.unit = unit;

        public object? Current => null;

        public void Reset() => started = false;

        public bool MoveNext()
        {
            var u = unit;
            if (!started)
            {
                started = true;
                // Sits in the first step, so a chest hit again during its flash shows no second
                // gold effect.
                if (u.unitType == UnitKind.FireChest || u.unitType == UnitKind.WoodChest)
                    u.services.SpawnEffect(EffectKind.Gold, u.currentNode, 0f);
                u.flashing = true;
                // Remembered here and put back at the end, because the shake moves the sprite.
                rest = u.spriteRenderer.transform.localPosition;
                t = 0f;
            }
            if (t <= 1f)
            {
                float c = Mathx.Clamp01(GameHelpers.EvaluateCurve(u.content, t, CurveKind.ColorDamageCurve));
                u.SetColor(Color.Lerp(Color.Black, FlashColor, c));
                u.ShakeSprite(t);
                t += 5f * Time.deltaTime;
                return true;
            }
            u.SetColor(Color.Black);
            u.spriteRenderer.transform.localPosition = rest;
            u.flashing = false;
            return false;
        }
    }

    /// <summary>One step per frame of the death: fall, puff, shake, then the death itself.</summary>
    private sealed class DieSteps : IEnumerator
    {
        private readonly Unit unit;
        /// <summary>
        /// 0 begins the death, 1 is the fall, 2 the shake, 3 finished.
        /// </summary>
        private int phase;
        private float t;

        public DieSteps(Unit unit) => this.unit = unit;

        public object? Current => null;

        public void Reset() => phase = 0;

        public bool MoveNext()
        {
            var u = unit;
            switch (phase)
            {
                case 0:
                    Begin(u);
                    t = 0f;
                    u.AnimateRotation(0f, CurveKind.DeathCurve);
                    t += 2f * Time.deltaTime;
                    phase = 1;
                    return true;
                case 1:
                    if (t <= 1f)
                    {
                        u.AnimateRotation(t, CurveKind.DeathCurve);
                        t += 2f * Time.deltaTime;
                        return true;
                    }
                    u.services.SpawnEffect(EffectKind.Puff, u.currentNode, 0f);
                    t = 0f;
                    phase = 2;
                    // Runs the first shake step in the same frame, so there is no idle frame
                    // between fall and shake.
                    goto case 2;
                case 2:
                    if (t <= 1f)
                    {
                        u.ShakeSprite(t);
                        t += 7f * Time.deltaTime;
                        return true;
                    }
                    // Set before OnDeath, so a further step would only report the end.
                    phase = 3;
                    u.OnDeath();
                    return false;
                default:
                    return false;
            }
        }

        private static void Begin(Unit u)
        {
            // From here Damage, Tick and LateTick return early, so idle animation and snapping to
            // the node do not disturb the fall.
            u.dying = true;
            var bar = u.healthBar;
            if (bar != null)
            {
                bar.lastHealth = -1;
                bar.lastPos = Vector3.Zero;
                bar.gameObject.SetActive(false);
            }
            var def = u.scriptableUnit;
            if (def.ally && !u.isPet) u.services.canvas?.AllowRunButton(true, 25f, true);
            if (def.deathSound != SoundKind.None) u.services.SpawnAudio(def.deathSound);
        }
    }
}
