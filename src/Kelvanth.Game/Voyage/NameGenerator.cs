using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Voyage;

/// <summary>
/// The title at the top of the screen: the ship's name on the safe boat, the island's name typed letter by letter
/// elsewhere. The names themselves are made by <see cref="NamePatterns"/>.
/// </summary>
public sealed class NameGenerator : GameBehaviour
{
    public CanvasController? canvasController;
    public Label? titleText;
    public RectTransform? nameTransform;
    public Vector3 titleRestPosition;
    public Routine? shakeRoutine;
    public Routine? typingRoutine;
    /// <summary>True until the last letter's pause has passed; the map timer leaves the title alone meanwhile.</summary>
    public bool typingTitle;
    public string currentMapText = "";

    private int soundCounter;

    // Waits are read when yielded, so one instance per length serves every typing.
    private static readonly WaitForSeconds waitStop = new(0.54f);
    private static readonly WaitForSeconds waitComma = new(0.26f);
    private static readonly WaitForSeconds waitBlank = new(0.08f);
    private static readonly WaitForSeconds waitLetter = new(0.04f);
    private static readonly WaitForSeconds waitBeforeTitle = new(0.5f);

    /// <summary>The pause after a typed character: long after a full stop, shorter after a comma, dash or bang.</summary>
    public static WaitForSeconds CharacterWait(char c) => c switch
    {
        '.' => waitStop,
        ',' or '-' or '!' => waitComma,
        ' ' => waitBlank,
        _ => waitLetter,
    };

    /// <summary>Two characters of every three click: true (and one more counted) while the counter is 0 or 1.</summary>
    public static bool NextClick(ref int counter)
    {
        if (counter <= 1)
        {
            counter++;
            return true;
        }
        counter = 0;
        return false;
    }

    public void Setup()
    {
        titleRestPosition = nameTransform != null ? new Vector3(nameTransform.anchoredPosition, 0f) : Vector3.Zero;
        if (run.onSafeBoat)
        {
            StopAllRoutines();
            FitTitle(record.shipsName ?? "");
            return;
        }
        // Hell has no stage cells to name: every scene down there gets a fresh name.
        currentMapText = record.onHell ? NamePatterns.GenerateMapName(content, MapKind.Hell) : database.CurrentMapName;
        TypeWriteTitle(currentMapText, "");
    }

    /// <summary>The ship was renamed on the safe boat: show the new name with a nudge.</summary>
    public void ResetShipName()
    {
        FitTitle(record.shipsName ?? "");
        if (shakeRoutine != null) StopRoutine(shakeRoutine);
        shakeRoutine = StartRoutine(ShakeTitle());
    }

    public IEnumerator ShakeTitle()
    {
        float t = 0f;
        var target = titleRestPosition + Vector3.UnitX * 5f;
        while (t <= 1f)
        {
            var p = Vector3.Lerp(titleRestPosition, target, GameHelpers.EvaluateCurve(content, t, CurveKind.DamageCurve));
            if (nameTransform != null) nameTransform.anchoredPosition = new Vector2(p.X, p.Y);
            t += 3f * Time.deltaTime;
            yield return null;
        }
        if (nameTransform != null) nameTransform.anchoredPosition = new Vector2(titleRestPosition.X, titleRestPosition.Y);
        shakeRoutine = null;
    }

    /// <summary>Room kept between the title and its neighbours on the top row, in heads-up pixels: about one of its large letters.</summary>
    public const float TitleMargin = 14f;

    /// <summary>
    /// The stretch of the top row the title may use, in its canvas pixels from the left: between the gold counter
    /// (shown off battle) and the top-right buttons.
    /// </summary>
    public (float left, float right) TitleGap
    {
        get
        {
            float k = HudScale / TitleScale;
            bool battle = !run.onSafeBoat && run.currentMap != MapKind.Shop;
            float left = ((battle ? 0f : HudBuilder.GoldRight) + TitleMargin) * k;
            float right = TitleCanvasWidth - (HudBuilder.TopRightWidth + TitleMargin) * k;
            return (left, right);
        }
    }

    /// <summary>The heads-up canvas's scale as it is drawn now: it follows the window, which can be resized.</summary>
    private float HudScale
    {
        get
        {
            if (canvasController?.hudCanvas is not { } c) return 1f;
            c.RefreshScale();
            return c.scaleFactor > 0f ? c.scaleFactor : 1f;
        }
    }

    private Canvas? TitleCanvas => canvasController?.nameGenerator?.titleText?.canvas;

    /// <summary>The title canvas's scale: it follows the canvas-size option as the heads-up canvas does.</summary>
    private float TitleScale
    {
        get
        {
            if (TitleCanvas is not { } c) return 1f;
            c.RefreshScale();
            return c.scaleFactor > 0f ? c.scaleFactor : 1f;
        }
    }

    private float TitleCanvasWidth => Canvas.screenSize.X / TitleScale;

    private float fittedHudScale, fittedTitleScale;

    // A window resized to another whole scale, or the canvas-size option, changes the room beside the title.
    protected override void LateUpdate()
    {
        if (titleText != null && fittedHudScale > 0f && (HudScale != fittedHudScale || TitleScale != fittedTitleScale)) RefitTitle();
    }

    private string fittedTitle = "";

    private float? titleWidthDelta;
    private Vector2? titleHome;

    /// <summary>
    /// The title at the large size, centred on the screen when it fits between the buttons and their mirror, else
    /// moved along the row as little as it takes to clear the gold counter and the buttons. A name too long for
    /// the row breaks into two large lines within it; only one that needs more takes the small size.
    /// </summary>
    public void FitTitle(string text)
    {
        if (titleText == null) return;
        fittedTitle = text ?? "";
        var rt = titleText.rectTransform;
        titleWidthDelta ??= rt.sizeDelta.X;
        titleHome ??= rt.anchoredPosition;
        fittedHudScale = HudScale;
        fittedTitleScale = TitleScale;
        var (left, right) = TitleGap;
        float middle = TitleCanvasWidth * 0.5f, room = right - left;
        rt.sizeDelta = new Vector2(titleWidthDelta.Value, rt.sizeDelta.Y);
        titleText.wrap = false;
        titleText.text = fittedTitle;
        titleText.fontScale = 2;
        float w = titleText.textSize.X;
        if (w <= room)
        {
            PlaceTitle(Mathx.Clamp(middle, left + w * 0.5f, right - w * 0.5f) - middle);
            return;
        }
        // Two lines in the row's width, centred in it.
        titleText.text = "A\nA";
        float twoLines = titleText.textSize.Y;
        titleText.text = fittedTitle;
        float full = rt.rect.width;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X - (full - room), rt.sizeDelta.Y);
        titleText.wrap = true;
        PlaceTitle((left + right) * 0.5f - middle);
        if (titleText.textSize.Y <= twoLines + 0.5f) return;
        titleText.fontScale = 1;
    }

    // The nudge of a renamed ship starts from where the title stands now.
    private void PlaceTitle(float shift)
    {
        if (titleText == null || titleHome is not { } home) return;
        if (shakeRoutine != null)
        {
            StopRoutine(shakeRoutine);
            shakeRoutine = null;
        }
        var rt = titleText.rectTransform;
        rt.anchoredPosition = home + new Vector2(MathF.Round(shift), 0f);
        titleRestPosition = new Vector3(rt.anchoredPosition, 0f);
    }

    /// <summary>Fits the title again for a new interface size, keeping what is shown of it.</summary>
    public void RefitTitle()
    {
        if (titleText == null) return;
        string shown = titleText.text;
        FitTitle(fittedTitle);
        titleText.text = shown;
    }

    public void TypeWriteTitle(string text, string prefix)
    {
        if (typingRoutine != null) StopRoutine(typingRoutine);
        FitTitle(prefix + text);
        SetTitle(prefix);
        soundCounter = 0;
        typingTitle = true;
        typingRoutine = StartRoutine(TypeTitle(text ?? "", prefix ?? ""));
    }

    private IEnumerator TypeTitle(string text, string prefix)
    {
        // Every step's string made up front: nothing is built while the letters come in.
        var steps = new string[text.Length];
        for (int i = 0; i < text.Length; i++) steps[i] = string.Concat(prefix, text.AsSpan(0, i + 1));

        while (run.gameLocked) yield return null;
        yield return waitBeforeTitle;
        for (int i = 0; i < text.Length; i++)
        {
            SetTitle(steps[i]);
            if (NextClick(ref soundCounter)) services.SpawnAudio(SoundKind.Text);
            yield return CharacterWait(text[i]);
        }
        typingTitle = false;
        typingRoutine = null;
    }

    /// <summary>The title's text as shown.</summary>
    public string title => titleText?.text ?? "";

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.text = text;
    }
}
