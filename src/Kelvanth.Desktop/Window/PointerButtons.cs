namespace Kelvanth.Desktop.Window;

/// <summary>
/// Feeds the engine's button queue (<see cref="Input.QueueButton"/>) from two reports of the same mouse: the
/// platform's own button events, in the order they happened (<see cref="X11ButtonEvents"/>), and raylib's
/// once-a-frame view. raylib keeps one state per button, so a press and release between two of its polls shows in
/// none of its calls; the platform's events carry those, and are what counts while they come. raylib's view covers
/// the rest: a press given to our window the moment the pointer came in, presses the platform does not report (a
/// touch screen's), and no platform events at all. Buttons: 0 left (the finger), 1 right.
/// </summary>
/// <remarks>
/// raylib reads its events at the end of a frame, these are drained at the start of the next: a press raylib shows
/// at one poll was drained at that poll or the one before, never earlier. That is what tells its presses apart.
/// </remarks>
public sealed class PointerButtons
{
    /// <summary>Polls a press may stay down with raylib seeing it up before it is let go (a press raylib never got).</summary>
    public const int StalePolls = 3;
    /// <summary>Polls a press refused for the pointer being elsewhere waits for raylib to show it was ours after all.</summary>
    public const int RefusedPolls = 2;

    private readonly int[] stale = new int[2], refusedAge = new int[2];
    private readonly bool[] refused = new bool[2], refusedReleased = new bool[2], raylibsPress = new bool[2];
    private readonly int[] polls = new int[2], lastPlatformPress = { int.MinValue / 2, int.MinValue / 2 };
    private bool platformSeen;

    /// <summary>The platform's events are read; false without them, or once raylib saw a press they never gave.</summary>
    public bool UsesPlatform { get; private set; }

    public PointerButtons(bool platformEvents) => UsesPlatform = platformEvents;

    /// <summary>
    /// One press or release from below raylib. The platform reports them wherever the pointer is: a press counts with
    /// the pointer on our window (another window in front of ours, or one holding the pointer, takes it off); a
    /// release counts when its press did, wherever it happens, as a drag may end outside the window.
    /// </summary>
    public void Platform(int button, bool down, bool pointerOnWindow)
    {
        if ((uint)button > 1u || !UsesPlatform) return;
        platformSeen = true;
        if (down)
        {
            lastPlatformPress[button] = polls[button];
            if (pointerOnWindow)
            {
                Input.QueueButton(button, true);
                refused[button] = false;
                raylibsPress[button] = false;
            }
            else
            {
                refused[button] = true;
                refusedReleased[button] = false;
                refusedAge[button] = 0;
            }
        }
        else if (Input.QueuedButtonDown(button) && !raylibsPress[button]) Input.QueueButton(button, false);
        else if (refused[button]) refusedReleased[button] = true;
    }

    /// <summary>After the platform's events of this poll: raylib's view of the same button.</summary>
    public void Settle(int button, bool pressed, bool down)
    {
        if ((uint)button > 1u) return;
        // raylib got a press and the platform never said a word: its events are not coming here.
        if (UsesPlatform && pressed && !platformSeen)
        {
            UsesPlatform = false;
            Console.Error.WriteLine("input: no button events from the X Input extension; reading the mouse once a frame");
        }
        bool queued = Input.QueuedButtonDown(button);
        if (!UsesPlatform)
        {
            if (pressed)
            {
                if (queued) Input.QueueButton(button, false);
                Input.QueueButton(button, true);
            }
            Input.QueueButton(button, down);
            return;
        }

        if (refused[button])
        {
            // The pointer had just come onto the window: the press was ours, and it is taken a poll late.
            if (pressed && !queued)
            {
                Input.QueueButton(button, true);
                if (refusedReleased[button]) Input.QueueButton(button, false);
                refused[button] = false;
            }
            else if (++refusedAge[button] > RefusedPolls) refused[button] = false;
        }
        else if (pressed && !queued && polls[button] - lastPlatformPress[button] > 1)
        {
            // A press the platform did not report at all: raylib's, released when raylib sees it released.
            Input.QueueButton(button, true);
            raylibsPress[button] = true;
        }
        queued = Input.QueuedButtonDown(button);

        if (raylibsPress[button])
        {
            if (!down)
            {
                if (queued) Input.QueueButton(button, false);
                raylibsPress[button] = false;
            }
        }
        // A press raylib sees up for a while never reached our window (another program held the pointer): let go.
        // One poll of disagreement is normal, as raylib may not have seen the press yet.
        else if (queued && !down)
        {
            if (++stale[button] >= StalePolls)
            {
                Input.QueueButton(button, false);
                stale[button] = 0;
            }
        }
        else stale[button] = 0;
        polls[button]++;
    }
}
