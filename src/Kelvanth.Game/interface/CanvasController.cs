using System.Collections;
using Kelvanth.Engine;

namespace Kelvanth.Game;

/// <summary>The heads-up canvas: windows, dialogs, the sailing bar, time freezing and screen fades.</summary>
public sealed class CanvasController : Behaviour
{
    public static CanvasController? instance;
    private static Routine? timeRoutine;

    public Root? root;
    /// <summary>Parent of the health bars and floating numbers that follow units.</summary>
    public Transform? moveCanvasTransform;

    /// <summary>The sailing bar runs; the scene change clears it on arrival.</summary>
    public bool loadSailing;
    public Button? sailButton;
    public GameObject? loadingBar;

    /// <summary>Battle counters read by the victory and defeat messages.</summary>
    public static int crewLost, enemiesKilled;

    protected override void Awake() => instance = this;

    public void EarlySetup() { }
    public void Setup() { }
    public void Tick() { }

    public void ShowWinMessage() { }
    public void ShowLoseMessage() { }
    public void ShowMapMessage(string text, bool isMapIntro) { }
    public void ResolveMessageWindow(bool keepOpen) { }
    public void SetRunButtonInteractable(bool interactable) { }
    public void AllowRunButton(bool allow, float seconds, bool restartTimer) { }
    public void UpdateGold(bool shake, int fromAmount) { }
    public void UpdateButtonsOnScreen() { }
    public void HideOptions(bool click) { }
    public void HideReset(bool click) { }
    /// <summary>Opens the review prompt when it is due. No prompt exists yet, so it is never due.</summary>
    public void CheckForReview() { }
    public void ShowDamageText(GridNode node, System.Numerics.Vector3 position, int amount, FloatingTextKind kind) { }

    /// <summary>Stops time and greys the screen.</summary>
    public static void FreezeTime()
    {
        if (timeRoutine != null)
        {
            Routines.Stop(timeRoutine);
            timeRoutine = null;
        }
        Root.screenMaterial?.SetFloat(ScreenFilter.Saturation, 0f);
        Time.timeScale = 0f;
    }

    /// <summary>Eases time and colour back along the time curve, in real time.</summary>
    public static void UnfreezeTime(float start)
    {
        if (timeRoutine != null) Routines.Stop(timeRoutine);
        timeRoutine = instance?.StartRoutine(UnfreezeRoutine(start));
    }

    private static IEnumerator UnfreezeRoutine(float start)
    {
        float t = start;
        while (t <= 1f)
        {
            float v = GameHelpers.EvaluateCurve(t, CurveKind.TimeCurve);
            Time.timeScale = v;
            Root.screenMaterial?.SetFloat(ScreenFilter.Saturation, v);
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        Root.screenMaterial?.SetFloat(ScreenFilter.Saturation, 1f);
        Time.timeScale = 1f;
        timeRoutine = null;
    }

    /// <summary>Fades the picture to or from black; the progress grows by speed per second of game time.</summary>
    public void FadeBlackScreen(bool toBlack, float speed) => StartRoutine(FadeScreenRoutine(toBlack, speed));

    private static IEnumerator FadeScreenRoutine(bool toBlack, float speed)
    {
        float t = 0f;
        while (t <= 1f)
        {
            float v = GameHelpers.EvaluateCurve(t, toBlack ? CurveKind.ScreenOut : CurveKind.ScreenIn);
            Root.screenMaterial?.SetFloat(ScreenFilter.Brightness, v);
            t += Time.deltaTime * speed;
            yield return null;
        }
        Root.screenMaterial?.SetFloat(ScreenFilter.Brightness, toBlack ? 0f : 1f);
    }

    internal static void ResetStatics()
    {
        instance = null;
        timeRoutine = null;
        crewLost = enemiesKilled = 0;
    }

    // ---- Voyage event hooks ----

    /// <summary>Changes the saved gold; the counter animation comes with the gold counter.</summary>
    public void AddGold(int delta) => Database.databaseStruct.goldAmount += delta;

    /// <summary>New-unit badge and sound.</summary>
    public void ShakeUnit() { }

    /// <summary>New-item badge and sound.</summary>
    public void ShakeItem() { }

    /// <summary>Enters or leaves hell.</summary>
    public void SwitchHell(bool on) { }
}
