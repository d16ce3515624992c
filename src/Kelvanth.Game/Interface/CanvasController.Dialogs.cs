using System.Collections;

namespace Kelvanth.Game.Interface;

// The overview window and the actions it hands back to the HUD, and the review prompt.
public sealed partial class CanvasController
{
    /// <summary>The review prompt's two answer buttons (0, 1) and its OK button (2).</summary>
    public GameObject?[] reviewButtonObjs = new GameObject?[3];

    public const string ReviewQuestion = "Enjoying the voyage?\nWould you leave us a review?";
    public const string ReviewThanks = "Thank you!\nOnce you are done reviewing\nTap [OK] to continue.";

    /// <summary>The platform's review flow; this build has none, so requests complete at once.</summary>
    public IReviewService reviewService = new NoReviewService();

    private static readonly WaitForSeconds quarterSecond = new(0.25f), sellWait = new(1.25f), oneSecond = new(1f), twoSeconds = new(2f);

    private OverviewController? Overview => Hub?.overviewController;

    // ---- Overview ----

    /// <summary>The telescope: the island's units.</summary>
    public void ShowInspect() => OpenOverview(0);

    /// <summary>The crew on deck and in the cabin.</summary>
    public void ShowUnits() => OpenOverview(1);

    /// <summary>The items.</summary>
    public void ShowCards() => OpenOverview(2);

    private void OpenOverview(int view)
    {
        if (run.gameLocked || run.sailing) return;
        if (view != 0 && run.currentMap == MapKind.Shop) Hub?.shopController.DiselectCard();
        FreezeTime();
        // The overview only waits for taps: a low cap instead of an uncapped loop.
        Time.targetFrameRate = Time.MenuFrameRate;
        services.SpawnAudio(SoundKind.Click);
        overviewWindow?.SetActive(true);
        if (overviewCanvas != null) overviewCanvas.enabled = true;
        var overview = Overview;
        if (overview != null)
        {
            if (view == 0) overview.ShowMonsters();
            else if (view == 1) overview.ShowUnits();
            else overview.ShowCards();
        }
        if (services.camera != null) services.camera.enabled = false;
        run.screenLocked = true;
    }

    public void HideOverview(bool click)
    {
        if (!IsOpen(overviewWindow)) return;
        var overview = Overview;
        if (overview != null && overview.willResetUnits)
        {
            overview.willResetUnits = false;
            Hub?.mapGenerator.ResetUnits();
        }
        if (click) services.SpawnAudio(SoundKind.Click);
        if (!paused) UnfreezeTime(0f);
        overviewWindow!.SetActive(false);
        if (overviewCanvas != null) overviewCanvas.enabled = false;
        if (services.camera != null) services.camera.enabled = true;
        run.screenLocked = false;
        if (overview != null && overview.lastTopIndex != -1) record.topIndex = overview.lastTopIndex;
        ApplyQuality(record.quality);
    }

    /// <summary>The frame-rate setting: 1 is 60 frames per second, 0 is 30, anything else leaves the rate alone.</summary>
    public static void ApplyQuality(int quality)
    {
        if (quality == 1) Time.targetFrameRate = 60;
        else if (quality == 0) Time.targetFrameRate = 30;
    }

    /// <summary>Gold a crew member sells for: the shop's level factor on price × (level + 1), times 0.33.</summary>
    public static int CrewSalePrice(int playerLevel, int unitPrice, int unitLevel)
        => ItemController.SellPrice(playerLevel, unitPrice * (unitLevel + 1));

    public void SellUnitFromOverview(int ownedIndex, bool fromCabin) => StartRoutine(SellUnitRoutine(ownedIndex, fromCabin));

    private IEnumerator SellUnitRoutine(int ownedIndex, bool fromCabin)
    {
        HideOverview(false);
        HideMenuButtons();
        yield return quarterSecond;

        var record = database.databaseStruct;
        if (fromCabin)
        {
            if (ownedIndex >= 0 && ownedIndex < database.unitsHealth.Count) database.unitsHealth[ownedIndex] = 0;
        }
        else
        {
            var ids = run.allUnitIDs;
            for (int i = 0; i < ids.Count; i++)
            {
                if (!run.allUnits.TryGetValue(ids[i], out var unit) || !MapGenerator.IsLive(unit, ids[i]) || unit.ownedIndex != ownedIndex) continue;
                if (unit.currentNode != null) services.SpawnEffect(EffectKind.Gold, unit.currentNode, 0f);
                unit.OnDeath();
                break;
            }
        }
        Hub?.shopController.SpawnGoldEffect(true);
        if (ownedIndex >= 0 && ownedIndex < record.ownedUnits.Count && ownedIndex < record.unitsLevel.Count)
        {
            int price = content.unitDict.TryGetValue(record.ownedUnits[ownedIndex], out var def) ? def.price : 0;
            AddGold(CrewSalePrice(database.PlayerLevel, price, record.unitsLevel[ownedIndex]));
        }
        services.SpawnAudio(SoundKind.ClickScroll);
        services.SpawnAudio(SoundKind.ShopBuy);
        Hub?.shopController.UpdateTextColors();
        yield return sellWait;

        ShowMenuButtons();
        ShowUnits();
    }

    public void UseCardFromOverview(int cardIndex) => StartRoutine(UseCardRoutine(cardIndex));

    private IEnumerator UseCardRoutine(int cardIndex)
    {
        HideOverview(false);
        cardsWindow?.SetActive(true);
        var items = Hub?.itemController;
        if (items != null)
        {
            items.UpdateCardImages();
            // The first call selects the card, the second uses it.
            items.OnCardSelect(cardIndex);
            items.OnCardSelect(cardIndex);
        }
        // The strip has a canvas of its own: nothing of the fight's HUD (the run-away and pause buttons) comes up
        // on the boat or in the shop for it.
        HideMenuButtons();
        yield return halfSecond;

        ShowCards();
        ShowMenuButtons();
        cardsWindow?.SetActive(false);
    }

    // ---- Review prompt ----

    /// <summary>Opens the review prompt once the crew passes level 2, unless the player already answered it.</summary>
    public void CheckForReview()
    {
        // No store to review in (the desktop): never asked, and no scene change waits for it.
        if (!reviewService.available) return;
        if (database.PlayerLevel <= 2 || run.askedReview || record.askedReview) return;
        run.requestingReview = true;
        StartRoutine(ReviewPromptRoutine());
    }

    private IEnumerator ReviewPromptRoutine()
    {
        yield return halfSecond;
        services.SpawnAudio(SoundKind.ClickScroll);
        if (reviewText != null) reviewText.text = ReviewQuestion;
        reviewButtonObjs[0]?.SetActive(true);
        reviewButtonObjs[1]?.SetActive(true);
        reviewButtonObjs[2]?.SetActive(false);
        if (messageCanvas != null) messageCanvas.enabled = true;
        reviewWindow?.SetActive(true);
    }

    public void AcceptReview()
    {
        reviewButtonObjs[0]?.SetActive(false);
        reviewButtonObjs[1]?.SetActive(false);
        services.SpawnAudio(SoundKind.Click);
        services.SpawnAudio(SoundKind.ShopBuy);
        reviewService.RequestReviewFlow(OnReviewFlowReady);
    }

    private void OnReviewFlowReady(ReviewRequest request)
    {
        if (request.error != 0)
        {
            RefuseReview();
            return;
        }
        reviewService.LaunchReviewFlow(request.reviewInfo);
        StartRoutine(ReviewThanksRoutine());
    }

    private IEnumerator ReviewThanksRoutine()
    {
        yield return oneSecond;
        if (reviewText != null) reviewText.text = ReviewThanks;
        yield return twoSeconds;
        reviewButtonObjs[2]?.SetActive(true);
    }

    /// <summary>The negative answer, or a failed request: asked again after the next program start.</summary>
    public void RefuseReview()
    {
        services.SpawnAudio(SoundKind.Click);
        reviewWindow?.SetActive(false);
        run.askedReview = true;
        run.requestingReview = false;
        if (messageCanvas != null) messageCanvas.enabled = false;
    }

    /// <summary>The OK button after a review: the saved flag keeps the prompt away for good.</summary>
    public void FinishReview()
    {
        services.SpawnAudio(SoundKind.Click);
        reviewWindow?.SetActive(false);
        record.askedReview = true;
        run.requestingReview = false;
        if (messageCanvas != null) messageCanvas.enabled = false;
    }

    /// <summary>The shop's reroll button.</summary>
    public void OnClickReroll() => root?.shopController.offers.SkipTimers();
}

/// <summary>The outcome of a review-flow request: an error code (0 on success) and the token to launch the flow with.</summary>
public readonly record struct ReviewRequest(int error, object? reviewInfo);

/// <summary>The platform's in-app review: an asynchronous request for a flow, and the flow's launch with its token.</summary>
public interface IReviewService
{
    /// <summary>The platform has a store to review in; without one the prompt is never shown.</summary>
    bool available { get; }
    void RequestReviewFlow(Action<ReviewRequest> onReady);
    void LaunchReviewFlow(object? reviewInfo);
}

/// <summary>No review service on this platform (the desktop): the prompt never opens.</summary>
public sealed class NoReviewService : IReviewService
{
    public bool available => false;
    public void RequestReviewFlow(Action<ReviewRequest> onReady) => onReady(new ReviewRequest(0, null));
    public void LaunchReviewFlow(object? reviewInfo) { }
}
