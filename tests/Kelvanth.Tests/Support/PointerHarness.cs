using System.Numerics;

namespace Kelvanth.Tests.Support;

/// <summary>
/// Plays the game the way the window does: finds a widget's rectangle on the screen (through the canvas scaler and
/// the rect layout, the maths the desktop uses to map the mouse), presses and releases the pointer there through the
/// engine's input and steps the headless host. A tap only reaches what a player could reach: a widget covered by
/// another one, or by a window, cannot be tapped.
/// </summary>
public sealed class PointerHarness
{
    public readonly HeadlessHost host;
    /// <summary>Frames the button is held; a finger rests a few frames on the glass.</summary>
    public int holdFrames = 3;

    public PointerHarness(HeadlessHost host) => this.host = host;

    // ---- Finding widgets ----

    /// <summary>Every active object of that name on an enabled root canvas, topmost canvas first.</summary>
    public static List<GameObject> FindAll(string name)
    {
        var found = new List<GameObject>();
        var roots = Canvas.SortedRoots();
        for (int i = roots.Count - 1; i >= 0; i--) Collect(roots[i].transform, name, found);
        return found;
    }

    private static void Collect(Transform t, string name, List<GameObject> found)
    {
        if (!t.gameObject.activeSelf) return;
        if (t.gameObject.name == name) found.Add(t.gameObject);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), name, found);
    }

    /// <summary>The one shown object of that name; several or none is a test fault worth a clear message.</summary>
    public static GameObject Find(string name)
    {
        var all = FindAll(name);
        Assert.True(all.Count > 0, $"nothing named \"{name}\" is on the screen");
        return all[0];
    }

    public static Selectable Widget(string name) =>
        Find(name).GetComponent<Selectable>() ?? throw new InvalidOperationException($"\"{name}\" takes no taps");

    /// <summary>The rectangle in interface pixels (origin top-left), as drawn and hit.</summary>
    public static Rect ScreenRect(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"\"{go.name}\" is not a widget");
        return WidgetTree.PlacementOf(rt.transform).DrawnRect(MapOf(rt));
    }

    public static Rect ScreenRect(string name) => ScreenRect(Find(name));

    private static ScreenMap MapOf(RectTransform rt)
    {
        var c = rt.canvas;
        return new ScreenMap(c != null ? c.scaleFactor : 1f, Canvas.screenSize.Y, c != null && c.pixelPerfect);
    }

    /// <summary>The widget that would take a press at this point: the handler of the topmost graphic there.</summary>
    public static Selectable? HandlerAt(Vector2 p)
    {
        var g = WidgetInput.Raycast(p);
        return g != null ? WidgetTree.FindHandler(g.gameObject) : null;
    }

    /// <summary>
    /// A point of the widget's rectangle where a press reaches the widget itself: the middle if it is free, else
    /// the first free point of a grid over it. Null when the widget is hidden or covered everywhere.
    /// </summary>
    public static Vector2? HitPoint(Selectable s)
    {
        if (!s.isActiveAndEnabled) return null;
        var r = ScreenRect(s.gameObject);
        if (r.width <= 0f || r.height <= 0f) return null;
        var middle = new Vector2(MathF.Floor(r.center.X) + 0.5f, MathF.Floor(r.center.Y) + 0.5f);
        if (HandlerAt(middle) == s) return middle;
        const int n = 6;
        for (int iy = 0; iy < n; iy++)
            for (int ix = 0; ix < n; ix++)
            {
                var p = new Vector2(r.x + r.width * (ix + 0.5f) / n, r.y + r.height * (iy + 0.5f) / n);
                if (HandlerAt(p) == s) return p;
            }
        return null;
    }

    // ---- Acting ----

    /// <summary>
    /// Taps are pressed and released within one poll of the window, as a touchpad tap or an input tool gives them:
    /// the engine hands the press to one frame and the release to the next.
    /// </summary>
    public bool zeroLength;

    /// <summary>Frames a tap takes, from its press to the frame after its release.</summary>
    public int TapFrames => zeroLength ? 3 : holdFrames + 2;

    /// <summary>Press, hold, release at a point, then let a frame more pass so the release's effects show.</summary>
    public void Tap(Vector2 at)
    {
        if (zeroLength)
        {
            Input.MovePointer(at);
            Input.QueueButton(0, true);
            Input.QueueButton(0, false);
            host.Step(TapFrames);
            return;
        }
        Input.SetPointer(at, true, true);
        host.Step(holdFrames);
        Input.SetPointer(at, false);
        host.Step(2);
    }

    /// <summary>Taps the widget where a player could reach it; fails when nothing of it can be reached.</summary>
    public void Tap(Selectable s)
    {
        var p = HitPoint(s);
        Assert.True(p.HasValue, $"\"{PathOf(s.gameObject)}\" cannot be reached by a tap");
        Tap(p!.Value);
    }

    public void Tap(string name) => Tap(Widget(name));

    /// <summary>Taps the widget that takes taps on this object.</summary>
    public void Tap(Component widget)
        => Tap(widget.GetComponent<Selectable>() ?? throw new InvalidOperationException($"\"{PathOf(widget.gameObject)}\" takes no taps"));

    /// <summary>A tap at a fraction of the widget's width, on its middle line (a slider's track).</summary>
    public void TapAlong(Selectable s, float fraction)
    {
        var r = ScreenRect(s.gameObject);
        Tap(new Vector2(r.x + r.width * fraction, r.center.Y));
    }

    public void RightClick(Vector2 at)
    {
        Input.SetPointer(at, false);
        Input.SetSecondaryButton(true, true);
        host.Step(holdFrames);
        Input.SetSecondaryButton(false);
        host.Step(2);
    }

    public void Scroll(Vector2 at, float steps)
    {
        Input.SetPointer(at, false);
        Input.AddScroll(steps);
        host.Step(2);
    }

    /// <summary>Taps the middle of the screen (message and loot windows take a tap anywhere).</summary>
    public void TapScreen() => Tap(Canvas.screenSize * 0.5f + new Vector2(0.5f, 0.5f));

    /// <summary>Taps through message and loot windows (at the middle unless told where) until neither is up.</summary>
    public void CloseWindows(CanvasController cc, int maxTaps = 16, Vector2? at = null)
    {
        for (int i = 0; i < maxTaps && (cc.messages.messageWindow!.activeSelf || cc.messages.lootWindow!.activeSelf); i++)
        {
            if (at is Vector2 p) Tap(p);
            else TapScreen();
        }
    }

    // ---- What the player sees ----

    /// <summary>Every interactable widget a tap can reach right now, in drawing order of their canvases.</summary>
    public static List<Selectable> Reachable()
    {
        var list = new List<Selectable>();
        var roots = Canvas.SortedRoots();
        var all = new List<Selectable>();
        for (int i = 0; i < roots.Count; i++) all.AddRange(roots[i].gameObject.GetComponentsInChildren<Selectable>());
        foreach (var s in all)
            if (s.IsInteractable() && !list.Contains(s) && HitPoint(s).HasValue) list.Add(s);
        return list;
    }

    /// <summary>
    /// What is on the screen, by widget path: every drawn graphic (where, which picture or text, which colour), the
    /// world camera and the screen filter.
    /// </summary>
    public static Dictionary<string, string> Seen()
    {
        var lines = new Dictionary<string, string>();
        var v = new SeenVisitor { lines = lines };
        var roots = Canvas.SortedRoots();
        for (int i = 0; i < roots.Count; i++) WidgetTree.Walk(roots[i], ref v);
        var cam = Camera.main;
        if (cam != null) lines["(camera)"] = cam.enabled + " " + cam.orthographicSize + " " + cam.transform.position;
        lines["(filter)"] = MathF.Round(ScreenFilter.CurrentSaturation, 2) + " " + MathF.Round(ScreenFilter.CurrentBrightness, 2);
        return lines;
    }

    /// <summary>The screen as text, for a failure message.</summary>
    public static string Picture()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (k, v) in Seen()) sb.Append(k).Append(' ').Append(v).Append('\n');
        return sb.ToString();
    }

    /// <summary>Paths shown differently, or shown in one picture only.</summary>
    public static HashSet<string> Differences(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        var d = new HashSet<string>();
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || w != v) d.Add(k);
        foreach (var k in b.Keys)
            if (!a.ContainsKey(k)) d.Add(k);
        return d;
    }

    private struct SeenVisitor : IWidgetVisitor
    {
        public Dictionary<string, string> lines;

        public void Visit(Graphic graphic, in WidgetPlacement placement, in ScreenMap map)
        {
            var r = placement.DrawnRect(map);
            var c = graphic.color * graphic.stateTint;
            if (c.a <= 0.01f || r.width <= 0f || r.height <= 0f) return;
            string what = graphic is Image img ? (img.overrideSprite ?? img.sprite)?.name ?? "-" : graphic is Label l ? "\"" + l.text + "\"" : "";
            lines[PathKey(graphic.gameObject) + ":" + graphic.GetType().Name] =
                r + " " + what + " " + MathF.Round(c.r, 2) + "," + MathF.Round(c.g, 2) + "," + MathF.Round(c.b, 2) + "," + MathF.Round(c.a, 2);
        }
    }

    /// <summary>The object's path with each step's place among its siblings, so twins in a row stay apart.</summary>
    public static string PathKey(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent)
        {
            int index = 0;
            var p = t.parent;
            if (p != null)
                for (int i = 0; i < p.childCount; i++)
                    if (p.GetChild(i) == t) index = i;
            parts.Add(t.gameObject.name + "[" + index + "]");
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}

/// <summary>Boots the real game on the shipped content with a record whose intro was seen, driven by <see cref="PointerHarness"/>.</summary>
public abstract class PointerTestBase : GameTestBase
{
    protected readonly HeadlessHost host = new(1f / 60f);
    protected readonly PointerHarness pointer;
    protected Root root = null!;
    protected CanvasController cc = null!;

    protected PointerTestBase() => pointer = new PointerHarness(host);

    protected static Root BootShipped() => GameScene.Build(Path.Combine(AppContext.BaseDirectory, "content"), new AssetLibrary());

    /// <summary>Starts on the safe boat, unlocked, with every window closed.</summary>
    protected void BootOnBoat(Action<DatabaseStruct>? record = null)
    {
        root = RestartPastTheIntro(record);
        cc = root.canvasController;
        Settle();
    }

    /// <summary>A second start, from a stored record whose intro was seen (the intro's panel would cover all).</summary>
    protected Root RestartPastTheIntro(Action<DatabaseStruct>? record = null)
    {
        var first = BootShipped();
        host.Step();
        database.databaseStruct.firstLogin = true;
        record?.Invoke(database.databaseStruct);
        first.game.database.SaveDatabase();
        EngineLoop.ResetAll();
        Store.Open(storeDir);
        return BootShipped();
    }

    /// <summary>Steps, tapping away any window that comes up, until the game is unlocked in normal time.</summary>
    protected void Settle(int maxFrames = 60 * 10)
    {
        int calm = 0;
        for (int f = 0; f < maxFrames && calm < 30; f++)
        {
            if (cc.messages.messageWindow!.activeSelf || cc.messages.lootWindow!.activeSelf)
            {
                pointer.CloseWindows(cc);
                calm = 0;
                continue;
            }
            bool free = !run.gameLocked && !run.screenLocked && !run.sailing && Time.timeScale == 1f;
            calm = free ? calm + 1 : 0;
            host.Step();
        }
        Assert.True(calm >= 30, "the game did not come to rest");
    }

    /// <summary>Straight onto an island's fight with the arrival message tapped away.</summary>
    protected void GoToIsland(MapKind map, int index = 0)
    {
        BattleDriver.PrepareIsland(SceneRun.Root, map, index);
        Assert.True(host.StepUntil(() => cc.messages.messageWindow!.activeSelf, 240));
        pointer.CloseWindows(cc);
        Assert.False(run.screenLocked);
    }

    /// <summary>Gives battle items and shows them on the strip.</summary>
    protected void GiveItems(params (ItemKind kind, int charges)[] items)
    {
        var r = database.databaseStruct;
        r.firstItem = true;
        r.ownedItems.Clear();
        r.itemCharges.Clear();
        foreach (var (kind, charges) in items)
        {
            r.ownedItems.Add(kind);
            r.itemCharges.Add(charges);
        }
        r.topIndex = 0;
        cc.UpdateButtonsOnScreen();
        root.itemController.UpdateCardImages();
        host.Step();
    }
}
