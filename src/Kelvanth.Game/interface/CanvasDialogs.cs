using Kelvanth.Engine;

namespace Kelvanth.Game;

// The gold counter, the badges, floating numbers and the option and review dialogs, in their simplest form:
// the counter shows the saved gold and the dialogs only close.
public sealed partial class CanvasController
{
    private int shownGold = int.MinValue;

    /// <summary>Shows the saved gold; the text is rebuilt only when the amount changed.</summary>
    public void UpdateGold(bool shake, int fromAmount)
    {
        int gold = Database.databaseStruct.goldAmount;
        if (gold == shownGold) return;
        shownGold = gold;
        if (goldText != null) goldText.text = gold.ToString();
        if (goldImage != null && goldSprites.Length == 6)
            goldImage.sprite = goldSprites[gold <= 0 ? 0 : gold < 100 ? 1 : gold < 500 ? 2 : gold < 1000 ? 3 : gold < 5000 ? 4 : 5];
    }

    /// <summary>Changes the saved gold and the counter.</summary>
    public void AddGold(int delta)
    {
        int from = Database.databaseStruct.goldAmount;
        Database.databaseStruct.goldAmount += delta;
        UpdateGold(true, from);
    }

    /// <summary>Shakes the gold counter along a curve; the animation comes with the gold counter.</summary>
    public void ShakeGold(System.Numerics.Vector2 strength, CurveKind curve, int direction) { }

    /// <summary>New-unit badge and sound.</summary>
    public void ShakeUnit() { }

    /// <summary>New-item badge and sound.</summary>
    public void ShakeItem() { }

    public void ShowDamageText(GridNode node, System.Numerics.Vector3 position, int amount, FloatingTextKind kind)
        => FloatingTextPools.ShowDamageText(node, position, amount, kind);

    public void HideOptions(bool click)
    {
        optionsWindow?.SetActive(false);
        if (paused) SwitchPause();
    }

    public void HideReset(bool click) => resetCheckWindow?.SetActive(false);

    /// <summary>Opens the review prompt when it is due. No prompt exists yet, so it is never due.</summary>
    public void CheckForReview() { }

    /// <summary>The canvas-size setting; the HUD is laid out for one size.</summary>
    public void SetCanvasScale() { }

    /// <summary>The options button: the options window comes with the dialogs; until then it pauses the game.</summary>
    public void OnClickOptions() => SwitchPause();

    /// <summary>The crew, items and inspect buttons open the overview screen.</summary>
    public void OnClickOverview() => Root.SpawnAudio(SoundKind.Click);

    /// <summary>The shop's reroll button.</summary>
    public void OnClickReroll() => root?.SkipTimers();
}
