using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// Game time, screen fades, and the sail button with the sailing bar between it and the scene change. Its
/// routines run on the canvas controller.
/// </summary>
public sealed class SailingBar : CanvasPart
{
    // ---- Widgets (made by HudBuilder) ----
    public Button? sailButton;
    public GameObject? sailButtonObj, loadingBar;
    public Image? sailLoadImage, shipLoadImage;

    public Color fromSailColor = new(0.55f, 0.75f, 0.95f, 1f), gotoSailColor = new(1f, 0.85f, 0.35f, 1f);

    /// <summary>The sailing bar runs; the scene change clears it on arrival.</summary>
    public bool loadSailing;

    private Routine? timeRoutine;

    public SailingBar(CanvasController owner) : base(owner) { }

    private static readonly WaitForSeconds halfSecond = new(0.5f);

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

    /// <summary>Stops time and greys the screen.</summary>
    public void FreezeTime()
    {
        if (timeRoutine != null)
        {
            Routines.Stop(timeRoutine);
            timeRoutine = null;
        }
        services.screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
        Time.timeScale = 0f;
    }

    /// <summary>Eases time and colour back along the time curve, in real time.</summary>
    public void UnfreezeTime(float start)
    {
        // Paused stays frozen: only the pause switch itself lets time run again.
        if (owner.mapTimer.paused) return;
        if (timeRoutine != null) Routines.Stop(timeRoutine);
        // A crew death unfreezes too: the steps and the handle are reused unless a splash left them running.
        if (unfreezeSteps == null || (timeHandle != null && timeHandle.IsRunning))
        {
            unfreezeSteps = new UnfreezeSteps(this);
            timeHandle = Routine.Idle();
        }
        unfreezeSteps.Restart(start);
        timeRoutine = timeHandle = owner.StartRoutine(unfreezeSteps, timeHandle);
    }

    private UnfreezeSteps? unfreezeSteps;
    private Routine? timeHandle;

    /// <summary>Time and colour along the time curve from the start point, one step per frame in real time.</summary>
    private sealed class UnfreezeSteps : IEnumerator
    {
        private readonly SailingBar owner;
        private float t;

        public UnfreezeSteps(SailingBar owner) => this.owner = owner;

        private Material? screen => owner.services.screenMaterial;

        public object? Current => null;

        public void Restart(float start) => t = start;

        public void Reset() { }

        public bool MoveNext()
        {
            if (t <= 1f)
            {
                float v = GameHelpers.EvaluateCurve(owner.content, t, CurveKind.TimeCurve);
                Time.timeScale = v;
                screen?.SetFloat(ScreenFilter.Saturation, v);
                t += Time.unscaledDeltaTime;
                return true;
            }
            screen?.SetFloat(ScreenFilter.Saturation, 1f);
            Time.timeScale = 1f;
            owner.timeRoutine = null;
            return false;
        }
    }

    /// <summary>Fades the picture to or from black; the progress grows by speed per second of game time.</summary>
    public void FadeBlackScreen(bool toBlack, float speed) => owner.StartRoutine(FadeScreenRoutine(toBlack, speed));

    private IEnumerator FadeScreenRoutine(bool toBlack, float speed)
    {
        float t = 0f;
        while (t <= 1f)
        {
            float v = GameHelpers.EvaluateCurve(content, t, toBlack ? CurveKind.ScreenOut : CurveKind.ScreenIn);
            services.screenMaterial?.SetFloat(ScreenFilter.Brightness, v);
            t += Time.deltaTime * speed;
            yield return null;
        }
        services.screenMaterial?.SetFloat(ScreenFilter.Brightness, toBlack ? 0f : 1f);
    }

    /// <summary>The sail button: leaves the boat, the shop or hell.</summary>
    public void OnClickSail()
    {
        if (loadSailing || run.gameLocked || run.screenLocked || run.sailing) return;
        run.shantyTimer = 0f;
        var record = database.databaseStruct;
        var audio = root?.audioController;
        if (record.leavingHell)
        {
            audio?.StopMusic(0f);
            game.eventRules.SetEvent(EventKind.LeavingHell);
            return;
        }
        if (run.currentMap == MapKind.Shop)
        {
            services.SpawnAudio(SoundKind.ShopBye);
            audio?.StopMusic(3f);
            if (sailButton != null) sailButton.interactable = false;
            root?.voyage.SailBack();
            return;
        }
        audio?.StopMusic(0f);
        if (database.HasItem(ItemKind.MapAndCompass))
        {
            root?.navigateController.Setup();
            return;
        }
        services.SpawnAudio(SoundKind.Click);
        if (sailButton != null) sailButton.interactable = false;
        owner.StartRoutine(LoadSailBar((1, 0), true));
    }

    /// <summary>The ship picture on the bar follows the best ship the crew owns.</summary>
    public Sprite ShipSprite()
        => GameSprites.SpriteNamed(database.passive.hasGoldenShip ? "UI_Ship_2" : database.passive.hasSilverShip ? "UI_Ship_1" : "UI_Ship_0");

    /// <summary>The sailing bar: fills, may stop for a voyage event, then sails on.</summary>
    public IEnumerator LoadSailBar((int x, int y) direction, bool unfreeze)
    {
        loadSailing = true;
        if (unfreeze) UnfreezeTime(0f);
        services.SpawnAudio(SoundKind.StartSail);
        root?.weatherController.StartSailing();
        loadingBar?.SetActive(true);
        if (shipLoadImage != null) shipLoadImage.sprite = root?.navigateController.GetShipSprite() ?? ShipSprite();
        float speed = database.UnitCap;
        float p = 0f;
        bool splashed = false;
        if (sailLoadImage != null) sailLoadImage.color = fromSailColor;

        while (p <= 1f || run.screenLocked || run.gameLocked)
        {
            if (p >= 0.1f && !splashed)
            {
                PlaySailSplash(1);
                splashed = true;
            }
            DrawSailBar(p);
            if (!run.gameLocked && !run.screenLocked)
                p += Time.deltaTime * speed * 0.04f * Time.timeScale * Time.timeScale;
            yield return null;
        }
        if (sailLoadImage != null) sailLoadImage.rectTransform.localScale = Vector3.One;
        if (shipLoadImage != null) shipLoadImage.rectTransform.anchoredPosition = new Vector2(50f, 0f);

        while (run.requestingReview) yield return null;

        var found = game.eventRules.PossibleEvent();
        if (record.onHell) services.SpawnAudio(SoundKind.HellSailing);
        else if (found != EventKind.None)
        {
            services.SpawnAudio(SoundKind.ClickScroll);
            run.screenLocked = true;
            run.gameLocked = true;
            for (float e = 0f; e <= 1f; e += 2f * Time.unscaledDeltaTime)
            {
                float v = 1f - GameHelpers.EvaluateCurve(content, e, CurveKind.TimeCurve);
                Time.timeScale = v;
                services.screenMaterial?.SetFloat(ScreenFilter.Saturation, v);
                yield return null;
            }
            game.eventRules.SetEvent(found);
            while (run.gameLocked) yield return null;
            UnfreezeTime(0f);
            yield return halfSecond;
            run.gameLocked = false;
            run.screenLocked = false;
        }
        root?.voyage.SailOn(direction);
    }

    private void DrawSailBar(float p)
    {
        if (sailLoadImage != null) sailLoadImage.rectTransform.localScale = new Vector3(p, 1f, 1f);
        if (shipLoadImage != null)
        {
            float c = Mathx.Clamp01(p);
            shipLoadImage.rectTransform.anchoredPosition =
                new Vector2(-50f + 100f * c, GameHelpers.EvaluateCurve(content, p, CurveKind.ParabolCurve) * 10f);
        }
    }

    /// <summary>Water splash with a burst of speed.</summary>
    public void PlaySailSplash(int strength)
    {
        if (sailLoadImage != null) sailLoadImage.color = gotoSailColor;
        services.SpawnAudio(SoundKind.GruntCaptain);
        root?.mapGenerator.SplashWaterCubes();
        root?.cameraController.ShakeCamera(strength);
        // A time routine still running keeps running; each frame's last writer wins.
        timeRoutine = owner.StartRoutine(SailSplashRoutine(strength));
    }

    private IEnumerator SailSplashRoutine(int strength)
    {
        services.screenMaterial?.SetFloat(ScreenFilter.Saturation, 1f);
        for (float t = 0f; t <= 1f; t += Time.unscaledDeltaTime)
        {
            float k = GameHelpers.EvaluateCurve(content, t, CurveKind.AttackCurve);
            Time.timeScale = 1f + k * strength * 1.3f;
            if (sailLoadImage != null) sailLoadImage.color = Color.Lerp(fromSailColor, gotoSailColor, k);
            root?.weatherController.Tick();
            yield return null;
        }
        root?.mapGenerator.SplashWaterCubes();
        Time.timeScale = 1f;
        timeRoutine = null;
    }

    /// <summary>Enters or leaves hell.</summary>
    public void SwitchHell(bool on)
    {
        if (sailButton != null) sailButton.interactable = false;
        run.gameLocked = false;
        record.onHell = on;
        root?.audioController.StopMusic(0f);
        owner.nameGenerator?.StopAllRoutines();
        services.SpawnAudio(SoundKind.HellGateEnter);
        UnfreezeTime(0f);
        PlaySailSplash(2);
        root?.voyage.SailBack();
    }
}
