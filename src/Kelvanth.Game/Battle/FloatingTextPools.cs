using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// One game's floating numbers: their pools (one first-in-first-out queue per kind, never trimmed) and the character
/// sprites they are drawn with. The templates are the same for every game.
/// </summary>
public sealed class FloatingTextPools
{
    public readonly Queue<TextController> damageNumberPool = new();
    public readonly Queue<TextController> healNumberPool = new();
    public readonly Queue<TextController> lvlNumberPool = new();
    public readonly Queue<TextController> expNumberPool = new();

    private readonly GameServices services;

    public FloatingTextPools(GameServices services) => this.services = services;

    /// <summary>A number object: a <see cref="TextController"/> with the parent of its character images.</summary>
    public static readonly ObjectTemplate numberTextPrefab = new("NumberText", parent =>
    {
        var go = new GameObject("NumberText", parent);
        var text = new GameObject("text", go.transform);
        go.AddComponent<TextController>().textTransform = text.transform;
        return go;
    });

    /// <summary>One character image, drawn over the world.</summary>
    public static readonly ObjectTemplate numberPrefab = new("NumberImage", parent =>
    {
        var go = new GameObject("NumberImage", parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayer = SortingLayer.WorldOverlay;
        sr.sortingOrder = 10;
        return go;
    });

    /// <summary>The characters floating numbers and card labels can show, in sprite-table order.</summary>
    public const string NumberChars = "0123456789LVUP!";

    // Sprite sets: damage, healing, level (level-up and experience share it). Filled on first use, from the
    // picture library of this game's scene.
    private const int DamageSet = 0, HealingSet = 1, LevelSet = 2;
    private static readonly string[] setNames = ["Damage", "Healing", "LevelUp"];
    private Sprite[][]? characterSprites;

    /// <summary>The pool of a kind; none for a value outside the four kinds.</summary>
    public Queue<TextController>? PoolOf(FloatingTextKind kind) => kind switch
    {
        FloatingTextKind.Damage => damageNumberPool,
        FloatingTextKind.Healing => healNumberPool,
        FloatingTextKind.LevelUp => lvlNumberPool,
        FloatingTextKind.Experience => expNumberPool,
        _ => null,
    };

    /// <summary>
    /// Shows a number of the kind at the node: merged into a number of that kind still shown there (the sum,
    /// restarted), else one from the kind's pool or a new one.
    /// </summary>
    public void ShowDamageText(GridNode node, Vector3 position, int value, FloatingTextKind kind)
    {
        var shown = node.floatingTexts;
        for (int i = 0; i < shown.Count; i++)
        {
            var text = shown[i];
            if (text.textType != kind) continue;
            text.StopAllRoutines();
            text.Setup(node, position, value + text.value, kind, true);
            return;
        }
        var pool = PoolOf(kind);
        var number = pool != null && pool.Count > 0 ? pool.Dequeue() : Create();
        number.Setup(node, position, value, kind, false);
    }

    /// <summary>
    /// Fills every pool with idle numbers that already hold images for the longest text, so a battle that shows
    /// more numbers at once than any before still makes nothing mid-fight.
    /// </summary>
    public void Prewarm(int perKind)
    {
        for (var kind = FloatingTextKind.Damage; kind <= FloatingTextKind.Experience; kind++)
        {
            var pool = PoolOf(kind)!;
            for (int i = pool.Count; i < perKind; i++)
            {
                var number = Create();
                number.textType = kind;
                number.BuildDigits(TextController.LevelUpText);
                number.BuildDigits("");
                number.transform.position = TextController.ParkedPosition;
                pool.Enqueue(number);
            }
        }
    }

    private TextController Create()
    {
        var go = numberTextPrefab.Instantiate(services.MovingCanvas);
        services.game?.Adopt(go);
        return go.GetComponent<TextController>() ?? go.AddComponent<TextController>();
    }

    /// <summary>Appends the kind's sprite of every character of the text; nothing for a kind outside the four.</summary>
    public void GenerateSpriteString(List<Sprite> list, string text, FloatingTextKind kind)
    {
        int set = SetOf(kind);
        if (set < 0) return;
        var sprites = CharacterSprites()[set];
        for (int i = 0; i < text.Length; i++)
        {
            int c = CharacterIndex(text[i]);
            if (c >= 0) list.Add(sprites[c]);
        }
    }

    /// <summary>Appends the sprites of the value's decimal digits, as <see cref="GenerateSpriteString"/> would for its text.</summary>
    public void GenerateSpriteNumber(List<Sprite> list, int value, FloatingTextKind kind)
    {
        int set = SetOf(kind);
        if (set < 0) return;
        var sprites = CharacterSprites()[set];
        // No minus sign among the characters: a negative value shows its digits.
        long v = Math.Abs((long)value);
        long magnitude = 1;
        while (magnitude * 10 <= v) magnitude *= 10;
        for (; magnitude > 0; magnitude /= 10) list.Add(sprites[(int)(v / magnitude % 10)]);
    }

    private static int SetOf(FloatingTextKind kind) => kind switch
    {
        FloatingTextKind.Damage => DamageSet,
        FloatingTextKind.Healing => HealingSet,
        FloatingTextKind.LevelUp or FloatingTextKind.Experience => LevelSet,
        _ => -1,
    };

    private static int CharacterIndex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        'L' => 10,
        'V' => 11,
        'U' => 12,
        'P' => 13,
        '!' => 14,
        _ => -1,
    };

    private Sprite[][] CharacterSprites()
    {
        if (characterSprites != null) return characterSprites;
        var table = new Sprite[setNames.Length][];
        for (int s = 0; s < setNames.Length; s++)
        {
            table[s] = new Sprite[NumberChars.Length];
            for (int c = 0; c < NumberChars.Length; c++)
                table[s][c] = GameSprites.SpriteNamed("UI_Digits_" + setNames[s] + "_" + NumberChars[c]);
        }
        return characterSprites = table;
    }
}
