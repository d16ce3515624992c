using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// The heads-up canvas: its four canvases, the HUD's button row, the frame's tap test and the canvases that keep a
/// tap off the world. What it shows is held by its parts: <see cref="messages"/> (message and loot windows),
/// <see cref="options"/> (options, overview and review windows), <see cref="gold"/> (gold counter and badges),
/// <see cref="sailBar"/> (time, fades and the sailing bar) and <see cref="mapTimer"/> (timer, pause and run-away
/// buttons). The widgets are made by <see cref="HudBuilder"/>.
/// </summary>
public sealed class CanvasController : GameBehaviour
{
    // ---- Controllers ----
    public Root? root;
    public NameGenerator? nameGenerator;

    // ---- Its parts ----
    public readonly MessageWindows messages;
    public readonly OptionsWindows options;
    public readonly GoldCounter gold;
    public readonly SailingBar sailBar;
    public readonly MapTimer mapTimer;

    // ---- Canvases ----
    public Canvas? battleCanvas, messageCanvas, overviewCanvas, hudCanvas;

    // ---- The HUD's button row ----
    public GameObject? unitsButton, cardsButton, cardsWindow, optionsButtonObj, rerollButtonObj, inspectButtonObj;
    public Button? rerollButton;
    public Label? versionText;
    public readonly Label?[] versionOutline = new Label?[5];

    /// <summary>The canvases whose widgets keep a tap off the world.</summary>
    public Canvas[] canvasRaycasters = Array.Empty<Canvas>();
    /// <summary>Frames and tap badges by level tier, shared by the loot window and the overview's and shop's cards.</summary>
    public Sprite[] tapSprites = Array.Empty<Sprite>(), borderSprites = Array.Empty<Sprite>();

    private readonly List<Graphic> raycastResults = new(16);
    public bool tapBlocked;

    public CanvasController()
    {
        messages = new MessageWindows(this);
        options = new OptionsWindows(this);
        gold = new GoldCounter(this);
        sailBar = new SailingBar(this);
        mapTimer = new MapTimer(this);
    }

    private MapSpawn CurrentSpawn => run.currentMapSpawn;

    public void EarlySetup()
    {
        if (gold.plusItemTransform != null) gold.plusItemRestPosition = gold.plusItemTransform.anchoredPosition;
        if (gold.plusUnitTransform != null) gold.plusUnitRestPosition = gold.plusUnitTransform.anchoredPosition;
        if (gold.goldTransform != null) gold.goldRestPosition = gold.goldTransform.anchoredPosition;
        if (mapTimer.runButtonTransform != null) mapTimer.runButtonRestPosition = mapTimer.runButtonTransform.anchoredPosition;

        var record = database.databaseStruct;
        options.soundsSlider?.SetValueWithoutNotify(record.audioVolume);
        options.musicSlider?.SetValueWithoutNotify(record.musicVolume);
        options.canvasSlider?.SetValueWithoutNotify(record.canvasScale);
        options.zoomSlider?.SetValueWithoutNotify(record.gameZoom);

        options.FollowCanvasSize(nameGenerator?.titleText?.canvas);
        options.SetCanvasScale();
        if (versionText != null) versionText.text = "Kelvanth " + (typeof(CanvasController).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");
        if (versionText != null)
            foreach (var outline in versionOutline) if (outline != null) outline.text = versionText.text;
    }

    public void Setup()
    {
        run.enemiesKilled = 0;
        run.crewLost = 0;
        mapTimer.lastShownSecond = int.MinValue;
        if (!run.sailBack) messages.ShowMapMessage(CurrentSpawn.cleanScript, true);
        gold.UpdateGold(false, -1);
        UpdateButtonsOnScreen();
        if (mapTimer.runButton != null) mapTimer.runButton.interactable = false;
    }

    public void Tick()
    {
        tapBlocked = IsWorldTapBlocked();
        var hub = root;
        if (hub != null)
        {
            if (!run.onSafeBoat) hub.itemController.CheckForItemCast(!tapBlocked);
            if (run.currentMap == MapKind.Shop) hub.shopController.CheckForItemCast(!tapBlocked);
        }
        CheckZoomToggle();
        options.FollowCanvasOption();
        messages.TickMessageWindow();
        mapTimer.UpdateMapTimer();
    }

    /// <summary>True unless a tap ended on the world this frame, outside every interface widget.</summary>
    public bool IsWorldTapBlocked()
    {
        bool tap = Input.GetMouseButtonUp(0);
        if (!tap) return true;
        return IsOverInterface(Input.mousePosition);
    }

    /// <summary>A widget of a canvas that keeps taps off the world lies under the point.</summary>
    public bool IsOverInterface(Vector2 p)
    {
        raycastResults.Clear();
        for (int i = 0; i < canvasRaycasters.Length; i++) canvasRaycasters[i].Raycast(p, raycastResults);
        return raycastResults.Count > 0;
    }

    /// <summary>
    /// The two-finger tap toggles the zoom. A mouse has one finger: on the desktop a right click on the world stands
    /// in for it, and the wheel steps to the near (forward) or far (back) zoom.
    /// </summary>
    private void CheckZoomToggle()
    {
        if (run.sailing || run.screenLocked || IsShown(messages.messageWindow) || IsShown(messages.lootWindow)) return;
        float current = record.gameZoom;
        float wanted;
        if (Input.GetMouseButtonDown(1) && !IsOverInterface(Input.mousePosition)) wanted = current > 0f ? 0f : 1f;
        else if (Input.mouseScrollDelta != 0f && !IsOverInterface(Input.mousePosition)) wanted = Input.mouseScrollDelta > 0f ? 0f : 1f;
        else return;
        if (wanted == current) return;
        root?.settings.SetGameZoom(wanted);
        options.zoomSlider?.SetValueWithoutNotify(record.gameZoom);
    }

    /// <summary>The widget is there and switched on.</summary>
    internal static bool IsShown(GameObject? go) => go != null && go.activeSelf;

    /// <summary>Which HUD buttons the current map shows.</summary>
    public void UpdateButtonsOnScreen()
    {
        var record = database.databaseStruct;
        bool battle = !run.onSafeBoat && run.currentMap != MapKind.Shop;
        if (battleCanvas != null) battleCanvas.enabled = battle;
        unitsButton?.SetActive(!battle);
        cardsButton?.SetActive(!battle && record.firstItem);
        cardsWindow?.SetActive(battle && record.firstItem && record.ownedItems.Count > 0);
        gold.goldWindowObj?.SetActive(!battle);
        sailBar.sailButtonObj?.SetActive(!battle);
        inspectButtonObj?.SetActive(battle && record.passiveItems.Contains(ItemKind.Telescope));
        rerollButtonObj?.SetActive(run.currentMap == MapKind.Shop);
        // Items and charges gained mid-fight (an event, a loot window) show at once.
        root?.itemController?.UpdateCardImages();
    }

    /// <summary>Taps on <paramref name="canvas"/> are not also taps on the world behind it.</summary>
    public void RegisterRaycaster(Canvas? canvas)
    {
        if (canvas == null || Array.IndexOf(canvasRaycasters, canvas) >= 0) return;
        canvasRaycasters = [.. canvasRaycasters, canvas];
    }

    // ---- What the rules tell the interface, by the names they use (they name no part or widget) ----

    public void ShowMapMessage(string text, bool isMapIntro) => messages.ShowMapMessage(text, isMapIntro);
    public void ResolveMessageWindow(bool keepOpen) => messages.ResolveMessageWindow(keepOpen);
    public void SetLootWindow() => messages.SetLootWindow();
    public void ShowWinMessage() => messages.ShowWinMessage();
    public void ShowLoseMessage() => messages.ShowLoseMessage();
    public void AddGold(int delta) => gold.AddGold(delta);
    public void UpdateGold(bool shake, int fromAmount) => gold.UpdateGold(shake, fromAmount);
    public void ShakeGold(Vector2 offset, CurveKind curve, int fromAmount) => gold.ShakeGold(offset, curve, fromAmount);
    public void AllowRunButton(bool allow, float delay, bool unfreeze) => mapTimer.AllowRunButton(allow, delay, unfreeze);
    public void SetRunButtonInteractable(bool interactable) => mapTimer.SetRunButtonInteractable(interactable);
    public void FadeBlackScreen(bool toBlack, float speed) => sailBar.FadeBlackScreen(toBlack, speed);
    public void FreezeTime() => sailBar.FreezeTime();
    public void HideReset(bool click) => options.HideReset(click);
    public void HideOptions(bool click) => options.HideOptions(click);
    public void CheckForReview() => options.CheckForReview();

    // ---- The HUD's button row ----

    /// <summary>The shop's reroll and the sail button, locked while a row of cards is dealt.</summary>
    public void SetShopButtonsInteractable(bool interactable)
    {
        if (rerollButton != null) rerollButton.interactable = interactable;
        if (sailBar.sailButton != null) sailBar.sailButton.interactable = interactable;
    }

    /// <summary>True while the reroll button is locked: a row is being dealt.</summary>
    public bool RerollLocked => rerollButton is { interactable: false };

    public void HideCrewAndItemButtons()
    {
        unitsButton?.SetActive(false);
        cardsButton?.SetActive(false);
    }

    /// <summary>The crew button again, and the items button once the player has had an item.</summary>
    public void ShowCrewAndItemButtons(bool items)
    {
        unitsButton?.SetActive(true);
        if (items) cardsButton?.SetActive(true);
    }

    public void ShowMenuButtons()
    {
        optionsButtonObj?.SetActive(true);
        unitsButton?.SetActive(true);
        sailBar.sailButtonObj?.SetActive(true);
        if (record.firstItem) cardsButton?.SetActive(true);
        if (run.currentMap == MapKind.Shop)
        {
            rerollButtonObj?.transform.parent?.gameObject.SetActive(true);
            root?.shopController.shopCards?.SetActive(true);
        }
    }

    public void HideMenuButtons()
    {
        unitsButton?.SetActive(false);
        cardsButton?.SetActive(false);
        sailBar.sailButtonObj?.SetActive(false);
        optionsButtonObj?.SetActive(false);
        if (run.currentMap == MapKind.Shop)
        {
            rerollButtonObj?.transform.parent?.gameObject.SetActive(false);
            var shop = root?.shopController;
            shop?.shopCards?.SetActive(false);
            shop?.cardDetail?.SetActive(false);
        }
    }

    /// <summary>The shop's reroll button.</summary>
    public void OnClickReroll() => root?.shopController.offers.SkipTimers();

    /// <summary>Frame by level tier: below 4, 4 to 7, above 7.</summary>
    public Sprite? GetBorderSprite(int level) => Tier(borderSprites, level);

    public Sprite? GetTapSprite(int level) => Tier(tapSprites, level);

    private static Sprite? Tier(Sprite[] sprites, int level)
    {
        int i = level > 7 ? 2 : level < 4 ? 0 : 1;
        return i < sprites.Length ? sprites[i] : null;
    }
}
