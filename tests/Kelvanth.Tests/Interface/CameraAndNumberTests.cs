/*
 * Tests interface pieces mostly without booting the hub: camera zoom and shake, canvas scaling,
 * the floating numbers over grid nodes, and the editor that prints a texture's colours. Shakes and
 * numbers are routines stepped by a headless host at 60 frames a second. Both advance 1.5 per
 * second, or 0.025 a frame, and end once past 1, but shakes run on real time and numbers on game
 * time. The canvas and colour tests need no frames and call their subject directly.
 */
using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>
/// SetZoom changes the level and the position at once but leaves the view size to a running shake.
/// The shake adds its widening to the current level and puts the plain size back when it ends.
/// </summary>
public class CameraZoomAndShakeTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly Camera camera;
    private readonly CameraController controller;

    public CameraZoomAndShakeTests()
    {
        camera = new GameObject("Main Camera").AddComponent<Camera>();
        // The controller is given no reference to this camera, so it has to be reachable as the
        // main one.
        Camera.main = camera;
        controller = new GameObject("CameraController").AddComponent<CameraController>();
        controller.game = game;
        // One frame first, so the real delta of the frame a shake starts in is a normal one.
        host.Step();
    }

    /// <summary>
    /// Replaces the entry for the kind. Tests that shake the camera call it first, so the widening
    /// follows a known curve.
    /// </summary>
    private static void SetCurve(CurveKind kind, AnimationCurve curve)
        => content.curveDict[kind] = new ScriptableCurve { curveType = kind, animationCurve = curve };

    /// <summary>
    /// Turns the view size back into zoom units, so a test can compare it with 6 or 7 directly.
    /// </summary>
    private float Level => camera.orthographicSize / CameraController.ViewSizePerZoom;

    [Theory]
    [InlineData(0f, 6f, false)]
    [InlineData(1f, 7f, true)]
    [InlineData(0.5f, 7f, true)]
    public void ZoomSettingPicksLevelPositionAndSize(float gameZoom, float level, bool far)
    {
        database.databaseStruct.gameZoom = gameZoom;
        controller.SetZoom();

        // Of the settings tried, only 0 gives level 6; 0.5 goes straight to 7, with no level in
        // between.
        Assert.Equal(level, controller.zoomLevel);
        Assert.Equal(far ? CameraController.FarPosition : CameraController.NormalPosition, camera.transform.position);
        Assert.Equal(level, Level, 4);
    }

    [Fact]
    public void NormalZoomIsPixelExactAndFarKeepsTheBottomEdge()
    {
        // One art pixel per pixel of the 360-line picture at the default setting.
        Assert.Equal(360f, CameraController.ViewSize(CameraController.NormalZoom) * 2f * IsoProjection.UnitHeightPx, 3);
        // Screen Y grows downward, so half the view height added to the projected centre gives the
        // bottom edge. The wider far view would push that edge down, and its different position
        // makes up for it.
        float Bottom(Vector3 centre, float level)
            => IsoProjection.Project(centre).Y + CameraController.ViewSize(level) * IsoProjection.UnitHeightPx;
        Assert.Equal(Bottom(CameraController.NormalPosition, 6f), Bottom(CameraController.FarPosition, 7f), 3);
    }

    [Fact]
    public void SettingTheZoomThroughTheHubMovesTheCamera()
    {
        var root = new GameObject("Root").AddComponent<Root>();
        root.cameraController = controller;
        root.overviewController = new GameObject("o").AddComponent<OverviewController>();
        root.game = root.overviewController.game = game;
        // The test does not call SetZoom itself, so the camera can reach level 7 only if the hub's
        // settings pass the change on.
        root.settings.SetGameZoom(1f);
        Assert.Equal((7f, CameraController.FarPosition), (controller.zoomLevel, camera.transform.position));
    }

    /// <summary>
    /// The peak is 6 + 0.15 × strength × the clamped curve value: strength 2 at 1 gives 6.3,
    /// strength 1 gives 6.15, and a curve value of -1 counts as 0 and gives 6.
    /// </summary>
    [Theory]
    [InlineData(2, 1f, 6.3f)]
    [InlineData(1, 1f, 6.15f)]
    [InlineData(2, 3f, 6.3f)]   // the curve is clamped to 0..1
    [InlineData(2, -1f, 6f)]
    public void ShakeWidensByStrengthOnRealTimeWhileFrozenAndEndsOnTheLevel(int strength, float curveValue, float peak)
    {
        SetCurve(CurveKind.AttackCurve, AnimationCurve.Constant(0f, 1f, curveValue));
        database.databaseStruct.gameZoom = 0f;
        controller.SetZoom();
        Time.timeScale = 0f;

        // The first step of the shake runs inside this call, so the peak is visible before any
        // frame is stepped.
        controller.ShakeCamera(strength);
        Assert.Equal(peak, Level, 4);
        // 1.5 per real second: about 40 frames at 60 per second, frozen game time or not.
        host.Step(38);
        Assert.NotNull(controller.shakeRoutine);
        Assert.Equal(peak, Level, 4);
        // The 38 frames before brought the pulse to 0.95 and these take it to 1.05, so the end is
        // caught without depending on how the sum rounds near 1.
        host.Step(4);
        Assert.Null(controller.shakeRoutine);
        // Compared exactly: the last step assigns the level's own size, leaving no remainder of
        // the widening.
        Assert.Equal(CameraController.ViewSize(6f), camera.orthographicSize);
    }

    [Fact]
    public void ShakeFollowsTheAttackCurve()
    {
        SetCurve(CurveKind.AttackCurve, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        controller.SetZoom();
        controller.ShakeCamera(2);
        Assert.Equal(6f, Level, 4); // t = 0 on the first step
        host.Step(20);
        // Step k shows t = 0.025 k.
        Assert.Equal(6f + 0.3f * 0.5f, Level, 3);
    }

    [Fact]
    public void SecondShakeRestartsThePulseAndTheFirstNeverEnds()
    {
        SetCurve(CurveKind.AttackCurve, AnimationCurve.Constant(0f, 1f, 1f));
        controller.SetZoom();
        controller.ShakeCamera(1);
        // Takes the first pulse to 0.75, so it would end about ten frames later if it were still
        // running.
        host.Step(30);
        controller.ShakeCamera(2);
        Assert.Equal(6.3f, Level, 4);
        // Past the point where the first pulse would have ended and reset the size.
        host.Step(20);
        Assert.Equal(6.3f, Level, 4);
        Assert.NotNull(controller.shakeRoutine);
        // Makes 42 frames since the second shake, just past its end at about 40.
        host.Step(22);
        Assert.Null(controller.shakeRoutine);
        Assert.Equal(6f, Level, 4);
    }

    [Fact]
    public void ZoomChangeDuringShakeMovesAtOnceAndTheShakeEndsOnTheNewLevel()
    {
        SetCurve(CurveKind.AttackCurve, AnimationCurve.Constant(0f, 1f, 1f));
        controller.SetZoom();
        controller.ShakeCamera(2);
        host.Step(5);

        database.databaseStruct.gameZoom = 1f;
        controller.SetZoom();
        Assert.Equal(CameraController.FarPosition, camera.transform.position);
        Assert.Equal(6.3f, Level, 4); // the size is left to the shake
        host.Step();
        // The running shake reads the level anew on its next step, so the same widening of 0.3 now
        // sits on 7 instead of 6.
        Assert.Equal(7.3f, Level, 4);
        host.Step(60);
        Assert.Equal(7f, Level, 4);
    }
}

public class CanvasScalerTests : GameTestBase
{
    /// <summary>
    /// The canvas goes on the object before the scaler, which picks it up when it is enabled.
    /// </summary>
    private static (Canvas canvas, CustomCanvasScaler scaler) MakeCanvas(Vector2 reference, ScreenMatchMode mode, float match)
    {
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = reference;
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        scaler.referencePixelsPerUnit = 32f;
        return (canvas, scaler);
    }

    /// <summary>
    /// The scale is the measured size over the reference: 1280 / 600 = 2.133 by width and 720 / 350
    /// = 2.057 by height. A match of 0 takes the width and 1 the height; Expand takes the smaller
    /// ratio and Shrink the larger. A mode outside the enum gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 0f, 1280f / 600f)]
    [InlineData(true, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 1f, 720f / 350f)]
    [InlineData(true, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 7f, 720f / 350f)] // weight clamped
    [InlineData(true, 600, 350, ScreenMatchMode.Expand, 0f, 720f / 350f)]
    [InlineData(true, 600, 350, ScreenMatchMode.Shrink, 0f, 1280f / 600f)]
    [InlineData(true, 600, 350, (ScreenMatchMode)9, 0f, 0f)]
    // Without a render camera the screen (640 × 360) is measured; big and normal canvas sizes.
    [InlineData(false, 512, 288, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.25f)]
    [InlineData(false, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 0f, 640f / 600f)]
    [InlineData(false, 600, 350, ScreenMatchMode.MatchWidthOrHeight, 1f, 360f / 350f)]
    public void ScaleFactorFromTheRenderCameraOrTheScreen(bool withCamera, int rw, int rh, ScreenMatchMode mode, float match, float expected)
    {
        // Set in the camera cases too, at half the camera's size, so measuring the screen by
        // mistake would halve the result and fail.
        Canvas.screenSize = new Vector2(640f, 360f);
        var (canvas, scaler) = MakeCanvas(new Vector2(rw, rh), mode, match);
        if (withCamera)
        {
            scaler.renderCamera = new GameObject("ui camera").AddComponent<Camera>();
            scaler.renderCameraPixelSize = new Vector2(1280f, 720f);
        }
        canvas.RefreshScale();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.Equal(32f, canvas.referencePixelsPerUnit);
    }

    // Window pixels per canvas pixel on a 640 × 360 screen shown at windowScale window pixels per screen pixel.
    [Theory]
    [InlineData(2f, 600, 350, 1f, 2f)] // 2.06 rounds down
    [InlineData(3f, 600, 350, 1f, 3f)] // 3.09
    [InlineData(2f, 512, 288, 0.5f, 2.5f)] // 2 would be the normal size's: the big size stays bigger, uneven
    [InlineData(3f, 512, 288, 0.5f, 3.75f)] // 4 would leave 480 × 270, 3 is the normal size's
    [InlineData(4f, 512, 288, 0.5f, 5f)] // exactly 5
    [InlineData(2f, 640, 360, 1f, 2f)]
    [InlineData(1.25f, 600, 350, 1f, 1.25f * 360f / 350f)] // 1 is too small, 2 leaves 400 × 225: kept
    [InlineData(1f, 600, 350, 1f, 360f / 350f)] // no window
    public void FactorRoundsToWholeWindowPixelsWhereTheLayoutFits(float windowScale, int rw, int rh, float match, float expected)
    {
        Canvas.screenSize = new Vector2(640f, 360f);
        Canvas.windowScale = windowScale;
        var (canvas, _) = MakeCanvas(new Vector2(rw, rh), ScreenMatchMode.MatchWidthOrHeight, match);
        canvas.RefreshScale();
        // The scale factor counts screen pixels, so it is multiplied by the window scale to get
        // window pixels. For 600 × 350 at scale 2, 360 / 350 × 2 = 2.057 rounds to 2, which leaves
        // a factor of 1.
        Assert.Equal(expected, canvas.scaleFactor * windowScale, 4);
    }

    /// <summary>
    /// The game boots on a worker before the window has drawn a frame or set the screen size: the size read then is
    /// the one a fresh program starts with, which the tests never see after their own resets. A private copy of the
    /// engine shows it.
    /// </summary>
    [Fact]
    public void BeforeAnyHostSetsItTheScreenIsThePictureSize()
    {
        // A second load context gives the engine assembly a separate set of static fields,
        // untouched by whatever other tests have set.
        var context = new System.Runtime.Loader.AssemblyLoadContext("fresh engine", isCollectible: true);
        try
        {
            var engine = context.LoadFromAssemblyPath(typeof(Canvas).Assembly.Location);
            // The copy's Canvas is a different type from the one this test compiles against, so it
            // is looked up by name and read by reflection. Vector2 belongs to the platform and is
            // shared by both, so the cast holds.
            var canvasType = engine.GetType(typeof(Canvas).FullName!)!;
            var size = (Vector2)canvasType.GetProperty(nameof(Canvas.screenSize))!.GetValue(null)!;
            Assert.Equal(Canvas.DefaultScreenSize, size);
        }
        finally
        {
            // Runs even when the assertion fails, so the extra copy of the engine can be
            // collected.
            context.Unload();
        }
    }

    [Fact]
    public void CanvasIsFetchedWhenEnabled()
    {
        var (canvas, scaler) = MakeCanvas(new Vector2(600, 350), ScreenMatchMode.Expand, 0f);
        Assert.Same(canvas, scaler.canvas);
        scaler.enabled = false;
        // Cleared while the scaler is disabled, so only enabling it again can fill the reference.
        scaler.canvas = null;
        scaler.enabled = true;
        Assert.Same(canvas, scaler.canvas);
    }
}

/// <summary>
/// A shown number comes from its kind's pool, or is made if the pool is empty, and joins the node's
/// floatingTexts. When its timer has passed 1 it leaves the node, is parked off screen and goes
/// back to that pool.
/// </summary>
public class FloatingNumberTests : GameTestBase
{
    private readonly HeadlessHost host = new(1f / 60f);

    public FloatingNumberTests()
    {
        LooseRoot();
        // A straight line from 0 to 1, so the height of a number is directly proportional to its
        // timer.
        content.curveDict[CurveKind.TextCurve] = new ScriptableCurve { curveType = CurveKind.TextCurve, animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f) };
        host.Step();
    }

    /// <summary>
    /// A new node on each call, so numbers shown on separate calls cannot merge with each other.
    /// </summary>
    private static GridNode Node() => new((3, 4));

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Returns the last entry on the node. A new number has just been added there; a merge adds
    /// nothing, so on a node with one kind the last entry is the merged number.
    /// </summary>
    private TextController Show(GridNode node, int value, FloatingTextKind kind, Vector3 at = default)
    {
        services.numbers.ShowDamageText(node, at, value, kind);
        return node.floatingTexts[^1];
    }

    /// <summary>
    /// Skips disabled images, because a reused number keeps those left over from a longer value.
    /// </summary>
    private static string[] ShownSprites(TextController t)
    {
        var names = new List<string>();
        foreach (var image in t.digitImages!)
            if (image.enabled) names.Add(image.sprite!.name);
        return names.ToArray();
    }

    /// <summary>
    /// Looks up one sprite per character, so the letters and the exclamation mark of LVLUP! are
    /// checked the same way as digits.
    /// </summary>
    private static string[] Names(string set, string chars)
    {
        var names = new string[chars.Length];
        for (int i = 0; i < chars.Length; i++) names[i] = GameSprites.SpriteNamed($"UI_Digits_{set}_{chars[i]}").name;
        return names;
    }

    [Theory]
    [InlineData(FloatingTextKind.Damage, 42, "Damage", "42")]
    [InlineData(FloatingTextKind.Damage, 0, "Damage", "0")]
    [InlineData(FloatingTextKind.Healing, 105, "Healing", "105")]
    [InlineData(FloatingTextKind.Experience, 1250, "LevelUp", "1250")] // experience uses the level set
    [InlineData(FloatingTextKind.LevelUp, 3, "LevelUp", "LVLUP!")]     // the level itself is not shown
    public void DigitsAndSpritesPerKind(FloatingTextKind kind, int value, string set, string shown)
    {
        var t = Show(Node(), value, kind);
        Assert.Equal(Names(set, shown), ShownSprites(t));
        Assert.Equal(value, t.value);
    }

    [Fact]
    public void SameKindAtOneNodeMergesIntoTheSumFromTheFirstStart()
    {
        var node = Node();
        var first = Show(node, 12, FloatingTextKind.Damage, new Vector3(1, 2, 3));
        host.Step(10);
        var merged = Show(node, 30, FloatingTextKind.Damage, new Vector3(9, 9, 9));

        Assert.Same(first, merged);
        Assert.Single(node.floatingTexts);
        Assert.Equal(42, merged.value);
        Assert.Equal(Names("Damage", "42"), ShownSprites(merged));
        // A merge keeps the first number's place; the second position is ignored.
        Assert.Equal(new Vector3(1, 2, 3), merged.startPosition);
        // The first step runs inside the call, so the timer already holds one frame's worth
        // although no frame has been stepped since.
        Assert.Equal(0.025f, merged.timer, 4); // the rise started again
    }

    [Fact]
    public void DifferentKindsAtOneNodeStandSideBySide()
    {
        var node = Node();
        var hit = Show(node, 4, FloatingTextKind.Damage);
        var heal = Show(node, 6, FloatingTextKind.Healing);
        Assert.NotSame(hit, heal);
        Assert.Equal(2, node.floatingTexts.Count);
        Assert.Equal((4, 6), (hit.value, heal.value));
    }

    [Fact]
    public void LevelUpStillShowsLvlupAfterAMerge()
    {
        var node = Node();
        Show(node, 2, FloatingTextKind.LevelUp);
        var t = Show(node, 3, FloatingTextKind.LevelUp);
        // The values still add up, 2 + 3, even though the sprites do not show them.
        Assert.Equal(5, t.value);
        Assert.Equal(Names("LevelUp", "LVLUP!"), ShownSprites(t));
    }

    [Theory]
    [InlineData(1, new[] { 1f })]
    [InlineData(2, new[] { -2f, 4f })]
    [InlineData(3, new[] { -5f, 1f, 7f })]
    public void CharactersStandSixPixelsApartCentredOnOne(int digits, float[] screenX)
    {
        int value = digits == 1 ? 5 : digits == 2 ? 55 : 555;
        var t = Show(Node(), value, FloatingTextKind.Damage);
        for (int i = 0; i < digits; i++)
        {
            var local = t.digitImages![i].transform.localPosition;
            // The first character stands at 1 - 3 × (count - 1) and the rest follow at steps of 6:
            // three digits give -5, 1 and 7, two give -2 and 4.
            Assert.Equal(screenX[i], IsoProjection.Project(local).X, 3);
            Assert.Equal(0f, IsoProjection.Project(local).Y, 3);
            // No depth between the characters: they are spread along the screen's horizontal only,
            // so none comes closer to the camera than another.
            Assert.Equal(0f, IsoProjection.Depth(local), 3);
        }
    }

    [Fact]
    public void ReusedNumberHidesTheImagesItNoLongerNeeds()
    {
        var t = Show(Node(), 1250, FloatingTextKind.Damage);
        // Sixty frames outlast the rise of about forty, so the number is idle in its pool again.
        host.Step(60);
        Assert.Contains(t, services.numbers.damageNumberPool);

        var again = Show(Node(), 7, FloatingTextKind.Damage);
        Assert.Same(t, again);
        // The four images made for 1250 are kept for later use; only the first stays enabled, and
        // it moves to the place of a single digit.
        Assert.Equal(4, t.digitImages!.Count);
        Assert.True(t.digitImages[0].enabled);
        Assert.Equal(1f, IsoProjection.Project(t.digitImages[0].transform.localPosition).X, 3);
        for (int i = 1; i < 4; i++) Assert.False(t.digitImages[i].enabled);
    }

    [Fact]
    public void RisesTowardTheCameraAndReturnsOnTheFirstFrameAboveOne()
    {
        var node = Node();
        var start = new Vector3(2f, 1f, 3f);
        var t = Show(node, 9, FloatingTextKind.Healing, start);
        // On its first step a number stands one unit toward the camera from its start and has not
        // risen yet, because the position is set before the timer advances.
        AssertNear(start - IsoProjection.Forward, t.transform.position);

        host.Step();
        // Timer 0.025 after the first step: raised by 0.75 × the curve.
        AssertNear(start - IsoProjection.Forward + new Vector3(0f, 0.75f * 0.025f, 0f), t.transform.position);

        // Starts at one to count the frame already stepped above.
        int frames = 1;
        while (true)
        {
            // Read before the step, because the number goes back on the first frame that begins
            // with a timer above 1. Forty additions of 0.025 may round to either side of 1, so the
            // exact frame can differ by one.
            float before = t.timer;
            host.Step();
            frames++;
            if (services.numbers.healNumberPool.Contains(t))
            {
                Assert.True(before > 1f);
                break;
            }
            Assert.True(before <= 1f);
            Assert.True(frames < 60);
        }
        // About two thirds of a second of game time.
        Assert.InRange(frames, 39, 42);
        // Off the node's list, so a later hit there starts a new number instead of merging into an
        // idle one.
        Assert.Empty(node.floatingTexts);
        Assert.Equal(TextController.ParkedPosition, t.transform.position);
        // Parked numbers stay active: their spot must project far off screen, not onto the world origin.
        Assert.True(IsoProjection.Project(t.transform.position).Length() > 10000f, $"parked at screen {IsoProjection.Project(t.transform.position)}");
        Assert.True(t.gameObject.activeSelf);
    }

    [Fact]
    public void FrozenTimeHoldsTheNumberInPlace()
    {
        var node = Node();
        var t = Show(node, 9, FloatingTextKind.Damage);
        host.Step(5);
        Time.timeScale = 0f;
        // The first frozen frame still shows the timer reached in the last running frame.
        host.Step();
        // The position trails the timer by one frame, so the place to compare with is taken after
        // the first frozen frame, once it has caught up.
        var at = t.transform.position;
        float timer = t.timer;
        host.Step(200);
        Assert.Equal(timer, t.timer);
        Assert.Equal(at, t.transform.position);
        Assert.Single(node.floatingTexts);
    }

    [Fact]
    public void PoolsHandNumbersBackFirstInFirstOut()
    {
        var a = Show(Node(), 1, FloatingTextKind.Experience);
        // One frame between the two makes the first finish earlier, which fixes their order in the
        // pool.
        host.Step();
        var b = Show(Node(), 2, FloatingTextKind.Experience);
        host.Step(60);
        Assert.Equal(new[] { a, b }, services.numbers.expNumberPool.ToArray());

        Assert.Same(a, Show(Node(), 3, FloatingTextKind.Experience));
        Assert.Same(b, Show(Node(), 4, FloatingTextKind.Experience));
        Assert.Empty(services.numbers.expNumberPool);
        // Pools are per kind: an idle experience number is never used for damage.
        Assert.Empty(services.numbers.damageNumberPool);
    }

    [Fact]
    public void PrewarmedNumbersAreTakenBeforeAnyIsMade()
    {
        services.numbers.Prewarm(2);
        // Peek leaves the number in the pool, at the front, so it is the one the next request
        // should get.
        var idle = services.numbers.healNumberPool.Peek();
        // Six images are as many as the longest fixed text, LVLUP!, needs.
        Assert.Equal(6, idle.digitImages!.Count);
        Assert.All(idle.digitImages, image => Assert.False(image.enabled));

        var t = Show(Node(), 33, FloatingTextKind.Healing);
        Assert.Same(idle, t);
        Assert.Equal(Names("Healing", "33"), ShownSprites(t));
        // Still the two that were prewarmed: a healing number takes nothing from the damage pool.
        Assert.Equal(2, services.numbers.damageNumberPool.Count);
    }

    [Fact]
    public void KindOutsideTheFourBuildsNothingAndJoinsNoPool()
    {
        var node = Node();
        // The number is still created and joins the node, but has no sprites to show. When its
        // time is up it leaves the node without entering any of the four pools.
        var t = Show(node, 12, (FloatingTextKind)7);
        Assert.Empty(ShownSprites(t));
        host.Step(60);
        Assert.Empty(node.floatingTexts);
        Assert.Empty(services.numbers.damageNumberPool);
        Assert.Empty(services.numbers.healNumberPool);
        Assert.Empty(services.numbers.lvlNumberPool);
        Assert.Empty(services.numbers.expNumberPool);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void UnitsShowNumbersOnlyInASceneWithTheInterface(bool withCanvas, int shown)
    {
        services.canvas = withCanvas ? Adopted(new GameObject("Canvas").AddComponent<CanvasController>()) : null;
        var node = Node();
        // ShowNumber checks for the canvas first; without one it adds nothing to the node, so
        // units can call it in a scene that has no interface.
        services.ShowNumber(node, Vector3.Zero, 5, FloatingTextKind.Damage);
        Assert.Equal(shown, node.floatingTexts.Count);
        if (withCanvas) Assert.Equal(5, node.floatingTexts[0].value);
    }
}

public class ColorEditorTests : GameTestBase
{
    /// <summary>
    /// Each pixel is written as 0xRRGGBBAA and split from the top byte down: 0x0AC880FF becomes 10,
    /// 200, 128 with alpha 255. Returns the single message that a run logs.
    /// </summary>
    private static string Print(int width, int height, params uint[] rgba)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++)
        {
            bytes[i * 4] = (byte)(rgba[i] >> 24);
            bytes[i * 4 + 1] = (byte)(rgba[i] >> 16);
            bytes[i * 4 + 2] = (byte)(rgba[i] >> 8);
            bytes[i * 4 + 3] = (byte)rgba[i];
        }
        var editor = new GameObject("editor").AddComponent<ColorEditor>();
        editor.colorTexture = new Texture2D(width, height, bytes);
        var messages = new List<string>();
        editor.log = messages.Add;
        editor.PrintColors();
        editor.PrintColors(); // a new run starts with no colours printed
        // One message per run, however many colours it holds. Equal texts show that the second run
        // did not skip colours printed by the first.
        Assert.Equal(2, messages.Count);
        Assert.Equal(messages[0], messages[1]);
        return messages[0];
    }

    [Fact]
    public void RepeatedColourPrintsOnce()
        => Assert.Equal("Turn(float3(255, 0, 0) / 256);\n", Print(2, 1, 0xFF0000FF, 0xFF0000FF));

    [Fact]
    public void TranslucentPixelsNeverAppear()
    {
        // Alpha 254 is left out just like alpha 0, so a pixel must be fully opaque to be printed.
        Assert.Equal("Turn(float3(10, 200, 128) / 256);\n", Print(3, 1, 0x0AC880FF, 0x00FF00FE, 0x0000FF00));
        // With no opaque pixel a run still logs its one message, and that message is empty.
        Assert.Equal("", Print(2, 2, 0, 0, 0, 0));
    }

    [Fact]
    public void LinesFollowTheColumnByColumnWalk()
    {
        // Row-major pixels: top row A B, bottom row C A. Columns read A C, then B.
        string text = Print(2, 2, 0x010203FF, 0x040506FF, 0x070809FF, 0x010203FF);
        // The second A, at the bottom right, adds no line because it was printed in the first
        // column.
        Assert.Equal("Turn(float3(1, 2, 3) / 256);\nTurn(float3(7, 8, 9) / 256);\nTurn(float3(4, 5, 6) / 256);\n", text);
    }
}
