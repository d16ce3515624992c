using System.Collections;

namespace Kelvanth.Game.Voyage;

/// <summary>
/// The picture stories on their own full-screen canvas: three slides on a save's first start, one when Tavrin
/// is hired off the kraken. Each slide types its text; a tap finishes the typing, the next tap moves on.
/// When a story ends, the event it stands for goes through the normal loot and message windows.
/// </summary>
public sealed class IntroController : GameBehaviour
{
    /// <summary>Not yet revealed text is drawn in the panel's own colour, so the text never moves while typed.</summary>
    public const string HiddenTag = "<color=#141013>";
    public const float PauseBeforeTyping = 1.3f;
    public const float WaitAfterSlide = 4f;

    public Sprite?[] introSprites = new Sprite?[StoryContent.GameStartSlides];
    public string[] introSequence = { "", "", "" };
    /// <summary>The sound each game-start slide opens with.</summary>
    public SoundKind[] introSounds = { SoundKind.EventDanger, SoundKind.Waves, SoundKind.EventSea };
    public Sprite? krakenSprite;
    public string krakenSequence = "";
    public SoundKind krakenSound = SoundKind.StartSail;

    public EventController? eventController;
    public CanvasController? canvasController;
    public NameGenerator? nameGenerator;
    public Canvas? introCanvas;
    public Image? introImage;
    public Label? introText;

    public Routine? slideRoutine;
    public Routine? waitRoutine;
    public bool slideTyping;
    public bool waitingForTap;

    private int soundCounter;
    private static readonly WaitForSeconds pauseBeforeTyping = new(PauseBeforeTyping);
    private static readonly WaitForSeconds waitAfterSlide = new(WaitAfterSlide);

    /// <summary>A story is on screen.</summary>
    public bool playing => introCanvas != null && introCanvas.enabled;

    /// <summary>Fills the slides from the authored story; pictures by asset name.</summary>
    public void SetStory(StoryContent story, Func<string, Sprite> sprite)
    {
        int n = StoryContent.GameStartSlides;
        introSprites = new Sprite?[n];
        introSequence = new string[n];
        introSounds = new SoundKind[n];
        for (int i = 0; i < n; i++)
        {
            var slide = i < story.gameStart.Length ? story.gameStart[i] : new StorySlide();
            introSprites[i] = slide.picture.Length > 0 ? sprite(slide.picture) : null;
            introSequence[i] = slide.text;
            introSounds[i] = slide.sound;
        }
        krakenSprite = story.hire.picture.Length > 0 ? sprite(story.hire.picture) : null;
        krakenSequence = story.hire.text;
        krakenSound = story.hire.sound;
    }

    public void Setup(EventKind kind)
    {
        if (introCanvas != null) introCanvas.enabled = true;
        if (kind == EventKind.TavrinHire)
        {
            eventController?.SetEvent(EventKind.TavrinHire);
            StartRoutine(PlayHireStory());
        }
        else if (kind == EventKind.GameStart)
        {
            eventController?.SetEvent(EventKind.GameStart);
            StartRoutine(PlayIntro());
        }
    }

    public IEnumerator PlayIntro()
    {
        for (int i = 0; i < StoryContent.GameStartSlides; i++)
        {
            services.SpawnAudio(introSounds[i]);
            yield return PlaySlide(introSprites[i], introSequence[i]);
        }
        Dispose();
    }

    public IEnumerator PlayHireStory()
    {
        run.gameLocked = true;
        services.SpawnAudio(krakenSound);
        services.SpawnAudio(krakenSound);
        yield return PlaySlide(krakenSprite, krakenSequence);
        Dispose();
    }

    /// <summary>Typing, then the full text, then the wait for a tap; a tap cuts either short.</summary>
    private IEnumerator PlaySlide(Sprite? sprite, string text)
    {
        slideTyping = true;
        slideRoutine = StartRoutine(TypeSlide(sprite, text));
        while (slideTyping) yield return null;
        ShowText(GameHelpers.UnescapeNewlines(text));
        waitingForTap = true;
        waitRoutine = StartRoutine(WaitForTap());
        while (waitingForTap) yield return null;
    }

    public IEnumerator TypeSlide(Sprite? sprite, string text)
    {
        if (introImage != null)
        {
            introImage.sprite = sprite;
            introImage.enabled = sprite != null;
        }
        string full = GameHelpers.UnescapeNewlines(text);
        // Every reveal step made up front: nothing is built while the letters come in.
        var steps = new string[full.Length];
        for (int i = 0; i < full.Length; i++) steps[i] = full.Insert(i + 1, HiddenTag);
        ShowText(HiddenTag + full);
        soundCounter = 0;

        yield return pauseBeforeTyping;
        for (int i = 0; i < full.Length; i++)
        {
            ShowText(steps[i]);
            if (NameGenerator.NextClick(ref soundCounter)) services.SpawnAudio(SoundKind.Text);
            yield return NameGenerator.CharacterWait(full[i]);
        }
        slideTyping = false;
        slideRoutine = null;
    }

    public IEnumerator WaitForTap()
    {
        yield return waitAfterSlide;
        waitingForTap = false;
        waitRoutine = null;
        services.SpawnAudio(SoundKind.ClickScroll);
    }

    /// <summary>Runs every frame, also while the game is locked: a press skips the typing or the wait.</summary>
    public void Tick()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        if (waitingForTap)
        {
            services.SpawnAudio(SoundKind.ClickScroll);
            StopRoutine(waitRoutine);
            waitingForTap = false;
            waitRoutine = null;
        }
        else if (slideTyping)
        {
            services.SpawnAudio(SoundKind.ClickScroll);
            StopRoutine(slideRoutine);
            slideTyping = false;
            slideRoutine = null;
        }
    }

    public void Dispose()
    {
        record.firstLogin = true;
        if (introCanvas != null) introCanvas.enabled = false;
        canvasController?.FreezeTime();
        canvasController?.SetLootWindow();
        canvasController?.ResolveMessageWindow(false);
        if (nameGenerator != null) nameGenerator.TypeWriteTitle(nameGenerator.title, "");
    }

    private void ShowText(string text)
    {
        if (introText != null) introText.text = text;
    }
}
