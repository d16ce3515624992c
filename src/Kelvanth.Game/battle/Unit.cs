/*
 * Holds the state of one fighter and the entry points through which battle code changes it. Setup
 * gives the unit its kind, node and crew slot and then activates its object. The remaining state
 * sits in public fields that other code reads and writes directly, so a rule about them has to be
 * kept by whoever changes them.
 */
using System.Collections;
using System.Numerics;
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>
/// One fighter on an island's grid: crew member, temporary ally or enemy. What it is comes from its kind's
/// record and from whether it fills a crew slot (<see cref="ownedIndex"/> not -1).
/// </summary>
public sealed partial class Unit : Behaviour
{
    /// <summary>
    /// The null! fields start out null despite their types; they must be assigned before anything
    /// reads them.
    /// </summary>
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

    /// <summary>
    /// Identity, node and slot are set before activation, so nothing that runs on activation sees
    /// the previous ones. Pass -1 as the slot for a unit outside the crew.
    /// </summary>
    public void Setup(UnitKind kind, GridNode wantedNode, int slot)
    {
        ownedIndex = slot;
        unitType = kind;
        currentNode = wantedNode;
        gameObject.SetActive(true);
    }

    public void Dispose() { }

    /// <summary>
    /// A plain view of localHealth: setting it neither limits the value to a range nor starts a
    /// death.
    /// </summary>
    public int Health
    {
        get => localHealth;
        set => localHealth = value;
    }

    public int MaxHealth => 0;
    public int CurrentDamage => 0;
    public int CurrentSpeed => 0;
    public int GetMaxProjectiles() => 0;
    public int Level => 0;
    public int GetStoredHealth() => 0;

    public void Damage(int amount, bool showHitEffect) { }
    public void Heal(int amount, bool showHealEffect) { }
    public IEnumerator HitFlashRoutine() { yield break; }
    public IEnumerator DieRoutine() { yield break; }
    public void OnDeath() { }
    public void ShowLvlUpText(int level) { }
    public void ShowExperienceText(int amount) { }
}
