/*
 * Creates the game's four interface canvases and fills three of them with buttons, windows, labels
 * and sliders; the overview canvas is only made here. Build is the entry point: it makes the
 * canvases first, then loads shared sprite sets, then runs one private step per window or HUD.
 * Each step stores its widgets in fields of the canvas controller or its parts (gold, messages,
 * options, mapTimer, sailBar) and binds buttons straight to their methods, so those parts must
 * exist before Build runs. The class itself keeps only constants and colours, and windows that
 * open later are left inactive.
 */
using System.Numerics;

namespace Kelvanth.Game.Interface;

/// <summary>
/// Makes the heads-up widgets in code and hands them to the canvas controller: the boat HUD (gold, sail button,
/// sailing bar, menu buttons), the battle HUD (run-away and pause buttons) and the dialog layer (message, choice
/// and loot windows). Laid out for 640 × 360 in the wood and gold of the interface pictures.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// A higher order is drawn over a lower one: the overview (15) covers both HUDs (10 and 11),
    /// and the dialogs (20) cover the overview.
    /// </summary>
    public const int HudOrder = 10, BattleOrder = 11, MessageOrder = 20, OverviewOrder = 15;

    /// <summary>Width of the top-right button row (items, crew, options) from the screen edge, in HUD pixels.</summary>
    public const float TopRightWidth = 176f;

    /// <summary>Distance between the middles of two rewards side by side in the loot window.</summary>
    public const float LootSpacing = 88f;

    /// <summary>Right edge of the gold counter, top left, from the screen edge, in HUD pixels.</summary>
    public const float GoldRight = 82f;

    private static readonly Color Cream = WidgetKit.Cream;
    /// <summary>
    /// Offsets of the dark copies behind the version text: its four sides and the lower right
    /// diagonal. The loop in BuildBoatHud runs over the length of cc.versionOutline, so that array
    /// may not hold more entries than this one.
    /// </summary>
    private static readonly Vector2[] VersionOutline = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, -1) };
    private static readonly Color Gold = new(0.98f, 0.82f, 0.31f, 1f);
    private static readonly Color Ink = new(0.08f, 0.06f, 0.07f, 1f);
    /// <summary>
    /// Laid over the full screen behind each dialog; at 0.55 alpha a little under half of the
    /// world's light still comes through.
    /// </summary>
    private static readonly Color Shade = new(0.04f, 0.03f, 0.05f, 0.55f);

    /// <summary>
    /// Must run after the controller has made its parts, because the steps write into them and take
    /// delegates of their methods. The root's name generator is copied here, so it has to be set on
    /// the root beforehand.
    /// </summary>
    public static void Build(CanvasController cc, Root root)
    {
        cc.root = root;
        cc.nameGenerator = root.nameGenerator;

        var hud = MakeCanvas("HUD Canvas", HudOrder);
        var battle = MakeCanvas("Battle Canvas", BattleOrder);
        var dialog = MakeCanvas("Message Canvas", MessageOrder);
        var overview = MakeCanvas("Overview Canvas", OverviewOrder);
        overview.enabled = false;
        // The dialog canvas starts disabled and its windows start inactive, so showing a message
        // takes both: the canvas enabled and the window's object active.
        dialog.enabled = false;
        cc.hudCanvas = hud;
        cc.battleCanvas = battle;
        cc.messageCanvas = dialog;
        cc.overviewCanvas = overview;
        // The overview canvas is not in this list; code that walks the list reaches the two HUDs
        // and the dialogs alone.
        cc.canvasRaycasters = new[] { hud, battle, dialog };

        // GoldCounter sets its icon only when this array holds exactly six sprites, one for each
        // tier from 0 to 5. With 500 gold the tier is 3, which picks UI_Gold_3.
        cc.gold.goldSprites = Sprites("UI_Gold_", 6);
        cc.messages.goldLootSprites = Sprites("UI_Loot_", 5);
        cc.borderSprites = Sprites("CardFrame_", 3);
        cc.tapSprites = Sprites("UI_TapBadge_", 3);

        // Within a canvas, children made later are drawn over earlier ones, so the order of these
        // calls is also the stacking order: the pause overlay lies above the message and loot
        // windows, and the badges above the boat HUD.
        BuildBoatHud(cc, hud);
        BuildBattleHud(cc, battle);
        BuildMessageWindow(cc, dialog);
        BuildLootWindow(cc, dialog);
        BuildPauseOverlay(cc, dialog);
        BuildOptionsWindow(cc, root, dialog);
        BuildReviewWindow(cc, dialog);
        BuildBadges(cc, hud);
        // Gathered in the order HUD, battle, dialog, overview. The overview's scaler is included
        // even though its canvas gets no widgets here.
        cc.options.canvasScalers = new[] { Scaler(hud), Scaler(battle), Scaler(dialog), Scaler(overview) };
    }

    /// <summary>
    /// Widgets hang from a corner or edge of the canvas, and their positions are distances from it:
    /// a negative x runs left from the right edge, a negative y down from the top. They therefore
    /// stay at the border when the canvas is wider than 640.
    /// </summary>
    private static void BuildBoatHud(CanvasController cc, Canvas hud)
    {
        // Gold, top left.
        var goldWin = WidgetKit.Panel("Gold Window", hud, new(0, 1), new(0, 1), new(0, 1), new(6, -6), new(GoldRight - 6, 24));
        cc.gold.goldWindowObj = goldWin.gameObject;
        // GoldCounter's shake ends by putting this window at goldRestPosition, not where it was
        // before, so that field has to match the position built here, (6, -6).
        cc.gold.goldTransform = goldWin.rectTransform;
        // Piles grow up from the picture's bottom row: raised so the lone coin clears the lower frame.
        var goldIcon = WidgetKit.Img("Gold Icon", goldWin, WidgetKit.Sprite("UI_Gold_1"), new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(5, 3), new(16, 16));
        cc.gold.goldImage = goldIcon;
        var goldText = WidgetKit.Text("Gold Text", goldWin, new(0, 0), new(1, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero, "0 g", TextAlignment.MiddleLeft);
        // The label stretches over the whole window and is then inset. The icon ends at 5 + 16 =
        // 21, so 24 leaves three pixels before the digits; with 4 off the right, a window 76 wide
        // leaves 48 for the text.
        goldText.rectTransform.offsetMin = new Vector2(24, 0);
        goldText.rectTransform.offsetMax = new Vector2(-4, 0);
        goldText.color = new Color(0.45f, 0.28f, 0.16f, 1f);
        cc.gold.goldText = goldText;

        // Menu buttons, top right.
        var options = WidgetKit.Button("Options", hud, "OPTIONS", new(1, 1), new(1, 1), new(-6, -6), new(58, 18), cc.options.ShowOptions);
        // Measured from the right edge, OPTIONS covers 6 to 64, CREW 68 to 120 and ITEMS 124 to
        // 176, with gaps of 4. The last number is TopRightWidth, so a change to a width or
        // position in this row must be carried over to that constant.
        cc.optionsButtonObj = options.gameObject;
        var units = WidgetKit.Button("Units", hud, "CREW", new(1, 1), new(1, 1), new(-68, -6), new(52, 18), cc.options.ShowUnits);
        cc.unitsButton = units.gameObject;
        var cards = WidgetKit.Button("Cards", hud, "ITEMS", new(1, 1), new(1, 1), new(-124, -6), new(52, 18), cc.options.ShowCards);
        cc.cardsButton = cards.gameObject;
        // Hidden until the player has an item to look at; GoldCounter.ShakeItem leaves out its
        // badge while the record's firstItem is false, since the badge would point at nothing.
        cards.gameObject.SetActive(false);

        // Shop reroll, right side under the menu.
        var rerollRow = new GameObject("Reroll Row", hud.transform).AddComponent<RectTransform>();
        // The row fills the canvas, so the button inside it can use the same corner offsets as the
        // menu. At 28 from the top it sits 4 pixels under the menu buttons, which end at 6 + 18 =
        // 24.
        rerollRow.Stretch();
        var reroll = WidgetKit.Button("Reroll", rerollRow, "REROLL", new(1, 1), new(1, 1), new(-6, -28), new(58, 18), cc.OnClickReroll);
        cc.rerollButton = reroll;
        cc.rerollButtonObj = reroll.gameObject;
        reroll.gameObject.SetActive(false);

        // Sail button and the sailing bar above it, bottom centre.
        var sail = WidgetKit.Button("Sail", hud, "SAIL ON", new(0.5f, 0), new(0.5f, 0), new(0, 8), new(84, 22), cc.sailBar.OnClickSail);
        cc.sailBar.sailButton = sail;
        cc.sailBar.sailButtonObj = sail.gameObject;

        var bar = new GameObject("Loading Bar", hud.transform).AddComponent<RectTransform>();
        // The sail button reaches up to 8 + 22 = 30, so the bar at 40 leaves 10 pixels between
        // them.
        WidgetKit.Place(bar, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(124, 14));
        var frame = bar.gameObject.AddComponent<Image>();
        frame.sprite = WidgetKit.Sprite("UI_SailBar_Frame");
        frame.type = ImageType.Sliced;
        frame.border = new SpriteBorder(3, 3, 3, 3);
        // The fill leaves the frame's 3-pixel border free on each side: 118 + 6 = 124 wide and 8 +
        // 6 = 14 high. Its pivot is on the left edge, so a change of width grows or shrinks it at
        // the right end.
        var fill = WidgetKit.Img("Sail Fill", bar, WidgetKit.Sprite("UI_SailBar_Fill"), new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(3, 0), new(118, 8));
        fill.color = cc.sailBar.fromSailColor;
        cc.sailBar.sailLoadImage = fill;
        // Placed from the bar's middle: -50 is 12 pixels in from the left end, which lies at -62.
        // The pivot at a tenth of the height makes the ship stand on the bar's middle line instead
        // of being centred on it.
        var ship = WidgetKit.Img("Sail Ship", bar, WidgetKit.Sprite("UI_Ship_0"), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.1f), new(-50, 0), new(32, 24));
        ship.preserveAspect = true;
        cc.sailBar.shipLoadImage = ship;
        cc.sailBar.loadingBar = bar.gameObject;
        bar.gameObject.SetActive(false);

        // A dark outline, drawn first: the sea's sparkles beside a letter otherwise read as part of it (a K
        // becomes an R).
        for (int i = 0; i < cc.versionOutline.Length; i++)
        {
            var o = VersionOutline[i];
            cc.versionOutline[i] = WidgetKit.Text("Version Outline", hud, new(0, 0), new(0, 0), new(0, 0), new(4 + o.X, 3 + o.Y), new(140, 8), "",
                TextAlignment.LowerLeft, new Color(0.08f, 0.06f, 0.07f, 1f));
        }
        // Has the same box as the outline copies, shifted by none of their offsets, and is made
        // after them so it is drawn on top. The label and its copies start empty, and a version
        // text has to be set on each of them or the outline will not match.
        var version = WidgetKit.Text("Version", hud, new(0, 0), new(0, 0), new(0, 0), new(4, 3), new(140, 8), "", TextAlignment.LowerLeft);
        // Muted but opaque: see-through letters let the sparkles show inside them.
        version.color = new Color(Cream.r * 0.62f, Cream.g * 0.62f, Cream.b * 0.62f, 1f);
        cc.versionText = version;
    }

    private static void BuildBattleHud(CanvasController cc, Canvas battle)
    {
        var run = WidgetKit.Button("Run Away", battle, "RUN AWAY", new(1, 0), new(1, 0), new(-8, 8), new(76, 22), cc.mapTimer.OnClickRun);
        // Visible from the start but takes no tap until something makes it interactable.
        run.interactable = false;
        cc.mapTimer.runButton = run;
        cc.mapTimer.runButtonTransform = run.rectTransform;

        // Pause covers 68 to 90 from the right edge and LOOK 94 to 134, which is where CREW and
        // ITEMS lie on the HUD canvas. Showing both sets at once would put them on top of each
        // other.
        var pause = WidgetKit.Button("Pause", battle, "II", new(1, 1), new(1, 1), new(-68, -6), new(22, 18), cc.mapTimer.SwitchPause);
        cc.mapTimer.pauseButton = pause;

        var inspect = WidgetKit.Button("Inspect", battle, "LOOK", new(1, 1), new(1, 1), new(-94, -6), new(40, 18), cc.options.ShowInspect);
        cc.inspectButtonObj = inspect.gameObject;
        inspect.gameObject.SetActive(false);

        var strip = new GameObject("Cards Window", battle.transform).AddComponent<RectTransform>();
        // An empty holder at the bottom centre; it gets no children here and stays hidden until
        // used.
        WidgetKit.Place(strip, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 4), new(200, 40));
        cc.cardsWindow = strip.gameObject;
        strip.gameObject.SetActive(false);
    }

    private static void BuildMessageWindow(CanvasController cc, Canvas dialog)
    {
        // Dim the world behind the text so it reads on any island.
        var win = new GameObject("Message Window", dialog.transform).AddComponent<RectTransform>();
        win.Stretch();
        var shade = win.gameObject.AddComponent<Image>();
        shade.color = Shade;
        cc.messages.messageWindow = win.gameObject;

        var panel = WidgetKit.Panel("Message Panel", win, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 10), new(380, 150));
        var body = WidgetKit.Text("Message Text", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, "", TextAlignment.UpperLeft);
        body.rectTransform.offsetMin = new Vector2(16, 30);
        // The 30 pixels kept free at the bottom hold the tap hint, which takes up 12 to 21.
        body.rectTransform.offsetMax = new Vector2(-16, -14);
        body.color = Ink;
        cc.messages.messageText = body;

        // The anchors span the panel's width, so the size's x is a difference and not a width: -32
        // on a panel of 380 gives 348.
        var tap = WidgetKit.Text("Tap Text", panel, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 12), new(-32, 9), "", TextAlignment.LowerCenter);
        tap.color = new Color(0.45f, 0.28f, 0.16f, 1f);
        cc.messages.tapText = tap;

        var options = new GameObject("Map Options", win.transform).AddComponent<RectTransform>();
        // The panel's lower edge is at 10 - 75 = -65 from the middle; this row hangs by its top
        // from -70, five pixels below. It belongs to the window and not the panel, and hiding it
        // hides both buttons together.
        WidgetKit.Place(options, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 1f), new(0, -70), new(200, 26));
        WidgetKit.Button("Accept", options, "ACCEPT", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-50, 0), new(84, 22), cc.messages.AcceptEvent);
        WidgetKit.Button("Refuse", options, "REFUSE", new(0.5f, 0.5f), new(0.5f, 0.5f), new(50, 0), new(84, 22), cc.messages.RefuseEvent);
        cc.messages.mapOptions = options.gameObject;
        options.gameObject.SetActive(false);
        win.gameObject.SetActive(false);
    }

    private static void BuildLootWindow(CanvasController cc, Canvas dialog)
    {
        var win = new GameObject("Loot Window", dialog.transform).AddComponent<RectTransform>();
        win.Stretch();
        win.gameObject.AddComponent<Image>().color = Shade;
        cc.messages.lootWindow = win.gameObject;

        var panel = WidgetKit.Panel("Loot Panel", win, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 10), new(300, 150));
        var heading = WidgetKit.Text("Loot Title", panel, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -12), new(-24, 9), "LOOT", TextAlignment.UpperCenter);
        heading.color = Ink;
        var hint = WidgetKit.Text("Loot Hint", panel, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(-24, 9), "[tap to collect]", TextAlignment.LowerCenter);
        hint.color = new Color(0.45f, 0.28f, 0.16f, 1f);

        // Side by side in this order; the window centres whichever it shows (ArrangeLootSlots).
        cc.messages.lootGold = LootSlot("Loot Gold", panel, -LootSpacing, out cc.messages.lootGoldBorder, out cc.messages.lootGoldImage, out cc.messages.lootGoldText);
        // The frame of this slot is not handed on, unlike those of gold and unit, so it keeps the
        // CardFrame_0 that LootSlot gives it unless it is reached through the slot's object.
        cc.messages.lootItem = LootSlot("Loot Item", panel, 0, out _, out cc.messages.lootItemImage, out cc.messages.lootItemText);
        cc.messages.lootUnit = LootSlot("Loot Unit", panel, LootSpacing, out cc.messages.lootUnitBorder, out cc.messages.lootUnitImage, out cc.messages.lootUnitText);
        var charges = cc.messages.lootItem.transform;
        // A looted battle item brings one charge: "01" on the frame's lower band, as the item cards count them.
        cc.messages.itemNumber1 = LootDigit("Charge 1", charges, WidgetKit.Sprite("UI_Digits_LevelUp_0"), 0f, 1f);
        // The first digit's right edge is on the card's middle line and this one's left edge 2
        // canvas pixels past it, so the pair is centred with a gap of one picture pixel. As
        // children of the item slot, both digits are hidden along with it.
        cc.messages.itemNumber2 = LootDigit("Charge 2", charges, WidgetKit.Sprite("UI_Digits_LevelUp_1"), LootPictureScale, 0f);
        cc.messages.lootGold.SetActive(false);
        cc.messages.lootItem.SetActive(false);
        cc.messages.lootUnit.SetActive(false);
        win.gameObject.SetActive(false);
    }

    /// <summary>Canvas pixels to a picture pixel on the loot window's cards, frame and picture alike.</summary>
    public const float LootPictureScale = 2f;

    /// <summary>Frame size of a card, in its pixels, and the middle of its picture window above the frame's middle.</summary>
    private const float CardFrameWidth = 32f, CardFrameHeight = 40f, CardWindowRise = 4f;

    /// <summary>
    /// Sized from the sprite at the card's own scale so its pixels match the frame's; without a
    /// sprite it falls back to 10 × 14. The pivot decides which side of x the digit grows to.
    /// </summary>
    private static GameObject LootDigit(string name, Transform card, Sprite? digit, float x, float pivotX)
    {
        var size = digit != null ? new Vector2(digit.width, digit.height) * LootPictureScale : new Vector2(10, 14);
        return WidgetKit.Img(name, card, digit, new(0.5f, 0), new(0.5f, 0), new(pivotX, 0), new(x, 3 * LootPictureScale), size).gameObject;
    }

    /// <summary>
    /// Makes one reward: a frame, the picture in its window and a caption hanging below. The
    /// sprites given here are only a start, and the out values let the loot window replace them,
    /// along with the text, for each reward.
    /// </summary>
    private static GameObject LootSlot(string name, Component parent, float x, out Image? border, out Image? picture, out Label? caption)
    {
        var slot = new GameObject(name, parent.transform).AddComponent<RectTransform>();
        // The 32 × 40 frame doubles to 64 × 80. With middles 88 apart, neighbours are 24 pixels
        // from each other, and the outer edges at 120 stay inside the panel's 150.
        WidgetKit.Place(slot, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, 6), new Vector2(CardFrameWidth, CardFrameHeight) * LootPictureScale);
        var frame = slot.gameObject.AddComponent<Image>();
        frame.sprite = WidgetKit.Sprite("CardFrame_0");
        border = frame;
        var pic = WidgetKit.Img(name + " Picture", slot, WidgetKit.Sprite("UI_Loot_0"), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, CardWindowRise * LootPictureScale), new(32, 32));
        picture = pic;
        // At 86 wide, captions of neighbouring slots stop 2 pixels short of each other; a wider
        // box needs a larger LootSpacing.
        var text = WidgetKit.Text(name + " Text", slot, new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0, -2), new(86, 9), "", TextAlignment.UpperCenter);
        text.color = Ink;
        caption = text;
        return slot.gameObject;
    }

    private static void BuildPauseOverlay(CanvasController cc, Canvas dialog)
    {
        var overlay = new GameObject("Paused", dialog.transform).AddComponent<RectTransform>();
        overlay.Stretch();
        overlay.gameObject.AddComponent<Image>().color = Shade;
        var button = overlay.gameObject.AddComponent<Button>();
        // The button is the full-screen shade itself, so the usual tint on hover or press would
        // change the whole screen.
        button.transition = SelectionTransition.None;
        // The same toggle as the battle HUD's pause button: a tap there pauses, and a tap here,
        // while the overlay is shown, resumes.
        button.onClick.AddListener(cc.mapTimer.SwitchPause);
        // On a plate like the other windows, so the words stay readable over a busy island; a tap on it resumes too.
        var plate = WidgetKit.Panel("Paused Panel", overlay, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(112, 36));
        var text = WidgetKit.Text("Paused Text", plate, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 20), "PAUSED\n[tap to resume]", TextAlignment.MiddleCenter);
        text.color = Ink;
        text.fontScale = 1;
        cc.mapTimer.pausedButtonObj = overlay.gameObject;
        overlay.gameObject.SetActive(false);
    }

    /// <summary>
    /// Only for canvases from MakeCanvas, which puts this scaler on each one; that is why the
    /// result is taken as not null.
    /// </summary>
    private static CustomCanvasScaler Scaler(Canvas canvas) => canvas.gameObject.GetComponent<CustomCanvasScaler>()!;

    private const string AboutText =
        "KELVANTH\nA pirate roguelite on the open sea.\n\nEvery picture, sound and song on board\nis made by the game's own recipes.\n\nThanks for sailing with us!";
    private const string ResetText = "Start a new run?\nYour crew, gold and items\nwill be lost at sea.";

    // Options: the settings page (four sliders with their labels, reset, about, close, quit), the reset
    // confirmation and the about page share one window.
    private static void BuildOptionsWindow(CanvasController cc, Root root, Canvas dialog)
    {
        var win = new GameObject("Options Window", dialog.transform).AddComponent<RectTransform>();
        win.Stretch();
        win.gameObject.AddComponent<Image>().color = Shade;
        cc.options.optionsWindow = win.gameObject;

        var panel = WidgetKit.Panel("Options Panel", win, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(260, 176));
        var title = WidgetKit.Text("Options Title", panel, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-24, 9), "OPTIONS", TextAlignment.UpperCenter);
        title.color = Ink;
        cc.options.optionsTitle = title;

        // The three pages fill the same panel and are told apart only by which is active. Settings
        // starts active and the other two hidden, so opening one page means hiding the one before
        // it.
        var settings = new GameObject("Settings Window", panel.transform).AddComponent<RectTransform>();
        settings.Stretch();
        cc.options.settingsWindow = settings.gameObject;
        cc.options.soundsSlider = SettingRow(settings, "Sound", 0, false, out cc.options.soundLabel, cc.options.OnSoundsSlider);
        cc.options.musicSlider = SettingRow(settings, "Music", 1, false, out cc.options.musicLabel, cc.options.OnMusicSlider);
        // Zoom and canvas size take whole numbers because GameSettings only asks whether the value
        // is zero. The two volumes above pass fractions, which it rounds to tenths: 0.37 becomes
        // 0.4 and is shown as 40.
        cc.options.zoomSlider = SettingRow(settings, "Zoom", 2, true, out cc.options.zoomLabel, cc.options.OnZoomSlider);
        cc.options.canvasSlider = SettingRow(settings, "Canvas", 3, true, out cc.options.canvasLabel, cc.options.OnCanvasSlider);
        WidgetKit.Button("Reset", settings, "RESET", new(0.5f, 0), new(0.5f, 0), new(-82, 12), new(72, 20), cc.options.ShowReset);
        WidgetKit.Button("About", settings, "ABOUT", new(0.5f, 0), new(0.5f, 0), new(0, 12), new(72, 20), cc.options.ShowAboutUs);
        // Wrapped in a lambda because HideOptions needs an argument, while a button's callback
        // takes none.
        WidgetKit.Button("Close", settings, "CLOSE", new(0.5f, 0), new(0.5f, 0), new(82, 12), new(72, 20), () => cc.HideOptions(true));
        // Saves the run and leaves the game, the way closing the window does.
        WidgetKit.Button("Quit", settings, "QUIT", new(0.5f, 0), new(0.5f, 0), new(0, 38), new(72, 20), root.QuitGame);

        var reset = new GameObject("Reset Check Window", panel.transform).AddComponent<RectTransform>();
        reset.Stretch();
        var question = WidgetKit.Text("Reset Text", reset, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, ResetText, TextAlignment.MiddleCenter);
        question.rectTransform.offsetMin = new Vector2(16, 40);
        question.rectTransform.offsetMax = new Vector2(-16, -26);
        question.color = Ink;
        WidgetKit.Button("Reset Yes", reset, "YES", new(0.5f, 0), new(0.5f, 0), new(-46, 12), new(72, 20), cc.options.OnClickConfirmReset);
        WidgetKit.Button("Reset No", reset, "NO", new(0.5f, 0), new(0.5f, 0), new(46, 12), new(72, 20), cc.options.OnClickDeclineReset);
        cc.options.resetCheckWindow = reset.gameObject;
        reset.gameObject.SetActive(false);

        var about = new GameObject("About Window", panel.transform).AddComponent<RectTransform>();
        about.Stretch();
        var credits = WidgetKit.Text("About Text", about, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, AboutText, TextAlignment.UpperCenter);
        credits.rectTransform.offsetMin = new Vector2(16, 60);
        credits.rectTransform.offsetMax = new Vector2(-16, -26);
        credits.color = Ink;
        // No browser to open here: the credits are names, not links.
        var creditsHeading = WidgetKit.Text("Credits", about, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 56), new(120, 9), "CREDITS", TextAlignment.MiddleCenter);
        creditsHeading.color = new Color(0.45f, 0.28f, 0.16f, 1f);
        Credit(about, "Credit Orik", "ORIK", -82);
        Credit(about, "Credit Okl", "OKL", 0);
        Credit(about, "Credit Dolmet", "DOLMET", 82);
        WidgetKit.Button("About Back", about, "BACK", new(0.5f, 0), new(0.5f, 0), new(0, 12), new(72, 20), cc.options.HideAboutUs);
        cc.options.aboutusWindow = about.gameObject;
        about.gameObject.SetActive(false);

        win.gameObject.SetActive(false);
    }

    /// <summary>
    /// Plain text without a callback. Names 72 wide placed 82 apart leave 10 pixels between them,
    /// the same columns as the settings page's lower buttons.
    /// </summary>
    private static void Credit(RectTransform page, string name, string caption, float x)
    {
        var text = WidgetKit.Text(name, page, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(x, 42), new(72, 9), caption, TextAlignment.MiddleCenter);
        text.color = Ink;
    }

    /// <summary>
    /// Builds a label on the left and a slider on the right of one row. The label's text and the
    /// slider's value are left unset, so the options code has to fill them in from the record.
    /// </summary>
    private static Slider SettingRow(RectTransform page, string name, int row, bool whole, out Label? label, Action<float> onChange)
    {
        // Row 0 starts 28 below the panel's top and row 3 at 28 + 72 = 100. A fifth row would
        // start at 124 and run into the QUIT button, which covers 118 to 138 of the panel's 176.
        float y = -28 - row * 24;
        var text = WidgetKit.Text(name + " Label", page, new(0, 1), new(0, 1), new(0, 1), new(18, y), new(118, 9), "", TextAlignment.MiddleLeft);
        text.color = Ink;
        label = text;

        var rt = new GameObject(name + " Slider", page.transform).AddComponent<RectTransform>();
        WidgetKit.Place(rt, new(1, 1), new(1, 1), new(1, 1), new(-18, y + 1), new(100, 10));
        var track = rt.gameObject.AddComponent<Image>();
        track.sprite = WidgetKit.Sprite("UI_SailBar_Frame");
        track.type = ImageType.Sliced;
        track.border = new SpriteBorder(3, 3, 3, 3);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.wholeNumbers = whole;

        var fillArea = new GameObject("Fill Area", rt.transform).AddComponent<RectTransform>();
        fillArea.Stretch();
        fillArea.offsetMin = new Vector2(2, 2);
        fillArea.offsetMax = new Vector2(-2, -2);
        // Starts with no width: both anchors lie on the left edge, and the slider moves them with
        // its value. The area around it is inset by 2 so the fill stays within the track's frame.
        var fill = WidgetKit.Img("Fill", fillArea, WidgetKit.Sprite("UI_SailBar_Fill"), Vector2.Zero, new(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.color = Gold;
        var handleArea = new GameObject("Handle Area", rt.transform).AddComponent<RectTransform>();
        handleArea.Stretch();
        // Half the handle's width of 8, so at either end of its travel the handle stops flush with
        // the track instead of sticking out.
        handleArea.offsetMin = new Vector2(4, 0);
        handleArea.offsetMax = new Vector2(-4, 0);
        // The height stretches with the track and adds 4, so on a track 10 high the handle is 14
        // and stands out by 2 above and below.
        var handle = WidgetKit.Img("Handle", handleArea, WidgetKit.Sprite("UI_Button_0"), Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(8, 4));
        handle.type = ImageType.Sliced;
        handle.border = new SpriteBorder(3, 3, 3, 3);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // Added last, so nothing set up above reaches the callback. A value assigned later may,
        // including one that only loads the saved setting.
        slider.onValueChanged.AddListener(onChange);
        return slider;
    }

    private static void BuildReviewWindow(CanvasController cc, Canvas dialog)
    {
        var win = new GameObject("Review Window", dialog.transform).AddComponent<RectTransform>();
        win.Stretch();
        win.gameObject.AddComponent<Image>().color = Shade;
        cc.options.reviewWindow = win.gameObject;
        var panel = WidgetKit.Panel("Review Panel", win, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(240, 110));
        var body = WidgetKit.Text("Review Text", panel, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, OptionsWindows.ReviewQuestion, TextAlignment.MiddleCenter);
        body.rectTransform.offsetMin = new Vector2(14, 34);
        body.rectTransform.offsetMax = new Vector2(-14, -10);
        body.color = Ink;
        cc.options.reviewText = body;
        // The array's order is fixed as yes, no, OK, and it must already have room for three.
        cc.options.reviewButtonObjs[0] = WidgetKit.Button("Review Yes", panel, "SURE!", new(0.5f, 0), new(0.5f, 0), new(-46, 10), new(72, 20), cc.options.AcceptReview).gameObject;
        cc.options.reviewButtonObjs[1] = WidgetKit.Button("Review No", panel, "NOT NOW", new(0.5f, 0), new(0.5f, 0), new(46, 10), new(72, 20), cc.options.RefuseReview).gameObject;
        var ok = WidgetKit.Button("Review OK", panel, "OK", new(0.5f, 0), new(0.5f, 0), new(0, 10), new(72, 20), cc.options.FinishReview).gameObject;
        cc.options.reviewButtonObjs[2] = ok;
        // OK sits in the middle and overlaps both answers (they start 10 pixels from the centre,
        // it reaches 36), so it has to replace them and not join them.
        ok.SetActive(false);
        win.gameObject.SetActive(false);
    }

    // The "+1" badges that rise over the crew and items buttons.
    private static void BuildBadges(CanvasController cc, Canvas hud)
    {
        // Under the crew and items buttons: at the top of their rise they still stop short of the captions.
        cc.gold.plusUnitTransform = Badge("Plus Unit", hud, new(-94, -52));
        // Each badge is centred under its button: 94 is the middle of CREW's 68 to 120, 150 that
        // of ITEMS' 124 to 176. GoldCounter lifts it by 25, from -52 to -27, still below the
        // buttons' end at 24. It moves from its own rest positions, which must agree with the ones
        // given here.
        cc.gold.plusItemTransform = Badge("Plus Item", hud, new(-150, -52));
    }

    /// <summary>
    /// The picture is the parent and the "+1" hangs beneath it, so moving or hiding the picture
    /// takes the text along. GoldCounter.BadgeRoutine turns it on for one rise and off again.
    /// </summary>
    private static RectTransform Badge(string name, Canvas hud, Vector2 pos)
    {
        var badge = WidgetKit.Img(name, hud, WidgetKit.Sprite("UI_TapBadge"), new(1, 1), new(1, 1), new(0.5f, 1), pos, new(12, 12));
        var plus = WidgetKit.Text(name + " Text", badge, new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0, -1), new(20, 9), "+1", TextAlignment.UpperCenter);
        plus.color = Gold;
        badge.gameObject.SetActive(false);
        return badge.rectTransform;
    }

    // ---- Toolkit helpers ----

    private static Canvas MakeCanvas(string name, int order)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var scaler = canvas.gameObject.AddComponent<CustomCanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 360);
        // Scales by height alone: a screen 720 high gives 2 at any width, and a wider one shows
        // more than 640 units across. Without a render camera the scaler then fits the factor to
        // whole window pixels.
        scaler.matchWidthOrHeight = 1f;
        return canvas;
    }

    /// <summary>
    /// Loads a numbered set from 0 up to count - 1, so the index in the array equals the number in
    /// the sprite's name; a count of 3 for CardFrame_ ends at CardFrame_2.
    /// </summary>
    private static Sprite[] Sprites(string prefix, int count)
    {
        var s = new Sprite[count];
        for (int i = 0; i < count; i++) s[i] = WidgetKit.Sprite(prefix + i);
        return s;
    }
}
