/*
 * Holds authored content as records of public fields, where a kind field says which entry of its
 * type a record is. ContentLoader matches JSON keys to these fields by exact name, so a field name
 * is part of the file format, and the initial value here is what stays when a key is left out.
 * CleanText derives display text from authored text and has to run after that text is set.
 * CreatePool and CreateMapPools put empty queues on a record for reuse of run-time objects. Maps
 * nest MapSpawn and UnitSpawn values, and Clone lets a caller alter an encounter without touching
 * the authored one.
 */
using System.Numerics;

namespace Kelvanth.Game.Content;

// Authored content records. Fields are filled by the content loader from content/*.json; the derived
// texts and the pools are made once at start-up and are the only state a record carries at run time.

public sealed class ScriptableUnit
{
    /// <summary>
    /// The loader writes the kind's own name here when the JSON has no "name" key.
    /// </summary>
    public string name = "";
    /// <summary>
    /// Required in the JSON: a record with a missing or unknown kind is reported and dropped.
    /// </summary>
    public UnitKind unitType;
    public TileKind spawnNode;
    public SoundKind gruntSound;
    public SoundKind deathSound;
    public EventKind eventTied;
    /// <summary>
    /// Stays null when the key is absent or null; a named sprite arrives only after all content
    /// files are read.
    /// </summary>
    public Sprite? unitSprite;
    public Sprite? animSprite;
    public Vector3 spriteOffset;
    public Vector3 hpBarOffset;
    public string description = "";
    /// <summary>
    /// Written by CleanText; the loader refuses it as an authored key, since the value would be
    /// overwritten.
    /// </summary>
    public string cleanDescription = "";
    public ProjectileKind projectileType;
    public float projectileOffset;
    public bool moves;
    public bool floats;
    public bool ally;
    public bool supports;
    public bool dontRun;
    public bool flips;
    public bool staticIdle;
    public bool isBoss;
    public bool petUnit;
    public bool spellMelee;
    public bool spellRange;
    public bool walkanim;
    public bool noShadow;
    public bool ignoreRequire;
    public bool ignoreMask;
    public bool sellable;
    /// <summary>
    /// ContentLimits accepts 1 to 100, so leaving the key out gives 0 and is reported.
    /// </summary>
    public int speed;
    public int damage;
    public int health;
    public int projectiles;
    public int attackRange;
    public int moveRange;
    public int areaOfEffect;
    public int level;
    public int price;
    public int rarity;
    public float brainSpeed;

    /// <summary>A melee fighter that still carries shots: it swings rather than casts at close range.</summary>
    public bool MeleeOnRange => moveRange == 1 && attackRange == 1 && projectiles >= 1 && !spellMelee && !spellRange;

    /// <summary>Reach equals close-combat reach, so shots are never used up.</summary>
    public bool InfiniteProjectile => attackRange == moveRange;

    /// <summary>
    /// Reads description and leaves it unchanged, so calling twice gives the same text; a later
    /// change to description needs another call.
    /// </summary>
    public void CleanText() => cleanDescription = GameHelpers.UnescapeNewlines(description);
}

public sealed class ScriptableItem
{
    public string name = "";
    public ItemKind itemType;
    public SoundKind soundType;
    public EffectKind effectType;
    public EventKind eventTied;
    public Sprite? cardSprite;
    public Color effectColor = Color.White;
    public string description = "";
    public string longDescription = "";
    /// <summary>
    /// Derived from longDescription, not from description.
    /// </summary>
    public string cleanDescription = "";
    public bool passive;
    public bool turnIntoGold;
    public bool effectAlly;
    public bool effectEnemy;
    public bool colorAlly;
    public bool colorEnemy;
    public int cameraShake;
    public int cardLevel;
    public int cardPrice;
    public int cardRarity;
    public int attackBuff;
    public int speedBuff;
    public int projectileBuff;
    public int unitHealing;
    public int enemySlow;
    public int enemyDamage;
    /// <summary>
    /// The spelling is also the JSON key and the name in limit messages, so renaming the field
    /// breaks existing item files.
    /// </summary>
    public int invunerability;
    public int duration;

    public void CleanText() => cleanDescription = GameHelpers.UnescapeNewlines(longDescription);
}

public sealed class ScriptableMap
{
    public string name = "";
    public MapKind mapType;
    /// <summary>
    /// Each slot gets a template object of its own, even when two slots name the same island.
    /// </summary>
    public List<ObjectTemplate> mapPrefabs = new();
    public List<MapSpawn> mapSpawns = new();
    public List<Sprite> buttonSprites = new();
    public AudioClip? songClip;
    public List<Color> backgroundColors = new();
    /// <summary>
    /// Empty until CreateMapPools runs, so indexing it by template before that is out of range.
    /// </summary>
    public List<Queue<GameObject>> mapPool = new();

    /// <summary>One empty queue per template, in template order: pools are indexed like mapPrefabs.</summary>
    public void CreateMapPools()
    {
        // Needs the final mapPrefabs: three templates give queues 0 to 2, and a template added
        // later has none. A second call drops whatever the old queues held.
        mapPool = new List<Queue<GameObject>>(mapPrefabs.Count);
        for (int i = 0; i < mapPrefabs.Count; i++) mapPool.Add(new Queue<GameObject>());
    }

    /// <summary>
    /// A map has no text of its own to clean, so the call is passed on to each encounter.
    /// </summary>
    public void CleanText()
    {
        for (int i = 0; i < mapSpawns.Count; i++) mapSpawns[i].CleanText();
    }
}

/// <summary>
/// One encounter of a map kind. A class so the loader and CleanText can fill it in place; the island
/// builder takes its own copy with <see cref="Clone"/>, which is what the value semantics ask for.
/// </summary>
public sealed class MapSpawn
{
    public List<UnitSpawn> spawnUnits = new();
    public EventKind eventOnBack;
    public EventKind choiceEvent;
    public UnitKind protectUnit;
    public UnitKind requiredUnit;
    public ItemKind requiredItem;
    public ItemKind itemDrop;
    public int dropChance;
    public string beginningScript = "";
    public string cleanScript = "";
    public int difficulty;
    public bool keyMap;
    public bool timerMap;
    public bool treasureMap;
    public bool bossFight;
    public bool needsChoice;
    public bool freeWater;

    public void CleanText() => cleanScript = GameHelpers.UnescapeNewlines(beginningScript);

    /// <summary>A copy that shares nothing mutable with this entry (UnitSpawn is a value).</summary>
    public MapSpawn Clone()
    {
        // MemberwiseClone copies references as they are, so at this point both objects still share
        // one spawnUnits list.
        var copy = (MapSpawn)MemberwiseClone();
        // The new list holds copied structs: changing an amount in the clone leaves the authored
        // encounter as it was.
        copy.spawnUnits = new List<UnitSpawn>(spawnUnits);
        return copy;
    }
}

/// <summary>
/// Being a struct, an element read from a list is a copy; to change an amount, write the whole
/// value back to its index.
/// </summary>
public struct UnitSpawn
{
    public UnitKind units;
    public int amount;

    public UnitSpawn(UnitKind units, int amount)
    {
        this.units = units;
        this.amount = amount;
    }
}

public sealed class ScriptableEvent
{
    public string name = "";
    public EventKind eventType;
    public SoundKind soundType;
    public string eventText = "";
    public string cleanText = "";
    public int requiredUnits;
    public int requiredGold;
    public int maxLevel;
    public int requiredLevel;
    public int eventChance;
    /// <summary>
    /// Checked from -100 to 1,000,000. Below zero it is a percentage, so -25 stands for a quarter
    /// of the gold and not for 25 coins.
    /// </summary>
    public int goldReward;
    public int damageReward;
    public int healReward;
    public int expReward;
    public bool avoidFight;
    public bool lockFight;
    public bool skipIfSeen;
    public bool isUnique;
    public bool isRandom;
    public bool forceRemove;
    public bool requirementCheck;
    public bool randomUnitAffect;
    public bool removeRandomUnit;
    public bool keepUnitRequirement;
    public bool unitOnDeck;
    public bool leaveHell;
    public ItemKind itemRequirement;
    public ItemKind itemReward;
    public int itemDropChance;
    public UnitKind unitRequirement;
    public UnitKind unitReward;

    public void CleanText() => cleanText = GameHelpers.UnescapeNewlines(eventText);
}

public sealed class ScriptableEffect
{
    public string name = "";
    public EffectKind effectType;
    public SoundKind soundType;
    /// <summary>
    /// Keeps the order of the JSON array, so the order of the names there is the order of the
    /// pictures.
    /// </summary>
    public List<Sprite> effectSprites = new();
    public Vector3 spriteOffset;
    public Queue<EffectController> effectPool = new();

    /// <summary>
    /// Starts a fresh queue; controllers waiting in the previous one can no longer be reached
    /// through this record.
    /// </summary>
    public void CreatePool() => effectPool = new Queue<EffectController>();
}

public sealed class ScriptableSound
{
    public string name = "";
    public SoundKind soundType;
    public List<AudioClip> audioClips = new();
    public bool randomPitch;
    public bool ignoreTransition;
    public float volumeModifier;
    public int stackSounds;
    /// <summary>
    /// A run-time value like stackSounds: the loader rejects both as authored keys.
    /// </summary>
    public int playingSounds;
    public Queue<SoundController> soundPool = new();

    public void CreatePool() => soundPool = new Queue<SoundController>();
}

public sealed class ScriptableProjectile
{
    public string name = "";
    public ProjectileKind projectileType;
    public SoundKind soundType;
    public EffectKind explosionEffect;
    public EffectKind shootEffect;
    public Sprite? projectileSprite;
    public Queue<ProjectileController> projectilePool = new();

    public void CreatePool() => projectilePool = new Queue<ProjectileController>();
}

public sealed class ScriptableProp
{
    public string name = "";
    public PropKind propType;
    public Vector2 maskSize;
    public bool blocks;
    public bool hasMask;
}

public sealed class ScriptableNode
{
    public string name = "";
    public TileKind nodeType;
    public List<Sprite> baseAnimSprites = new();
    public List<Sprite> overlayAnimSprites = new();
    public float yOffset;
    public float floatPotency;
    public float floatHeight;
    public int weight;
    public bool hasMask;
    public bool walkable;
}

public sealed class ScriptableName
{
    public string name = "";
    public List<string> names = new();
    public NameList nameType;
}

public sealed class ScriptableCurve
{
    public string name = "";
    public CurveKind curveType;
    /// <summary>
    /// An omitted key leaves this empty curve in place rather than null.
    /// </summary>
    public AnimationCurve animationCurve = new();
}
