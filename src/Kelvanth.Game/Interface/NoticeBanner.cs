using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// A strip across the top of the screen for what the player must know about the saved run: saves that fail
/// (shown while they fail, gone with the first one that works) and, once at start-up, a stored run that could
/// not be read. It sits above every window and never takes a tap. The first line is the game's sentence, in its
/// capitals; the lines after it say where (a folder, a copy's path) and keep their case, since a path on a
/// case-sensitive disk is only right as written. The strip grows with the text; a path too long for its lines
/// loses its middle, never its file name.
/// </summary>
public sealed class NoticeBanner : GameBehaviour
{
    /// <summary>Above every screen, the story's included.</summary>
    public const int Order = 1000;
    /// <summary>Real seconds the start-up notice stays.</summary>
    public const float StartNoticeSeconds = 25f;

    /// <summary>Height of the strip for a notice of two short lines.</summary>
    public const float MinHeight = 34f;
    /// <summary>Most lines the where-part may take before its middle is cut.</summary>
    public const int MaxWhereLines = 3;
    private const float Pad = 4f, Side = 6f, LineGap = 2f;
    private static readonly char[] PathSeparators = ['/', '\\'];

    public GameObject? strip;
    /// <summary>The sentence, and the where-part under it.</summary>
    public Label? text, whereText;

    private string? startText;
    private float startLeft;
    private string? seenError, failText, shownText;
    // The width the strip was fitted at: the canvas may change size (first frame, a resized window).
    private float fittedWidth = float.NaN;

    public static NoticeBanner Build()
    {
        var canvas = new GameObject("Notice Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = Order;
        var scaler = canvas.gameObject.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 360);
        scaler.matchWidthOrHeight = 1f;

        var banner = canvas.gameObject.AddComponent<NoticeBanner>();
        var rt = new GameObject("Notice Strip", canvas.transform).AddComponent<RectTransform>();
        WidgetKit.Place(rt, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -32), new(-16, 34));
        var back = rt.gameObject.AddComponent<Image>();
        back.color = new Color(0.35f, 0.05f, 0.04f, 0.88f);
        back.raycastTarget = false;
        var label = WidgetKit.Text("Notice Text", rt, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(-2 * Side, 7), "", TextAlignment.UpperLeft, WidgetKit.Cream);
        label.wrap = true;
        var where = WidgetKit.Text("Notice Where", rt, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(-2 * Side, 7), "", TextAlignment.UpperLeft, WidgetKit.Cream);
        where.wrap = true;
        where.keepCase = true;
        banner.strip = rt.gameObject;
        banner.text = label;
        banner.whereText = where;
        rt.gameObject.SetActive(false);
        return banner;
    }

    protected override void Update() => Refresh(Time.unscaledDeltaTime);

    /// <summary>Takes the start-up notice once, follows the store's save result; builds text only when either changes.</summary>
    public void Refresh(float realDelta)
    {
        if (database.startNotice != null)
        {
            startText = database.startNotice;
            database.startNotice = null;
            startLeft = StartNoticeSeconds;
        }
        else if (startLeft > 0f) startLeft -= realDelta;

        string? error = Store.IsOpen ? Store.Current.WriteError : null;
        if (!ReferenceEquals(error, seenError))
        {
            seenError = error;
            failText = error == null ? null
                : error.IndexOfAny(PathSeparators) < 0
                    ? $"Saving fails: {error}. What you play now is lost when the game ends.\nSaves go to {Store.Current.Folder}"
                    // The system's own message names a path: it goes with the paths, in its own case.
                    : $"Saving fails. What you play now is lost when the game ends.\nSaves go to {Store.Current.Folder}: {error}";
        }

        string? want = failText ?? (startLeft > 0f ? startText : null);
        if (ReferenceEquals(want, shownText))
        {
            if (want != null && text != null && text.rectTransform.rect.width != fittedWidth) Show(want);
            return;
        }
        shownText = want;
        strip?.SetActive(want != null);
        if (want != null) Show(want);
    }

    /// <summary>Splits the notice at its first line break, fits the where-part to its lines and sizes the strip.</summary>
    private void Show(string notice)
    {
        if (text == null || whereText == null || strip == null) return;
        fittedWidth = text.rectTransform.rect.width;
        int cut = notice.IndexOf('\n');
        string where = cut < 0 ? "" : notice[(cut + 1)..];
        text.text = cut < 0 ? notice : notice[..cut];
        whereText.text = where;
        for (int keep = where.Length; whereText.lineCount > MaxWhereLines && keep > 12;)
        {
            keep = keep * 9 / 10;
            whereText.text = ShortenMiddle(where, keep);
        }
        float h1 = text.textSize.Y, h2 = whereText.text.Length == 0 ? 0f : whereText.textSize.Y;
        float block = h1 + (h2 > 0f ? LineGap + h2 : 0f);
        float height = MathF.Max(MinHeight, block + 2 * Pad);
        float top = MathF.Floor((height - block) * 0.5f);
        var rt = strip.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        text.rectTransform.anchoredPosition = new Vector2(0, -top);
        text.rectTransform.sizeDelta = new Vector2(-2 * Side, h1);
        whereText.rectTransform.anchoredPosition = new Vector2(0, -top - h1 - LineGap);
        whereText.rectTransform.sizeDelta = new Vector2(-2 * Side, h2);
    }

    /// <summary>
    /// The text cut to about <paramref name="keep"/> characters by taking out its middle: the end, from the last
    /// folder separator on (the file name), stays whole while it can, and at least a third is the start.
    /// </summary>
    internal static string ShortenMiddle(string s, int keep)
    {
        const string gap = "...";
        if (s.Length <= keep) return s;
        keep = Math.Max(keep, gap.Length + 2);
        int sep = s.LastIndexOfAny(PathSeparators);
        int tail = Math.Max(sep >= 0 ? s.Length - sep : 0, (keep - gap.Length) / 2);
        // A third of what is kept stays for the start, whatever the length of the name.
        tail = Math.Min(tail, keep - gap.Length - keep / 3);
        int head = keep - gap.Length - tail;
        return string.Concat(s.AsSpan(0, head), gap, s.AsSpan(s.Length - tail));
    }

    /// <summary>What the strip shows now, the sentence and the where-part a line apart; null when it is hidden.</summary>
    public string? Shown => strip != null && strip.activeInHierarchy && text != null
        ? (whereText == null || whereText.text.Length == 0 ? text.text : text.text + "\n" + whereText.text)
        : null;
}
