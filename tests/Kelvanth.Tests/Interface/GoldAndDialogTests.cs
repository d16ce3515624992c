/*
 * Checks the gold counter, its badges, the option, reset, about and review windows, and the
 * overview's closing and selling paths. Most tests call Boot first, which builds the real scene
 * from a stored run and fills root and cc; the tier and sale price tables do without it. Tests
 * then set up the record, invoke buttons or call the controllers, and step the host, because
 * shakes, fades and the return of time run over frames. What must happen at once is checked before
 * the next step.
 */
using System.Numerics;

namespace Kelvanth.Tests.Interface;

/// <summary>The gold counter, the options, reset and review dialogs and the overview's hand-backs, on the real scene.</summary>
public class GoldAndDialogTests : GameTestBase
{
    /// <summary>
    /// One step is a sixtieth of a second, so the step limits below read as time: 60 * 4 is four
    /// seconds.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 60f);
    private Root root = null!;
    private CanvasController cc = null!;

    /// <summary>
    /// Leaves the scene idle: no lock held, no event window open and time at full speed. A test
    /// that started earlier could have its windows refused by a lock or find time still slowed.
    /// </summary>
    private void Boot()
    {
        StoreRunWithIntroSeen();
        root = GameScene.Build(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary());
        cc = root.canvasController;
        host.Step();
        Assert.True(host.StepUntil(() => !run.gameLocked && !run.screenLocked, 300));
        Assert.True(TapUntilUnlocked(host, 600)); // a boat event may have come up
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 300));
    }

    /// <summary>Clicks the button of that name under the object, as a tap on it would.</summary>
    private static void Click(GameObject under, string name)
    {
        // Passing true takes in inactive children too, and the first match by name wins. The click
        // goes straight to onClick, so no pointer position or hit test is involved.
        var buttons = under.GetComponentsInChildren<Button>(true);
        var button = buttons.Find(b => b.name == name);
        Assert.NotNull(button);
        button!.onClick.Invoke();
    }

    /// <summary>
    /// Searches the whole tree under the object, hidden parts included, and fails here on a missing
    /// name rather than later on a null.
    /// </summary>
    private static GameObject Find(GameObject under, string name)
    {
        var all = new List<Transform>();
        under.GetComponentsInChildren(all, true);
        var found = all.Find(t => t.gameObject.name == name);
        Assert.NotNull(found);
        return found!.gameObject;
    }

    /// <summary>
    /// The counter reads like "450 g", so the part before the space is the amount.
    /// </summary>
    private static int GoldOf(string text) => int.Parse(text.Split(' ')[0]);

    /// <summary>
    /// The rows take both sides of the bounds: tier 1 starts at 1, tier 2 at 100, tier 3 at 500,
    /// tier 4 at 2500 and tier 5 at 5000. Zero and a negative amount share tier 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(499, 2)]
    [InlineData(500, 3)]
    [InlineData(2499, 3)]
    [InlineData(2500, 4)]
    [InlineData(4999, 4)]
    [InlineData(5000, 5)]
    [InlineData(-10, 0)]
    public void GoldTierFollowsTheThresholds(int gold, int tier)
    {
        database.databaseStruct = new DatabaseStruct { goldAmount = gold };
        var canvas = new GameObject("Canvas").AddComponent<CanvasController>();
        canvas.game = game;
        Assert.Equal(tier, canvas.gold.GetGoldTier());
    }

    /// <summary>
    /// 20 + 50 = 70 stays in tier 1, 450 + 100 = 550 climbs from 2 to 3, and 600 - 150 = 450 falls
    /// back from 3 to 2, so the count is tested in both directions.
    /// </summary>
    [Theory]
    [InlineData(20, 50, 1, 1)]
    [InlineData(450, 100, 2, 3)]
    [InlineData(600, -150, 3, 2)]
    public void AddGoldCountsUpWhileBumpingAndSwitchesTheIconAtTheEnd(int start, int delta, int tierBefore, int tierAfter)
    {
        Boot();
        database.databaseStruct.goldAmount = start;
        // The record was written directly, so the counter has to be refreshed by hand; text and
        // icon follow at once, without a step.
        cc.UpdateGold(false, -1);
        Assert.Equal(start + " g", cc.gold.goldText!.text);
        Assert.Same(cc.gold.goldSprites[tierBefore], cc.gold.goldImage!.sprite);

        cc.AddGold(delta);
        // The record takes the full amount immediately; only the display counts towards it.
        Assert.Equal(start + delta, database.databaseStruct.goldAmount);
        var rest = cc.gold.goldRestPosition;
        var shownValues = new List<int>();
        // Compares strings by reference, so a text rebuilt with the same content counts as a
        // second entry and breaks the comparison with shownValues at the end.
        var texts = new HashSet<string>(ReferenceEqualityComparer.Instance);
        bool bumped = false;
        int frames = 0;
        // The routine field turning null marks the end of the count. The limit of 120 frames keeps
        // a count that never ends from hanging the test.
        while (cc.gold.goldShakeRoutine != null && frames < 120)
        {
            host.Step();
            frames++;
            var text = cc.gold.goldText.text;
            texts.Add(text);
            int value = GoldOf(text);
            if (shownValues.Count == 0 || shownValues[^1] != value) shownValues.Add(value);
            // Asked again after the step, because the last step ends the routine and switches the
            // icon; that final state is checked after the loop.
            if (cc.gold.goldShakeRoutine != null)
            {
                bumped |= cc.gold.goldTransform!.anchoredPosition.Y > rest.Y + 0.01f;
                Assert.Equal(rest.X, cc.gold.goldTransform.anchoredPosition.X);
                // The tier changes only when the count is done.
                Assert.Same(cc.gold.goldSprites[tierBefore], cc.gold.goldImage.sprite);
            }
        }

        // t grows by 3 per second: about a third of a second at 60 frames per second.
        Assert.InRange(frames, 19, 23);
        Assert.True(bumped, "the counter never moved up");
        Assert.Equal(rest, cc.gold.goldTransform!.anchoredPosition);
        Assert.Equal((start + delta) + " g", cc.gold.goldText.text);
        Assert.Same(cc.gold.goldSprites[tierAfter], cc.gold.goldImage.sprite);
        // The count runs one way from the old amount to the new one, in more than one step.
        Assert.True(shownValues.Count > 2);
        for (int i = 1; i < shownValues.Count; i++) Assert.True(Math.Sign(shownValues[i] - shownValues[i - 1]) == Math.Sign(delta));
        // Even the first amount seen must lie between the old and the new one, so the count may
        // not overshoot.
        Assert.InRange(shownValues[0], Math.Min(start, start + delta), Math.Max(start, start + delta));
        // A new text only when the shown amount changed.
        Assert.Equal(shownValues.Count, texts.Count);
    }

    [Fact]
    public void ShakeWithoutAnAmountLeavesTheTextUntilTheEndAndANewShakeRestartsFromRest()
    {
        Boot();
        database.databaseStruct.goldAmount = 40;
        cc.UpdateGold(false, -1);
        database.databaseStruct.goldAmount = 3000; // changed behind the counter's back

        // With -1 as the amount nothing is counted: the text keeps 40 although the record already
        // holds 3000. The offset lies along X only, which is why Y must stay at rest.
        cc.ShakeGold(new Vector2(5f, 0f), CurveKind.DamageCurve, -1);
        host.Step(5);
        Assert.Equal("40 g", cc.gold.goldText!.text);
        Assert.Same(cc.gold.goldSprites[1], cc.gold.goldImage!.sprite);
        Assert.Equal(cc.gold.goldRestPosition.Y, cc.gold.goldTransform!.anchoredPosition.Y);

        cc.ShakeGold(new Vector2(5f, 0f), CurveKind.DamageCurve, -1);
        // The second shake starts while the first still runs. When it ends, the counter catches up
        // with the record: 3000 lies between 2500 and 4999, hence icon 4.
        var second = cc.gold.goldShakeRoutine;
        Assert.True(host.StepUntil(() => cc.gold.goldShakeRoutine == null, 60));
        Assert.False(second!.IsRunning);
        Assert.Equal("3000 g", cc.gold.goldText.text);
        Assert.Same(cc.gold.goldSprites[4], cc.gold.goldImage.sprite);
        Assert.Equal(cc.gold.goldRestPosition, cc.gold.goldTransform.anchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BadgesRiseAndHideAgain(bool unit)
    {
        Boot();
        var badge = unit ? cc.gold.plusUnitTransform! : cc.gold.plusItemTransform!;
        // Taken before the shake moves the badge, so the end position can be compared with it.
        var rest = badge.anchoredPosition;
        database.databaseStruct.firstItem = true; // the items button is shown, so its badge has a place
        if (unit) cc.gold.ShakeUnit(); else cc.gold.ShakeItem();
        Assert.True(badge.gameObject.activeSelf);
        // Starts at the rest height, so a larger value later proves the badge rose in at least one
        // of the 30 frames.
        float highest = rest.Y;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            highest = MathF.Max(highest, badge.anchoredPosition.Y);
        }
        Assert.True(highest > rest.Y);
        Assert.True(host.StepUntil(() => !badge.gameObject.activeSelf, 60));
        Assert.Equal(rest, badge.anchoredPosition);
    }

    [Fact]
    public void OptionSlidersWriteTheSettingsAndTheirLabels()
    {
        Boot();
        var optionsButton = cc.optionsButtonObj!.GetComponent<Button>()!;
        optionsButton.onClick.Invoke();
        Assert.True(cc.options.optionsWindow!.activeSelf);
        Assert.True(run.screenLocked);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("Sound Volume:[100]", cc.options.soundLabel!.text);
        Assert.Equal("Music Volume:[100]", cc.options.musicLabel!.text);
        Assert.Equal("Game Zoom:[Normal]", cc.options.zoomLabel!.text);
        Assert.Equal("Canvas Size:[Normal]", cc.options.canvasLabel!.text);

        // Volumes snap to tenths, and both values lie halfway: 2.5 tenths goes to 2 and 7.5 tenths
        // to 8, which is rounding to the even neighbour. The label shows the snapped value as a
        // percentage.
        cc.options.soundsSlider!.value = 0.25f;
        cc.options.musicSlider!.value = 0.75f;
        cc.options.zoomSlider!.value = 1f;
        cc.options.canvasSlider!.value = 1f;
        var r = database.databaseStruct;
        Assert.Equal(0.2f, r.audioVolume);
        Assert.Equal(0.8f, r.musicVolume);
        Assert.Equal(1f, r.gameZoom);
        Assert.Equal("Sound Volume:[20]", cc.options.soundLabel.text);
        Assert.Equal("Music Volume:[80]", cc.options.musicLabel.text);
        Assert.Equal("Game Zoom:[Far]", cc.options.zoomLabel.text);
        Assert.Equal("Canvas Size:[Big]", cc.options.canvasLabel.text);
        // The canvas size follows the option at once, on every canvas of the interface.
        host.Step();
        Assert.All(cc.options.canvasScalers, s => Assert.Equal(new Vector2(512, 288), s.referenceResolution));

        // The options button again closes the window like its close button.
        optionsButton.onClick.Invoke();
        Assert.False(cc.options.optionsWindow.activeSelf);
        Assert.False(run.screenLocked);
        // Assert.All also passes on an empty list, so these two lines prove that the title's and
        // the items' canvases really are among the scalers checked.
        Assert.Contains(root.nameGenerator.titleText!.canvas!.GetComponent<CustomCanvasScaler>(), cc.options.canvasScalers);
        Assert.Contains(root.itemController.itemCanvas!.GetComponent<CustomCanvasScaler>(), cc.options.canvasScalers);
        Assert.All(cc.options.canvasScalers, s => Assert.Equal(new Vector2(512, 288), s.referenceResolution));
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));

        optionsButton.onClick.Invoke();
        cc.options.canvasSlider.value = 0f;
        Assert.Equal("Canvas Size:[Normal]", cc.options.canvasLabel.text);
        Click(cc.options.optionsWindow, "Close");
        // No frame is stepped after the slider moved back, so the normal size must already be in
        // place when Close returns.
        Assert.All(cc.options.canvasScalers, s => Assert.Equal(new Vector2(600, 350), s.referenceResolution));
    }

    [Fact]
    public void OptionsAreRefusedWhileLockedAndClosingThemWhilePausedUnpauses()
    {
        Boot();
        run.gameLocked = true;
        cc.options.ShowOptions();
        Assert.False(cc.options.optionsWindow!.activeSelf);
        run.gameLocked = false;

        // The pause is set before the options open, and closing them has to lift it as well, hide
        // the pause button and let time run back to 1.
        cc.mapTimer.SwitchPause();
        Assert.True(cc.mapTimer.paused);
        cc.options.ShowOptions();
        Assert.True(cc.options.optionsWindow.activeSelf);
        cc.HideOptions(true);
        Assert.False(cc.mapTimer.paused);
        Assert.False(cc.options.optionsWindow.activeSelf);
        Assert.False(cc.mapTimer.pausedButtonObj!.activeSelf);
        Assert.True(host.StepUntil(() => Time.timeScale == 1f, 120));
    }

    [Fact]
    public void ResetConfirmationDeclinedReturnsToSettingsAndConfirmedStartsANewRun()
    {
        Boot();
        // Kept to show later that the reset puts a new record in place rather than clearing this
        // one.
        var r = database.databaseStruct;
        r.goldAmount = 777;
        cc.options.ShowOptions();
        Click(cc.options.settingsWindow!, "Reset");
        Assert.False(cc.options.settingsWindow!.activeSelf);
        Assert.True(cc.options.resetCheckWindow!.activeSelf);

        Click(cc.options.resetCheckWindow, "Reset No");
        Assert.False(cc.options.resetCheckWindow.activeSelf);
        Assert.True(cc.options.settingsWindow.activeSelf);
        Assert.True(cc.options.optionsWindow!.activeSelf);
        Assert.False(run.gameLocked);
        Assert.Equal(777, database.databaseStruct.goldAmount);

        Click(cc.options.settingsWindow, "Reset");
        Click(cc.options.resetCheckWindow, "Reset Yes");
        // Confirming locks the game at once and closes both windows; the new record is looked for
        // only after four seconds of frames.
        Assert.True(run.gameLocked);
        Assert.False(cc.options.optionsWindow.activeSelf);
        Assert.False(cc.options.resetCheckWindow.activeSelf);
        host.Step(60 * 4);
        Assert.NotSame(r, database.databaseStruct);
        Assert.NotEqual(777, database.databaseStruct.goldAmount);
    }

    [Fact]
    public void AboutPageHasItsOwnTitleAndShowsTheCreditsAsNames()
    {
        Boot();
        cc.options.ShowOptions();
        Assert.Equal("OPTIONS", cc.options.optionsTitle!.text);
        Click(cc.options.settingsWindow!, "About");
        Assert.True(cc.options.aboutusWindow!.activeSelf);
        Assert.False(cc.options.settingsWindow!.activeSelf);
        Assert.Equal("ABOUT", cc.options.optionsTitle.text);
        foreach (var (name, caption) in new[] { ("Credit Orik", "ORIK"), ("Credit Okl", "OKL"), ("Credit Dolmet", "DOLMET") })
        {
            var credit = Find(cc.options.aboutusWindow, name);
            Assert.Equal(caption, credit.GetComponent<Label>()!.text);
            Assert.Null(credit.GetComponent<Selectable>()); // a name, not a button that does nothing
        }
        Click(cc.options.aboutusWindow, "About Back");
        Assert.False(cc.options.aboutusWindow.activeSelf);
        Assert.True(cc.options.settingsWindow.activeSelf);
        // Both pages share this one title label, so going back has to set it again.
        Assert.Equal("OPTIONS", cc.options.optionsTitle.text);
    }

    /// <summary>A platform with a store: the request succeeds and the flow opens.</summary>
    private sealed class StoreReview : IReviewService
    {
        public bool available => true;
        /// <summary>
        /// Answers inside the call itself, so no frames pass between the request and its result.
        /// </summary>
        public void RequestReviewFlow(Action<ReviewRequest> onReady) => onReady(new ReviewRequest(0, null));
        public void LaunchReviewFlow(object? reviewInfo) { }
    }

    /// <summary>
    /// Reports an error code instead of 0. Launching the flow throws, so a caller that goes on
    /// after the failed request does not pass unnoticed.
    /// </summary>
    private sealed class FailingReview : IReviewService
    {
        public bool available => true;
        public void RequestReviewFlow(Action<ReviewRequest> onReady) => onReady(new ReviewRequest(-1, null));
        public void LaunchReviewFlow(object? reviewInfo) => throw new InvalidOperationException("no flow after an error");
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# refuses a less
    /// accessible type there.
    /// </summary>
    public enum Answer { Decline, Accept, AcceptButTheRequestFails }

    [Theory]
    [InlineData(Answer.Decline)]
    [InlineData(Answer.Accept)]
    [InlineData(Answer.AcceptButTheRequestFails)]
    public void ReviewPromptHoldsTheSceneChangeUntilAnsweredAndThenLetsItFinish(Answer answer)
    {
        Boot();
        // Level 3 is enough for the prompt, while level 2 is not, as
        // NoReviewPromptUpToPlayerLevelTwo shows.
        database.databaseStruct.unitsLevel[0] = 3;
        cc.options.reviewService = answer == Answer.AcceptButTheRequestFails ? new FailingReview() : new StoreReview();
        root.voyage.SailOn((1, 0));
        Assert.True(host.StepUntil(() => cc.options.reviewWindow!.activeSelf, 60 * 10));
        Assert.True(run.requestingReview);
        Assert.True(cc.messageCanvas!.enabled);
        host.Step(60 * 3);
        Assert.True(run.onSafeBoat); // the new scene waits for the answer

        var window = cc.options.reviewWindow!;
        if (answer == Answer.Decline) Click(window, "Review No");
        else
        {
            Click(window, "Review Yes");
            // Only a successful request leads on to the thanks and its OK button. After a decline
            // or a failed request the window must be closed as soon as the click returns, since no
            // frame is stepped before the checks below.
            if (answer == Answer.Accept)
            {
                Assert.True(run.requestingReview);
                Assert.True(host.StepUntil(() => cc.options.reviewButtonObjs[2]!.activeSelf, 60 * 4));
                Assert.Equal(OptionsWindows.ReviewThanks, cc.options.reviewText!.text);
                Assert.Equal("Thank you!\nOnce you are done reviewing\nTap [OK] to continue.", cc.options.reviewText.text);
                Click(window, "Review OK");
            }
        }

        Assert.False(run.requestingReview);
        Assert.False(window.activeSelf);
        // The two flags split the cases: accepting marks the saved record, while declining or a
        // failed request marks only the run. CheckForReview must respect either one.
        Assert.Equal(answer != Answer.Accept, run.askedReview);
        Assert.Equal(answer == Answer.Accept, database.databaseStruct.askedReview);
        Assert.True(host.StepUntil(() => !run.onSafeBoat && run.currentMap == MapKind.Shop, 60 * 10));

        // Either answer keeps the prompt away for the next scene change of this run.
        cc.CheckForReview();
        Assert.False(run.requestingReview);
    }

    [Fact]
    public void TheDesktopHasNoStoreSoThePromptNeverOpensAndTheSceneChangeNeverWaits()
    {
        Boot();
        // Level 5 would be high enough for the prompt, so only the missing store can keep it away.
        database.databaseStruct.unitsLevel[0] = 5;
        Assert.IsType<NoReviewService>(cc.options.reviewService);
        root.voyage.SailOn((1, 0));
        // Fade out 1.33 s, 1.5 s, set-up: the shop is up in well under the time a prompt would hold it.
        Assert.True(host.StepUntil(() => !run.onSafeBoat && run.currentMap == MapKind.Shop, 60 * 5));
        Assert.False(run.requestingReview);
        Assert.False(cc.options.reviewWindow!.activeSelf);
        Assert.False(run.askedReview);
        Assert.False(database.databaseStruct.askedReview);
    }

    [Fact]
    public void NoReviewPromptUpToPlayerLevelTwo()
    {
        Boot();
        // A working store is put in so that the level alone decides; the 60 frames below give a
        // delayed window time to appear.
        cc.options.reviewService = new StoreReview();
        database.databaseStruct.unitsLevel[0] = 2;
        cc.CheckForReview();
        Assert.False(run.requestingReview);
        host.Step(60);
        Assert.False(cc.options.reviewWindow!.activeSelf);
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(0, 30)]
    [InlineData(7, Time.MenuFrameRate)] // any other value leaves the overview's rate
    public void ClosingTheOverviewAppliesTheFrameRateSetting(int quality, int expectedRate)
    {
        Boot();
        database.databaseStruct.quality = quality;
        // Opening the overview sets the menu frame rate, turns the camera off and locks the
        // screen. Closing has to undo the camera and the lock in any case, but the rate only for
        // quality 0 or 1.
        cc.unitsButton!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(cc.options.overviewWindow!.activeSelf);
        Assert.Equal(Time.MenuFrameRate, Time.targetFrameRate);
        Assert.False(services.camera!.enabled);
        Assert.True(run.screenLocked);

        cc.options.HideOverview(true);
        Assert.Equal(expectedRate, Time.targetFrameRate);
        Assert.True(services.camera.enabled);
        Assert.False(run.screenLocked);
        Assert.False(cc.options.overviewWindow.activeSelf);
    }

    [Fact]
    public void ClosingTheOverviewWhilePausedKeepsTimeFrozen()
    {
        Boot();
        cc.mapTimer.SwitchPause();
        cc.options.ShowCards();
        cc.options.HideOverview(true);
        // One second of frames, so that time creeping back after the overview closes would be
        // seen.
        host.Step(60);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(cc.mapTimer.paused);
    }

    /// <summary>
    /// The price is multiplied by level + 1, by the shop factor and by 0.33, then rounded to the
    /// nearest whole. The factor grows by 0.25 for every two player levels: 0 and 1 give 1.25, 2
    /// and 3 give 1.5, 5 gives 1.75. So 10 × 1.5 × 0.33 = 4.95 pays 5, and 10 × 1.25 × 0.33 = 4.125
    /// pays 4.
    /// </summary>
    [Theory]
    [InlineData(5, 40, 2, 69)]   // (1 + 3 × 0.25) × 120 × 0.33 = 69.3
    [InlineData(0, 10, 0, 4)]    // factor 1.25
    [InlineData(1, 10, 0, 4)]
    [InlineData(2, 10, 0, 5)]    // factor 1.5
    [InlineData(3, 10, 0, 5)]
    [InlineData(4, 0, 3, 0)]
    public void CrewSalePriceUsesTheShopLevelFactor(int playerLevel, int price, int level, int expected)
        => Assert.Equal(expected, OptionsWindows.CrewSalePrice(playerLevel, price, level));

    [Fact]
    public void SellingFromTheCabinPaysAndTheCrewViewDropsTheMember()
    {
        Boot();
        var r = database.databaseStruct;
        r.goldAmount = 10;
        content.unitDict[r.ownedUnits[2]].price = 30;
        r.unitsLevel[2] = 2;
        // Player level 2: factor 1.5 on 30 × 3, times 0.33 = 44.55, paid as 45.
        int expected = 10 + 45;
        cc.options.ShowUnits();
        // The sale closes the overview at once and opens it again when done, so its return is the
        // signal that gold and crew can be checked.
        cc.options.SellUnitFromOverview(2, true);
        Assert.False(cc.options.overviewWindow!.activeSelf);
        Assert.True(host.StepUntil(() => cc.options.overviewWindow.activeSelf, 400));
        Assert.Equal(expected, r.goldAmount);
        Assert.Equal(2, r.ownedUnits.Count);
        // Health is kept in a list beside ownedUnits, so a sale has to shorten both or the
        // remaining crew would no longer match their health.
        Assert.Equal(2, database.unitsHealth.Count);
        Assert.True(cc.optionsButtonObj!.activeSelf);
        cc.options.HideOverview(false);
    }
}
