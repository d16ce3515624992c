namespace Kelvanth.Game.Battle;

/// <summary>
/// The object templates of the battle: unit, health bar, shadow, effect and projectile. Sprites are looked up
/// by name (GameSprites) when a copy is made.
/// </summary>
public static class BattleTemplates
{
    public const int MaxLevel = 9;
    public const string ShadowSprite = "Shadow";
    public const string HealthFillSprite = "UI_HealthBar_Fill";
    public const string HealthFramePrefix = "UI_HealthBar_Frame_";

    public static ObjectTemplate Unit() => new("Unit", parent =>
    {
        var go = new GameObject("Unit", parent);
        var pivot = new GameObject("spritePivot", go.transform);
        var spriteObj = new GameObject("sprite", pivot.transform);
        var sprite = spriteObj.AddComponent<SpriteRenderer>();
        sprite.sortingOrder = 2;
        var unit = go.AddComponent<Unit>();
        unit.spritePivot = pivot.transform;
        unit.spriteRenderer = sprite;
        return go;
    });

    public static ObjectTemplate Shadow() => new("Shadow", parent =>
    {
        var go = new GameObject("Shadow", parent);
        var spriteObj = new GameObject("sprite", go.transform);
        // Units stand half a unit above the tile top the shadow is placed on (the land tiles' yOffset, taken
        // back by the unit pictures' own offset): lift the picture by the same half unit so it lies under the feet.
        spriteObj.transform.localPosition = new System.Numerics.Vector3(0f, 0.5f, 0f);
        var sr = spriteObj.AddComponent<SpriteRenderer>();
        sr.sprite = GameSprites.SpriteNamed(ShadowSprite);
        sr.sortingOrder = 1;
        return go;
    });

    public static ObjectTemplate HealthBar() => new("HealthBar", parent =>
    {
        EnsureHealthBarSprites();
        var go = new GameObject("HealthBar", parent);
        var frameObj = new GameObject("topBar", go.transform);
        var frame = frameObj.AddComponent<SpriteRenderer>();
        frame.sortingLayer = SortingLayer.WorldOverlay;
        frame.sortingOrder = 0;
        var fillObj = new GameObject("healthBar", go.transform);
        // The fill's pivot is its left end: put it at the frame's inner left edge, 9 px left of centre on screen.
        fillObj.transform.localPosition = new System.Numerics.Vector3(-9f / 32f, 0f, 9f / 32f);
        var fill = fillObj.AddComponent<SpriteRenderer>();
        fill.sprite = GameSprites.SpriteNamed(HealthFillSprite);
        fill.sortingLayer = SortingLayer.WorldOverlay;
        fill.sortingOrder = 1;
        var bar = go.AddComponent<HealthbarController>();
        bar.topBar = frame;
        bar.healthBar = fill;
        return go;
    });

    /// <summary>One frame sprite per level 0 to 9, made once.</summary>
    public static void EnsureHealthBarSprites()
    {
        if (HealthbarController.healthBarSprites.Length > MaxLevel) return;
        var sprites = new Sprite?[MaxLevel + 1];
        for (int level = 0; level <= MaxLevel; level++) sprites[level] = GameSprites.SpriteNamed(HealthFramePrefix + level);
        HealthbarController.healthBarSprites = sprites;
    }

    public static ObjectTemplate Effect() => new("Effect", parent =>
    {
        var go = new GameObject("Effect", parent);
        var spriteObj = new GameObject("sprite", go.transform);
        var sr = spriteObj.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 5;
        var effect = go.AddComponent<EffectController>();
        effect.spriteRenderer = sr;
        return go;
    });

    public static ObjectTemplate Projectile() => new("Projectile", parent =>
    {
        var go = new GameObject("Projectile", parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 5;
        var projectile = go.AddComponent<ProjectileController>();
        projectile.spriteRenderer = sr;
        return go;
    });
}
