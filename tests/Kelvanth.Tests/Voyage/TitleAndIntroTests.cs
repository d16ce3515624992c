/*
 * Checks the typed screen title and the picture stories by booting the real scene on a headless
 * host that steps fixed frames. Boot builds the scene, hands it the story and routes sound into a
 * log, so tests can read time, visible text and sound counts after each step. Record and
 * AssertTyping turn those readings into per-character timings, and Press drives the stories and
 * the windows that follow. The database, run and event state belong to the game itself, so tests
 * set flags there first and then call or step the code that reads them.
 */
using System.Numerics;

namespace Kelvanth.Tests.Voyage;

/// <summary>The screen title and the picture stories, on the real scene with the shipped content and story.</summary>
public class TitleAndIntroTests : GameTestBase
{
    /// <summary>
    /// Length of one host step in seconds; it is also the tolerance in the timing checks, since a
    /// wait can only end on a frame boundary.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost host = new(Frame);
    private readonly SoundLog sounds = new();
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Remembers the clip of every sound that starts.</summary>
    private sealed class SoundLog : IAudioBackend
    {
        /// <summary>
        /// Clip names in starting order. Nothing clears the list, so tests compare counts from
        /// before and after an action; a source without a clip adds an empty string, which no kind
        /// matches.
        /// </summary>
        public readonly List<string> started = new();
        public void Play(AudioSource source) => started.Add(source.clip?.name ?? "");
        public void Stop(AudioSource source) { }
        public void Update(IReadOnlyList<AudioSource> playing) { }
        /// <summary>
        /// The closing underscore in the prefix keeps a kind from also counting clips of another
        /// kind whose name merely starts the same way.
        /// </summary>
        public int Count(SoundKind kind) => started.Count(n => n.StartsWith("Sound_" + kind + "_", StringComparison.Ordinal));
    }

    /// <summary>
    /// With introSeen true it boots twice: the first pass makes a record, which is marked and
    /// saved, and the second starts from it. Despite its name, firstLogin is true once the intro
    /// has been told.
    /// </summary>
    private Root Boot(bool introSeen)
    {
        if (introSeen)
        {
            Boot(false);
            database.databaseStruct.firstLogin = true;
            database.SaveDatabase();
            // The first scene has to go before the second is built; reopening the same folder
            // gives the second boot the record saved just above.
            EngineLoop.ResetAll();
            Store.Open(storeDir);
        }
        var content = ContentLoader.Load(ContentDir, new AssetLibrary(), PlaceholderArt.Make);
        var root = GameScene.Build(content);
        // The story must be in place before the first step, because on a new record the intro is
        // already playing when Boot returns.
        root.introController.SetStory(StoryLoader.Load(ContentDir), PlaceholderArt.Make);
        AudioSystem.Backend = sounds;
        host.Step();
        // A record that has seen the intro unlocks half a second in; the title tests start after that.
        if (introSeen) host.Step(40);
        return root;
    }

    /// <summary>
    /// A press takes two frames, one with the pointer down and one with it released, so that the
    /// following press counts as a new one.
    /// </summary>
    private static void Press(HeadlessHost host)
    {
        Input.SetPointer(new Vector2(320, 180), true, true);
        host.Step();
        Input.SetPointer(new Vector2(320, 180), false);
        host.Step();
    }

    /// <summary>
    /// Seconds that pass after a character before the next appears, or before typing ends. "A. B"
    /// takes 0.04 + 0.54 + 0.08 + 0.04 = 0.70 s after the opening pause.
    /// </summary>
    private static float Wait(char c) => c switch { '.' => 0.54f, ',' or '-' or '!' => 0.26f, ' ' => 0.08f, _ => 0.04f };

    /// <summary>
    /// Between them the texts use each pause length, and "Abcde." ends on the longest one, so the
    /// wait after the last character is tested too.
    /// </summary>
    public static TheoryData<string> TypedTexts => new() { "A. B", "Abcde.", "a,b-c!d e" };

    /// <summary>When each character appeared and whether a Text click came with it.</summary>
    private List<(float time, bool click)> Record(Func<string> shown, Func<bool> done, int maxFrames)
    {
        var seen = new List<(float, bool)>();
        string last = shown();
        int clicks = sounds.Count(SoundKind.Text);
        // The frame cap turns typing that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            host.Step();
            string now = shown();
            int c = sounds.Count(SoundKind.Text);
            // A frame adds at most one entry, so two characters appearing together leave the list
            // short and fail the length check in AssertTyping.
            if (!string.Equals(now, last, StringComparison.Ordinal)) seen.Add((Time.time, c > clicks));
            last = now;
            clicks = c;
        }
        return seen;
    }

    private static void AssertTyping(string text, float start, float pause, List<(float time, bool click)> seen, float end)
    {
        Assert.Equal(text.Length, seen.Count);
        Assert.InRange(seen[0].time - start, pause - Frame, pause + Frame + 0.001f);
        for (int i = 0; i < text.Length; i++)
        {
            // The last character has no successor, so its wait is measured up to the moment typing
            // ended.
            float next = i + 1 < text.Length ? seen[i + 1].time : end;
            // Either side allows one frame for rounding to a step, plus a millisecond for float
            // error in the summed time.
            Assert.InRange(next - seen[i].time, Wait(text[i]) - Frame - 0.001f, Wait(text[i]) + Frame + 0.001f);
            // Two characters of every three click.
            Assert.Equal(i % 3 != 2, seen[i].click);
        }
    }

    [Theory]
    [MemberData(nameof(TypedTexts))]
    public void TitleTypesEachCharacterWithItsPauseAndClicksTwoOfThree(string text)
    {
        var root = Boot(introSeen: true);
        var names = root.nameGenerator;
        float start = Time.time;
        names.TypeWriteTitle(text, "");
        Assert.True(names.typingTitle);
        Assert.Equal("", names.title);
        float end = 0f;
        // 600 frames are 10 s; the longest text needs about 1.6 s including the opening pause.
        var seen = Record(() => names.title, () => !names.typingTitle, 600);
        // Record returns right after the frame that cleared typingTitle, so the current time is
        // the end of typing.
        end = Time.time;
        Assert.Equal(text, names.title);
        AssertTyping(text, start, 0.5f, seen, end);
    }

    [Fact]
    public void TitleTypingWaitsForTheLockAndStandsStillWhileTimeIsFrozen()
    {
        var root = Boot(introSeen: true);
        var names = root.nameGenerator;
        run.gameLocked = true;
        names.TypeWriteTitle("Isle", "");
        // Two seconds would be enough to type all of "Isle"; under the lock not even the opening
        // pause may run down.
        host.Step(120);
        Assert.Equal("", names.title);
        run.gameLocked = false;
        // 29 frames are 0.483 s, just short of the 0.5 s pause. The two after it make 0.517 s,
        // enough for the first letter but not for the second, due 0.04 s later.
        host.Step(29);
        Assert.Equal("", names.title);
        host.Step(2);
        Assert.Equal("I", names.title);

        SceneRun.Root.canvasController.FreezeTime();
        // The host keeps stepping here, but scaled time stands still, so the 0.04 s until the next
        // letter never pass.
        host.Step(60);
        Assert.Equal("I", names.title);
        Time.timeScale = 1f;
        host.StepUntil(() => !names.typingTitle, 60);
        Assert.Equal("Isle", names.title);
    }

    [Fact]
    public void OnTheSafeBoatTheTitleIsTheShipNameAtOnce()
    {
        var root = Boot(introSeen: true);
        Assert.True(run.onSafeBoat);
        Assert.False(string.IsNullOrEmpty(database.databaseStruct.shipsName));
        Assert.Equal(database.databaseStruct.shipsName, root.nameGenerator.title);
        Assert.False(root.nameGenerator.typingTitle);
        Assert.Equal(0, sounds.Count(SoundKind.Text));

        // A typing still running ends with the set-up on the boat.
        root.nameGenerator.TypeWriteTitle("Somewhere", "");
        root.nameGenerator.Setup();
        // "Somewhere" would be typed in 0.86 s, so a typing that survived Setup would have
        // replaced the ship name within these 2 s.
        host.Step(120);
        Assert.Equal(database.databaseStruct.shipsName, root.nameGenerator.title);
    }

    [Fact]
    public void EverySetupInHellTypesAFreshHellName()
    {
        var root = Boot(introSeen: true);
        var names = root.nameGenerator;
        run.onSafeBoat = false;
        database.databaseStruct.onHell = true;
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            // Each call comes while the previous name is still being typed; the final assertion
            // shows that only the last one reaches the title.
            names.Setup();
            Assert.False(string.IsNullOrEmpty(names.currentMapText));
            seen.Add(names.currentMapText);
        }
        // Two different names out of four are enough, so a repeated name does not fail the test.
        Assert.True(seen.Count > 1);
        host.StepUntil(() => !names.typingTitle, 1200);
        Assert.Equal(names.currentMapText, names.title);
    }

    [Fact]
    public void TheShipNameItemUsedOnTheBoatPutsTheNewNameUpAtOnce()
    {
        var root = Boot(introSeen: true);
        Assert.True(run.onSafeBoat);
        var r = database.databaseStruct;
        string? before = r.shipsName;
        // ownedItems and itemCharges are matched by index, so both are cleared and refilled
        // together.
        r.ownedItems.Clear();
        r.itemCharges.Clear();
        r.ownedItems.Add(ItemKind.ShipName);
        r.itemCharges.Add(0);
        r.topIndex = 0;
        var items = root.itemController;
        items.UpdateCardImages();
        items.OnCardSelect(0);
        items.OnCardSelect(0);
        Assert.True(host.StepUntil(() => !items.usingCard, 300));
        Assert.NotEqual(before, r.shipsName);
        Assert.Equal(r.shipsName, root.nameGenerator.title);
    }

    [Fact]
    public void RenamingShakesTheTitleSidewaysAndBackInAThirdOfASecond()
    {
        var root = Boot(introSeen: true);
        var names = root.nameGenerator;
        // Taken before the rename, because the shake moves this same transform.
        var rest = names.nameTransform!.anchoredPosition;
        database.databaseStruct.shipsName = "The Salted Gull";
        names.ResetShipName();
        Assert.Equal("The Salted Gull", names.title);
        float furthest = 0f;
        // 19 frames are 0.317 s, still inside the shake; the 4 further steps below bring it to
        // 0.383 s, past its end.
        for (int i = 0; i < 19; i++)
        {
            host.Step();
            var p = names.nameTransform.anchoredPosition;
            Assert.Equal(rest.Y, p.Y, 3);
            furthest = MathF.Max(furthest, MathF.Abs(p.X - rest.X));
        }
        Assert.True(furthest > 1f);
        host.Step(4);
        // Compared without tolerance: the title must land exactly on its old position, or repeated
        // renames could make it drift.
        Assert.Equal(rest, names.nameTransform.anchoredPosition);
    }

    [Fact]
    public void FirstStartTellsTheThreeSlidesThenTheLootAndFadeFollowAndTheIntroIsNotToldAgain()
    {
        var root = Boot(introSeen: false);
        var intro = root.introController;
        var story = StoryLoader.Load(ContentDir);
        Assert.True(intro.playing);
        Assert.True(run.gameLocked);
        Assert.Equal(EventKind.GameStart, events.eventOnWait);

        // Without a press each slide lasts the pause, its typing and the wait.
        var pictures = new List<string>();
        var starts = new List<float>();
        for (int i = 0; i < 60 * 90 && intro.playing; i++)
        {
            string name = intro.introImage!.sprite?.name ?? "";
            // Only a change of picture is noted, so starts[k] is when slide k was first seen and
            // the difference of two neighbours is one slide's full duration.
            if (pictures.Count == 0 || pictures[^1] != name) { pictures.Add(name); starts.Add(Time.time); }
            host.Step();
        }
        Assert.False(intro.playing);
        Assert.Equal(new[] { "UI_Intro_0", "UI_Intro_1", "UI_Intro_2" }, pictures);
        string first = GameHelpers.UnescapeNewlines(story.gameStart[0].text);
        // Each wait ends on the first frame at or after it.
        static float Frames(float seconds) => MathF.Ceiling(seconds / Frame - 0.01f) * Frame;
        // Each wait is rounded up by itself: 0.04 s is 2.4 frames and so costs 3, or 0.05 s. The
        // 0.01 taken off in Frames keeps 1.3 s, exactly 78 frames, from becoming 79 through float
        // error.
        float expected = Frames(1.3f) + first.Sum(c => Frames(Wait(c))) + Frames(4f);
        Assert.InRange(starts[1] - starts[0], expected - 0.1f, expected + 0.1f);
        Assert.True(database.databaseStruct.firstLogin);
        // Time is frozen once the story ends, so the presses that follow must work without scaled
        // time moving.
        Assert.Equal(0f, Time.timeScale);

        // The start's reward goes through the loot window; closing it fades the game in and unlocks it.
        for (int i = 0; i < 10 && run.gameLocked; i++) { Press(host); host.Step(30); }
        Assert.False(run.gameLocked);
        host.Step(240);
        Assert.Equal(1f, services.screenMaterial!.GetFloat(ScreenFilter.Brightness));
        Assert.Equal(database.databaseStruct.shipsName, root.nameGenerator.title);

        // The record is saved once the crew is settled on the boat: the next start skips the intro.
        host.Step(60);
        // Dropping the running scene and reopening the store means that the next start knows only
        // what was saved.
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        var again = GameScene.Build(ContentLoader.Load(ContentDir, new AssetLibrary(), PlaceholderArt.Make));
        host.Step();
        Assert.False(again.introController.playing);
    }

    [Fact]
    public void APressFinishesTheTypingAtOnceAndTheNextMovesOn()
    {
        var root = Boot(introSeen: false);
        var intro = root.introController;
        string full = GameHelpers.UnescapeNewlines(StoryLoader.Load(ContentDir).gameStart[0].text);
        host.Step(30); // inside the pause before the first letter
        // The tag standing at the very start means that no letter is visible in front of it yet.
        Assert.StartsWith(IntroController.HiddenTag, intro.introText!.text);
        int clicks = sounds.Count(SoundKind.ClickScroll);
        Press(host);
        Assert.Equal(full, intro.introText.text);
        Assert.False(intro.slideTyping);
        Assert.True(intro.waitingForTap);
        Assert.Equal(clicks + 1, sounds.Count(SoundKind.ClickScroll));
        // The first press may only complete the text; the picture shows that the slide has not
        // changed.
        Assert.Equal("UI_Intro_0", intro.introImage!.sprite!.name);

        Press(host);
        Assert.Equal("UI_Intro_1", intro.introImage.sprite!.name);
        Assert.True(intro.slideTyping);
        Assert.Equal(clicks + 2, sounds.Count(SoundKind.ClickScroll));
    }

    [Fact]
    public void APressWithNoStoryRunningDoesNothing()
    {
        var root = Boot(introSeen: true);
        Assert.False(root.introController.playing);
        // The log also holds sounds from both boots, so only the difference counts.
        int before = sounds.Count(SoundKind.ClickScroll);
        Press(host);
        Assert.Equal(before, sounds.Count(SoundKind.ClickScroll));
        Assert.False(root.introController.playing);
    }

    [Fact]
    public void BackOnTheBoatWithTavrinPendingTellsTheHireStoryAndHiresHer()
    {
        var root = Boot(introSeen: true);
        var intro = root.introController;
        host.Step(60);
        run.eventOnBack = EventKind.TavrinHire;
        // Clearing the flag makes the game look for pending events again, which is how it finds
        // the one set just above.
        root.game.run.checkedEvents = false;
        host.StepUntil(() => intro.playing, 120);
        Assert.True(intro.playing);
        Assert.True(run.gameLocked);
        Assert.Equal("UI_Intro_Kraken", intro.introImage!.sprite!.name);
        Assert.Equal(EventKind.TavrinHire, events.eventOnWait);
        Assert.Equal(UnitKind.TavrinFate, events.unitReward);
        // The pending event has moved to eventOnWait and is cleared here, so it is not left to
        // start the story again.
        Assert.Equal(EventKind.None, run.eventOnBack);

        Press(host); // finish the typing
        Press(host); // and move on
        Assert.False(intro.playing);
        // Each round closes what is open and gives it half a second; ten rounds bound the loop if
        // the game never unlocks.
        for (int i = 0; i < 10 && run.gameLocked; i++) { Press(host); host.Step(30); }
        Assert.False(run.gameLocked);
        Assert.Contains(UnitKind.TavrinFate, database.databaseStruct.ownedUnits);
    }

    /// <summary>
    /// Each row breaks one rule: slide count, sound name, missing picture, missing hire slide,
    /// cut-off JSON. Slide numbers in the messages count from zero.
    /// </summary>
    [Theory]
    [InlineData("{\"gameStart\": [], \"hire\": {\"picture\": \"UI_Intro_Kraken\", \"text\": \"x\"}}", "exactly 3")]
    [InlineData("{\"gameStart\": [{\"picture\": \"a\", \"sound\": \"Nope\", \"text\": \"x\"}, {\"picture\": \"b\", \"text\": \"y\"}, {\"picture\": \"c\", \"text\": \"z\"}], \"hire\": {\"picture\": \"k\", \"text\": \"t\"}}", "gameStart[0].sound 'Nope'")]
    [InlineData("{\"gameStart\": [{\"picture\": \"a\", \"text\": \"x\"}, {\"picture\": \"b\", \"text\": \"y\"}, {\"text\": \"z\"}], \"hire\": {\"picture\": \"k\", \"text\": \"t\"}}", "gameStart[2] has no picture")]
    [InlineData("{\"gameStart\": [{\"picture\": \"a\", \"text\": \"x\"}, {\"picture\": \"b\", \"text\": \"y\"}, {\"picture\": \"c\", \"text\": \"z\"}]}", "\"hire\" must be one slide")]
    [InlineData("{\"gameStart\": [", "JSON syntax error")]
    public void AStoryFileWithAProblemNamesIt(string json, string problem)
    {
        var e = Assert.Throws<ContentException>(() => StoryLoader.Parse(json));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void TheShippedStoryHasThreeSlidesAndTheHireSlideWithTheirPictures()
    {
        var story = StoryLoader.Load(ContentDir);
        Assert.Equal(3, story.gameStart.Length);
        Assert.Equal(EventKind.TavrinHire, story.hireEvent);
        Assert.All(story.gameStart, s => Assert.False(string.IsNullOrWhiteSpace(s.text)));
        var names = PictureLibraryNames();
        foreach (var slide in story.gameStart.Append(story.hire)) Assert.Contains(slide.picture, names);
    }

    /// <summary>
    /// Returns those of the four story pictures that the content folder really provides. No
    /// placeholder maker is involved, so a missing picture stays missing and fails the caller's
    /// check.
    /// </summary>
    private static HashSet<string> PictureLibraryNames()
    {
        var assets = new AssetLibrary();
        PictureLibrary.Build(ContentDir, assets);
        var names = new HashSet<string>();
        foreach (var n in new[] { "UI_Intro_0", "UI_Intro_1", "UI_Intro_2", "UI_Intro_Kraken" })
            if (assets.TryGetSprite(n, out _)) names.Add(n);
        return names;
    }

    // A long name must not run under the buttons at the top right nor the gold counter: it breaks into two lines
    // between them instead, still at the large size.
    [Theory]
    [InlineData("The Swaggering Monkey", false)]
    [InlineData("The Warehouse of the Brawling Kettle", true)]
    [InlineData("Marguerite's Swaggering Weathered Galleon", true)]
    public void TheTitleStaysClearOfTheTopRightButtons(string name, bool twoLines)
    {
        var root = Boot(introSeen: true);
        database.databaseStruct.shipsName = name;
        root.nameGenerator.Setup();
        var label = root.nameGenerator.titleText!;
        Assert.Equal(name, label.text);
        Assert.Equal(2, label.fontScale);
        Assert.Equal(twoLines, label.wrap);
        // textSize is in canvas units, so it is scaled to screen units before being compared with
        // the screen rectangles; half of it lies on each side of the title's centre.
        float half = label.textSize.X * label.canvas!.scaleFactor / 2f;
        float right = root.nameGenerator.nameTransform!.screenRect.center.X + half;
        float left = root.nameGenerator.nameTransform.screenRect.center.X - half;
        var items = root.canvasController.cardsButton!.GetComponent<RectTransform>()!.screenRect;
        var gold = root.canvasController.gold.goldWindowObj!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(left > gold.xMax, $"title starts at {left}, the gold counter ends at {gold.xMax}");
        Assert.True(right < items.xMin, $"title ends at {right}, the items button starts at {items.xMin}");
    }
}
