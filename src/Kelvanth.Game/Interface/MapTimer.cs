using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// The fight's own buttons and clock: the countdown of a timed island written into its title, the pause button
/// with its overlay, and the run-away button with its delay and nudge. Its routines run on the canvas controller.
/// </summary>
public sealed class MapTimer : CanvasPart
{
    // ---- Widgets (made by HudBuilder) ----
    public Button? pauseButton, runButton;
    public GameObject? pausedButtonObj;
    public RectTransform? runButtonTransform;

    public Vector2 runButtonRestPosition;
    public Routine? runAwayCoroutine;
    public int lastShownSecond = int.MinValue;
    public bool paused;

    private RunButtonSteps? runButtonSteps;
    private Routine? runButtonHandle;

    public MapTimer(CanvasController owner) : base(owner) { }

    /// <summary>The countdown of a timed island, written into the island's title.</summary>
    public void UpdateMapTimer()
    {
        if (!run.onTimerMap) return;
        var nameGenerator = owner.nameGenerator;
        if ((nameGenerator != null && nameGenerator.typingTitle) || run.gameLocked || owner.messages.winPending || run.onSafeBoat) return;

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
        var nameGenerator = owner.nameGenerator;
        if (nameGenerator?.titleText != null) nameGenerator.titleText.text = text;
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
        if (owner.messageCanvas != null) owner.messageCanvas.enabled = paused;
        if (paused) owner.sailBar.FreezeTime();
        else owner.sailBar.UnfreezeTime(0f);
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
            owner.StopRoutine(runAwayCoroutine);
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
        runAwayCoroutine = runButtonHandle = owner.StartRoutine(runButtonSteps, runButtonHandle);
    }

    /// <summary>The run-away button: leave the island for the boat.</summary>
    public void OnClickRun() => root?.voyage.RunAway(true);

    /// <summary>
    /// Unfreezes time when asked, waits the delay unless the island allows no running away, then lets the run
    /// button work and nudges it up once. As an enumerator of its own so starting it again allocates nothing.
    /// </summary>
    private sealed class RunButtonSteps : IEnumerator
    {
        private readonly MapTimer owner;
        private readonly WaitForSeconds wait = new(0f);
        private int stage;
        private float delay, t;
        private bool unfreeze;

        public RunButtonSteps(MapTimer owner) => this.owner = owner;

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
            var run = owner.run;
            switch (stage)
            {
                case 0:
                    if (unfreeze && !run.gameLocked && !run.screenLocked) owner.owner.sailBar.UnfreezeTime(0.5f);
                    if (run.onSafeBoat || run.sailing || !owner.game.database.HasUnit()
                        || run.currentMap == MapKind.Hell || run.currentMap == MapKind.Shop || run.runLocked || run.onTimerMap)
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
                    run.skipPunishment = delay > 10f;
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
                    GameHelpers.EvaluateCurve(o.game.content, t, CurveKind.AttackCurve));
            return true;
        }
    }
}
