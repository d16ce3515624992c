using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// One card of the overview: a crew member, a unit of the island or an item. It looks its entry up from the slot
/// and page offset it was dealt with, so it holds nothing between dealings but its template flags.
/// </summary>
public sealed class CardController : GameBehaviour
{
    public OverviewController? overview;
    public int slotIndex;
    public Image? outlineImage;
    public bool isUnitCard;
    public bool topCard;
    public bool isUnit;
    public bool monsterCard;
    public GameObject? upArrow, downArrow;
    public GameObject? reviveImage, deadImage;
    /// <summary>Its first child is the fill, scaled along x.</summary>
    public GameObject? healthBar;
    public Image? cardImage;
    public Image? frameImage;
    /// <summary>An item card's picture, in the window of its frame (<see cref="cardImage"/>).</summary>
    public Image? pictureImage;
    public Image? tapImage;
    public Image? numberImage1, numberImage2;

    // Digit sprites of the charge count, reused so showing a card builds no list.
    private static readonly List<Sprite> digits = new(4);

    public void Setup(OverviewController overview, bool topCard, int slot, int offset, bool monsterCard)
    {
        this.overview = overview;
        this.topCard = topCard;
        slotIndex = slot;
        this.monsterCard = monsterCard;
        gameObject.SetActive(true);
        if (outlineImage != null) outlineImage.enabled = false;
        downArrow?.SetActive(false);
        upArrow?.SetActive(false);
        healthBar?.SetActive(false);
        deadImage?.SetActive(false);
        reviveImage?.SetActive(false);

        int p = slot + offset;
        var record = database.databaseStruct;
        if (monsterCard)
        {
            var ids = topCard ? run.allUnitIDs : run.allEnemyIDs;
            var units = topCard ? run.allUnits : run.allEnemies;
            if (p < 0 || p >= ids.Count || !units.TryGetValue(ids[p], out var unit)) ShowEmptyUnit();
            // A fallen unit whose object came back as another one is shown as what it was.
            else if (unit.unitID != ids[p]) ShowFallenUnit(run.RegisteredKind(ids[p], unit));
            else ShowLiveUnit(unit);
        }
        else if (isUnit)
        {
            int e = topCard ? p : p + database.UnitCap;
            bool valid = topCard ? p >= 0 && p < record.ownedUnits.Count && p < database.UnitCap : p >= 0 && e < record.ownedUnits.Count;
            if (valid && e < database.unitsHealth.Count && database.unitsHealth[e] > 0) ShowUnitKind(record.ownedUnits[e]);
            else ShowEmptyUnit();
        }
        else
        {
            var list = topCard ? record.ownedItems : record.passiveItems;
            if (p < 0 || p >= list.Count) ShowEmptyItem();
            else ShowItem(list[p]);
        }
    }

    public void OnCardTap()
    {
        if (overview == null) return;
        if (monsterCard) overview.OnMonsterClick(this, topCard, slotIndex, true);
        else if (isUnit) overview.OnUnitCardClick(this, topCard, slotIndex, true);
        else overview.OnItemCardClick(this, topCard, slotIndex, true);
    }

    /// <summary>A crew card shows the level authored on the kind, not the member's own level.</summary>
    public void ShowUnitKind(UnitKind kind)
    {
        content.unitDict.TryGetValue(kind, out var def);
        ShowCrew(def, def?.level ?? 0);
    }

    /// <summary>A crew card's frame and tap badge by level, and the unit's picture.</summary>
    private void ShowCrew(ScriptableUnit? def, int level)
    {
        var cc = services.canvas;
        if (cardImage != null) cardImage.sprite = cc?.GetBorderSprite(level);
        ShowPicture(def);
        if (tapImage != null)
        {
            tapImage.gameObject.SetActive(true);
            tapImage.sprite = cc?.GetTapSprite(level);
        }
    }

    public void ShowFallenUnit(UnitKind kind)
    {
        ShowUnitKind(kind);
        deadImage?.SetActive(true);
    }

    public void ShowLiveUnit(Unit unit)
    {
        var def = unit.scriptableUnit;
        ShowCrew(def, unit.Level);
        if (healthBar != null)
        {
            healthBar.SetActive(true);
            if (healthBar.transform.childCount > 0)
            {
                int max = unit.MaxHealth;
                float ratio = max != 0 ? Math.Clamp((float)unit.Health / max, 0f, 1f) : 0f;
                healthBar.transform.GetChild(0).localScale = new Vector3(ratio, 1f, 1f);
            }
        }
        if (unit.dead || unit.Health <= 0)
        {
            if ((unit.isPet || game.events.willReviveUnits) && def != null && def.ally) reviveImage?.SetActive(true);
            else deadImage?.SetActive(true);
        }
    }

    public void ShowItem(ItemKind kind)
    {
        content.itemDict.TryGetValue(kind, out var def);
        bool battle = def != null && !def.passive;
        if (cardImage != null) cardImage.sprite = services.canvas?.GetBorderSprite(def?.cardLevel ?? 0)
            ?? GameSprites.SpriteNamed("CardFrame_" + ItemCard.FrameTier(def?.cardLevel ?? 0));
        if (pictureImage != null)
        {
            pictureImage.sprite = def?.cardSprite;
            pictureImage.gameObject.SetActive(def?.cardSprite != null);
        }
        numberImage1?.gameObject.SetActive(battle);
        numberImage2?.gameObject.SetActive(battle);
        if (tapImage != null)
        {
            tapImage.gameObject.SetActive(true);
            tapImage.sprite = services.canvas?.GetTapSprite(def?.cardLevel ?? 0);
        }
        if (!battle) return;

        var record = database.databaseStruct;
        int at = record.ownedItems.IndexOf(kind);
        int c = at >= 0 && at < record.itemCharges.Count ? record.itemCharges[at] : 0;
        digits.Clear();
        if (c <= 8)
        {
            services.numbers.GenerateSpriteNumber(digits, 0, FloatingTextKind.LevelUp);
            services.numbers.GenerateSpriteNumber(digits, c + 1, FloatingTextKind.LevelUp);
        }
        else services.numbers.GenerateSpriteNumber(digits, Math.Clamp(c + 1, 10, 99), FloatingTextKind.LevelUp);
        if (numberImage1 != null) numberImage1.sprite = digits.Count > 0 ? digits[0] : null;
        if (numberImage2 != null) numberImage2.sprite = digits.Count > 1 ? digits[1] : null;
    }

    public void ShowEmptyItem()
    {
        // An empty slot is the dashed outline alone, as an empty crew slot is.
        if (cardImage != null) cardImage.sprite = EmptySprite(content);
        pictureImage?.gameObject.SetActive(false);
        numberImage1?.gameObject.SetActive(false);
        numberImage2?.gameObject.SetActive(false);
        tapImage?.gameObject.SetActive(false);
    }

    public void ShowEmptyUnit()
    {
        if (cardImage != null) cardImage.sprite = EmptySprite(content);
        frameImage?.gameObject.SetActive(false);
        tapImage?.gameObject.SetActive(false);
    }

    internal static Sprite? EmptySprite(ContentCatalog content) => content.itemDict.TryGetValue(ItemKind.None, out var none) ? none.cardSprite : null;

    private void ShowPicture(ScriptableUnit? def)
    {
        if (frameImage == null) return;
        frameImage.gameObject.SetActive(def?.unitSprite != null);
        if (def?.unitSprite == null) return;
        frameImage.sprite = def.unitSprite;
        frameImage.SetNativeSize();
        frameImage.rectTransform.anchoredPosition = new Vector2(0f, def.spriteOffset.Y * 16f);
    }
}
