namespace Kelvanth.Game.Content;

/// <summary>
/// Numbers no design can mean: beyond these a value is a typo, or it overflows what the game holds (gold and
/// health are ints, prices are multiplied by the level factor up to 2.25, buffs are percentages). The same
/// table is in content/README.md.
/// </summary>
public static class ContentLimits
{
    public const int MaxDamage = 10_000;
    public const int MaxHealth = 100_000;
    public const int MaxSpeed = 100;
    /// <summary>An island is 13 by 13 nodes: no step or shot is longer than 12.</summary>
    public const int MaxRange = 12;
    public const int MaxProjectiles = 100;
    public const float MaxBrainSpeed = 100f;
    /// <summary>A price times the highest level factor (2.25) stays far inside the gold an int holds.</summary>
    public const int MaxPrice = 1_000_000;
    public const int MaxSpawnAmount = 100;
    public const int MaxDifficulty = 10;
    public const int MaxPercent = 100;
    public const int MaxBuffPercent = 1_000;
    public const int MaxGoldReward = 1_000_000;
    /// <summary>A negative gold reward is a share of the gold in percent.</summary>
    public const int MinGoldReward = -100;
    public const int MaxPoints = 100_000;
    public const int MaxSeconds = 600;

    public static void Check(ContentSet set, List<string> p)
    {
        foreach (var u in set.units)
        {
            string at = $"{ContentFiles.Units}: {u.unitType}";
            Range(p, at, "damage", u.damage, 0, MaxDamage);
            Range(p, at, "health", u.health, ContentValidator.MinHealth, MaxHealth);
            Range(p, at, "speed", u.speed, 1, MaxSpeed);
            Range(p, at, "attackRange", u.attackRange, 0, MaxRange);
            Range(p, at, "moveRange", u.moveRange, 0, MaxRange);
            Range(p, at, "areaOfEffect", u.areaOfEffect, 0, MaxRange);
            Range(p, at, "projectiles", u.projectiles, 0, MaxProjectiles);
            Range(p, at, "price", u.price, 0, MaxPrice);
            if (!(u.brainSpeed >= 0f && u.brainSpeed <= MaxBrainSpeed))
                p.Add($"{at}: brainSpeed {u.brainSpeed} is outside 0-{MaxBrainSpeed}");
        }
        foreach (var i in set.items)
        {
            string at = $"{ContentFiles.Items}: {i.itemType}";
            Range(p, at, "cardPrice", i.cardPrice, 0, MaxPrice);
            Range(p, at, "attackBuff", i.attackBuff, 0, MaxBuffPercent);
            Range(p, at, "speedBuff", i.speedBuff, 0, MaxBuffPercent);
            Range(p, at, "projectileBuff", i.projectileBuff, 0, MaxProjectiles);
            Range(p, at, "unitHealing", i.unitHealing, 0, MaxPoints);
            Range(p, at, "enemySlow", i.enemySlow, 0, MaxPercent);
            Range(p, at, "enemyDamage", i.enemyDamage, 0, MaxPoints);
            Range(p, at, "invunerability", i.invunerability, 0, MaxSeconds);
            Range(p, at, "duration", i.duration, 0, MaxSeconds);
        }
        foreach (var m in set.maps)
        {
            for (int s = 0; s < m.mapSpawns.Count; s++)
            {
                var spawn = m.mapSpawns[s];
                string at = $"{ContentFiles.Maps}: {m.mapType}: mapSpawns[{s}]";
                Range(p, at, "difficulty", spawn.difficulty, 0, MaxDifficulty);
                Range(p, at, "dropChance", spawn.dropChance, 0, MaxPercent);
                for (int u = 0; u < spawn.spawnUnits.Count; u++)
                    if (spawn.spawnUnits[u].amount > MaxSpawnAmount)
                        p.Add($"{at}: spawnUnits[{u}] amount {spawn.spawnUnits[u].amount} is above {MaxSpawnAmount}");
            }
        }
        foreach (var e in set.events)
        {
            string at = $"{ContentFiles.Events}: {e.eventType}";
            Range(p, at, "goldReward", e.goldReward, MinGoldReward, MaxGoldReward);
            Range(p, at, "expReward", e.expReward, 0, MaxPoints);
            Range(p, at, "damageReward", e.damageReward, 0, MaxPoints);
            Range(p, at, "healReward", e.healReward, 0, MaxPoints);
            Range(p, at, "requiredGold", e.requiredGold, 0, MaxPrice);
            Range(p, at, "eventChance", e.eventChance, 0, MaxPercent);
            Range(p, at, "itemDropChance", e.itemDropChance, 0, MaxPercent);
        }
    }

    private static void Range(List<string> p, string at, string field, int value, int lo, int hi)
    {
        if (value < lo || value > hi) p.Add($"{at}: {field} {value} is outside {lo}-{hi}");
    }
}
