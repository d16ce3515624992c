/*
 * Runs the overview from opening to reordering. ShowUnits, ShowMonsters and ShowCards set the view
 * flags and titles and pass stale page offsets to OpenPanels for a reset; it deals both rows and
 * replays the remembered selection through ClickView. The click handler for the view turns page
 * offset plus slot into a list index, rejects empty places, records the slot through Select and
 * fills the description. Paging and reordering change the offset or the lists first, then deal
 * again and click the card once more. EarlySetup has to run before the rest, as it builds the
 * window when none is wired.
 */
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// The overview screen: two paged rows of five cards (crew on deck and in the cabin, the island's allies and
/// enemies, or battle and passive items) and a description area with one action. The page offsets live in the
/// saved record and are shared with the heads-up item strip.
/// </summary>
public sealed partial class OverviewController : GameBehaviour
{
    /// <summary>
    /// The page label code writes Slots - 1 as a literal 4, so a change here has to be carried over
    /// there.
    /// </summary>
    public const int Slots = 5;

    // ---- Scene references ----
    public MapGenerator? mapGenerator;
    public CanvasController? canvasController;
    public Canvas? overviewCanvas;
    public GameObject? overviewWindow;
    public Sprite?[] levelSprites = new Sprite?[10];
    /// <summary>
    /// Indexed health, experience, damage, speed; statBars uses the same order.
    /// </summary>
    public GameObject?[] statObjs = new GameObject?[4];
    public Transform?[] statBars = new Transform?[4];
    public Label? topText, bottomText, topPageText, bottomPageText, buttonText;
    public Label? descriptionName, descriptionText, priceText, healthText;
    public Transform? topPanelParent, bottomPanelParent;
    public ObjectTemplate? unitCardPrefab, itemCardPrefab;
    public GameObject? actionButtonObj, priceObj, statParent;
    public Button? shuffleTopLeftButton, shuffleTopRightButton, shuffleBottomLeftButton, shuffleBottomRightButton;
    public Button? organizeTopLeftButton, organizeTopRightButton, organizeBottomLeftButton, organizeBottomRightButton;
    public Image? frameImage, frameUnit, frameCharge1, frameCharge2, levelImage;
    /// <summary>An item's picture in the description's card frame.</summary>
    public Image? framePicture;

    /// <summary>Option labels, rewritten by the hub's settings operations.</summary>
    public string zoomText = "", canvasText = "", soundText = "", musicText = "";

    // ---- State ----
    public bool showingUnits;
    /// <summary>Tested before <see cref="showingUnits"/> everywhere.</summary>
    public bool showingMonsters;
    /// <summary>The crew changed while the screen was open: respawn the island's units when it closes.</summary>
    public bool willResetUnits;
    /// <summary>
    /// The top page found when ShowMonsters opens, taken before OpenPanels can reset it; the other
    /// two views set it to -1.
    /// </summary>
    public int lastTopIndex = -1;
    /// <summary>
    /// Slots run from 0 to 4 and -1 means none in that row. They start at 0, so a view's first
    /// opening selects its first top card.
    /// </summary>
    public int unitTopSlot, unitBottomSlot, monsterTopSlot, monsterBottomSlot, cardTopSlot, cardBottomSlot;
    public CardController? currentCard;

    // ---- Cards ----
    public readonly List<CardController> topCards = new(Slots), bottomCards = new(Slots);
    /// <summary>
    /// Cards wait here hidden between deals. Unit and item cards are kept apart because they are
    /// built from different templates.
    /// </summary>
    public readonly Queue<CardController> unitCardPool = new(), itemCardPool = new();

    private DatabaseStruct Record => record;
    /// <summary>
    /// The border inside the single crew list: indexes below the cap are on deck, those from the
    /// cap up are in the cabin.
    /// </summary>
    private int UnitCap => database.UnitCap;
    private bool OnShop => run.currentMap == MapKind.Shop;

    public void EarlySetup()
    {
        // Build fills in the scene references, so it has to come before the canvas and window are
        // handed on below.
        if (overviewWindow == null) OverviewLayout.Build(this);
        if (canvasController != null)
        {
            canvasController.overviewCanvas = overviewCanvas;
            canvasController.options.overviewWindow = overviewWindow;
        }
        // Volumes are stored as fractions and shown as percentages: 0.35 reads as 35.
        musicText = string.Format("Music Volume:[{0}]", Mathx.RoundToInt(Record.musicVolume * 100f));
        soundText = string.Format("Sound Volume:[{0}]", Mathx.RoundToInt(Record.audioVolume * 100f));
    }

    // ---- Page offsets ----

    public int GetTopPage() => Record.topIndex;
    /// <summary>
    /// Offsets count cards, not whole pages: offset 2 shows places 2 to 6 of the list.
    /// </summary>
    public int GetBottomPage() => Record.bottomIndex;
    /// <summary>
    /// The setters do not clamp. The openers reset an offset that is too large, and the page
    /// buttons are disabled at either end.
    /// </summary>
    public void SetTopPage(int value) => Record.topIndex = value;
    public void SetBottomPage(int value) => Record.bottomIndex = value;

    private int TopSlot => showingMonsters ? monsterTopSlot : showingUnits ? unitTopSlot : cardTopSlot;
    private int BottomSlot => showingMonsters ? monsterBottomSlot : showingUnits ? unitBottomSlot : cardBottomSlot;

    /// <summary>
    /// Selecting in one row clears the other, so a view has one selected slot at a time. The other
    /// views' slots are untouched, which lets each view return to its own selection.
    /// </summary>
    private void SetSlots(bool top, int slot)
    {
        int t = top ? slot : -1, b = top ? -1 : slot;
        if (showingMonsters) { monsterTopSlot = t; monsterBottomSlot = b; }
        else if (showingUnits) { unitTopSlot = t; unitBottomSlot = b; }
        else { cardTopSlot = t; cardBottomSlot = b; }
    }

    /// <summary>
    /// Repeats a click from code after a deal, with the handler that belongs to the current view.
    /// </summary>
    private void ClickView(CardController card, bool top, int slot, bool playSound)
    {
        if (showingMonsters) OnMonsterClick(card, top, slot, playSound);
        else if (showingUnits) OnUnitCardClick(card, top, slot, playSound);
        else OnItemCardClick(card, top, slot, playSound);
    }

    // ---- Opening ----

    public void ShowUnits()
    {
        var r = Record;
        lastTopIndex = -1;
        // Comes before the count is taken, because removing the dead shortens the lists that the
        // titles and pages are based on.
        if (database.RemoveDeadUnits()) mapGenerator?.ResetUnits();
        int n = r.ownedUnits.Count;
        // With a cap of 10 and a crew of 13, the titles read 10/10 on deck and 3 in the cabin.
        SetText(topText, string.Format("Crew On Deck [{0}/{1}]", Math.Clamp(n, 0, UnitCap), UnitCap));
        SetText(bottomText, string.Format("Crew In Cabin [{0}]", Math.Clamp(n - UnitCap, 0, 9999)));
        showingUnits = true;
        showingMonsters = false;
        // The offsets are shared between views and may lie past the end of this one. The deck is
        // bound by both the cap and the crew: with a cap of 10 and a crew of 7 the last valid
        // offset is 2, so 3 goes back to 0.
        OpenPanels(GetTopPage() > UnitCap - Slots || GetTopPage() > n - Slots, GetBottomPage() > n - UnitCap - Slots);
    }

    public void ShowMonsters()
    {
        lastTopIndex = GetTopPage();
        SetText(topText, string.Format("Ally Units [{0}]", run.allUnitIDs.Count));
        SetText(bottomText, string.Format("Enemy Units [{0}]", run.allEnemyIDs.Count));
        // The crew flag is left as it was and may still be true, which is why the monster flag has
        // to be tested first.
        showingMonsters = true;
        OpenPanels(GetTopPage() > run.allUnitIDs.Count - Slots, GetBottomPage() > run.allEnemyIDs.Count - Slots);
    }

    public void ShowCards()
    {
        var r = Record;
        lastTopIndex = -1;
        SetText(topText, string.Format("Battle Items [{0}]", r.ownedItems.Count));
        SetText(bottomText, string.Format("Passive Items [{0}]", r.passiveItems.Count));
        showingUnits = false;
        showingMonsters = false;
        OpenPanels(GetTopPage() > r.ownedItems.Count - Slots, GetBottomPage() > r.passiveItems.Count - Slots);
    }

    /// <summary>
    /// An offset is reset before its row is dealt, since the deal reads it. The move buttons go off
    /// first because the replayed click at the end may turn them on again.
    /// </summary>
    private void OpenPanels(bool resetTop, bool resetBottom)
    {
        DisableOrganizeButtons();
        if (resetTop) SetTopPage(0);
        RefreshTopCards();
        UpdateTopPageText();
        if (resetBottom) SetBottomPage(0);
        RefreshBottomCards();
        UpdateBottomPageText();

        // The top row wins if both slots are set, as they are at the start. A remembered slot that
        // is now empty ends in the handler's blank description.
        int top = TopSlot, bottom = BottomSlot;
        if (top != -1) ClickView(topCards[Math.Clamp(top, 0, Slots - 1)], true, top, false);
        else if (bottom != -1) ClickView(bottomCards[Math.Clamp(bottom, 0, Slots - 1)], false, bottom, false);
        else SetBlankDescription();
    }

    // ---- Dealing ----

    public void RefreshTopCards() => Deal(topCards, topPanelParent, true, GetTopPage());
    public void RefreshBottomCards() => Deal(bottomCards, bottomPanelParent, false, GetBottomPage());

    private void Deal(List<CardController> cards, Transform? parent, bool top, int offset)
    {
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            // Old cards are hidden and returned by their own kind, not the current view's, because
            // the view may have changed since they were dealt.
            card.gameObject.SetActive(false);
            (card.isUnitCard ? unitCardPool : itemCardPool).Enqueue(card);
        }
        cards.Clear();
        bool units = showingMonsters || showingUnits;
        // A row gets five cards however short the list is; the click handlers reject those with
        // nothing behind them.
        for (int slot = 0; slot < Slots; slot++)
        {
            var card = units ? TakeUnitCard(parent) : TakeItemCard(parent);
            card.Setup(this, top, slot, offset, showingMonsters);
            cards.Add(card);
        }
    }

    public CardController TakeUnitCard(Transform? parent) => Take(unitCardPool, unitCardPrefab, parent, true);
    public CardController TakeItemCard(Transform? parent) => Take(itemCardPool, itemCardPrefab, parent, false);

    private CardController Take(Queue<CardController> pool, ObjectTemplate? template, Transform? parent, bool unitCard)
    {
        // A pooled card is not given a new parent. Rows still get their own cards back because the
        // queues are first in, first out and OpenPanels deals top before bottom; another order
        // could put a card in the wrong row.
        if (pool.Count > 0) return pool.Dequeue();
        CardController? card = null;
        if (template != null) card = template.Instantiate(parent).GetComponent<CardController>();
        if (card == null)
        {
            // No template: a bare card still keeps the pools and slots consistent.
            card = new GameObject(unitCard ? "Unit Card" : "Item Card", parent).AddComponent<CardController>();
            card.isUnitCard = unitCard;
            card.isUnit = unitCard;
        }
        game?.Adopt(card.gameObject);
        return card;
    }

    // ---- Page labels ----

    private static readonly Dictionary<long, string> pageTexts = new();

    /// <summary>"{0} / {1}" texts, made once per pair.</summary>
    private static string PageText(int page, int pages)
    {
        // Packs the page into the upper 32 bits and the page count into the lower; the uint cast
        // stops a negative count from spilling its sign into the page. Page 2 of 7 becomes 2 ×
        // 4294967296 + 7.
        long key = ((long)page << 32) | (uint)pages;
        if (!pageTexts.TryGetValue(key, out var text))
        {
            text = string.Format("{0} / {1}", page, pages);
            pageTexts[key] = text;
        }
        return text;
    }

    /// <summary>
    /// Paging moves by one card, so the page count is the number of possible offsets: 8 items give
    /// offsets 0 to 3 and 4 pages. The deck also stops at the cap: with a cap of 10 and a crew of
    /// 13 there are 6 pages and the last offset is 5.
    /// </summary>
    public void UpdateTopPageText()
    {
        var r = Record;
        int offset = GetTopPage(), pages, last;
        if (showingMonsters) { int c = run.allUnitIDs.Count; pages = Math.Clamp(c - 4, 1, 999); last = c - Slots; }
        else if (showingUnits) { int c = r.ownedUnits.Count; pages = Math.Clamp(c - 4, 1, UnitCap - 4); last = Math.Clamp(c - Slots, 0, UnitCap - Slots); }
        else { int c = r.ownedItems.Count; pages = Math.Clamp(c - 4, 1, 999); last = c - Slots; }
        SetText(topPageText, PageText(offset + 1, pages));
        SetInteractable(shuffleTopLeftButton, offset > 0);
        SetInteractable(shuffleTopRightButton, offset < last);
    }

    /// <summary>
    /// For crew, the count covers just those beyond the cap and goes negative when the deck is not
    /// full. The clamp still gives one page, and the negative last offset keeps the right button
    /// off.
    /// </summary>
    public void UpdateBottomPageText()
    {
        var r = Record;
        int offset = GetBottomPage(), pages, last;
        if (showingMonsters) { int c = run.allEnemyIDs.Count; pages = Math.Clamp(c - 4, 1, 999); last = c - Slots; }
        else if (showingUnits) { int c = r.ownedUnits.Count - UnitCap; pages = Math.Clamp(c - 4, 1, 999); last = c - Slots; }
        else { int c = r.passiveItems.Count; pages = Math.Clamp(c - 4, 1, 999); last = c - Slots; }
        SetText(bottomPageText, PageText(offset + 1, pages));
        SetInteractable(shuffleBottomLeftButton, offset > 0);
        SetInteractable(shuffleBottomRightButton, offset < last);
    }

    /// <summary>
    /// Moving needs a selected card, so these stay off until EnableOrganize runs for a valid crew
    /// or item click.
    /// </summary>
    public void DisableOrganizeButtons()
    {
        SetInteractable(organizeTopLeftButton, false);
        SetInteractable(organizeTopRightButton, false);
        SetInteractable(organizeBottomLeftButton, false);
        SetInteractable(organizeBottomRightButton, false);
    }

    // ---- Selecting ----

    public void OnUnitCardClick(CardController card, bool top, int slot, bool playSound)
    {
        var r = Record;
        int n = r.ownedUnits.Count;
        int p = (top ? GetTopPage() : GetBottomPage()) + slot;
        // On deck the place must also be under the cap; without that test a top card could reach
        // into the cabin's part of the list.
        bool valid = top ? p >= 0 && p < n && p < UnitCap : p >= 0 && UnitCap + p < n;
        if (!valid) { Invalid(playSound); return; }
        // Select hides the arrows of the previous card, which may be this same card, so it has to
        // run before the description sets them.
        Select(card, top, slot, playSound);
        int e = top ? p : UnitCap + p;
        SetUnitDescription(card, r.ownedUnits[e], r.unitsLevel[e], HealthAt(e), r.unitsExp[e], !top);
        // The last place within this panel, so the move buttons stop at the border: with a cap of
        // 10 and a crew of 13 it is 9 on deck and 2 in the cabin.
        int last = top ? Math.Clamp(n - 1, 0, UnitCap - 1) : n - UnitCap - 1;
        EnableOrganize(top, p > 0, p < last);
    }

    public void OnItemCardClick(CardController card, bool top, int slot, bool playSound)
    {
        var r = Record;
        int p = (top ? GetTopPage() : GetBottomPage()) + slot;
        int count = top ? r.ownedItems.Count : r.passiveItems.Count;
        if (p < 0 || p >= count) { Invalid(playSound); return; }
        Select(card, top, slot, playSound);
        // The charge list holds the extra copies, so a stored 0 shows as x1; a missing entry
        // counts as 0 too.
        if (top) SetCardDescription(r.ownedItems[p], (p < r.itemCharges.Count ? r.itemCharges[p] : 0) + 1);
        else SetCardDescription(r.passiveItems[p], 0);
        EnableOrganize(top, p > 0, p < count - 1);
    }

    public void OnMonsterClick(CardController card, bool top, int slot, bool playSound)
    {
        var ids = top ? run.allUnitIDs : run.allEnemyIDs;
        var units = top ? run.allUnits : run.allEnemies;
        int p = (top ? GetTopPage() : GetBottomPage()) + slot;
        // An ID can be listed without a unit behind it, and is then treated like an empty slot.
        if (p < 0 || p >= ids.Count || !units.TryGetValue(ids[p], out var unit)) { Invalid(playSound); return; }
        Select(card, top, slot, playSound);
        // An object whose ID no longer matches has been taken over by another unit, so its live
        // figures would describe the wrong one; the kind registered for the listed ID is shown
        // instead.
        if (unit.unitID != ids[p]) SetFallenDescription(run.RegisteredKind(ids[p], unit));
        else SetMonsterDescription(card, unit);
    }

    /// <summary>
    /// The error sound is for taps. A replay after a deal passes false and falls back to the blank
    /// description in silence.
    /// </summary>
    private void Invalid(bool playSound)
    {
        if (playSound) services.SpawnAudio(SoundKind.Wrong);
        SetBlankDescription();
    }

    private void Select(CardController card, bool top, int slot, bool playSound)
    {
        if (currentCard != null)
        {
            if (currentCard.outlineImage != null) currentCard.outlineImage.enabled = false;
            // Arrows are cleared in the crew view alone, where SetUnitDescription is what switches
            // them.
            if (showingUnits && !showingMonsters)
            {
                currentCard.upArrow?.SetActive(false);
                currentCard.downArrow?.SetActive(false);
            }
        }
        currentCard = card;
        if (card.outlineImage != null) card.outlineImage.enabled = true;
        if (playSound) services.SpawnAudio(SoundKind.Click);
        SetSlots(top, slot);
    }

    /// <summary>
    /// The other row's buttons go off, since the selection has just left it.
    /// </summary>
    private void EnableOrganize(bool top, bool left, bool right)
    {
        SetInteractable(top ? organizeBottomLeftButton : organizeTopLeftButton, false);
        SetInteractable(top ? organizeBottomRightButton : organizeTopRightButton, false);
        SetInteractable(top ? organizeTopLeftButton : organizeBottomLeftButton, left);
        SetInteractable(top ? organizeTopRightButton : organizeBottomRightButton, right);
    }

    // ---- Paging and reordering ----

    public void ShuffleTop(int direction) => Shuffle(true, direction);
    public void ShuffleBottom(int direction) => Shuffle(false, direction);

    private void Shuffle(bool top, int direction)
    {
        // Adds the step unchecked; the enabled state of the page and move buttons is what keeps
        // the offset in range.
        if (top) SetTopPage(GetTopPage() + direction);
        else SetBottomPage(GetBottomPage() + direction);
        services.SpawnAudio(SoundKind.ClickScroll);
        if (top) { RefreshTopCards(); UpdateTopPageText(); }
        else { RefreshBottomCards(); UpdateBottomPageText(); }
        // The slot stays selected while the cards move under it, so the description changes to the
        // card now shown there.
        int slot = top ? TopSlot : BottomSlot;
        if (slot != -1) ClickView((top ? topCards : bottomCards)[slot], top, slot, false);
    }

    public void OrganizeTop(int direction) => Organize(true, direction);
    public void OrganizeBottom(int direction) => Organize(false, direction);

    private void Organize(bool top, int direction)
    {
        if (showingMonsters) return;
        int s = top ? TopSlot : BottomSlot;
        if (s == -1) return;
        var r = Record;
        int p = (top ? GetTopPage() : GetBottomPage()) + s;
        // Cabin places count from the cap, so it is added to reach the index in the crew list.
        if (showingUnits) ShiftOwnedUnit(top ? p : UnitCap + p, direction);
        else if (top)
        {
            Move(r.ownedItems, p, direction);
            // Charges are matched to items by index and have to move with them.
            Move(r.itemCharges, p, direction);
        }
        else Move(r.passiveItems, p, direction);

        // At the edge of the row the card would leave the page, so the page scrolls and the slot
        // stays. Moving slot 4 right on page 0 takes the card from place 4 to 5; the page becomes
        // 1 and slot 4 shows place 5. Elsewhere the page stays and the selection follows to the
        // next slot.
        if ((direction == -1 && s == 0) || (direction == 1 && s == Slots - 1)) Shuffle(top, direction);
        else
        {
            if (top) RefreshTopCards(); else RefreshBottomCards();
            ClickView((top ? topCards : bottomCards)[s + direction], top, s + direction, true);
        }
        if (showingUnits) willResetUnits = true;
    }

    /// <summary>Moves one crew member in all four lists, which stay parallel; deals nothing.</summary>
    public void ShiftOwnedUnit(int index, int offset)
    {
        var r = Record;
        Move(r.ownedUnits, index, offset);
        Move(r.unitsLevel, index, offset);
        Move(r.unitsExp, index, offset);
        Move(database.unitsHealth, index, offset);
    }

    /// <summary>
    /// Takes a relative step, unlike MoveTo with its final index. The clamp holds a card at the
    /// ends: stepping right from the last place puts it back there.
    /// </summary>
    private static void Move<T>(List<T> list, int index, int offset)
    {
        if (index < 0 || index >= list.Count) return;
        var value = list[index];
        list.RemoveAt(index);
        list.Insert(Math.Clamp(index + offset, 0, list.Count), value);
    }

    /// <summary>
    /// A crew member without a health entry counts as having 0.
    /// </summary>
    private int HealthAt(int e) => e < database.unitsHealth.Count ? database.unitsHealth[e] : 0;

    private static void SetText(Label? label, string text)
    {
        // Compares references, not contents: constants and cached page texts are skipped when
        // already shown, while a newly formatted string is assigned even if it reads the same.
        if (label != null && !ReferenceEquals(label.text, text)) label.text = text;
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null) button.interactable = on;
    }

    private static void SetScaleX(Transform? t, float v)
    {
        // The clamp keeps a bar inside its track: 130 damage against a scale of 100 draws a full
        // bar.
        if (t != null) t.localScale = new Vector3(Math.Clamp(v, 0f, 1f), 1f, 1f);
    }
}
