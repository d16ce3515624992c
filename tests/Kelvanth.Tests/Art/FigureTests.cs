
/*
 * Checks the unit, card, frame, badge and shadow sprites that FigureLibrary makes from the shipped
 * art recipes, and the errors it reports for bad ones. The picture tests read one lazily built
 * library, while the validation tests pass recipe text straight to FigureLibrary.Parse. Most
 * checks gather their findings in a list and assert once at the end, so a single run names all the
 * offending sprites.
 */
namespace Kelvanth.Tests.Art;

public class FigureTests
{
    private static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Built on first use and then shared by the tests, so they must only read it; a test that
    /// needs another build makes its own library.
    /// </summary>
    private static readonly Lazy<AssetLibrary> shipped = new(() =>
    {
        var assets = new AssetLibrary();
        FigureLibrary.Build(ShippedDir, assets);
        return assets;
    });

    /// <summary>
    /// Fails with the sprite's name when it is absent. Assert.True throws in that case, so the
    /// returned value is not null.
    /// </summary>
    private static Sprite Get(string name)
    {
        Assert.True(shipped.Value.Sprites.TryGetValue(name, out var s), $"missing sprite {name}");
        return s!;
    }

    /// <summary>
    /// None stands for no unit, so no figure is expected for it.
    /// </summary>
    private static IEnumerable<UnitKind> Units() => Enum.GetValues<UnitKind>().Where(k => k != UnitKind.None);

    [Fact]
    public void Every_unit_kind_has_two_frames_standing_on_their_feet()
    {
        var bad = new List<string>();
        foreach (var k in Units())
        {
            foreach (var name in new[] { $"Unit_{k}", $"Unit_{k}_anim" })
            {
                // A missing sprite cannot be measured, so it is noted and the loop moves on to the
                // next name.
                if (!shipped.Value.Sprites.TryGetValue(name, out var s)) { bad.Add($"{name}: missing"); continue; }
                // Rows count downwards, so a pivot of (0.5, 1) is the middle of the bottom edge,
                // where the feet should be.
                if (s.pivot != new System.Numerics.Vector2(0.5f, 1f)) bad.Add($"{name}: pivot {s.pivot}");
                var c = new PixelCanvas(s.width, s.height, s.texture.pixels);
                var (x, y, w, h) = c.OpaqueBounds();
                // An empty picture has no real bounds, and the edge checks below would only add
                // misleading messages.
                if (w == 0) { bad.Add($"{name}: empty"); continue; }
                // Nothing cut off by the canvas edge (top, sides), and the feet reach the bottom row the pivot is on.
                if (x == 0 || y == 0 || x + w == s.width) bad.Add($"{name}: touches the canvas edge at {x},{y} {w}x{h}");
                // With a height of 24, bounds of y = 3 and h = 21 reach 24 and pass; h = 20 is
                // reported as lowest pixel at row 22 of 24.
                if (y + h != s.height) bad.Add($"{name}: lowest pixel at row {y + h - 1} of {s.height}");
            }
            // Compares the frames only when both exist, since a missing one was already reported
            // in the loop above.
            if (shipped.Value.Sprites.TryGetValue($"Unit_{k}", out var a) && shipped.Value.Sprites.TryGetValue($"Unit_{k}_anim", out var b)
                && a.texture.pixels.AsSpan().SequenceEqual(b.texture.pixels))
                bad.Add($"Unit_{k}: the second frame does not move");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void No_two_unit_kinds_share_a_picture()
    {
        var seen = new Dictionary<string, string>();
        var clashes = new List<string>();
        foreach (var k in Units())
            foreach (var name in new[] { $"Unit_{k}", $"Unit_{k}_anim" })
            {
                var px = Get(name).texture.pixels;
                // The size is part of the key because the same bytes laid out as 2x8 or 4x4 are
                // different pictures. Both frames of a unit go into one dictionary, so a clash
                // within a unit counts as well.
                string key = Get(name).width + "x" + Get(name).height + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(px));
                if (seen.TryGetValue(key, out var other)) clashes.Add($"{name} = {other}");
                else seen[key] = name;
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    [Fact]
    public void Units_stay_on_the_master_palette()
    {
        var pal = new HashSet<string>();
        string json = File.ReadAllText(Path.Combine(ShippedDir, "art", "palette.json"));
        // Alpha is forced to 255 so each palette entry has the same text form as the opaque pixels
        // looked up below.
        using (var doc = System.Text.Json.JsonDocument.Parse(json))
            foreach (var c in doc.RootElement.GetProperty("colors").EnumerateObject())
                pal.Add(Rgba32.FromHex(c.Value.GetString()!).WithAlpha(255).ToString());
        var off = new List<string>();
        foreach (var k in Units())
        {
            var s = Get($"Unit_{k}");
            var c = new PixelCanvas(s.width, s.height, s.texture.pixels);
            for (int y = 0; y < c.Height; y++)
                for (int x = 0; x < c.Width; x++)
                {
                    var p = c.GetPixel(x, y);
                    // Translucent pixels are skipped, as blending may give them other values. The
                    // goto leaves both loops at the first stray pixel, so a unit adds at most one
                    // message.
                    if (p.A == 255 && !pal.Contains(p.ToString())) { off.Add($"{s.name} {x},{y} {p}"); goto next; }
                }
            next:;
        }
        Assert.True(off.Count == 0, string.Join("\n", off));
    }

    [Fact]
    public void Every_item_kind_has_a_card_and_the_frames_badges_and_shadow_exist()
    {
        var names = Enum.GetValues<ItemKind>().Select(k => $"Card_{k}")
            .Concat(Enumerable.Range(0, 3).Select(i => $"CardFrame_{i}"))
            .Concat(Enumerable.Range(0, 10).Select(i => $"LevelBadge_{i}"))
            .Append("Shadow");
        var bad = new List<string>();
        foreach (var n in names)
        {
            if (!shipped.Value.Sprites.TryGetValue(n, out var s)) { bad.Add($"{n}: missing"); continue; }
            if (new PixelCanvas(s.width, s.height, s.texture.pixels).CountOpaque() == 0) bad.Add($"{n}: empty");
            // The sprite must cover its whole texture, which the other tests rely on when they
            // wrap the texture's pixels in a canvas of the sprite's size.
            if (s.texture.width != s.width || s.texture.height != s.height) bad.Add($"{n}: texture {s.texture.width}x{s.texture.height}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        Assert.Equal((24, 24), (Get("Card_GoldShip").width, Get("Card_GoldShip").height));
        Assert.Equal((32, 40), (Get("CardFrame_2").width, Get("CardFrame_2").height));
        // Badges of different levels differ (the digit), and tiers differ in colour.
        Assert.False(Get("LevelBadge_3").texture.pixels.AsSpan().SequenceEqual(Get("LevelBadge_8").texture.pixels));
        Assert.False(Get("CardFrame_0").texture.pixels.AsSpan().SequenceEqual(Get("CardFrame_1").texture.pixels));
        var shadow = Get("Shadow");
        // An alpha from 1 to 254 at the centre means the shadow is visible but lets the ground
        // show through.
        Assert.InRange(new PixelCanvas(shadow.width, shadow.height, shadow.texture.pixels).GetPixel(shadow.width / 2, shadow.height / 2).A, 1, 254);
    }

    [Fact]
    public void Two_builds_give_identical_pixels()
    {
        var again = new AssetLibrary();
        FigureLibrary.Build(ShippedDir, again);
        // Equal counts, together with looking up each name in the second build, prove that both
        // hold the same set of names.
        Assert.Equal(shipped.Value.Sprites.Count, again.Sprites.Count);
        foreach (var (name, s) in shipped.Value.Sprites)
            Assert.True(s.texture.pixels.AsSpan().SequenceEqual(again.Sprites[name].texture.pixels), name);
    }

    /// <summary>
    /// These three return raw JSON text for Parse, so a test can replace one recipe file and keep
    /// the others valid.
    /// </summary>
    private static string Palette => File.ReadAllText(Path.Combine(ShippedDir, "art", "palette.json"));
    private static string ShippedCards => File.ReadAllText(Path.Combine(ShippedDir, "art", "cards.json"));
    private static string ShippedUnits => File.ReadAllText(Path.Combine(ShippedDir, "art", "units.json"));

    [Fact]
    public void Validation_lists_every_problem_at_once()
    {
        // Each entry breaks a different rule: Captain has three bad values, RedCrab lacks its
        // about text and names a bad canvas, and Kraken is no unit kind. The kinds left out, such
        // as DeathReaper, must be reported as lacking a figure.
        const string units = """
        {
          "shadow": { "width": 14, "height": 6, "color": "shadow" },
          "units": {
            "Captain": { "about": "x", "archetype": "humanoid", "hat": "sombrero", "coat": "mauve", "height": 99 },
            "Slime": { "about": "x", "archetype": "blob", "wobble": true },
            "Kraken": { "about": "x", "archetype": "blob" },
            "RedCrab": { "archetype": "crab", "canvas": "tiny" },
            "Turtle": { "about": "x", "archetype": "dragon" }
          }
        }
        """;
        const string cards = """{ "frames": [], "badges": [], "cards": { "GoldShip": { "icon": "spaceship" } } }""";
        var e = Assert.Throws<FigureRecipeException>(() => FigureLibrary.Parse(Palette, units, cards));
        string all = string.Join("\n", e.Problems);
        foreach (var expected in new[]
        {
            "Captain: 'hat' must be one of", "Captain: 'coat' colour 'mauve'", "Captain: 'height' = 99 is outside",
            "Slime: unknown parameter 'wobble'", "Kraken: not a unit kind", "RedCrab: needs an 'about'",
            "RedCrab: canvas 'tiny'", "Turtle: archetype must be one of", "no figure for", "DeathReaper",
            "'frames' needs exactly 3", "GoldShip: 'icon' must be one of", "no card for",
        })
            Assert.Contains(expected, all);
        // The text checks alone would pass if several mistakes were merged into one message, so at
        // least 13 separate entries are required.
        Assert.True(e.Problems.Count >= 13, all);
    }

    [Fact]
    public void Broken_json_is_reported_not_thrown_raw()
    {
        // Only the units text is cut off; palette and cards stay valid, so the reported problem
        // must come from units.json.
        var e = Assert.Throws<FigureRecipeException>(() => FigureLibrary.Parse(Palette, "{ \"units\": { ", ShippedCards));
        Assert.Contains(e.Problems, p => p.StartsWith("units.json: line ", StringComparison.Ordinal) && p.Contains("JSON syntax error"));
        // The shipped recipes themselves are clean.
        Assert.Equal(2 * Units().Count() + 1 + Enum.GetValues<ItemKind>().Length + 3 + 10,
            FigureLibrary.Parse(Palette, ShippedUnits, ShippedCards).Count);
    }
}
