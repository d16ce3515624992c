using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// A floating number shown on a grid node: it rises, then parks itself off screen and waits in the pool of its kind.
/// Numbers and their character images are reused for the whole program run.
/// </summary>
public sealed class TextController : GameBehaviour
{
    public const string LevelUpText = "LVLUP!";
    /// <summary>Horizontal distance between characters, in art pixels.</summary>
    public const int CharacterSpacing = 6;
    /// <summary>
    /// How much higher than the given position "LVLUP!" starts, in world units: 7 art pixels, enough for the word
    /// (9 pixels high) to start above its unit's health bar (6 high) whatever the unit's height, instead of on it.
    /// </summary>
    public const float LevelUpLift = 7f / IsoProjection.UnitHeightPx;
    // Far to the left on screen: (-1000, -1000, -1000) projects onto the world origin, in plain view.
    public static readonly Vector3 ParkedPosition = new(-1000f, -1000f, 1000f);

    /// <summary>Parent of the character images.</summary>
    public Transform? textTransform;
    public Vector3 startPosition;
    public GridNode? fromNode;
    public FloatingTextKind textType;
    public int value;
    public float timer;
    public List<Sprite>? digitSprites;
    public List<SpriteRenderer>? digitImages;

    private Routine? floatRoutine;
    private FloatSteps? floatSteps;

    // Made with the number, so its first rise (pools are filled ahead) allocates nothing either.
    protected override void Awake()
    {
        floatSteps ??= new FloatSteps(this);
        floatRoutine ??= Routine.Idle();
    }

    /// <summary>
    /// Shows a fresh number at the position, or with <paramref name="merge"/> restarts this shown number with a new
    /// value (the caller has stopped its routine; node, kind and start position stay).
    /// </summary>
    public void Setup(GridNode node, Vector3 position, int value, FloatingTextKind kind, bool merge)
    {
        digitSprites ??= new List<Sprite>(8);
        digitImages ??= new List<SpriteRenderer>(8);
        this.value = value;
        if (!merge)
        {
            startPosition = kind == FloatingTextKind.LevelUp ? position + new Vector3(0f, LevelUpLift, 0f) : position;
            fromNode = node;
            textType = kind;
            node.floatingTexts.Add(this);
        }
        // Straight from the int: no text is built per number.
        digitSprites.Clear();
        if (textType == FloatingTextKind.LevelUp) services.numbers.GenerateSpriteString(digitSprites, LevelUpText, textType);
        else services.numbers.GenerateSpriteNumber(digitSprites, this.value, textType);
        LayOutDigits();
        StartFloatAnimation();
    }

    /// <summary>Turns a text into character images of this number's kind.</summary>
    public void BuildDigits(string text)
    {
        digitSprites ??= new List<Sprite>(8);
        digitImages ??= new List<SpriteRenderer>(8);
        digitSprites.Clear();
        services.numbers.GenerateSpriteString(digitSprites, text, textType);
        LayOutDigits();
    }

    /// <summary>Art-pixel x of character <paramref name="i"/> of <paramref name="n"/>: 6 apart, centred on x = 1.</summary>
    public static int CharacterX(int i, int n) => CharacterSpacing * i - (3 * n - 4);

    /// <summary>Local offset that moves a sprite <paramref name="pixels"/> art pixels across the screen, at the same depth.</summary>
    public static Vector3 ScreenAcross(float pixels)
    {
        float d = pixels / (2f * IsoProjection.TileHalfWidthPx);
        return new Vector3(d, 0f, -d);
    }

    private void LayOutDigits()
    {
        var sprites = digitSprites!;
        var images = digitImages!;
        int n = sprites.Count;
        for (int i = 0; i < images.Count; i++) images[i].enabled = i < n;
        var parent = textTransform ?? transform;
        for (int i = 0; i < n; i++)
        {
            SpriteRenderer image;
            if (i < images.Count) image = images[i];
            else
            {
                var go = FloatingTextPools.numberPrefab.Instantiate(parent);
                image = go.GetComponent<SpriteRenderer>() ?? go.AddComponent<SpriteRenderer>();
                images.Add(image);
            }
            image.sprite = sprites[i];
            image.transform.localPosition = ScreenAcross(CharacterX(i, n));
        }
    }

    /// <summary>Starts the rise from timer 0; the handle and its steps are reused so a number allocates nothing.</summary>
    public void StartFloatAnimation()
    {
        if (floatRoutine != null) Routines.Stop(floatRoutine);
        floatSteps ??= new FloatSteps(this);
        floatSteps.Restart();
        floatRoutine = StartRoutine(floatSteps, floatRoutine);
    }

    // One frame of the rise; false once the number has gone back to its pool.
    private bool FloatStep(bool first)
    {
        if (first) timer = 0f;
        if (timer > 1f)
        {
            ReturnToPool();
            return false;
        }
        // One unit toward the camera keeps the number in front of what stands on its node.
        float rise = 1.5f * GameHelpers.EvaluateCurve(content, timer, CurveKind.TextCurve) * 0.5f;
        transform.position = startPosition - IsoProjection.Forward + new Vector3(0f, rise, 0f);
        timer += Time.deltaTime * 1.5f;
        return true;
    }

    /// <summary>Parks the number off screen (it stays active), leaves its node and queues it in its kind's pool.</summary>
    public void ReturnToPool()
    {
        transform.position = ParkedPosition;
        fromNode?.floatingTexts.Remove(this);
        services.numbers.PoolOf(textType)?.Enqueue(this);
    }

    // The rise as a reusable enumerator: restarting a number must not allocate a new iterator.
    private sealed class FloatSteps : IEnumerator
    {
        private readonly TextController owner;
        private bool first = true;

        public FloatSteps(TextController owner) => this.owner = owner;

        public object? Current => null;

        public void Restart() => first = true;

        public bool MoveNext()
        {
            bool wasFirst = first;
            first = false;
            return owner.FloatStep(wasFirst);
        }

        public void Reset() => first = true;
    }
}
