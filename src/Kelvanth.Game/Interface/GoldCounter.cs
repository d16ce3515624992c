using System.Collections;
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// The gold counter with its count-up and bump, the new-unit and new-item badges, and the parent of the numbers and
/// bars that follow units. Its routines run on the canvas controller.
/// </summary>
public sealed class GoldCounter : CanvasPart
{
    // ---- Widgets (made by HudBuilder) ----
    public Label? goldText;
    public Image? goldImage;
    public GameObject? goldWindowObj;
    public RectTransform? goldTransform, plusItemTransform, plusUnitTransform;
    public Sprite[] goldSprites = Array.Empty<Sprite>();

    /// <summary>Parent of the health bars and floating numbers that follow units.</summary>
    public Transform? moveCanvasTransform;

    public Vector2 goldRestPosition, plusItemRestPosition, plusUnitRestPosition;
    public Routine? goldShakeRoutine, itemShakeRoutine, unitShakeRoutine;

    public GoldCounter(CanvasController owner) : base(owner) { }

    private const string GoldFormat = "{0} g";
    private static readonly Vector2 GoldBump = new(0f, 2f), BadgeRise = new(0f, 25f);

    // The amount the counter's text shows; the text is rebuilt only when this changes.
    private int shownGold = int.MinValue;

    /// <summary>Icon tier of the saved gold, 0 to 5.</summary>
    public int GetGoldTier()
    {
        int g = record.goldAmount;
        return g > 4999 ? 5 : g > 2499 ? 4 : g > 499 ? 3 : g > 99 ? 2 : g > 0 ? 1 : 0;
    }

    /// <summary>Refreshes the counter (-1: at once) and, when asked, bumps it while counting from the amount given.</summary>
    public void UpdateGold(bool shake, int fromAmount)
    {
        if (fromAmount == -1)
        {
            SetGoldText(record.goldAmount);
            SetGoldIcon();
        }
        if (shake) ShakeGold(GoldBump, CurveKind.DamageCurve, fromAmount);
    }

    /// <summary>Moves the counter along a curve and back; counts from the amount given unless it is -1.</summary>
    public void ShakeGold(Vector2 offset, CurveKind curve, int fromAmount)
    {
        if (goldShakeRoutine != null) owner.StopRoutine(goldShakeRoutine);
        goldShakeRoutine = owner.StartRoutine(GoldShakeRoutine(offset, curve, fromAmount));
    }

    private IEnumerator GoldShakeRoutine(Vector2 offset, CurveKind curve, int fromAmount)
    {
        var target = goldRestPosition + offset;
        for (float t = 0f; t <= 1f; t += 3f * Time.deltaTime)
        {
            if (fromAmount != -1)
                SetGoldText(Mathx.RoundToInt(Mathx.Lerp(fromAmount, record.goldAmount,
                    GameHelpers.EvaluateCurve(content, t, CurveKind.CardCurve))));
            if (goldTransform != null)
                goldTransform.anchoredPosition = Vector2.Lerp(goldRestPosition, target,
                    Mathx.Clamp01(GameHelpers.EvaluateCurve(content, t, curve)));
            yield return null;
        }
        if (goldTransform != null) goldTransform.anchoredPosition = goldRestPosition;
        SetGoldText(record.goldAmount);
        SetGoldIcon();
        goldShakeRoutine = null;
    }

    /// <summary>Changes the saved gold (not saved to storage here) and counts the counter to it.</summary>
    public void AddGold(int delta)
    {
        int before = record.goldAmount;
        record.goldAmount += delta;
        UpdateGold(true, before);
    }

    private void SetGoldText(int amount)
    {
        if (amount == shownGold) return;
        shownGold = amount;
        if (goldText != null) goldText.text = string.Format(GoldFormat, amount);
    }

    private void SetGoldIcon()
    {
        if (goldImage != null && goldSprites.Length == 6) goldImage.sprite = goldSprites[GetGoldTier()];
    }

    /// <summary>New-unit badge and sound.</summary>
    public void ShakeUnit()
    {
        services.SpawnAudio(SoundKind.NewUnit);
        if (unitShakeRoutine != null) owner.StopRoutine(unitShakeRoutine);
        unitShakeRoutine = owner.StartRoutine(BadgeRoutine(plusUnitTransform, plusUnitRestPosition));
    }

    /// <summary>New-item badge and sound.</summary>
    public void ShakeItem()
    {
        services.SpawnAudio(SoundKind.NewItem);
        // The badge points at the items button; before a first item other than the wooden ship that button is
        // hidden, and a "+1" under nothing reads as a fault.
        if (!record.firstItem) return;
        if (itemShakeRoutine != null) owner.StopRoutine(itemShakeRoutine);
        itemShakeRoutine = owner.StartRoutine(BadgeRoutine(plusItemTransform, plusItemRestPosition));
    }

    private IEnumerator BadgeRoutine(RectTransform? badge, Vector2 rest)
    {
        if (badge == null) yield break;
        badge.gameObject.SetActive(true);
        var target = rest + BadgeRise;
        for (float t = 0f; t <= 1f; t += Time.deltaTime)
        {
            badge.anchoredPosition = Vector2.Lerp(rest, target, Mathx.Clamp01(GameHelpers.EvaluateCurve(content, t, CurveKind.ParabolCurve)));
            yield return null;
        }
        badge.anchoredPosition = rest;
        badge.gameObject.SetActive(false);
    }
}
