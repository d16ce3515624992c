/*
 * Checks how sprites are ordered for drawing and how sounds are played and loaded. The sprite
 * tests put renderers into the current scene, let a collector gather them and compare the names in
 * drawing order; others check the isometric projection and the materials. The audio tests step a
 * headless host to move the play head, or hold a clip's generator back with an event to look at a
 * load while it is under way.
 */
using System.Numerics;

namespace Kelvanth.Tests.Engine;

public sealed class SpriteCollectorTests : EngineTest
{
    /// <summary>
    /// One sprite serves all the renderers, so their order depends only on layer, position, sorting
    /// order and creation.
    /// </summary>
    private static readonly Sprite Dot = Sprite.Whole("dot", new Texture2D(1, 1), new Vector2(0.5f, 1f));

    /// <summary>
    /// The calls to Put set the creation order, which decides between sprites that are otherwise
    /// equal. The position is given in world space, after the parent is attached.
    /// </summary>
    private static SpriteRenderer Put(string name, Vector3 at, int order = 0, SortingLayer layer = SortingLayer.World, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Dot;
        r.sortingOrder = order;
        r.sortingLayer = layer;
        return r;
    }

    /// <summary>
    /// Lists the names in the collector's own order, which is the order of drawing.
    /// </summary>
    private static string Drawn(SpriteCollector c)
    {
        var names = new List<string>();
        foreach (var item in c.Items) names.Add(item.renderer.name);
        return string.Join(" ", names);
    }

    /// <summary>
    /// Depth follows x + z: far and high 0, the ties 2, same1 and same2 4, near 6. overlayFar has
    /// the lowest depth but comes last because its layer is compared first. tieB is made before
    /// tieA, so their swap shows that sortingOrder outranks creation.
    /// </summary>
    [Fact]
    public void Sprites_sort_by_layer_then_depth_then_order_then_creation()
    {
        Put("overlayFar", new(-5, 0, -5), layer: SortingLayer.WorldOverlay);
        Put("near", new(3, 0, 3));
        Put("far", new(0, 0, 0));
        Put("tieB", new(1, 0, 1), order: 2);
        Put("tieA", new(1, 0, 1), order: 1);
        Put("same1", new(4, 0, 0));
        Put("same2", new(0, 0, 4)); // same depth and order as same1: creation decides
        Put("high", new(0, 5, 0)); // height only breaks ties within a cell
        var c = new SpriteCollector();

        c.Collect(Scene.Current);

        Assert.Equal("far high tieA tieB same1 same2 near overlayFar", Drawn(c));
    }

    /// <summary>
    /// Covers a disabled renderer, a missing sprite, an inactive object and an inactive parent.
    /// Switching the parent on again must bring the child back in the same collector.
    /// </summary>
    [Fact]
    public void Hidden_sprites_are_left_out()
    {
        var parent = new GameObject("parent");
        Put("shown", Vector3.Zero);
        Put("child", Vector3.One, parent: parent.transform);
        Put("off", Vector3.Zero).enabled = false;
        Put("noSprite", Vector3.Zero).sprite = null;
        Put("inactive", Vector3.Zero).gameObject.SetActive(false);
        parent.SetActive(false);
        var c = new SpriteCollector();

        c.Collect(Scene.Current);
        Assert.Equal("shown", Drawn(c));

        parent.SetActive(true);
        c.Collect(Scene.Current);
        Assert.Equal("shown child", Drawn(c));
    }

    // One collector lives as long as the window and starts from last frame's order: what changed in between
    // must come out exactly as a fresh collection orders it.
    [Fact]
    public void A_collector_kept_across_frames_orders_like_a_fresh_one()
    {
        // The fixed seed repeats the same changes on each run.
        var rng = new Random(5);
        // So few cells for 60 or so sprites make equal depths common, which puts the tie rules to
        // the test.
        Vector3 Somewhere() => new(rng.Next(0, 6), rng.Next(0, 2), rng.Next(0, 6));
        var live = new List<SpriteRenderer>();
        var holder = new GameObject("holder");
        // Every third sprite hangs below holder, so one change to holder affects many renderers
        // that are not touched themselves.
        for (int i = 0; i < 60; i++) live.Add(Put("s" + i, Somewhere(), rng.Next(0, 3), parent: i % 3 == 0 ? holder.transform : null));
        var kept = new SpriteCollector();
        kept.Collect(Scene.Current);

        for (int round = 0; round < 40; round++)
        {
            for (int k = 0; k < 6; k++)
            {
                var r = live[rng.Next(live.Count)];
                switch (rng.Next(7))
                {
                    case 0: r.transform.position = Somewhere(); break;
                    case 1: r.sortingOrder = rng.Next(-2, 3); break;
                    case 2: r.enabled = !r.enabled; break;
                    case 3: r.gameObject.SetActive(!r.gameObject.activeSelf); break;
                    // Taken out of live as well, so that no later change picks a destroyed
                    // renderer.
                    case 4: GameObject.Destroy(r.gameObject); live.Remove(r); break;
                    case 5: live.Add(Put("n" + round + "_" + k, Somewhere())); break;
                    default: r.transform.SetParent(r.transform.parent == null ? holder.transform : null); break;
                }
            }
            // Moves in rounds 5, 15, 25 and 35, toggles in 8, 18, 28 and 38. holder is thus off
            // from round 8 until 18 and from 28 until 38, and the moves in 15 and 35 happen while
            // its children are hidden.
            if (round % 10 == 5) holder.transform.localPosition += new Vector3(1, 0, 0);
            if (round % 10 == 8) holder.SetActive(!holder.activeSelf);

            kept.Collect(Scene.Current);
            // Has no earlier order to start from, which makes it the reference for the kept one.
            var fresh = new SpriteCollector();
            fresh.Collect(Scene.Current);
            Assert.Equal(Drawn(fresh), Drawn(kept));

            // A frame in which only places and orders change: nothing new can have appeared.
            live[rng.Next(live.Count)].transform.position = Somewhere();
            live[rng.Next(live.Count)].sortingOrder = rng.Next(-2, 3);
            // Sets the sprite it already has, so the drawing order must not change.
            live[rng.Next(live.Count)].sprite = Dot;
            kept.Collect(Scene.Current);
            fresh = new SpriteCollector();
            fresh.Collect(Scene.Current);
            Assert.Equal(Drawn(fresh), Drawn(kept));
        }

        // A new scene: nothing of the old one is drawn.
        Scene.Reset();
        // The kept collector has last seen the old scene's renderers and must drop them all.
        Put("only", Vector3.Zero);
        kept.Collect(Scene.Current);
        Assert.Equal("only", Drawn(kept));
    }

    // The buffer grows under a collector that has drawn frames already (a bigger island after sailing on).
    [Fact]
    public void Many_equal_keys_keep_creation_order_and_the_buffer_grows()
    {
        // All sprites share one position and order, so creation order alone decides and any
        // unstable sorting step would show.
        var expected = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            Put("s" + i, new Vector3(0, 0, 0));
            expected.Add("s" + i);
        }
        // Collecting ten first gives the buffer a size that the following 1490 sprites must
        // outgrow.
        var c = new SpriteCollector();
        c.Collect(Scene.Current);
        for (int i = 10; i < 1500; i++)
        {
            Put("s" + i, new Vector3(0, 0, 0));
            expected.Add("s" + i);
        }

        c.Collect(Scene.Current);
        Assert.Equal(1500, c.Count);
        Assert.Equal(string.Join(" ", expected), Drawn(c));
        // Collects once more with nothing changed, starting from the finished order.
        c.Collect(Scene.Current);
        Assert.Equal(string.Join(" ", expected), Drawn(c));
    }

    /// <summary>
    /// Height counts for less than one step to the next cell: even y = 9 stays behind a sprite at x
    /// = 1. Within one cell the higher sprite is drawn later.
    /// </summary>
    [Theory]
    // world a, world b: b is drawn later (nearer the viewer)
    [InlineData(0, 0, 0, 1, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(2, 0, 2, 2, 1, 2)] // higher in the same cell
    [InlineData(0, 9, 0, 1, 0, 0)] // a tall stack does not overtake the next cell
    public void Depth_grows_toward_the_viewer(float ax, float ay, float az, float bx, float by, float bz)
        => Assert.True(IsoProjection.Depth(new(bx, by, bz)) > IsoProjection.Depth(new(ax, ay, az)));

    /// <summary>
    /// Screen y grows downwards. A step along x or z moves 16 across and 8 down, and a step up in
    /// height moves 16 up, hence the -16.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 16, 8)]
    [InlineData(0, 0, 1, -16, 8)]
    [InlineData(0, 1, 0, 0, -16)]
    public void Projection_puts_x_right_down_z_left_down_height_up(float x, float y, float z, float sx, float sy)
        => Assert.Equal(new Vector2(sx, sy), IsoProjection.Project(new(x, y, z)));

    /// <summary>
    /// A value set through one renderer's material must not reach another's. Once a renderer has
    /// its copy, sharedMaterial returns that copy too.
    /// </summary>
    [Fact]
    public void Renderer_material_is_its_own_copy()
    {
        var a = Put("a", Vector3.Zero);
        var b = Put("b", Vector3.Zero);
        a.material.SetFloat("_Flash", 1f);
        Assert.Equal(0f, b.material.GetFloat("_Flash"));
        Assert.Same(a.material, a.sharedMaterial);
        Assert.NotSame(a.material, b.material);
    }
}

/// <summary>
/// Steps sources and clips through playing, stopping, loading and unloading.
/// </summary>
public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// At 1000 samples a second the clip holds seconds * 1000 samples, so its length equals the
    /// seconds asked for. The samples are all zero.
    /// </summary>
    private static AudioSource Source(string name, float seconds, bool loop = false)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = new AudioClip(name, new float[(int)(seconds * 1000)], frequency: 1000);
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Play_head_moves_in_real_time_and_stops_at_the_end()
    {
        var backend = new RecordingBackend();
        // Set before Play, so that the backend records the start as well as the stop.
        AudioSystem.Backend = backend;
        var s = Source("hit", 0.5f);
        Time.timeScale = 0f; // sound keeps going while the game is paused
        s.Play();
        var host = new HeadlessHost(0.1f);
        // Three frames of 0.1 s bring the head to 0.3. Three more would reach 0.6, past the end at
        // 0.5, so the source stops and leaves Playing.
        host.Step(3);
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, s.time, 4);
        host.Step(3);
        Assert.False(s.isPlaying);
        Assert.Empty(AudioSystem.Playing);
        Assert.Equal(["Play hit", "Stop hit"], backend.calls);
    }

    /// <summary>
    /// Three frames of 0.1 s at pitch 2 advance 0.6 s; taking off one length of 0.5 leaves 0.1.
    /// </summary>
    [Fact]
    public void Looping_wraps_and_pitch_speeds_up()
    {
        var s = Source("sea", 0.5f, loop: true);
        s.pitch = 2f;
        s.Play();
        new HeadlessHost(0.1f).Step(3);
        Assert.True(s.isPlaying);
        Assert.Equal(0.1f, s.time, 4);
    }

    /// <summary>
    /// Play must do nothing in these states: it does not throw, and after a frame the source is
    /// still not in Playing.
    /// </summary>
    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled source")]
    [InlineData("no clip")]
    public void A_source_that_cannot_sound_does_not_play(string why)
    {
        var s = Source("x", 1f);
        if (why == "inactive object") s.gameObject.SetActive(false);
        if (why == "disabled source") s.enabled = false;
        if (why == "no clip") s.clip = null;
        s.Play();
        new HeadlessHost().Step();
        Assert.False(s.isPlaying);
        Assert.Empty(AudioSystem.Playing);
    }

    /// <summary>
    /// Checked a frame after the change, so the test does not require the stop at the very moment
    /// of it. A destroyed source can still be asked.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Playing_source_stops_when_it_goes_away(string how)
    {
        var s = Source("x", 10f);
        s.Play();
        var host = new HeadlessHost();
        host.Step();
        if (how == "deactivate") s.gameObject.SetActive(false);
        if (how == "disable") s.enabled = false;
        if (how == "destroy") GameObject.Destroy(s.gameObject);
        host.Step();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Generated_clip_loads_on_play_and_can_be_unloaded()
    {
        int made = 0;
        // The generator returns 400 samples for a clip declared with 500. The declared count wins:
        // it gives the length before anything is made, and the loaded array has 500 entries.
        var clip = new AudioClip("gen", 500, () => { made++; return new float[400]; }, frequency: 1000);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        Assert.Equal(0.5f, clip.length);
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.clip = clip;
        s.Play();
        Assert.Equal((AudioDataLoadState.Loaded, 1, 500), (clip.loadState, made, clip.Samples!.Length));
        // Unloading drops the samples but not the length, which does not depend on them.
        Assert.True(clip.UnloadAudioData());
        Assert.Null(clip.Samples);
        Assert.Equal(0.5f, clip.length);

        // An exception in the generator does not reach the caller; it shows as false and the
        // Failed state.
        var broken = new AudioClip("bad", 10, () => throw new InvalidOperationException());
        Assert.False(broken.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Failed, broken.loadState);
        // A clip built from a finished array has no generator to make the samples again, and
        // unloading it is refused.
        Assert.False(new AudioClip("fixed", new float[3]).UnloadAudioData());
    }

    [Fact]
    public void Background_loading_keeps_the_clip_loading_until_its_samples_are_made_and_adopted()
    {
        {
            using var release = new ManualResetEventSlim();
            // The generator blocks until release is set, so the Loading state and the missing
            // samples can be checked without a race.
            var clip = new AudioClip("song", 300, () => { release.Wait(); return new float[300]; }, frequency: 1000);
            clip.BeginLoadAudioData(inBackground: true);
            Assert.Equal(AudioDataLoadState.Loading, clip.loadState);
            Assert.Null(clip.Samples);
            int version = clip.Version;
            release.Set();
            Assert.True(SpinWait.SpinUntil(() => clip.loadState == AudioDataLoadState.Loaded, 5000));
            // Taking over the worker's samples raises Version by exactly one.
            Assert.Equal((300, version + 1), (clip.Samples!.Length, clip.Version));

            // Dropped while still being made: the late samples are not taken.
            using var hold = new ManualResetEventSlim();
            var dropped = new AudioClip("dropped", 10, () => { hold.Wait(); return new float[10]; });
            dropped.BeginLoadAudioData(inBackground: true);
            Assert.True(dropped.UnloadAudioData());
            hold.Set();
            // Gives the worker time to finish after the unload, so that late samples would have a
            // chance to appear.
            Thread.Sleep(50);
            Assert.Equal(AudioDataLoadState.Unloaded, dropped.loadState);
            Assert.Null(dropped.Samples);

            var broken = new AudioClip("bad", 10, () => throw new InvalidOperationException());
            broken.BeginLoadAudioData(inBackground: true);
            // A failure on the worker is not thrown here but shows as the state, waited for up to
            // 5 seconds.
            Assert.True(SpinWait.SpinUntil(() => broken.loadState == AudioDataLoadState.Failed, 5000));
        }
    }

    [Fact]
    public void Samples_made_on_a_worker_are_taken_when_the_player_reads_them()
    {
        // The sound backend reads only the samples, never the load state: reading them must take the worker's.
        using var release = new ManualResetEventSlim();
        var clip = new AudioClip("effect", 40, () => { release.Wait(); return new float[40]; });
        clip.BeginLoadAudioData(inBackground: true);
        Assert.Null(clip.Samples);
        release.Set();
        // Polls Samples alone; loadState is read only after the samples have arrived.
        Assert.True(SpinWait.SpinUntil(() => clip.Samples != null, 5000));
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    /// <summary>
    /// The state is read right after the call with no waiting, so the generator must have run
    /// inside it.
    /// </summary>
    [Fact]
    public void Without_background_loading_beginning_a_load_finishes_it_at_once()
    {
        var clip = new AudioClip("song", 20, () => new float[20]);
        clip.BeginLoadAudioData(inBackground: false);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }
}
