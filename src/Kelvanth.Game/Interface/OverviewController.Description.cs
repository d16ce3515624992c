/*
 * Fills the description area for the selected card and carries out its button. The click handlers
 * check the slot and then call one of the Set...Description methods; these write to the same
 * widgets, so what one shows another has to hide or overwrite. The button's label is display only:
 * OnActionButtonClick works out the action again from the view flags, the selected slot and the
 * current map. Moving crew reorders four parallel lists, deals both rows again and then selects
 * the moved member at its new slot.
 */
using System.Numerics;

namespace Kelvanth.Game.Interface;

// The description area of the overview and its one action: sell, move between deck and cabin, or use an item.
public sealed partial class OverviewController
{
    public const string BlankText = "Click on a card to see it's description.";
    private const string KrakenLine = "\nCurrentlt giving {0} more damage.";

    /// <summary>
    /// Fallback for an unknown kind, a crew member without health or an empty slot. The stored
    /// slots are left as they are.
    /// </summary>
    public void SetBlankDescription()
    {
        statParent?.SetActive(false);
        SetText(healthText, "");
        SetText(descriptionName, "?");
        frameCharge1?.gameObject.SetActive(false);
        frameCharge2?.gameObject.SetActive(false);
        frameUnit?.gameObject.SetActive(false);
        framePicture?.gameObject.SetActive(false);
        if (frameImage != null) frameImage.sprite = CardController.EmptySprite(content);
        // Entry 9 is the badge of level 0, as the array runs from the highest level down.
        if (levelImage != null) levelImage.sprite = levelSprites[9];
        SetText(descriptionText, BlankText);
        actionButtonObj?.SetActive(false);
        priceObj?.SetActive(false);
        DisableOrganizeButtons();
    }

    /// <summary>Crew maximum health at a level; the other stats scale the same way, speed at half the rate.</summary>
    public static int CrewMaxHealth(ScriptableUnit def, int level) => Mathx.RoundToInt((1f + (level + 1) * 0.1f) * def.health);
    /// <summary>
    /// Levels count from 0, so level 0 already gives 1.1 times the base and level 9 gives twice the
    /// base: 20 damage becomes 22 and 40.
    /// </summary>
    public static int CrewDamage(ScriptableUnit def, int level) => Mathx.RoundToInt((1f + (level + 1) * 0.1f) * def.damage);
    /// <summary>
    /// The extra factor of 0.75 can put speed below its base: 8 gives 6 at level 0 (1.05 × 8 × 0.75
    /// = 6.3) and 9 at level 9.
    /// </summary>
    public static int CrewSpeed(ScriptableUnit def, int level) => Mathx.RoundToInt((1f + (level + 1) * 0.05f) * def.speed * 0.75f);
    /// <summary>The experience at which a crew member below level 9 gains a level.</summary>
    public static int ExpToLevel(int level) { int l = level + 1; return 3 * l * l * l + 10; }

    /// <summary>What a crew member sells for in the shop: the same figure the sale pays.</summary>
    public int UnitSellPrice(ScriptableUnit def, int level)
        => OptionsWindows.CrewSalePrice(database.PlayerLevel, def.price, level);

    /// <summary>What a battle item sells for in the shop: the same figure the item strip pays.</summary>
    public int ItemSellPrice(ScriptableItem def)
        => ItemController.SellPrice(database.PlayerLevel, def.cardPrice);

    /// <summary>
    /// The card passed in must be the selected one, because its arrows are switched here to match
    /// the action offered.
    /// </summary>
    public void SetUnitDescription(CardController card, UnitKind kind, int level, int health, int exp, bool fromCabin)
    {
        // HealthAt returns 0 where the health list is too short, so such a member also gets the
        // blank description.
        if (health < 1 || !content.unitDict.TryGetValue(kind, out var def)) { SetBlankDescription(); return; }
        SetText(descriptionName, def.name);
        frameCharge1?.gameObject.SetActive(false);
        frameCharge2?.gameObject.SetActive(false);
        ShowUnitPicture(def);
        // The clamp keeps a level above 9 on entry 0, the level 9 badge, instead of running off
        // the array.
        if (levelImage != null) levelImage.sprite = levelSprites[Math.Clamp(9 - level, 0, 9)];

        int maxHealth = CrewMaxHealth(def, level);
        int damage = CrewDamage(def, level);
        int speed = CrewSpeed(def, level);
        statParent?.SetActive(true);
        // The views of allies, enemies and fallen units hide the experience row, so the rows are
        // switched on again here.
        for (int i = 0; i < statObjs.Length; i++) statObjs[i]?.SetActive(true);
        SetScaleX(statBars[0], maxHealth != 0 ? (float)health / maxHealth : 0f);
        // At level 0 the bar fills at 13 experience (3 × 1 + 10), so 6 experience draws a little
        // under half.
        SetScaleX(statBars[1], (float)exp / ExpToLevel(level));
        // 100 damage or 10 speed fills its bar; SetScaleX cuts off what goes beyond.
        SetScaleX(statBars[2], damage / 100f);
        SetScaleX(statBars[3], speed / 10f);
        SetText(descriptionText, def.cleanDescription);
        SetText(healthText, string.Format(">{0}/{1}", health, maxHealth));

        // A sale takes precedence over a move, and an unsellable member in the shop falls through
        // to the move cases. OnActionButtonClick tests in the same order, so a change here has to
        // be made there too, or the label and the action part ways.
        if (OnShop && def.sellable)
        {
            card.upArrow?.SetActive(false);
            card.downArrow?.SetActive(false);
            actionButtonObj?.SetActive(true);
            priceObj?.SetActive(true);
            SetText(priceText, UnitSellPrice(def, level).ToString());
            SetText(buttonText, "Sell Unit");
        }
        else if (fromCabin)
        {
            card.downArrow?.SetActive(false);
            card.upArrow?.SetActive(true);
            actionButtonObj?.SetActive(true);
            priceObj?.SetActive(false);
            SetText(buttonText, "Move To Deck");
        }
        else
        {
            // A deck member can go down only while the cabin has somebody to take the free place.
            // With a cap of 10, a crew of 10 gets no button and a crew of 11 does.
            bool cabin = Record.ownedUnits.Count > UnitCap;
            card.downArrow?.SetActive(cabin);
            card.upArrow?.SetActive(false);
            actionButtonObj?.SetActive(cabin);
            priceObj?.SetActive(false);
            SetText(buttonText, "Move To Cabin");
        }
    }

    /// <summary>
    /// Reads the live unit's own figures instead of the crew formulas, and offers no action.
    /// </summary>
    public void SetMonsterDescription(CardController card, Unit unit)
    {
        var def = unit.scriptableUnit;
        SetText(descriptionName, def.name);
        frameCharge1?.gameObject.SetActive(false);
        frameCharge2?.gameObject.SetActive(false);
        ShowUnitPicture(def);
        if (levelImage != null) levelImage.sprite = levelSprites[Math.Clamp(9 - unit.Level, 0, 9)];

        statParent?.SetActive(true);
        // Row 1 is experience, which has no meaning here; its bar is therefore not set either.
        for (int i = 0; i < statObjs.Length; i++) statObjs[i]?.SetActive(i != 1);
        int max = unit.MaxHealth;
        SetScaleX(statBars[0], max != 0 ? (float)unit.Health / max : 0f);
        SetScaleX(statBars[2], unit.CurrentDamage / 100f);
        SetScaleX(statBars[3], unit.CurrentSpeed / 10f);

        string text = def.cleanDescription;
        // Being a pet is tested first, so a fallen pet reads as unconscious even when units are
        // going to revive.
        if (unit.dead || unit.Health < 1)
            text += unit.isPet ? " (unconscious)." : game.events.willReviveUnits ? " (reviving)." : " (passing).";
        SetText(descriptionText, text);
        // The clamp shows health that has dropped below zero as 0.
        SetText(healthText, string.Format(">{0}/{1}", Math.Clamp(unit.Health, 0, 99999), Math.Clamp(max, 0, 99999)));
        priceObj?.SetActive(false);
        actionButtonObj?.SetActive(false);
    }

    /// <summary>A fallen unit whose object has since become another: its kind, spent.</summary>
    public void SetFallenDescription(UnitKind kind)
    {
        if (!content.unitDict.TryGetValue(kind, out var def)) { SetBlankDescription(); return; }
        SetText(descriptionName, def.name);
        frameCharge1?.gameObject.SetActive(false);
        frameCharge2?.gameObject.SetActive(false);
        ShowUnitPicture(def);
        if (levelImage != null) levelImage.sprite = levelSprites[Math.Clamp(9 - def.level, 0, 9)];
        statParent?.SetActive(true);
        for (int i = 0; i < statObjs.Length; i++) statObjs[i]?.SetActive(i != 1);
        SetScaleX(statBars[0], 0f);
        // There is no live unit to read, so damage, speed and the badge above come straight from
        // the definition, without level scaling.
        SetScaleX(statBars[2], def.damage / 100f);
        SetScaleX(statBars[3], def.speed / 10f);
        SetText(descriptionText, def.cleanDescription + " (passing).");
        SetText(healthText, ">0");
        priceObj?.SetActive(false);
        actionButtonObj?.SetActive(false);
    }

    /// <summary>
    /// Indexed by the digit itself, so the order of the names matters.
    /// </summary>
    private static readonly string[] ChargeDigits =
        { "UI_Digits_LevelUp_0", "UI_Digits_LevelUp_1", "UI_Digits_LevelUp_2", "UI_Digits_LevelUp_3", "UI_Digits_LevelUp_4",
          "UI_Digits_LevelUp_5", "UI_Digits_LevelUp_6", "UI_Digits_LevelUp_7", "UI_Digits_LevelUp_8", "UI_Digits_LevelUp_9" };

    /// <summary>
    /// Battle items arrive with a count of at least 1, passive ones with 0, which leaves the "x"
    /// prefix off the name.
    /// </summary>
    public void SetCardDescription(ItemKind item, int charges)
    {
        if (!content.itemDict.TryGetValue(item, out var def)) { SetBlankDescription(); return; }
        statParent?.SetActive(false);
        // Items have no health: the line a crew card left behind goes.
        SetText(healthText, "");
        SetText(descriptionName, charges < 1 ? def.name : string.Format("x{0} {1}", charges, def.name));
        frameCharge1?.gameObject.SetActive(!def.passive);
        frameCharge2?.gameObject.SetActive(!def.passive);
        if (!def.passive)
        {
            // Two digits are all the frame holds. A count of 7 shows as 0 and 7, 42 as 4 and 2,
            // and 120 as 9 and 9, while the name still says x120.
            int shown = Math.Clamp(charges, 0, 99);
            if (frameCharge1 != null) frameCharge1.sprite = GameSprites.SpriteNamed(ChargeDigits[shown / 10]);
            if (frameCharge2 != null) frameCharge2.sprite = GameSprites.SpriteNamed(ChargeDigits[shown % 10]);
        }
        frameUnit?.gameObject.SetActive(false);
        // The border sprite comes from the canvas controller; without one, the frame is looked up
        // by the tier of the card's level.
        if (frameImage != null) frameImage.sprite = canvasController?.GetBorderSprite(def.cardLevel)
            ?? GameSprites.SpriteNamed("CardFrame_" + ItemCard.FrameTier(def.cardLevel));
        if (framePicture != null)
        {
            framePicture.sprite = def.cardSprite;
            framePicture.gameObject.SetActive(def.cardSprite != null);
        }
        if (levelImage != null) levelImage.sprite = levelSprites[Math.Clamp(9 - def.cardLevel, 0, 9)];
        // The crown's bonus is read when the card is selected, so the line shows the figure of
        // that moment.
        SetText(descriptionText, item == ItemKind.KrakenCrown ? def.cleanDescription + string.Format(KrakenLine, database.GoldPower) : def.cleanDescription);

        // The order of these cases counts: passive items get no button on any map, and the rarity
        // limit is reached only in the shop. Use Item and Sell Item both lead to the same
        // UseCardFromOverview call in OnActionButtonClick.
        if (def.passive)
        {
            actionButtonObj?.SetActive(false);
            priceObj?.SetActive(false);
        }
        else if (!OnShop)
        {
            actionButtonObj?.SetActive(true);
            priceObj?.SetActive(false);
            SetText(buttonText, "Use Item");
        }
        else if (def.cardRarity > 99)
        {
            actionButtonObj?.SetActive(false);
            priceObj?.SetActive(false);
        }
        else
        {
            SetText(priceText, ItemSellPrice(def).ToString());
            SetText(buttonText, "Sell Item");
            priceObj?.SetActive(true);
            actionButtonObj?.SetActive(true);
        }
    }

    public void OnActionButtonClick()
    {
        var r = Record;
        if (showingMonsters) return;
        if (!showingUnits)
        {
            // Hands over the slot within the page, not the place in the item list; the page offset
            // is not added here.
            if (cardTopSlot != -1) canvasController?.options.UseCardFromOverview(cardTopSlot);
            return;
        }
        int n = r.ownedUnits.Count;
        if (unitTopSlot != -1)
        {
            // The deck is the front of the crew list, so page offset plus slot is the list index.
            // A slot left over from a longer list stops at the next check.
            int s = unitTopSlot, e = GetTopPage() + s;
            if (e >= n) return;
            if (OnShop && Sellable(r.ownedUnits[e])) { SellUnit(e, false); return; }
            // Aims at the same slot in the cabin, or the end of the list if that is nearer. With a
            // cap of 10, a crew of 12 and both pages at 0, slot 3 goes from index 3 to 11; the
            // cabin's first member slides from 10 to 9 and so joins the deck. The selection then
            // follows to cabin slot 1.
            MoveOwnedUnit(e, Math.Clamp(UnitCap + GetBottomPage() + s, 0, n - 1));
            int c = Math.Clamp(s, 0, n - UnitCap - 1);
            if (c >= 0) OnUnitCardClick(bottomCards[c], false, c, false);
        }
        else if (unitBottomSlot != -1)
        {
            int s = unitBottomSlot, e = UnitCap + GetBottomPage() + s;
            if (e >= n) return;
            if (OnShop && Sellable(r.ownedUnits[e])) { SellUnit(e, true); return; }
            // Inserting on the deck pushes its last member over the cap to the front of the cabin,
            // so the deck keeps its size. The card is looked up after the move, because the move
            // deals new rows.
            MoveOwnedUnit(e, GetTopPage() + s);
            OnUnitCardClick(topCards[s], true, s, false);
        }
    }

    /// <summary>Moves a crew member from one place to another in all four lists and deals both panels again.</summary>
    public void MoveOwnedUnit(int from, int to)
    {
        services.SpawnAudio(SoundKind.Click);
        var r = Record;
        if (from < 0 || from >= r.ownedUnits.Count) return;
        // One list left out would give members each other's level, experience or health, as the
        // four are matched by index alone.
        MoveTo(r.ownedUnits, from, to);
        MoveTo(r.unitsLevel, from, to);
        MoveTo(r.unitsExp, from, to);
        MoveTo(database.unitsHealth, from, to);
        // A move across the cap shifts members in both rows, so both are dealt. The crew count is
        // unchanged and the page labels stay right.
        RefreshTopCards();
        RefreshBottomCards();
        willResetUnits = true;
    }

    /// <summary>
    /// The index is the place in the whole crew list, with the cap already added for a cabin
    /// member.
    /// </summary>
    public void SellUnit(int index, bool fromCabin)
    {
        services.SpawnAudio(SoundKind.Click);
        canvasController?.options.SellUnitFromOverview(index, fromCabin);
    }

    private bool Sellable(UnitKind kind) => content.unitDict.TryGetValue(kind, out var def) && def.sellable;

    /// <summary>
    /// The target is the final index, counted after the removal: moving 1 to 3 in A, B, C, D gives
    /// A, C, D, B. A list too short to hold the source index is left as it is.
    /// </summary>
    private static void MoveTo<T>(List<T> list, int from, int to)
    {
        if (from >= list.Count) return;
        var value = list[from];
        list.RemoveAt(from);
        list.Insert(Math.Clamp(to, 0, list.Count), value);
    }

    /// <summary>
    /// Units and items share one frame, so the item picture is hidden first. A unit without a
    /// sprite leaves the frame empty.
    /// </summary>
    private void ShowUnitPicture(ScriptableUnit def)
    {
        framePicture?.gameObject.SetActive(false);
        if (frameImage != null) frameImage.sprite = canvasController?.GetBorderSprite(def.level);
        if (frameUnit == null) return;
        frameUnit.gameObject.SetActive(def.unitSprite != null);
        if (def.unitSprite == null) return;
        frameUnit.sprite = def.unitSprite;
        // Must follow the sprite assignment, since the size is taken from the sprite.
        frameUnit.SetNativeSize();
        frameUnit.rectTransform.anchoredPosition = new Vector2(0f, def.spriteOffset.Y * 10f);
    }
}
