using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// A strip across the top of the screen for what the player must know about the saved run: saves that fail
/// (shown while they fail, gone with the first one that works) and, once at start-up, a stored run that could
/// not be read. It sits above every window and never takes a tap.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    /// <summary>Above every screen, the story's included.</summary>
    public const int Order = 1000;
    /// <summary>Real seconds the start-up notice stays.</summary>
    public const float StartNoticeSeconds = 25f;

    /// <summary>The banner of the scene built last.</summary>
    public static NoticeBanner? Current;

    public GameObject? strip;
    public Label? text;

    private string? startText;
    private float startLeft;
    private string? seenError, failText, shownText;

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
        var label = WidgetKit.Text("Notice Text", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, "", TextAlignment.MiddleLeft, WidgetKit.Cream);
        label.rectTransform.offsetMin = new Vector2(6, 2);
        label.rectTransform.offsetMax = new Vector2(-6, -2);
        label.wrap = true;
        banner.strip = rt.gameObject;
        banner.text = label;
        rt.gameObject.SetActive(false);
        return banner;
    }

    protected override void Update() => Refresh(Time.unscaledDeltaTime);

    /// <summary>Takes the start-up notice once, follows the store's save result; builds text only when either changes.</summary>
    public void Refresh(float realDelta)
    {
        if (Database.startNotice != null)
        {
            startText = Database.startNotice;
            Database.startNotice = null;
            startLeft = StartNoticeSeconds;
        }
        else if (startLeft > 0f) startLeft -= realDelta;

        string? error = Store.IsOpen ? Store.Current.WriteError : null;
        if (!ReferenceEquals(error, seenError))
        {
            seenError = error;
            failText = error == null ? null
                : $"Saving fails: {error}. What you play now is lost when the game ends.\nSaves go to {Store.Current.Folder}";
        }

        string? want = failText ?? (startLeft > 0f ? startText : null);
        if (ReferenceEquals(want, shownText)) return;
        shownText = want;
        if (text != null) text.text = want ?? "";
        strip?.SetActive(want != null);
    }

    /// <summary>What the strip shows now; null when it is hidden.</summary>
    public string? Shown => strip != null && strip.activeInHierarchy ? text?.text : null;
}
