/*
 * Plays shots, effects and health bars on a booted game, one host frame at a time, and checks what
 * they leave on nodes, in pools and on units. Most tests begin with Duel, which prepares an island
 * and locks the game, then spawn through services and advance time with host.Step. Steps stand for
 * time at 60 to the second, so a check on a landing, a finished animation or a delay needs enough
 * steps before it. Pools and node effect counts carry over within a test, so the order of spawns
 * and steps matters.
 */
using System.Numerics;

namespace Kelvanth.Tests.Battle;

/// <summary>Projectile flight and landing, effect frames and pooling, health bar drawing.</summary>
public class ShotAndEffectTests : IslandTestBase
{
    /// <summary>
    /// Takes the first id of each side's list, so both sides must have a unit once the island is
    /// prepared. Effect tests ignore the pair and call this only for the island and its nodes.
    /// </summary>
    private (Unit shooter, Unit target) Duel()
    {
        Boot();
        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        run.gameLocked = true; // only what the test starts runs
        var shooter = run.allUnits[run.allUnitIDs[0]];
        var target = run.allEnemies[run.allEnemyIDs[0]];
        return (shooter, target);
    }

    /// <summary>
    /// Swapping the ends does not simply invert the flips: (3, 3) to (5, 4) flips X and the way
    /// back flips Y, but (2, 6) to (6, 2) flips neither while its way back flips Y. A shot at its
    /// own cell stays unflipped.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 5, 4, true, false)]
    [InlineData(5, 4, 3, 3, false, true)]
    [InlineData(3, 3, 3, 3, false, false)]
    [InlineData(2, 6, 6, 2, false, false)]
    [InlineData(6, 2, 2, 6, false, true)]
    public void ShotFacing(int si, int sj, int ti, int tj, bool flipX, bool flipY)
        => Assert.Equal((flipX, flipY), ProjectileController.Facing((si, sj), (ti, tj)));

    [Fact]
    public void ShotLandsAboutAFifthOfASecondLaterEvenIfTheShooterIsDying()
    {
        var (shooter, target) = Duel();
        int before = target.Health;
        var shot = services.Spawnprojectile(ProjectileKind.Hit, shooter, target.currentNode)!;
        Assert.False(shot.disposed);
        Assert.Equal(shot.spriteRenderer!.flipX, ProjectileController.Facing(shooter.currentNode.gridPosition, target.currentNode.gridPosition).flipX);
        shooter.Damage(10000, false); // starts dying, the shot flies on
        int steps = 0;
        // The cap of 30 ends the loop if the shot never lands, and the range check then fails
        // instead of the test hanging. At 60 frames a second, 12 to 13 steps are about 0.2 s.
        while (!shot.disposed && steps < 30) { host.Step(); steps++; }
        Assert.InRange(steps, 12, 13);
        Assert.True(target.Health < before);
        Assert.False(shot.gameObject.activeSelf);
        // A single pooled entry shows the landing returned the shot exactly once.
        Assert.Single(content.projectileDict[ProjectileKind.Hit].projectilePool);
    }

    [Fact]
    public void ShotWithoutEffectOrSoundSpawnsNeitherAndMuzzleFlashUsesTheShooterHeight()
    {
        var (shooter, target) = Duel();
        content.unitDict[shooter.unitType].projectileOffset = 0.8f;
        services.Spawnprojectile(ProjectileKind.Hit, shooter, target.currentNode);
        Assert.Equal(0, shooter.currentNode.effectCount);
        Assert.Empty(services.soundsPlaying);

        // Unlike the Hit shot, Fire puts an effect on the shooter's own node, so the count there
        // goes from 0 to 1.
        services.Spawnprojectile(ProjectileKind.Fire, shooter, target.currentNode);
        Assert.Equal(1, shooter.currentNode.effectCount);
        var flash = services.mapTransform!.gameObject.GetComponentsInChildren<EffectController>().Single(e => e.effectType == EffectKind.ShootHit);
        Assert.Equal(0.1f + 0.8f, flash.spriteRenderer!.transform.localPosition.Y, 5);

        // Reused by a shooter with another height, the flash keeps its first offset.
        host.Step(30);
        // The flash must be back in its pool before the second shot, or that shot could not reuse
        // it. Had the new height been applied, its Y would be 0.1 + 0.2 = 0.3 instead of 0.9.
        Assert.True(flash.disposed);
        content.unitDict[shooter.unitType].projectileOffset = 0.2f;
        services.Spawnprojectile(ProjectileKind.Fire, shooter, target.currentNode);
        Assert.False(flash.disposed);
        Assert.Equal(0.1f + 0.8f, flash.spriteRenderer!.transform.localPosition.Y, 5);
    }

    [Fact]
    public void ClearingTheIslandReturnsShotsInFlightWithoutAHit()
    {
        var (shooter, target) = Duel();
        int before = target.Health;
        var shot = services.Spawnprojectile(ProjectileKind.Hit, shooter, target.currentNode)!;
        // Three frames are well short of the 12 a flight takes, so the shot is still in the air
        // when the map is cleared.
        host.Step(3);
        SceneRun.Root.mapGenerator.ClearMap();
        Assert.True(shot.disposed);
        Assert.Equal(before, target.localHealth);
        shot.Dispose(true, false); // a second return does nothing
        Assert.Single(content.projectileDict[ProjectileKind.Hit].projectilePool);
        // Twenty more frames outlast the whole flight, so a hit that survived the clearing would
        // show in the health.
        host.Step(20);
        Assert.Equal(before, target.localHealth);
    }

    [Fact]
    public void EffectShowsEachSpriteSevenFramesThenGoesBackToItsPool()
    {
        Duel();
        var node = Node(6, 8);
        services.SpawnEffect(EffectKind.Hit, node, 0f);
        var effect = services.mapTransform!.gameObject.GetComponentsInChildren<EffectController>().Single(e => e.effectType == EffectKind.Hit);
        var sprites = content.effectDict[EffectKind.Hit].effectSprites;
        // The first sprite is noted before any step, so the list holds one entry more than the
        // frames stepped: 3 × 7 sprite entries and a closing -1 make 22 entries from 21 steps.
        var shown = new List<int> { sprites.IndexOf(effect.spriteRenderer!.sprite!) };
        while (!effect.disposed && shown.Count < 40)
        {
            host.Step();
            shown.Add(effect.spriteRenderer.sprite == null ? -1 : sprites.IndexOf(effect.spriteRenderer.sprite));
        }
        var expected = Enumerable.Repeat(0, 7).Concat(Enumerable.Repeat(1, 7)).Concat(Enumerable.Repeat(2, 7)).Append(-1);
        Assert.Equal(expected, shown);
        Assert.Equal(0, node.effectCount);
        Assert.Contains(effect, content.effectDict[EffectKind.Hit].effectPool);
        // Returning to the pool leaves the object active, unlike a shot, which is inactive once it
        // has landed; the switch-off comes later, on a delay.
        Assert.True(effect.gameObject.activeSelf);
    }

    [Fact]
    public void ANodeShowsAtMostThreeEffects()
    {
        Duel();
        var node = Node(6, 8);
        for (int i = 0; i < 4; i++) services.SpawnEffect(EffectKind.Hit, node, 0f);
        Assert.Equal(3, node.effectCount);
        Assert.Equal(3, services.mapTransform!.gameObject.GetComponentsInChildren<EffectController>().Count(e => e.node == node && !e.disposed));
        // A Hit effect lasts 21 frames, so 25 return all three and bring the count to 0. If a
        // return failed to lower it, the node would stay full and the next spawn would be refused.
        host.Step(25);
        Assert.Equal(0, node.effectCount);
        services.SpawnEffect(EffectKind.Hit, node, 0f);
        Assert.Equal(1, node.effectCount);
    }

    [Fact]
    public void AReturnedEffectSwitchesOffAfterTenSecondsUnlessReusedAndStandsStillInFrozenTime()
    {
        Duel();
        var node = Node(6, 8);
        services.SpawnEffect(EffectKind.ShootHit, node, 0f);
        var effect = services.mapTransform!.gameObject.GetComponentsInChildren<EffectController>().Single(e => e.effectType == EffectKind.ShootHit);
        host.Step(20);
        Assert.True(effect.disposed);

        Time.timeScale = 0f;
        // Twelve seconds' worth of frames exceed the ten-second delay, so the object staying
        // active shows that the delay follows scaled time.
        host.Step(60 * 12);
        Assert.True(effect.gameObject.activeSelf);
        Time.timeScale = 1f;

        host.Step(60 * 5);
        services.SpawnEffect(EffectKind.ShootHit, node, 0f); // reused after 5 s: the switch-off is cancelled
        Assert.False(effect.disposed);
        // Eleven seconds of running time have passed since the first return, enough for the old
        // delay to fire had it survived. The effect has finished again, but its new delay is at
        // most 6 s old.
        host.Step(60 * 6);
        Assert.True(effect.gameObject.activeSelf);
        Assert.True(effect.disposed);
        // Now 11 s after the reuse; less the 20 frames or fewer the animation takes, more than 10
        // s have passed since the second return.
        host.Step(60 * 5);
        Assert.False(effect.gameObject.activeSelf);
        Assert.Null(effect.deactivateRoutine);
    }

    [Fact]
    public void FrozenTimeHaltsTheSprites()
    {
        Duel();
        var node = Node(6, 8);
        services.SpawnEffect(EffectKind.Hit, node, 0f);
        var effect = services.mapTransform!.gameObject.GetComponentsInChildren<EffectController>().Single(e => e.effectType == EffectKind.Hit);
        Time.timeScale = 0f;
        // At normal speed this effect would be gone after 21 frames.
        host.Step(100);
        Assert.Equal(0, effect.frameIndex);
        Assert.False(effect.disposed);
    }

    [Theory]
    [InlineData(50, 100, 1)]
    [InlineData(70, 100, 2)]
    [InlineData(100, 100, 3)]
    [InlineData(33, 100, 0)]
    [InlineData(-5, 100, 0)]
    [InlineData(120, 100, 3)]
    [InlineData(5, 0, 0)]
    public void BarColourFollowsTheFraction(int health, int max, int colour)
    {
        float f = HealthbarController.FractionOf(health, max);
        // Health below zero or above the maximum must be clamped, and a maximum of 0 must give a
        // fraction in range, not the infinity that 5 / 0 yields in floating point.
        Assert.InRange(f, 0f, 1f);
        Assert.Equal(HealthbarController.healthColors[colour], HealthbarController.ColorFor(f));
    }

    [Fact]
    public void BarRedrawsOnlyWhatChangedAndFollowsTheUnit()
    {
        var (_, target) = Duel();
        var bar = target.healthBar!;
        host.Step();
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(1f, bar.healthBar!.transform.localScale.X);
        Assert.Equal(HealthbarController.healthColors[^1], bar.healthBar.color);

        // Unchanged unit: nothing is touched.
        var marker = new Color(0.1f, 0.2f, 0.3f, 1f);
        // The colour and the position below are values the bar would not work out itself, so any
        // redraw during the next step would overwrite them and be noticed.
        bar.healthBar.color = marker;
        bar.transform.position = new Vector3(99f, 99f, 99f);
        host.Step();
        Assert.Equal(marker, bar.healthBar.color);
        Assert.Equal(new Vector3(99f, 99f, 99f), bar.transform.position);

        // Health and position both change here, so the one direct UpdateHealth call has to refresh
        // the colour and the place without a frame being stepped. Half health falls in colour 1.
        target.Health = target.MaxHealth / 2;
        target.transform.position += new Vector3(1f, 0f, 0f);
        bar.UpdateHealth();
        Assert.Equal(HealthbarController.healthColors[1], bar.healthBar.color);
        var sprite = target.spriteRenderer;
        // The expected place adds four parts: the sprite's position, half its height upward, a
        // push of TowardViewerDistance along the (1, 1, 1) diagonal, and the unit kind's own
        // offset.
        var expected = sprite.transform.position + new Vector3(0f, HealthbarController.SpriteHeight(sprite) * 0.5f, 0f)
            + Vector3.Normalize(new Vector3(1f, 1f, 1f)) * HealthbarController.TowardViewerDistance + target.scriptableUnit.hpBarOffset;
        Assert.True(Vector3.Distance(expected, bar.transform.position) < 1e-4f);
        // Pulled toward the viewer along the depth axis only: the bar sits above the sprite on screen.
        var onScreen = IsoProjection.Project(bar.transform.position) - IsoProjection.Project(sprite.transform.position);
        Assert.Equal(0f, onScreen.X, 3);
    }

    [Fact]
    public void FrameShowsTheNewLevelOnTheShipOnly()
    {
        Boot();
        run.gameLocked = true;
        var captain = run.allUnits[run.allUnitIDs[0]];
        var bar = captain.healthBar!;
        // Kept because the island has its own units: the fighter is found again by this index,
        // which also selects its entry in unitsLevel.
        int slot = captain.ownedIndex;
        Assert.Same(HealthbarController.healthBarSprites[0], bar.topBar!.sprite);
        // Only the stored level is written and the bar is not told, so the frame has to be picked
        // up by the step itself.
        database.databaseStruct.unitsLevel[captain.ownedIndex] = 3;
        host.Step();
        Assert.True(run.onSafeBoat);
        Assert.Same(HealthbarController.healthBarSprites[3], bar.topBar.sprite);

        BattleDriver.PrepareIsland(SceneRun.Root, MapKind.Jungle, 0);
        run.gameLocked = true;
        var fighter = Units(run.allUnitIDs, run.allUnits).First(u => u.ownedIndex == slot);
        Assert.Same(HealthbarController.healthBarSprites[3], fighter.healthBar!.topBar!.sprite);
        database.databaseStruct.unitsLevel[slot] = 5;
        host.Step();
        // The fighter took level 3 when the island was prepared; the stored 5 must not reach its
        // bar during battle, even after a step.
        Assert.Same(HealthbarController.healthBarSprites[3], fighter.healthBar.topBar.sprite);
    }
}
