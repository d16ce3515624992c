using System.Numerics;

namespace Kelvanth.Game.Battle;

/// <summary>
/// The small bar above a unit: a fill whose length and colour follow the unit's health and a frame whose
/// sprite shows its level. It redraws only what changed.
/// </summary>
public sealed class HealthbarController : GameBehaviour
{
    /// <summary>How far the bar is pulled toward the viewer, so it is never hidden by what stands in front.</summary>
    public const float TowardViewerDistance = 10f;

    public SpriteRenderer? healthBar;
    public SpriteRenderer? topBar;
    public Unit? unit;
    public int shownLevel;
    public float healthFraction;
    public float halfHeight;
    public int lastHealth = -1;
    public Vector3 lastPos;

    /// <summary>Fill colours from empty (first) to full (last). Shared content of the heads-up canvas.</summary>
    public static readonly Color[] healthColors =
    {
        new(0.78f, 0.16f, 0.16f, 1f),
        new(0.90f, 0.49f, 0.13f, 1f),
        new(0.93f, 0.80f, 0.20f, 1f),
        new(0.36f, 0.74f, 0.27f, 1f),
    };

    /// <summary>The frame sprite for each level, indexed by level.</summary>
    public static Sprite?[] healthBarSprites = Array.Empty<Sprite?>();

    // The camera looks along the projection's depth axis: moving along it leaves the picture in place.
    private static readonly Vector3 CameraForward = -Vector3.Normalize(new Vector3(1f, 1f, 1f));

    public void Setup(Unit owner)
    {
        unit = owner;
        gameObject.SetActive(true);
        if (topBar != null) topBar.sprite = LevelSprite(owner.Level);
    }

    public static Sprite? LevelSprite(int level)
    {
        var sprites = healthBarSprites;
        if (sprites.Length == 0) return null;
        return sprites[Math.Clamp(level, 0, sprites.Length - 1)];
    }

    /// <summary>The colour for a fill fraction: the last one only at full health.</summary>
    public static Color ColorFor(float fraction)
    {
        var colors = healthColors;
        if (colors.Length == 0) return Color.White;
        int index = (int)MathF.Floor(fraction * (colors.Length - 1));
        return colors[Math.Clamp(index, 0, colors.Length - 1)];
    }

    public static float FractionOf(int health, int maxHealth)
        => maxHealth > 0 ? Mathx.Clamp01(health / (float)maxHealth) : 0f;

    public void UpdateHealth()
    {
        var owner = unit;
        if (owner == null) return;

        int health = owner.Health;
        if (lastHealth != health)
        {
            lastHealth = health;
            healthFraction = FractionOf(health, owner.MaxHealth);
            if (healthBar != null)
            {
                healthBar.transform.localScale = new Vector3(healthFraction, 1f, 1f);
                healthBar.color = ColorFor(healthFraction);
            }
        }

        var sprite = owner.spriteRenderer;
        if (sprite != null)
        {
            Vector3 p = sprite.transform.position;
            if (Vector3.DistanceSquared(p, lastPos) >= 1e-10f)
            {
                lastPos = p;
                halfHeight = SpriteHeight(sprite) * 0.5f;
                Vector3 offset = content.unitDict.TryGetValue(owner.unitType, out var def) ? def.hpBarOffset : Vector3.Zero;
                transform.position = p + new Vector3(0f, halfHeight, 0f) - TowardViewerDistance * CameraForward + offset;
            }
        }

        if (run.onSafeBoat && shownLevel != owner.Level)
        {
            shownLevel = owner.Level;
            if (topBar != null) topBar.sprite = LevelSprite(shownLevel);
        }
    }

    /// <summary>The sprite's own height in world units (16 art pixels to a unit), without scaling.</summary>
    public static float SpriteHeight(SpriteRenderer renderer)
        => renderer.sprite != null ? renderer.sprite.height / IsoProjection.UnitHeightPx : 0f;
}
