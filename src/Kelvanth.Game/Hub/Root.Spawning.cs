using System.Collections;

namespace Kelvanth.Game.Hub;

// Handing out pooled units, effects, projectiles and sounds. Objects are taken oldest first and made
// from their template only when the pool is empty; they put themselves back when done.
public sealed partial class Root
{
    /// <summary>A node shows at most this many effects at once; further requests are dropped.</summary>
    public const int MaxEffectsPerNode = 3;

    /// <summary>Plays a pooled sound; at most two of one kind start within 0.1 s, and none at volume 0.</summary>
    public static void SpawnAudio(SoundKind kind)
    {
        if (instance == null || instance.record.audioVolume == 0f) return;
        if (!soundDict.TryGetValue(kind, out var def)) return;
        if (def.playingSounds > 1) return;
        SoundController? sound = null;
        if (def.soundPool.Count > 0) sound = def.soundPool.Dequeue();
        else if (soundPrefab != null) sound = Adopted(soundPrefab.Instantiate(null)).GetComponent<SoundController>();
        sound?.Setup(kind);
    }

    /// <summary>A pool's new object gets the game once, when it is made.</summary>
    private static GameObject Adopted(GameObject go)
    {
        instance?.game?.Adopt(go);
        return go;
    }

    /// <summary>One pool serves every unit kind; the unit's set-up moves it to the free node nearest to <paramref name="node"/>.</summary>
    public static void SpawnUnit(UnitKind kind, GridNode node, int slot)
    {
        Unit? unit = null;
        if (unitPool.Count > 0) unit = unitPool.Dequeue();
        else if (unitPrefab != null) unit = Adopted(unitPrefab.Instantiate(mapTransform)).GetComponent<Unit>();
        unit?.Setup(kind, node, slot);
    }

    public static void SpawnUnit(UnitKind kind, GridNode node, int slot, EffectKind effect)
    {
        SpawnUnit(kind, node, slot);
        if (effect != EffectKind.None) SpawnEffect(effect, node, 0f);
    }

    public static void SpawnEffect(EffectKind kind, GridNode node, float height) => SpawnEffect(kind, node, null, height);

    /// <summary>
    /// With a source, the effect ripples out from it: two frame ends per grid step of distance. The per-node
    /// limit is checked here, when the effect is asked for, not again when it appears.
    /// </summary>
    public static void SpawnEffect(EffectKind kind, GridNode node, GridNode? source, float height)
    {
        if (node == null || node.effectCount >= MaxEffectsPerNode) return;
        if (source == null)
        {
            PlaceEffect(kind, node, height);
            return;
        }
        float dx = node.gridPosition.x - source.gridPosition.x;
        float dy = node.gridPosition.y - source.gridPosition.y;
        float distance = MathF.Sqrt(dx * dx + dy * dy);
        // The centre of an area hit needs no routine.
        if (Mathx.RoundToInt(distance) == 0)
        {
            PlaceEffect(kind, node, height);
            return;
        }
        var pather = staticPather;
        if (pather == null) return;
        var steps = (DelayedEffectSteps)DelayedEffect(kind, node, height, distance);
        steps.host = pather;
        var started = pather.StartRoutine(steps, steps.handle);
        if (started != null) steps.handle = started;
        else steps.busy = false;
    }

    public static void PlaceEffect(EffectKind kind, GridNode node, float height)
    {
        if (!effectDict.TryGetValue(kind, out var def)) return;
        EffectController? effect = null;
        if (def.effectPool.Count > 0) effect = def.effectPool.Dequeue();
        else if (effectPrefab != null) effect = Adopted(effectPrefab.Instantiate(mapTransform)).GetComponent<EffectController>();
        effect?.Setup(kind, node, height);
    }

    // Area hits ripple several effects at once, several times a second: their waits are kept and reused.
    private static readonly List<DelayedEffectSteps> delayedEffects = new();

    /// <summary>
    /// Two frame ends per grid step of <paramref name="distance"/>, then the effect. Grid distances are square
    /// roots of whole numbers, so the rounding never meets a half. The steps come from a reused set.
    /// </summary>
    public static IEnumerator DelayedEffect(EffectKind kind, GridNode node, float height, float distance)
    {
        DelayedEffectSteps? steps = null;
        for (int i = 0; i < delayedEffects.Count; i++)
        {
            if (delayedEffects[i].IsFree) { steps = delayedEffects[i]; break; }
        }
        if (steps == null)
        {
            steps = new DelayedEffectSteps();
            delayedEffects.Add(steps);
        }
        steps.Prepare(kind, node, height, distance);
        return steps;
    }

    private sealed class DelayedEffectSteps : IEnumerator
    {
        public Behaviour? host;
        public Routine? handle;
        public bool busy;
        private EffectKind kind;
        private GridNode node = null!;
        private float height, distance;
        private int waitsLeft;
        private bool started;

        // Free once it has placed its effect, or when the hub's routine running it was stopped or belongs to a
        // scene now gone. Steps handed out by DelayedEffect alone are busy until they end.
        public bool IsFree => !busy || (host != null && (host != staticPather || handle == null || !handle.IsRunning));

        public void Prepare(EffectKind kind, GridNode node, float height, float distance)
        {
            this.kind = kind;
            this.node = node;
            this.height = height;
            this.distance = distance;
            host = null;
            started = false;
            busy = true;
        }

        public object Current => endOfFrame;

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                waitsLeft = 2 * Mathx.RoundToInt(distance);
            }
            if (waitsLeft > 0)
            {
                waitsLeft--;
                return true;
            }
            PlaceEffect(kind, node, height);
            busy = false;
            return false;
        }

        public void Reset() => started = false;
    }

    /// <summary>Projectiles are reused only for their own kind.</summary>
    public static ProjectileController? Spawnprojectile(ProjectileKind kind, Unit shooter, GridNode target)
    {
        if (!projectileDict.TryGetValue(kind, out var def)) return null;
        ProjectileController? projectile = null;
        if (def.projectilePool.Count > 0) projectile = def.projectilePool.Dequeue();
        else if (projectilePrefab != null) projectile = Adopted(projectilePrefab.Instantiate(mapTransform)).GetComponent<ProjectileController>();
        projectile?.Setup(kind, shooter, target);
        return projectile;
    }

    /// <summary>
    /// Silences the old scene's sounds. They stay out of their pools until their own wait ends; sounds that
    /// play across scene changes were never listed.
    /// </summary>
    public static void StopAllSounds()
    {
        for (int i = 0; i < soundsPlaying.Count; i++) soundsPlaying[i].audioSource?.Stop();
    }

    /// <summary>
    /// The Hell encounter for a hell stage. The stage count can pass the authored encounters; the last one
    /// then repeats instead of reading past the list.
    /// </summary>
    /// <summary>Hell encounters authored: one is fought per trip through the gate, and the key goes after the last.</summary>
    public static int HellStageCount
        => mapDict.TryGetValue(MapKind.Hell, out var hell) && hell.mapSpawns.Count > 0 ? hell.mapSpawns.Count : 9;

    public static int HellSpawnIndex(int hellIndex)
    {
        if (!mapDict.TryGetValue(MapKind.Hell, out var hell) || hell.mapSpawns.Count == 0) return 0;
        return Math.Clamp(hellIndex, 0, hell.mapSpawns.Count - 1);
    }
}
