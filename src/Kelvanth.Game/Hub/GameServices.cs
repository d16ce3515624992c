using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Hub;

/// <summary>
/// What the rules call on: sounds, effects, spawning units and projectiles from their pools, and the scene's
/// templates, colours, camera and screen filter. Objects are taken oldest first and made from their template only
/// when the pool is empty; they put themselves back when done.
/// </summary>
public sealed class GameServices
{
    /// <summary>The game these services belong to; pooled objects made here get it.</summary>
    public GameContext? game;

    public Transform? mapTransform;
    public ObjectTemplate? unitPrefab, healthBarPrefab, shadowPrefab, effectPrefab, projectilePrefab, soundPrefab;
    public Color redTextColor, whiteTextColor;
    public Material? propMaskMaterial;
    /// <summary>The scene's camera.</summary>
    public Camera? camera;
    /// <summary>The screen filter (brightness, saturation), published by the camera's post-process.</summary>
    public Material? screenMaterial;
    /// <summary>Runs the rippling effects' waits.</summary>
    public PathfindController? pather;
    /// <summary>The scene's interface: floating numbers and health bars are drawn on its moving canvas.</summary>
    public CanvasController? canvas;
    public readonly FloatingTextPools numbers;

    /// <summary>Parent of the numbers and health bars that follow units: the interface's moving canvas.</summary>
    public Transform? MovingCanvas => canvas?.gold.moveCanvasTransform;

    /// <summary>A floating number over a node; a scene without the interface shows none.</summary>
    public void ShowNumber(GridNode node, Vector3 position, int amount, FloatingTextKind kind)
    {
        if (canvas != null) numbers.ShowDamageText(node, position, amount, kind);
    }

    public GameServices() => numbers = new FloatingTextPools(this);

    public readonly Queue<Unit> unitPool = new();
    // Sized past the busiest fight: growing it mid-battle would allocate.
    public const int SoundsPlayingCapacity = 64;
    public readonly List<SoundController> soundsPlaying = new(SoundsPlayingCapacity);

    /// <summary>A node shows at most this many effects at once; further requests are dropped.</summary>
    public const int MaxEffectsPerNode = 3;

    /// <summary>Plays a pooled sound; at most two of one kind start within 0.1 s, and none at volume 0.</summary>
    public void SpawnAudio(SoundKind kind)
    {
        // No sound without a record to read the volume from, nor at volume 0.
        var database = game?.database;
        if (database == null || database.databaseStruct.audioVolume == 0f) return;
        if (!game!.content.soundDict.TryGetValue(kind, out var def)) return;
        if (def.playingSounds > 1) return;
        SoundController? sound = null;
        if (def.soundPool.Count > 0) sound = def.soundPool.Dequeue();
        else if (soundPrefab != null) sound = Adopted(soundPrefab.Instantiate(null)).GetComponent<SoundController>();
        sound?.Setup(kind);
    }

    /// <summary>A pool's new object gets the game once, when it is made.</summary>
    private GameObject Adopted(GameObject go)
    {
        game?.Adopt(go);
        return go;
    }

    /// <summary>One pool serves every unit kind; the unit's set-up moves it to the free node nearest to <paramref name="node"/>.</summary>
    public void SpawnUnit(UnitKind kind, GridNode node, int slot)
    {
        Unit? unit = null;
        if (unitPool.Count > 0) unit = unitPool.Dequeue();
        else if (unitPrefab != null) unit = Adopted(unitPrefab.Instantiate(mapTransform)).GetComponent<Unit>();
        unit?.Setup(kind, node, slot);
    }

    public void SpawnUnit(UnitKind kind, GridNode node, int slot, EffectKind effect)
    {
        SpawnUnit(kind, node, slot);
        if (effect != EffectKind.None) SpawnEffect(effect, node, 0f);
    }

    public void SpawnEffect(EffectKind kind, GridNode node, float height) => SpawnEffect(kind, node, null, height);

    /// <summary>
    /// With a source, the effect ripples out from it: two frame ends per grid step of distance. The per-node
    /// limit is checked here, when the effect is asked for, not again when it appears.
    /// </summary>
    public void SpawnEffect(EffectKind kind, GridNode node, GridNode? source, float height)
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
        var host = pather;
        if (host == null) return;
        var steps = (DelayedEffectSteps)DelayedEffect(kind, node, height, distance);
        steps.host = host;
        var started = host.StartRoutine(steps, steps.handle);
        if (started != null) steps.handle = started;
        else steps.busy = false;
    }

    public void PlaceEffect(EffectKind kind, GridNode node, float height)
    {
        if (game == null || !game.content.effectDict.TryGetValue(kind, out var def)) return;
        EffectController? effect = null;
        if (def.effectPool.Count > 0) effect = def.effectPool.Dequeue();
        else if (effectPrefab != null) effect = Adopted(effectPrefab.Instantiate(mapTransform)).GetComponent<EffectController>();
        effect?.Setup(kind, node, height);
    }

    // Area hits ripple several effects at once, several times a second: their waits are kept and reused.
    private readonly List<DelayedEffectSteps> delayedEffects = new();

    /// <summary>
    /// Two frame ends per grid step of <paramref name="distance"/>, then the effect. Grid distances are square
    /// roots of whole numbers, so the rounding never meets a half. The steps come from a reused set.
    /// </summary>
    public IEnumerator DelayedEffect(EffectKind kind, GridNode node, float height, float distance)
    {
        DelayedEffectSteps? steps = null;
        for (int i = 0; i < delayedEffects.Count; i++)
        {
            if (delayedEffects[i].IsFree) { steps = delayedEffects[i]; break; }
        }
        if (steps == null)
        {
            steps = new DelayedEffectSteps(this);
            delayedEffects.Add(steps);
        }
        steps.Prepare(kind, node, height, distance);
        return steps;
    }

    private sealed class DelayedEffectSteps : IEnumerator
    {
        private readonly GameServices services;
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
        public bool IsFree => !busy || (host != null && (host != services.pather || handle == null || !handle.IsRunning));

        public DelayedEffectSteps(GameServices services) => this.services = services;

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

        public object Current => WaitForEndOfFrame.Instance;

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
            services.PlaceEffect(kind, node, height);
            busy = false;
            return false;
        }

        public void Reset() => started = false;
    }

    /// <summary>Projectiles are reused only for their own kind.</summary>
    public ProjectileController? Spawnprojectile(ProjectileKind kind, Unit shooter, GridNode target)
    {
        if (game == null || !game.content.projectileDict.TryGetValue(kind, out var def)) return null;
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
    public void StopAllSounds()
    {
        for (int i = 0; i < soundsPlaying.Count; i++) soundsPlaying[i].audioSource?.Stop();
    }
}
