using System.Numerics;

namespace Kelvanth.Game.Battle;

// The sea under the island: tiles bob on a wave that rolls along x, water tiles flip between their two
// frames, and the ship's water throws splashes when the sail splash asks for them.
public sealed partial class MapGenerator
{
    /// <summary>Start x is shifted by this before it becomes the wave's phase.</summary>
    public const float WavePhaseShift = 100f;
    public const float WaveAmplitude = 0.1f;
    /// <summary>The tile animation timer rises by this per second and swaps frames once above 1.</summary>
    public const float TileAnimRate = 2f;
    /// <summary>Draws of 0..99 at or below these throw a wave: on a frame swap while sailing, and per splash.</summary>
    public const int SailingWaveChance = 5;
    public const int SplashChance = 4;

    /// <summary>
    /// Positions are recomputed from each tile's start position every frame, so nothing drifts. Tiles that
    /// do not float neither bob nor animate. <paramref name="clock"/> is the weather's wave clock.
    /// </summary>
    public void MoveCubesUpAndDown(float strength, float clock)
    {
        var grid = nodeGrid;
        if (grid == null) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < GridSize; i++)
            for (int j = 0; j < GridSize; j++)
            {
                var node = grid[i, j];
                if (node == null || node.tileKind == TileKind.None) continue;
                var def = node.nodeDefinition;
                if (def == null || def.floatPotency == 0f) continue;

                var sprites = node.nodeSprites;
                for (int s = 0; s < sprites.Count; s++)
                {
                    var start = sprites[s].startPosition;
                    wavePhase = start.X + WavePhaseShift;
                    waveOffset = MathF.Sin(clock + wavePhase * def.floatPotency) * WaveAmplitude;
                    cubePosition = new Vector3(start.X, start.Y + waveOffset * def.floatHeight * strength, start.Z);
                    sprites[s].objectTransform.position = cubePosition;
                }

                if (sprites.Count > 0 && def.baseAnimSprites.Count > 0) StepTileAnimation(node, def, strength, dt);
            }
    }

    // The frame shown is the one before the increment, so a tile alternates 0, 1, 0, 1 from its random start.
    private void StepTileAnimation(GridNode node, ScriptableNode def, float strength, float dt)
    {
        if (node.animTimer <= 1f)
        {
            node.animTimer += TileAnimRate * dt;
            return;
        }
        int frame = node.animFrame;
        var overlay = node.waterOverlay;
        if (overlay != null && overlay.enabled && frame < def.overlayAnimSprites.Count)
            overlay.sprite = def.overlayAnimSprites[frame];
        if (frame < def.baseAnimSprites.Count)
        {
            var sprite = def.baseAnimSprites[frame];
            var sprites = node.nodeSprites;
            for (int s = 0; s < sprites.Count; s++)
            {
                var renderer = sprites[s].spriteRenderer;
                if (renderer != null) renderer.sprite = sprite;
            }
        }
        node.animTimer = 0f;
        node.animFrame = frame + 1;
        // Only sailing deepens the bob past 1; calm water draws no numbers at all.
        if (strength > 1f && Utils.RandomInt(0, 100) <= SailingWaveChance) services.SpawnEffect(EffectKind.Wave, node, 0f);
        if (node.animFrame > 1) node.animFrame = 0;
    }

    /// <summary>Random waves over the ship's water; hell's tar does not splash.</summary>
    public void SplashWaterCubes()
    {
        if (record.onHell) return;
        var grid = nodeGrid;
        if (grid == null) return;
        for (int i = 0; i < GridSize; i++)
            for (int j = 0; j < GridSize; j++)
            {
                var node = grid[i, j];
                if (node == null || node.tileKind != TileKind.BoatWater) continue;
                if (Utils.RandomInt(0, 100) <= SplashChance) services.SpawnEffect(EffectKind.Wave, node, 0f);
            }
    }
}
