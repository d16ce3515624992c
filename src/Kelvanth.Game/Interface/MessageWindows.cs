/*
 * Shows a text line by line in the message window, follows it with a loot window when rewards are
 * pending, and then carries on the game. ShowMapMessage, ShowWinMessage and ShowLoseMessage build
 * message, lock the screen and call OpenMessage. TickMessageWindow then advances the lines and
 * reads taps, and a tap or a timeout ends in ResolveMessageWindow. That method picks what happens
 * next from choiceOnWait, winPending and defeatWait, so these flags must be set before it runs.
 * Text has to be added to message before OpenMessage, which splits it into lines once.
 */
namespace Kelvanth.Game.Interface;

/// <summary>
/// The message window (typed line by line, a tap to finish, a tap to close), the loot window, the victory and
/// defeat texts, and what closing the windows carries out.
/// </summary>
public sealed class MessageWindows : CanvasPart
{
    // ---- Widgets (made by HudBuilder) ----
    public GameObject? messageWindow, mapOptions, lootWindow, lootUnit, lootGold, lootItem, itemNumber1, itemNumber2;
    public Label? messageText, tapText, lootGoldText, lootItemText, lootUnitText;
    public Image? lootGoldImage, lootUnitImage, lootItemImage, lootUnitBorder, lootGoldBorder;
    public Sprite[] goldLootSprites = Array.Empty<Sprite>();

    public MessageWindows(CanvasController owner) : base(owner) { }

    private MapSpawn CurrentSpawn => run.currentMapSpawn;

    public const string TapSkip = "[tap to skip dialog]";
    public const string TapChoice = "[make a choice!]";
    public const string TapClose = "[tap to close dialog]";
    public const string TapAgain = "[tap again to close]";

    public string message = "";
    public string[]? messageLines;
    /// <summary>
    /// The lines revealed so far, without the trailing dots that the label gets while more lines
    /// follow.
    /// </summary>
    public string shownText = "";
    /// <summary>
    /// Index of the next line to reveal, not the one on screen; it equals the line count once the
    /// last line is up.
    /// </summary>
    public int lineIndex;
    public float lineTimer, lineDuration, autoCloseTimer;
    /// <summary>
    /// messageComplete means the whole text is out, so the next tap closes instead of skipping.
    /// choiceOnWait keeps taps and the timeout from closing the window: they bring up mapOptions
    /// until ChooseEvent is called.
    /// </summary>
    public bool pressStarted, messageComplete, lootPending, choiceOnWait;
    /// <summary>
    /// Both outlive the window and tell ResolveMessageWindow whether closing sails back or resets
    /// the game. MapTimer also holds its countdown while winPending is set.
    /// </summary>
    public bool winPending, defeatWait;

    /// <summary>Opens the message window with an island's intro or a voyage event's text.</summary>
    public void ShowMapMessage(string text, bool isMapIntro)
    {
        message = text ?? "";
        SwitchMessageCanvas(true);
        run.screenLocked = true;
        if (isMapIntro)
        {
            if (CurrentSpawn.needsChoice) choiceOnWait = true;
        }
        else if (game.events.eventOnWait != EventKind.None)
        {
            // Has to run before OpenMessage, since it may append the experience line to message.
            SetLootWindow();
            if (game.events.revivedUnits > 0)
                message += string.Format("\n {0} sailors gained back conscious.", game.events.revivedUnits);
        }
        OpenMessage();
    }

    /// <summary>The frame the message or loot window came up in.</summary>
    private int openedFrame = int.MinValue;

    /// <summary>
    /// A press read in the frame after a window came up began before the player could see it (it was pressed for
    /// whatever stood there before, a button, the sea); only a press begun later is the window's.
    /// </summary>
    private bool PressIsForWindow => Time.frameCount - openedFrame >= 2;

    /// <summary>
    /// Call it only when message is final. Clearing pressStarted makes the new window wait for a
    /// press of its own, and the 30 seconds until it closes by itself start counting only once
    /// messageComplete is set.
    /// </summary>
    private void OpenMessage()
    {
        StartMessageLines();
        openedFrame = Time.frameCount;
        pressStarted = false;
        messageComplete = false;
        autoCloseTimer = 30f;
    }

    /// <summary>
    /// The canvas is shared with the pause overlay and the loot window, so switching it off here
    /// hides those too; ResolveMessageWindow enables it again when loot follows.
    /// </summary>
    public void SwitchMessageCanvas(bool on)
    {
        messageWindow?.SetActive(on);
        if (owner.messageCanvas != null) owner.messageCanvas.enabled = on;
    }

    // Every revealed stage of the text, built once when the window opens so typing builds no strings.
    private string[] revealed = Array.Empty<string>(), revealedMore = Array.Empty<string>();

    /// <summary>
    /// Each stage holds all lines up to its own: "A\nB" gives "A\n" and "A\nB\n", and the first is
    /// shown as "A\n..." because another line follows. The first line appears at once, without
    /// waiting for a tick.
    /// </summary>
    public void StartMessageLines()
    {
        var lines = message.Split('\n');
        messageLines = lines;
        revealed = new string[lines.Length];
        revealedMore = new string[lines.Length];
        var sb = new System.Text.StringBuilder(message.Length + lines.Length + 4);
        for (int i = 0; i < lines.Length; i++)
        {
            sb.Append(lines[i]).Append('\n');
            revealed[i] = sb.ToString();
            revealedMore[i] = revealed[i] + "...";
        }
        lineIndex = 0;
        shownText = "";
        ShowNextMessageLine();
    }

    public void ShowNextMessageLine()
    {
        var lines = messageLines;
        if (lines != null && lineIndex < lines.Length)
        {
            lineTimer = 0f;
            shownText = revealed[lineIndex];
            bool last = lineIndex == lines.Length - 1;
            if (messageText != null) messageText.text = last ? shownText : revealedMore[lineIndex];
            // On the last line the prompt tells what a tap will do: open the choice if one is
            // waiting, otherwise close.
            if (tapText != null) tapText.text = !last ? TapSkip : choiceOnWait ? TapChoice : TapClose;
            if (last && choiceOnWait) mapOptions?.SetActive(true);
            // Reading time is 0.05 seconds per character, held between 1 and 5 seconds: 10
            // characters get 1 second, 60 get 3 and 200 get 5.
            lineDuration = Mathx.Clamp(lines[lineIndex].Length * 0.05f, 1f, 5f);
        }
        lineIndex += 1;
    }

    public void TickMessageWindow()
    {
        if (!CanvasController.IsShown(messageWindow) && !CanvasController.IsShown(lootWindow)) return;
        TickMessageLines();
        HandleMessageTap();
    }

    /// <summary>
    /// Works in two phases: reveal lines until lineIndex passes the end, then count down
    /// autoCloseTimer. Showing the last line already moves lineIndex to the end, so the next tick
    /// completes the message without waiting for that line's duration.
    /// </summary>
    public void TickMessageLines()
    {
        if (messageComplete)
        {
            if (autoCloseTimer > 0f)
            {
                autoCloseTimer -= Time.deltaTime;
                return;
            }
            // A timeout never makes the choice for the player; it only shows the options, and the
            // window stays until one is picked.
            if (choiceOnWait) mapOptions?.SetActive(true);
            else ResolveMessageWindow(false);
            return;
        }
        var lines = messageLines;
        if (lines == null) return;
        if (lineIndex < lines.Length)
        {
            if (lineTimer < lineDuration) lineTimer += Time.deltaTime;
            else ShowNextMessageLine();
        }
        else messageComplete = true;
    }

    public void HandleMessageTap()
    {
        if (Input.GetMouseButtonDown(0) && PressIsForWindow) pressStarted = true;
        // A tap counts on release, and only if its press was accepted for this window, so letting
        // go of an older press does nothing.
        if (!pressStarted || !Input.GetMouseButtonUp(0)) return;

        if (!messageComplete)
        {
            // The first tap puts out the full text. lineIndex may stay behind, because
            // messageComplete makes TickMessageLines return before it looks at the lines again.
            if (messageText != null) messageText.text = message;
            if (tapText != null) tapText.text = choiceOnWait ? TapChoice : TapAgain;
            messageComplete = true;
            if (choiceOnWait) mapOptions?.SetActive(true);
            services.SpawnAudio(SoundKind.Click);
        }
        else if (choiceOnWait) mapOptions?.SetActive(true);
        else ResolveMessageWindow(false);
        pressStarted = false;
    }

    /// <summary>Closes the windows and carries out what waited on them.</summary>
    public void ResolveMessageWindow(bool keepOpen)
    {
        // With keepOpen the windows are left alone and only the consequences below run;
        // ShowWinMessage uses this to skip its window altogether.
        if (!keepOpen)
        {
            services.SpawnAudio(SoundKind.ClickScroll);
            SwitchMessageCanvas(false);
            // Pending loot takes a detour: the loot window replaces the message and the method
            // returns with the screen still locked and the flags untouched. Closing the loot
            // window calls this again, now with lootPending false, and the rest is carried out.
            if (lootPending)
            {
                ArrangeLootSlots();
                lootWindow?.SetActive(true);
                if (owner.messageCanvas != null) owner.messageCanvas.enabled = true;
                autoCloseTimer = 15f;
                lootPending = false;
                // The loot window is complete from the start: one tap takes it, whatever opened it (the intro's
                // end comes without a message before it) and whatever press is still held.
                messageComplete = true;
                pressStarted = false;
                openedFrame = Time.frameCount;
                return;
            }
            // Hiding each slot matters for the next loot window, as ArrangeLootSlots counts and
            // places whichever slots are shown.
            lootGold?.SetActive(false);
            lootItem?.SetActive(false);
            lootUnit?.SetActive(false);
            lootWindow?.SetActive(false);
            if (owner.messageCanvas != null) owner.messageCanvas.enabled = false;
        }
        run.screenLocked = false;

        // Tested first, so a choice that avoids the fight wins over the other outcomes. A choice
        // whose event lacks avoidFight falls through, normally to the last branch, which unlocks
        // the game and lets time run.
        if (choiceOnWait && content.eventDict.TryGetValue(run.eventOnBack, out var back) && back.avoidFight)
        {
            if (run.eventOnBack == EventKind.HellgateAccept) owner.sailBar.SwitchHell(true);
            else
            {
                run.gameLocked = false;
                run.skipPunishment = true;
                owner.sailBar.UnfreezeTime(0f);
                root?.voyage.RunAway(true);
            }
        }
        else if (winPending)
        {
            winPending = false;
            run.gameLocked = false;
            root?.voyage.SailBack();
        }
        else if (defeatWait)
        {
            defeatWait = false;
            root?.voyage.ResetGame();
        }
        else
        {
            if (game.events.eventOnWait != EventKind.None)
            {
                root?.eventController.ResolveEvent(game.events.eventOnWait);
                // Cleared after resolving so that closing a later window does not resolve the same
                // event again.
                game.events.eventOnWait = EventKind.None;
            }
            run.gameLocked = false;
            owner.sailBar.UnfreezeTime(0f);
        }

        // Reset only here because the branches above still read it to know that a choice was made.
        choiceOnWait = false;
        owner.UpdateButtonsOnScreen();
        // Asks for the run button after 3 seconds; RunButtonSteps ends without enabling it when,
        // for example, the ship is sailing or run.runLocked is set.
        owner.mapTimer.AllowRunButton(true, 3f, false);
    }

    public void AcceptEvent() => ChooseEvent(CurrentSpawn.eventOnBack);

    public void RefuseEvent() => ChooseEvent(CurrentSpawn.choiceEvent);

    /// <summary>
    /// The event must be stored before ResolveMessageWindow, which looks it up to decide whether
    /// the fight is avoided. runLocked is also set first, so the run button requested at the end of
    /// that call stays disabled.
    /// </summary>
    private void ChooseEvent(EventKind kind)
    {
        run.eventOnBack = kind;
        if (content.eventDict.TryGetValue(kind, out var def) && def.lockFight) run.runLocked = true;
        game.events.setEventOnBack = true;
        mapOptions?.SetActive(false);
        ResolveMessageWindow(false);
    }

    /// <summary>Fills the loot window from the pending rewards.</summary>
    public void SetLootWindow()
    {
        // Starts from false, so loot is pending only if one of the rewards below is found.
        lootPending = false;
        if (game.events.unitReward != UnitKind.None)
        {
            lootPending = true;
            lootUnit?.SetActive(true);
            content.unitDict.TryGetValue(game.events.unitReward, out var unit);
            if (lootUnitImage != null)
            {
                lootUnitImage.sprite = unit?.unitSprite ?? GameSprites.SpriteNamed("Unit_" + game.events.unitReward);
                SetLootSize(lootUnitImage);
            }
            if (lootUnitText != null) lootUnitText.text = unit?.name ?? game.events.unitReward.ToString();
            if (lootUnitBorder != null) lootUnitBorder.sprite = owner.GetBorderSprite(unit?.level ?? 0);
        }
        if (game.events.itemReward != ItemKind.None)
        {
            lootPending = true;
            lootItem?.SetActive(true);
            content.itemDict.TryGetValue(game.events.itemReward, out var item);
            if (lootItemImage != null)
            {
                lootItemImage.sprite = item?.cardSprite ?? GameSprites.SpriteNamed("Card_" + game.events.itemReward);
                SetLootSize(lootItemImage);
            }
            if (lootItemText != null) lootItemText.text = item?.name ?? game.events.itemReward.ToString();
            // Both number objects are hidden for passive items; an item missing from itemDict is
            // treated as not passive and shows them.
            bool charges = item == null || !item.passive;
            itemNumber1?.SetActive(charges);
            itemNumber2?.SetActive(charges);
        }
        var kind = game.events.eventOnWait;
        // These three events stop here: a crew or item reward is already set up, but no gold is
        // shown and no experience line is added.
        if (kind == EventKind.BackNoCaptain || kind == EventKind.BackTiedGame || kind == EventKind.FullCrew) return;

        int gold = game.events.goldReward;
        if (gold > 0)
        {
            lootPending = true;
            ShowLootGold("x", gold);
        }
        if (gold < 0)
        {
            lootPending = true;
            // Negative gold is a percentage of the gold owned, not an amount: with 250 gold and a
            // reward of -10 the window shows -25.
            ShowLootGold("", Mathx.RoundToInt(record.goldAmount / 100f * gold));
        }
        if (game.events.expReward >= 1)
            message += string.Format("\n You earned {0} experience.", game.events.expReward);
    }

    /// <summary>Lays the shown rewards out side by side, gold, item, crew, centred in the window whatever their number.</summary>
    public void ArrangeLootSlots()
    {
        int shown = (CanvasController.IsShown(lootGold) ? 1 : 0) + (CanvasController.IsShown(lootItem) ? 1 : 0) + (CanvasController.IsShown(lootUnit) ? 1 : 0);
        // Starts half the total width left of centre. With S for the spacing, one slot sits at 0,
        // two at -S/2 and S/2, three at -S, 0 and S.
        float x = -(shown - 1) * HudBuilder.LootSpacing * 0.5f;
        PlaceLootSlot(lootGold, ref x);
        PlaceLootSlot(lootItem, ref x);
        PlaceLootSlot(lootUnit, ref x);
    }

    private static void PlaceLootSlot(GameObject? slot, ref float x)
    {
        // A hidden slot leaves x as it was, so the next shown one takes its place without a gap.
        if (!CanvasController.IsShown(slot)) return;
        var rt = slot!.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchoredPosition = new System.Numerics.Vector2(x, rt.anchoredPosition.Y);
        x += HudBuilder.LootSpacing;
    }

    public void ShowLootGold(string prefix, int amount)
    {
        lootGold?.SetActive(true);
        if (lootGoldText != null) lootGoldText.text = string.Format("{0} {1}", prefix, amount);
        // Picture and border go by size alone, so a loss looks like a gain of the same amount: 250
        // gives picture 2 and border 0, 500 gives 3 and 1, 1000 gives 4 and 2. An index beyond its
        // sprite array keeps the sprite already there.
        int a = Math.Abs(amount);
        int tier = a < 50 ? 0 : a < 100 ? 1 : a < 500 ? 2 : a < 1000 ? 3 : 4;
        int frame = a < 500 ? 0 : a < 1000 ? 1 : 2;
        if (lootGoldImage != null)
        {
            if (tier < goldLootSprites.Length) lootGoldImage.sprite = goldLootSprites[tier];
            SetLootSize(lootGoldImage);
        }
        if (lootGoldBorder != null && frame < owner.borderSprites.Length) lootGoldBorder.sprite = owner.borderSprites[frame];
    }

    /// <summary>A loot picture at its frame's scale, so their pixels match.</summary>
    private static void SetLootSize(Image image)
    {
        // Going back to the native size first keeps the scale from multiplying up each time the
        // same picture is shown.
        image.SetNativeSize();
        image.rectTransform.sizeDelta *= HudBuilder.LootPictureScale;
    }

    // ---- Victory and defeat ----

    public const string FlawlessText = "\nAfter a hard battle you look around to see if everyone is okay.\n\"AYAYE CAPTAIN!\" - the crewmen chant in harmony.";
    public const string CostlyText = "\nThe battle was won.\nYou feel a slight dispair in the air.\n\"At what cost?\" - you think with yourself.";

    public void ShowWinMessage()
    {
        // Set before anything else because the shortcut below resolves at once and needs it to
        // reach SailBack.
        winPending = true;
        message = "Victory!";
        var record = database.databaseStruct;
        string crewLine;
        if (record.ownedUnits.Count <= 1) crewLine = "\nYou carry on and back to your ship.";
        else if (run.crewLost == 0 || game.events.willReviveUnits)
        {
            services.SpawnAudio(SoundKind.EventVictory);
            // The first victory without losses is recorded and always gets its window. Later ones
            // get it only on a roll below 11; otherwise the method resolves at once and sails back
            // with no window.
            if (!record.seenEvents.Contains(EventKind.VictoryNoDeaths)) record.seenEvents.Add(EventKind.VictoryNoDeaths);
            else if (Utils.RandomInt(0, 100) >= 11)
            {
                ResolveMessageWindow(true);
                return;
            }
            message += FlawlessText;
            crewLine = "The crew is intact.";
        }
        else
        {
            services.SpawnAudio(SoundKind.WinLoseSailor);
            message += CostlyText;
            crewLine = run.crewLost == 1 ? "One crewman is gone." : string.Format("{0} crewmen are gone.", run.crewLost);
            var fallen = run.specialDeadUnits;
            if (fallen.Count == 1) crewLine += "\n" + UnitName(fallen[0]) + " has fallen.";
            else if (fallen.Count > 1)
            {
                var sb = new System.Text.StringBuilder(crewLine).Append('\n');
                // Three fallen named A, B and C read "A,B,and C have fallen."
                for (int i = 0; i < fallen.Count; i++)
                {
                    if (i < fallen.Count - 1) sb.Append(UnitName(fallen[i])).Append(',');
                    else sb.Append("and ").Append(UnitName(fallen[i]));
                }
                crewLine = sb.Append(" have fallen.").ToString();
            }
        }
        // Every line break here becomes a separate step when the window reveals the text.
        message += string.Format("\nYou have defeated {0} {1}\n{2}\nWeigh Anchor!", run.enemiesKilled,
            run.enemiesKilled == 1 ? "enemy." : "enemies.", crewLine);
        SwitchMessageCanvas(true);
        run.screenLocked = true;
        OpenMessage();
    }

    /// <summary>
    /// Falls back to the enum's own name when the unit is not in unitDict or its name is empty.
    /// </summary>
    private string UnitName(UnitKind kind)
        => content.unitDict.TryGetValue(kind, out var def) && def.name.Length > 0 ? def.name : kind.ToString();

    public void ShowLoseMessage()
    {
        // Makes closing this window reset the game through voyage.ResetGame.
        defeatWait = true;
        int alive = run.enemyUnitsAlive;
        message = string.Format("You have been defeated.\n{0} {1} defeated you.", alive, alive == 1 ? " enemy" : " enemies")
            + string.Format("\nYou lost {0} {1}", run.crewLost, run.crewLost == 1 ? " crewman." : " crewmen.");
        int level = database.PlayerLevel;
        // Level 9 has its own farewell and levels below 5 another; the remaining levels, such as 5
        // to 8, share the last one.
        if (level == 9)
            message += "\n\"We did all we could!\" - you thought a split second before your sight went completely dark.\nYou could feel your crew mates with you in the last moments.\nGoing out handsomely.";
        else if (level < 5)
            message += "\n\"This is it.\" - you thought with yourself as the moment finally came.\nYou feel like you could have done more, but a well deserved rest was always a wish of yours.\nRest in peace.";
        else
            message += "\n\"We had a good run, boys\" - you thought a split second before your sight went completely dark.\nYou could feel your crew mates with you in the last moments.\nWhat a way to go.";
        if (record.goldAmount > 1000)
            message += "\n\"All this gold, it comes down with me.\" - you thought for a brief moment of all your treasures that shall sink with your ship.";
        root?.audioController.SetDeathMusic();
        SwitchMessageCanvas(true);
        run.screenLocked = true;
        OpenMessage();
    }
}
