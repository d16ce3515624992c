using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// The windows over the game that wait for the player: the options window with its settings page, the reset
/// confirmation and the about page; the canvas-size rule; the overview window and what it hands back to the HUD;
/// and the review prompt. Its routines run on the canvas controller.
/// </summary>
public sealed class OptionsWindows : CanvasPart
{
    // ---- Widgets (made by HudBuilder; the overview window by OverviewLayout) ----
    public GameObject? optionsWindow, settingsWindow, resetCheckWindow, aboutusWindow, overviewWindow, reviewWindow;
    public Slider? soundsSlider, musicSlider, zoomSlider, canvasSlider;
    public Label? reviewText;

    public OptionsWindows(CanvasController owner) : base(owner) { }

    private bool paused => owner.mapTimer.paused;

    /// <summary>Scalers whose reference resolution follows the canvas-size setting.</summary>
    public CustomCanvasScaler[] canvasScalers = Array.Empty<CustomCanvasScaler>();

    /// <summary>The settings page's labels, written from the hub's setting texts.</summary>
    public Label? soundLabel, musicLabel, zoomLabel, canvasLabel;
    /// <summary>The window's title: the page it shows.</summary>
    public Label? optionsTitle;

    public const string OptionsTitleText = "OPTIONS", AboutTitleText = "ABOUT";

    public static readonly Vector2 BigCanvasResolution = new(512f, 288f), NormalCanvasResolution = new(600f, 350f);

    /// <summary>The options button; a second press closes the window like its close button.</summary>
    public void ShowOptions()
    {
        if (run.gameLocked || run.sailing) return;
        if (run.screenLocked && CanvasController.IsShown(optionsWindow))
        {
            HideOptions(true);
            return;
        }
        owner.sailBar.FreezeTime();
        services.SpawnAudio(SoundKind.Click);
        RefreshOptionLabels();
        optionsWindow?.SetActive(true);
        if (owner.messageCanvas != null) owner.messageCanvas.enabled = true;
        run.screenLocked = true;
    }

    public void HideOptions(bool click)
    {
        if (!CanvasController.IsShown(optionsWindow)) return;
        if (paused) owner.mapTimer.SwitchPause();
        else if (click) services.SpawnAudio(SoundKind.Click);
        if (!paused) owner.sailBar.UnfreezeTime(0f);
        optionsWindow!.SetActive(false);
        if (owner.messageCanvas != null) owner.messageCanvas.enabled = false;
        run.screenLocked = false;
        SetCanvasScale();
    }

    public void ShowReset()
    {
        services.SpawnAudio(SoundKind.Click);
        settingsWindow?.SetActive(false);
        resetCheckWindow?.SetActive(true);
        run.screenLocked = true;
    }

    public void HideReset(bool click)
    {
        if (!CanvasController.IsShown(resetCheckWindow)) return;
        if (click) services.SpawnAudio(SoundKind.Click);
        resetCheckWindow!.SetActive(false);
        settingsWindow?.SetActive(true);
        run.screenLocked = false;
    }

    public void ShowAboutUs()
    {
        if (run.gameLocked || run.sailing) return;
        settingsWindow?.SetActive(false);
        aboutusWindow?.SetActive(true);
        if (optionsTitle != null) optionsTitle.text = AboutTitleText;
        services.SpawnAudio(SoundKind.Click);
        run.screenLocked = true;
    }

    public void HideAboutUs()
    {
        if (!CanvasController.IsShown(aboutusWindow)) return;
        services.SpawnAudio(SoundKind.Click);
        settingsWindow?.SetActive(true);
        aboutusWindow!.SetActive(false);
        if (optionsTitle != null) optionsTitle.text = OptionsTitleText;
        run.screenLocked = false;
    }

    /// <summary>
    /// The big interface uses a smaller reference resolution; applied at start-up, once the option's slider is let
    /// go (the label already names the new size) and again when the options close.
    /// </summary>
    public void SetCanvasScale()
    {
        appliedCanvasScale = record.canvasScale;
        var resolution = CanvasResolution;
        for (int i = 0; i < canvasScalers.Length; i++)
        {
            canvasScalers[i].referenceResolution = resolution;
            canvasScalers[i].Refresh();
        }
        owner.nameGenerator?.RefitTitle();
    }

    private float appliedCanvasScale = float.NaN;

    /// <summary>
    /// A changed canvas-size option takes effect as soon as the pointer lets go of its slider: resizing under a
    /// dragging finger would move the slider under it and flip the size back and forth.
    /// </summary>
    public void FollowCanvasOption()
    {
        if (record.canvasScale != appliedCanvasScale && !Input.GetMouseButton(0)) SetCanvasScale();
    }

    private Vector2 CanvasResolution => record.canvasScale > 0f ? BigCanvasResolution : NormalCanvasResolution;

    /// <summary>
    /// A canvas made outside the heads-up builder (the title, the item strip, the shop) grows and shrinks with the
    /// others: its scaler joins the list, takes the heads-up rule and the current size at once.
    /// </summary>
    public void FollowCanvasSize(Canvas? canvas)
    {
        var scaler = canvas?.gameObject.GetComponent<CustomCanvasScaler>();
        if (scaler == null || Array.IndexOf(canvasScalers, scaler) >= 0) return;
        if (canvasScalers.Length > 0)
        {
            scaler.uiScaleMode = canvasScalers[0].uiScaleMode;
            scaler.screenMatchMode = canvasScalers[0].screenMatchMode;
            scaler.matchWidthOrHeight = canvasScalers[0].matchWidthOrHeight;
        }
        canvasScalers = [.. canvasScalers, scaler];
        scaler.referenceResolution = CanvasResolution;
        scaler.Refresh();
    }

    // ---- Settings sliders ----

    public void OnSoundsSlider(float value)
    {
        root?.settings.SetSoundsVolume(value);
        SetLabel(soundLabel, root?.overviewController.soundText);
    }

    public void OnMusicSlider(float value)
    {
        root?.settings.SetMusicVolume(value);
        SetLabel(musicLabel, root?.overviewController.musicText);
    }

    public void OnZoomSlider(float value)
    {
        root?.settings.SetGameZoom(value);
        SetLabel(zoomLabel, root?.overviewController.zoomText);
    }

    public void OnCanvasSlider(float value)
    {
        root?.settings.SetCanvasSize(value);
        SetLabel(canvasLabel, root?.overviewController.canvasText);
    }

    public void OnClickConfirmReset() => root?.voyage.ConfirmReset(true);

    public void OnClickDeclineReset() => root?.voyage.ConfirmReset(false);

    /// <summary>Puts the sliders on the saved settings and the labels on the hub's texts (filled first when still empty).</summary>
    public void RefreshOptionLabels()
    {
        var hub = root;
        if (hub == null) return;
        var record = database.databaseStruct;
        var texts = hub.overviewController;
        if (texts.soundText.Length == 0) hub.settings.SetSoundsVolume(record.audioVolume);
        if (texts.musicText.Length == 0) hub.settings.SetMusicVolume(record.musicVolume);
        if (texts.zoomText.Length == 0) hub.settings.SetGameZoom(record.gameZoom);
        if (texts.canvasText.Length == 0) hub.settings.SetCanvasSize(record.canvasScale);
        soundsSlider?.SetValueWithoutNotify(record.audioVolume);
        musicSlider?.SetValueWithoutNotify(record.musicVolume);
        zoomSlider?.SetValueWithoutNotify(record.gameZoom);
        canvasSlider?.SetValueWithoutNotify(record.canvasScale);
        SetLabel(soundLabel, texts.soundText);
        SetLabel(musicLabel, texts.musicText);
        SetLabel(zoomLabel, texts.zoomText);
        SetLabel(canvasLabel, texts.canvasText);
    }

    private static void SetLabel(Label? label, string? text)
    {
        if (label != null && text != null) label.text = text;
    }

    // ---- Overview window and review prompt ----

    /// <summary>The review prompt's two answer buttons (0, 1) and its OK button (2).</summary>
    public GameObject?[] reviewButtonObjs = new GameObject?[3];

    public const string ReviewQuestion = "Enjoying the voyage?\nWould you leave us a review?";
    public const string ReviewThanks = "Thank you!\nOnce you are done reviewing\nTap [OK] to continue.";

    /// <summary>The platform's review flow; this build has none, so requests complete at once.</summary>
    public IReviewService reviewService = new NoReviewService();

    private static readonly WaitForSeconds quarterSecond = new(0.25f), halfSecond = new(0.5f), sellWait = new(1.25f), oneSecond = new(1f), twoSeconds = new(2f);

    private OverviewController? Overview => root?.overviewController;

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
        if (view != 0 && run.currentMap == MapKind.Shop) root?.shopController.DiselectCard();
        owner.sailBar.FreezeTime();
        // The overview only waits for taps: a low cap instead of an uncapped loop.
        Time.targetFrameRate = Time.MenuFrameRate;
        services.SpawnAudio(SoundKind.Click);
        overviewWindow?.SetActive(true);
        if (owner.overviewCanvas != null) owner.overviewCanvas.enabled = true;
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
        if (!CanvasController.IsShown(overviewWindow)) return;
        var overview = Overview;
        if (overview != null && overview.willResetUnits)
        {
            overview.willResetUnits = false;
            root?.mapGenerator.ResetUnits();
        }
        if (click) services.SpawnAudio(SoundKind.Click);
        if (!paused) owner.sailBar.UnfreezeTime(0f);
        overviewWindow!.SetActive(false);
        if (owner.overviewCanvas != null) owner.overviewCanvas.enabled = false;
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

    public void SellUnitFromOverview(int ownedIndex, bool fromCabin) => owner.StartRoutine(SellUnitRoutine(ownedIndex, fromCabin));

    private IEnumerator SellUnitRoutine(int ownedIndex, bool fromCabin)
    {
        HideOverview(false);
        owner.HideMenuButtons();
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
        root?.shopController.SpawnGoldEffect(true);
        if (ownedIndex >= 0 && ownedIndex < record.ownedUnits.Count && ownedIndex < record.unitsLevel.Count)
        {
            int price = content.unitDict.TryGetValue(record.ownedUnits[ownedIndex], out var def) ? def.price : 0;
            owner.gold.AddGold(CrewSalePrice(database.PlayerLevel, price, record.unitsLevel[ownedIndex]));
        }
        services.SpawnAudio(SoundKind.ClickScroll);
        services.SpawnAudio(SoundKind.ShopBuy);
        root?.shopController.UpdateTextColors();
        yield return sellWait;

        owner.ShowMenuButtons();
        ShowUnits();
    }

    public void UseCardFromOverview(int cardIndex) => owner.StartRoutine(UseCardRoutine(cardIndex));

    private IEnumerator UseCardRoutine(int cardIndex)
    {
        HideOverview(false);
        owner.cardsWindow?.SetActive(true);
        var items = root?.itemController;
        if (items != null)
        {
            items.UpdateCardImages();
            // The first call selects the card, the second uses it.
            items.OnCardSelect(cardIndex);
            items.OnCardSelect(cardIndex);
        }
        // The strip has a canvas of its own: nothing of the fight's HUD (the run-away and pause buttons) comes up
        // on the boat or in the shop for it.
        owner.HideMenuButtons();
        yield return halfSecond;

        ShowCards();
        owner.ShowMenuButtons();
        owner.cardsWindow?.SetActive(false);
    }

    // ---- Review prompt ----

    /// <summary>Opens the review prompt once the crew passes level 2, unless the player already answered it.</summary>
    public void CheckForReview()
    {
        // No store to review in (the desktop): never asked, and no scene change waits for it.
        if (!reviewService.available) return;
        if (database.PlayerLevel <= 2 || run.askedReview || record.askedReview) return;
        run.requestingReview = true;
        owner.StartRoutine(ReviewPromptRoutine());
    }

    private IEnumerator ReviewPromptRoutine()
    {
        yield return halfSecond;
        services.SpawnAudio(SoundKind.ClickScroll);
        if (reviewText != null) reviewText.text = ReviewQuestion;
        reviewButtonObjs[0]?.SetActive(true);
        reviewButtonObjs[1]?.SetActive(true);
        reviewButtonObjs[2]?.SetActive(false);
        if (owner.messageCanvas != null) owner.messageCanvas.enabled = true;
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
        owner.StartRoutine(ReviewThanksRoutine());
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
        if (owner.messageCanvas != null) owner.messageCanvas.enabled = false;
    }

    /// <summary>The OK button after a review: the saved flag keeps the prompt away for good.</summary>
    public void FinishReview()
    {
        services.SpawnAudio(SoundKind.Click);
        reviewWindow?.SetActive(false);
        record.askedReview = true;
        run.requestingReview = false;
        if (owner.messageCanvas != null) owner.messageCanvas.enabled = false;
    }
}
