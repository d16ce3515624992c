using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// The heads-up canvas: the HUD buttons, the message and loot windows, the sailing bar, the run-away button, the
/// map timer, and time freezing and screen fades. The widgets are made by <see cref="HudBuilder"/>.
/// </summary>
public sealed partial class CanvasController : GameBehaviour
{
    private Routine? timeRoutine;

    // ---- Controllers ----
    public Root? root;
    public NameGenerator? nameGenerator;

    // ---- Canvases ----
    public Canvas? battleCanvas, messageCanvas, overviewCanvas, hudCanvas;

    // ---- Texts ----
    public Label? messageText, tapText, goldText, lootGoldText, lootItemText, lootUnitText, versionText, reviewText;
    public readonly Label?[] versionOutline = new Label?[5];

    // ---- Images ----
    public Image? goldImage, lootGoldImage, lootUnitImage, lootItemImage, lootUnitBorder, lootGoldBorder, sailLoadImage, shipLoadImage;

    // ---- Moving elements ----
    public RectTransform? goldTransform, plusItemTransform, plusUnitTransform, runButtonTransform;

    // ---- Windows and buttons ----
    public GameObject? messageWindow, aboutusWindow, reviewWindow, unitsButton, cardsButton, cardsWindow, loadingBar,
        optionsButtonObj, sailButtonObj, rerollButtonObj, goldWindowObj, pausedButtonObj, inspectButtonObj, optionsWindow,
        overviewWindow, resetCheckWindow, settingsWindow, mapOptions, lootWindow, lootUnit, lootGold, lootItem,
        itemNumber1, itemNumber2;
    public Button? sailButton, pauseButton, rerollButton, runButton;

    // ---- Sliders ----
    public Slider? soundsSlider, musicSlider, zoomSlider, canvasSlider;

    // ---- Arrays ----
    /// <summary>The canvases whose widgets keep a tap off the world.</summary>
    public Canvas[] canvasRaycasters = Array.Empty<Canvas>();
    public Sprite[] tapSprites = Array.Empty<Sprite>(), goldSprites = Array.Empty<Sprite>(), goldLootSprites = Array.Empty<Sprite>(),
        borderSprites = Array.Empty<Sprite>();

    // ---- Colours ----
    public Color fromSailColor = new(0.55f, 0.75f, 0.95f, 1f), gotoSailColor = new(1f, 0.85f, 0.35f, 1f);

    /// <summary>Parent of the health bars and floating numbers that follow units.</summary>
    public Transform? moveCanvasTransform;

    // ---- Class-wide state ----
    /// <summary>Battle counters read by the victory and defeat messages.</summary>
    private readonly List<Graphic> raycastResults = new(16);

    // ---- Instance state ----
    public Vector2 goldRestPosition, plusItemRestPosition, plusUnitRestPosition, runButtonRestPosition;
    public Routine? runAwayCoroutine, goldShakeRoutine, itemShakeRoutine, unitShakeRoutine;
    public bool tapBlocked;
    public int lastShownSecond = int.MinValue;
    public bool paused;
    /// <summary>The sailing bar runs; the scene change clears it on arrival.</summary>
    public bool loadSailing;

    private MapSpawn CurrentSpawn => run.currentMapSpawn;

    public void EarlySetup()
    {

        if (plusItemTransform != null) plusItemRestPosition = plusItemTransform.anchoredPosition;
        if (plusUnitTransform != null) plusUnitRestPosition = plusUnitTransform.anchoredPosition;
        if (goldTransform != null) goldRestPosition = goldTransform.anchoredPosition;
        if (runButtonTransform != null) runButtonRestPosition = runButtonTransform.anchoredPosition;

        var record = database.databaseStruct;
        soundsSlider?.SetValueWithoutNotify(record.audioVolume);
        musicSlider?.SetValueWithoutNotify(record.musicVolume);
        canvasSlider?.SetValueWithoutNotify(record.canvasScale);
        zoomSlider?.SetValueWithoutNotify(record.gameZoom);

        FollowCanvasSize(nameGenerator?.titleText?.canvas);
        SetCanvasScale();
        if (versionText != null) versionText.text = "Kelvanth " + (typeof(CanvasController).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");
        if (versionText != null)
            foreach (var outline in versionOutline) if (outline != null) outline.text = versionText.text;
    }

    public void Setup()
    {
        run.enemiesKilled = 0;
        run.crewLost = 0;
        lastShownSecond = int.MinValue;
        if (!run.sailBack) ShowMapMessage(CurrentSpawn.cleanScript, true);
        UpdateGold(false, -1);
        UpdateButtonsOnScreen();
        if (runButton != null) runButton.interactable = false;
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
        FollowCanvasOption();
        TickMessageWindow();
        UpdateMapTimer();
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
        if (run.sailing || run.screenLocked || IsShown(messageWindow) || IsShown(lootWindow)) return;
        float current = record.gameZoom;
        float wanted;
        if (Input.GetMouseButtonDown(1) && !IsOverInterface(Input.mousePosition)) wanted = current > 0f ? 0f : 1f;
        else if (Input.mouseScrollDelta != 0f && !IsOverInterface(Input.mousePosition)) wanted = Input.mouseScrollDelta > 0f ? 0f : 1f;
        else return;
        if (wanted == current) return;
        root?.settings.SetGameZoom(wanted);
        zoomSlider?.SetValueWithoutNotify(record.gameZoom);
    }

    private static bool IsShown(GameObject? go) => go != null && go.activeSelf;

    /// <summary>The countdown of a timed island, written into the island's title.</summary>
    public void UpdateMapTimer()
    {
        if (!run.onTimerMap) return;
        if ((nameGenerator != null && nameGenerator.typingTitle) || run.gameLocked || winPending || run.onSafeBoat) return;

        if (run.mapTimer > 0f)
        {
            int rounded = Mathx.RoundToInt(run.mapTimer);
            if (rounded != lastShownSecond)
            {
                lastShownSecond = rounded;
                string color = "ffffff";
                if (rounded < 10)
                {
                    root?.cameraController.ShakeCamera(1);
                    services.SpawnAudio(SoundKind.EventTimer);
                    color = "df3e23";
                }
                SetTitle(TimerTitle(nameGenerator?.currentMapText ?? "", run.mapTimer, color));
            }
            run.mapTimer -= Time.deltaTime;
            return;
        }
        root?.cameraController.ShakeCamera(2);
        services.SpawnAudio(SoundKind.HellSailing);
        root?.voyage.RunAway(false);
    }

    /// <summary>
    /// The island's name with the time left under it, as minutes and two-digit seconds. The time is rounded to
    /// whole seconds before it is split, so 59.7 s reads 1:00, not 0:60.
    /// </summary>
    public static string TimerTitle(string mapText, float timer, string color)
    {
        int total = Mathx.RoundToInt(timer);
        return mapText + "\nTime Left: <color=#" + color + ">" + total / 60 + ":" + (total % 60).ToString("00") + "</color>";
    }

    private void SetTitle(string text)
    {
        if (nameGenerator?.titleText != null) nameGenerator.titleText.text = text;
    }

    /// <summary>Which HUD buttons the current map shows.</summary>
    public void UpdateButtonsOnScreen()
    {
        var record = database.databaseStruct;
        bool battle = !run.onSafeBoat && run.currentMap != MapKind.Shop;
        if (battleCanvas != null) battleCanvas.enabled = battle;
        unitsButton?.SetActive(!battle);
        cardsButton?.SetActive(!battle && record.firstItem);
        cardsWindow?.SetActive(battle && record.firstItem && record.ownedItems.Count > 0);
        goldWindowObj?.SetActive(!battle);
        sailButtonObj?.SetActive(!battle);
        inspectButtonObj?.SetActive(battle && record.passiveItems.Contains(ItemKind.Telescope));
        rerollButtonObj?.SetActive(run.currentMap == MapKind.Shop);
        // Items and charges gained mid-fight (an event, a loot window) show at once.
        root?.itemController?.UpdateCardImages();
    }

    // ---- What the rules ask of the interface (they name no widget) ----

    /// <summary>Taps on <paramref name="canvas"/> are not also taps on the world behind it.</summary>
    public void RegisterRaycaster(Canvas? canvas)
    {
        if (canvas == null || Array.IndexOf(canvasRaycasters, canvas) >= 0) return;
        canvasRaycasters = [.. canvasRaycasters, canvas];
    }

    /// <summary>The boat has arrived: the sail bar goes and the sail button works again.</summary>
    public void FinishSailLoad()
    {
        loadSailing = false;
        if (sailButton != null) sailButton.interactable = true;
        loadingBar?.SetActive(false);
    }

    public void SetSailButtonInteractable(bool interactable)
    {
        if (sailButton != null) sailButton.interactable = interactable;
    }

    /// <summary>The shop's reroll and the sail button, locked while a row of cards is dealt.</summary>
    public void SetShopButtonsInteractable(bool interactable)
    {
        if (rerollButton != null) rerollButton.interactable = interactable;
        if (sailButton != null) sailButton.interactable = interactable;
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
        sailButtonObj?.SetActive(true);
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
        sailButtonObj?.SetActive(false);
        optionsButtonObj?.SetActive(false);
        if (run.currentMap == MapKind.Shop)
        {
            rerollButtonObj?.transform.parent?.gameObject.SetActive(false);
            var shop = root?.shopController;
            shop?.shopCards?.SetActive(false);
            shop?.cardDetail?.SetActive(false);
        }
    }

    /// <summary>The pause button.</summary>
    public void SwitchPause()
    {
        if (run.sailing || run.gameLocked) return;
        // A card in flight holds time itself; a window holds the screen, and resuming would unlock it under the window.
        var items = root?.itemController;
        if (items != null && items.usingCard) return;
        if (!paused && run.screenLocked) return;
        paused = !paused;
        services.SpawnAudio(SoundKind.Click);
        run.screenLocked = paused;
        pausedButtonObj?.SetActive(paused);
        if (messageCanvas != null) messageCanvas.enabled = paused;
        if (paused) FreezeTime();
        else UnfreezeTime(0f);
    }

    public void SetRunButtonInteractable(bool interactable)
    {
        if (runButton != null) runButton.interactable = interactable;
    }

    /// <summary>Disables the run-away button and, if allowed, enables it again after the delay.</summary>
    public void AllowRunButton(bool allow, float delay, bool unfreeze)
    {
        run.endCheckTimer = 0f;
        if (runButton != null) runButton.interactable = false;
        if (runAwayCoroutine != null)
        {
            StopRoutine(runAwayCoroutine);
            runAwayCoroutine = null;
        }
        if (!allow) return;
        // Every crew death starts this again: the steps and the handle are reused unless still in use.
        if (runButtonSteps == null || (runButtonHandle != null && runButtonHandle.IsRunning))
        {
            runButtonSteps = new RunButtonSteps(this);
            runButtonHandle = Routine.Idle();
        }
        runButtonSteps.Restart(delay, unfreeze);
        runAwayCoroutine = runButtonHandle = StartRoutine(runButtonSteps, runButtonHandle);
    }

    private RunButtonSteps? runButtonSteps;
    private Routine? runButtonHandle;

    /// <summary>
    /// Unfreezes time when asked, waits the delay unless the island allows no running away, then lets the run
    /// button work and nudges it up once. As an enumerator of its own so starting it again allocates nothing.
    /// </summary>
    private sealed class RunButtonSteps : IEnumerator
    {
        private readonly CanvasController owner;
        private readonly WaitForSeconds wait = new(0f);
        private int stage;
        private float delay, t;
        private bool unfreeze;

        public RunButtonSteps(CanvasController owner) => this.owner = owner;

        public object? Current { get; private set; }

        public void Restart(float delay, bool unfreeze)
        {
            this.delay = delay;
            this.unfreeze = unfreeze;
            stage = 0;
        }

        public void Reset() => stage = 0;

        public bool MoveNext()
        {
            Current = null;
            switch (stage)
            {
                case 0:
                    if (unfreeze && !owner.run.gameLocked && !owner.run.screenLocked) owner.UnfreezeTime(0.5f);
                    if (owner.run.onSafeBoat || owner.run.sailing || !owner.database.HasUnit()
                        || owner.run.currentMap == MapKind.Hell || owner.run.currentMap == MapKind.Shop || owner.run.runLocked || owner.run.onTimerMap)
                    {
                        stage = 3;
                        return false;
                    }
                    wait.seconds = delay;
                    Current = wait;
                    stage = 1;
                    return true;
                case 1:
                    owner.services.SpawnAudio(SoundKind.EventTimer);
                    if (owner.runButton != null) owner.runButton.interactable = true;
                    owner.run.skipPunishment = delay > 10f;
                    t = 0f;
                    stage = 2;
                    return Nudge();
                case 2:
                    t += 3f * Time.deltaTime;
                    return Nudge();
                default:
                    return false;
            }
        }

        private bool Nudge()
        {
            if (t > 1f)
            {
                stage = 3;
                return false;
            }
            var o = owner;
            if (o.runButtonTransform != null)
                o.runButtonTransform.anchoredPosition = Vector2.Lerp(o.runButtonRestPosition, o.runButtonRestPosition + new Vector2(0f, 2f),
                    GameHelpers.EvaluateCurve(o.content, t, CurveKind.AttackCurve));
            return true;
        }
    }

    /// <summary>The run-away button: leave the island for the boat.</summary>
    public void OnClickRun() => root?.voyage.RunAway(true);
}
