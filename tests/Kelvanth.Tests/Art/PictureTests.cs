
/*
 * Checks the world and interface pictures that PictureLibrary draws from recipes, both the shipped
 * set and small broken or hand-made ones. Tests of the shipped art read one lazily built library.
 * The others write a temporary content folder through Fixture, build from it and delete it in a
 * finally block. Together they cover names, sizes, pivots, repeatable output, aliases, validation
 * messages and the expansion of templates.
 */
namespace Kelvanth.Tests.Art;

public class PictureTests
{
    private static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Shared by the tests after the first use, so nothing may be added to it:
    /// Two_builds_give_identical_pixels compares its sprite count with a fresh build.
    /// </summary>
    private static readonly Lazy<AssetLibrary> shipped = new(() =>
    {
        var assets = new AssetLibrary();
        PictureLibrary.Build(ShippedDir, assets);
        return assets;
    });

    [Fact]
    public void Every_world_and_interface_name_is_built()
    {
        var missing = PictureLibrary.RequiredNames().Where(n => !shipped.Value.Sprites.ContainsKey(n)).ToList();
        Assert.Empty(missing);
    }

    // A name the pictures don't build falls back to a flat placeholder block, drawn over the world.
    [Fact]
    public void Every_picture_the_shipped_content_names_is_built()
    {
        // A separate library, because the figures are added to it too and must not end up in the
        // shared one.
        var assets = new AssetLibrary();
        PictureLibrary.Build(ShippedDir, assets);
        FigureLibrary.Build(ShippedDir, assets);
        var missing = new List<string>();
        // The callback notes each name the loader cannot find and returns a placeholder, so
        // loading carries on and all the missing names are listed together.
        ContentLoader.Load(ShippedDir, assets, name =>
        {
            missing.Add(name);
            return PlaceholderArt.Make(name);
        });
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_picture_has_pixels_inside_its_declared_size_and_a_sane_pivot()
    {
        var recipes = PictureLibrary.Load(ShippedDir).ToDictionary(r => r.Name);
        var bad = new List<string>();
        foreach (var s in shipped.Value.Sprites.Values)
        {
            var tex = s.texture;
            // A sprite may be registered under an alias, so its recipe is found by name or alias.
            // First throws if no recipe claims the sprite.
            string owner = recipes.Values.First(r => r.Name == s.name || r.Aliases.Contains(s.name)).Name;
            var r = recipes[owner];
            // Sprite and texture are both held to the recipe's size, so a sprite that shows only
            // part of its texture is reported.
            if (s.width != r.Width || s.height != r.Height || tex.width != r.Width || tex.height != r.Height)
                bad.Add($"{s.name}: {s.width}x{s.height}, recipe says {r.Width}x{r.Height}");
            if (new PixelCanvas(tex.width, tex.height, tex.pixels).CountOpaque() == 0) bad.Add($"{s.name}: empty");
            // Pivots are fractions of the picture's size, so anything outside 0 to 1 would lie off
            // the picture.
            if (s.pivot.X is < 0 or > 1 || s.pivot.Y is < 0 or > 1) bad.Add($"{s.name}: pivot {s.pivot}");
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void Two_builds_give_identical_pixels()
    {
        var again = new AssetLibrary();
        PictureLibrary.Build(ShippedDir, again);
        // The count catches extra names in the second build, and the lookup below catches names it
        // lacks.
        Assert.Equal(shipped.Value.Sprites.Count, again.Sprites.Count);
        foreach (var (name, s) in shipped.Value.Sprites)
            Assert.True(s.texture.pixels.AsSpan().SequenceEqual(again.Sprites[name].texture.pixels), name);
    }

    /// <summary>
    /// The pivot lies 8 rows down in each case: 32 * 0.25 = 8 for the tall tiles and 24 * 1/3 = 8
    /// for the short one. That is why the checks on the tips below read row 8.
    /// </summary>
    [Theory]
    [InlineData("CubeTiles_8", 32, 32, 0.25f)]
    [InlineData("RowTiles_8", 32, 24, 1f / 3f)]
    [InlineData("CubeTiles_2_anim", 32, 32, 0.25f)]
    [InlineData("WaterOverlay_BoatWater_1", 32, 32, 0.25f)]
    public void Tiles_follow_the_cube_convention(string name, int w, int h, float pivotY)
    {
        var s = shipped.Value.Sprites[name];
        Assert.Equal((w, h), (s.width, s.height));
        Assert.Equal(0.5f, s.pivot.X, 3);
        // Compared to three decimals because 1/3 has no exact float value.
        Assert.Equal(pivotY, s.pivot.Y, 3);
        // the top face is filled right up to its left and right tips, so neighbours meet without a seam
        var c = new PixelCanvas(s.texture.width, s.texture.height, s.texture.pixels);
        // Columns 0 and 31 are the outermost of a tile 32 wide. The corner at (0, 0) must stay
        // clear, so a plain filled rectangle would fail.
        Assert.NotEqual(0, c.GetAlpha(0, 8));
        Assert.NotEqual(0, c.GetAlpha(31, 8));
        Assert.Equal(0, c.GetAlpha(0, 0));
    }

    [Fact]
    public void The_no_gold_picture_is_a_whole_coin_not_a_ring()
    {
        // Wraps the texture's pixels in a canvas so they can be read by coordinate.
        PixelCanvas Of(string name) { var t = shipped.Value.Sprites[name].texture; return new PixelCanvas(t.width, t.height, t.pixels); }
        var none = Of("UI_Gold_0");
        var one = Of("UI_Gold_1");
        // The same coin where the first one lies, filled to its middle; a hollow ring reads as an "o" beside "0 G".
        Assert.Equal(one.CountOpaque(), none.CountOpaque());
        // Reads the nine pixels around (5, 12), the middle of the coin; a ring would leave some of
        // them unpainted.
        for (int y = 11; y <= 13; y++)
            for (int x = 4; x <= 6; x++)
                Assert.True(none.GetAlpha(x, y) == 255, $"no paint at {x},{y}");
        // Duller than a coin of gold: it stands for none.
        Assert.False(none.Rgba.AsSpan().SequenceEqual(one.Rgba));
    }

    [Fact]
    public void Overlay_aliases_share_the_picture_of_their_water_tile_name()
    {
        var lib = shipped.Value.Sprites;
        // Assert.Same compares references, so the alias must use the very same texture object and
        // not just equal pixels.
        Assert.Same(lib["WaterOverlay_HellTar_0"].texture, lib["CubeTiles_33_overlay_0"].texture);
        Assert.False(lib["CubeTiles_2"].texture.pixels.AsSpan().SequenceEqual(lib["CubeTiles_2_anim"].texture.pixels));
    }

    [Fact]
    public void Internal_pictures_are_blitted_but_not_registered()
    {
        // Pictures with this prefix serve only as sources for blits, so they must not appear among
        // the sprites.
        Assert.DoesNotContain(shipped.Value.Sprites.Keys, n => n.StartsWith("MapIcon_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a content folder in the temp directory with the shipped palette and the given recipes
    /// as art/broken.json. The Guid keeps tests that run in parallel apart. It returns the folder
    /// above art, which is what Build expects, and the caller must delete it.
    /// </summary>
    private static string Fixture(string recipes)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelvanth-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        File.Copy(Path.Combine(ShippedDir, "art", "palette.json"), Path.Combine(dir, "art", "palette.json"));
        File.WriteAllText(Path.Combine(dir, "art", "broken.json"), recipes);
        // a file in another format (no "pictures") is left to its own loader
        File.WriteAllText(Path.Combine(dir, "art", "units.json"), "{ \"figures\": [] }");
        return dir;
    }

    [Fact]
    public void Validation_lists_every_problem_at_once()
    {
        // The mistakes sit at different stages: "sandd" reaches the rect only through the
        // template's $c, "=1+" breaks off inside an expression, and the second "A" is wrong only
        // beside the first. The circle yields two problems, since writing "radius" leaves "r"
        // missing and is itself unknown.
        string dir = Fixture("""
        {
          "templates": { "t": { "size": [8, 8], "params": { "c": "sand2" }, "ops": [ { "op": "rect", "color": "$c" } ] } },
          "pictures": [
            { "name": "A", "use": "t", "with": { "c": "sandd" } },
            { "name": "B", "use": "nope" },
            { "name": "C", "size": [8, 8], "ops": [ { "op": "sparkle" }, { "op": "circle", "cx": 1, "cy": 1, "color": "gold3", "radius": 2 } ] },
            { "name": "D", "size": [0, 8] },
            { "name": "E", "size": [8, 8], "ops": [ { "op": "blit", "sprite": "Missing" }, { "op": "line", "x0": "=1+", "y0": 0, "x1": 1, "y1": 1, "color": "gold3" } ] },
            { "name": "A", "size": [4, 4] },
            { "name": "F", "size": [8, 8], "ops": [ { "op": "rect", "color": "$undefined" } ] }
          ]
        }
        """);
        try
        {
            var e = Assert.Throws<PictureRecipeException>(() => PictureLibrary.Build(dir, new AssetLibrary()));
            string all = string.Join("\n", e.Problems);
            Assert.Contains("unknown colour \"sandd\"", all);
            Assert.Contains("unknown template \"nope\"", all);
            Assert.Contains("unknown operation \"sparkle\"", all);
            Assert.Contains("missing \"r\"", all);
            Assert.Contains("unknown parameter \"radius\"", all);
            Assert.Contains("D: \"size\"", all);
            Assert.Contains("blits unknown picture \"Missing\"", all);
            Assert.Contains("unexpected end", all);
            Assert.Contains("\"A\" is used twice", all);
            Assert.Contains("unknown variable $undefined", all);
            // The exception's message must state how many problems were found.
            Assert.Contains(e.Problems.Count.ToString(), e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Templates_frames_and_expressions_expand_to_the_expected_pixels()
    {
        // With frames set to 3, f runs from 0 to 2 in both the name and the point [f, f % 2],
        // giving (0,0), (1,1) and (2,0). The picture's "with" replaces the template's default
        // white.
        string dir = Fixture("""
        {
          "templates": { "dot": { "size": [4, 2], "pivot": [0, 0], "params": { "c": "white" },
                                  "ops": [ { "op": "pixels", "points": [["$f", "=$f%2"]], "color": "$c" } ] } },
          "pictures": [ { "name": "Dot_{f}", "use": "dot", "frames": 3, "with": { "c": "outline@0.5" } } ]
        }
        """);
        try
        {
            var assets = new AssetLibrary();
            PictureLibrary.Build(dir, assets);
            for (int f = 0; f < 3; f++)
            {
                var s = assets.Sprites[$"Dot_{f}"];
                var c = new PixelCanvas(4, 2, s.texture.pixels);
                Assert.Equal(1, c.CountOpaque());
                // Half opacity is 255 * 0.5 = 127.5, which is expected to round up to 128.
                Assert.Equal(128, c.GetAlpha(f, f % 2));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Contact_sheet_shows_every_sprite()
    {
        var sheet = PictureLibrary.RenderContactSheet(shipped.Value);
        Assert.True(sheet.Width > 100 && sheet.Height > 100);
        // Every pixel must be opaque, so the sheet needs a painted background behind sprites with
        // clear areas.
        Assert.True(sheet.CountOpaque() == sheet.Width * sheet.Height);
    }
}
