/*
 * Turns picture recipes on disk into registered sprites. Build runs three steps in order: Load
 * parses and compiles the recipes or throws with the problems found, Render draws one canvas per
 * recipe, and the canvases are then wrapped in textures and sprites. Drawing is both lazy and
 * parallel, because a recipe's ops can ask the shared Context for another recipe's canvas.
 * RequiredNames returns the names the game expects but does not check them against anything.
 * WriteContactSheet fills a library of its own and lays its sprites out by name family in one PNG.
 */
namespace Kelvanth.Game.Art;

/// <summary>Every problem found in the picture recipes, reported together.</summary>
public sealed class PictureRecipeException : Exception
{
    public IReadOnlyList<string> Problems { get; }

    /// <summary>
    /// The list is kept by reference, so the caller must not change it afterwards: the message is
    /// built once, here, and would no longer match.
    /// </summary>
    public PictureRecipeException(IReadOnlyList<string> problems)
        : base($"Picture recipes have {problems.Count} problem(s):\n  " + string.Join("\n  ", problems))
    {
        Problems = problems;
    }
}

/// <summary>
/// Builds the world and interface pictures (tiles, props, effects, projectiles, interface pieces, stage-map
/// buttons) from the recipe files in content/art/ and registers them in an <see cref="AssetLibrary"/>.
/// A recipe file is any content/art/*.json with a "pictures" list; palette.json holds the shared colours.
/// </summary>
public static class PictureLibrary
{
    /// <summary>Loads, checks and draws every recipe; throws <see cref="PictureRecipeException"/> listing all problems.</summary>
    public static void Build(string contentDir, AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(assets);
        // Loading and drawing both finish before the first Add, so a failure in either leaves the
        // library untouched. canvases[i] belongs to recipes[i], so both must keep the same order.
        var recipes = Load(contentDir);
        var canvases = Render(recipes);
        for (int i = 0; i < recipes.Count; i++)
        {
            var r = recipes[i];
            // An internal recipe is still drawn and can be reached by other recipes through
            // Context.Get, but it gets no texture or sprite.
            if (r.Internal) continue;
            var tex = new Texture2D(r.Width, r.Height, canvases[i].Rgba, r.Name);
            assets.Add(Sprite.Whole(r.Name, tex, r.Pivot));
            // Aliases reuse the same texture and pivot under another name, so they cost no extra
            // drawing.
            foreach (string alias in r.Aliases) assets.Add(Sprite.Whole(alias, tex, r.Pivot));
        }
    }

    internal static List<PictureRecipe> Load(string contentDir)
    {
        string artDir = Path.Combine(contentDir, "art");
        var compiler = new PictureCompiler();
        compiler.LoadPalette(Path.Combine(artDir, "palette.json"));
        if (Directory.Exists(artDir))
        {
            var files = Directory.GetFiles(artDir, "*.json");
            Array.Sort(files, StringComparer.Ordinal); // stable order whatever the file system says
            var parsed = new object?[files.Length];
            // Files are parsed in parallel on one compiler, so ParseFile must be able to run on
            // several threads at once. Each pass writes just its own slot, which needs no lock;
            // LoadRecipes then takes the results one by one in sorted file order.
            Parallel.For(0, files.Length, i =>
            {
                // The palette matches *.json too but holds no recipes; its slot stays null and the
                // loop below passes over it.
                if (!Path.GetFileName(files[i]).Equals("palette.json", StringComparison.OrdinalIgnoreCase)) parsed[i] = compiler.ParseFile(files[i]);
            });
            for (int i = 0; i < files.Length; i++)
                if (parsed[i] != null) compiler.LoadRecipes(files[i], parsed[i]);
        }
        else compiler.Problems.Add($"no art folder at {artDir}");
        // a broken palette would make every colour a problem, an unreadable file every name it holds: report them alone
        bool paletteOk = compiler.Palette.Colors.Count > 0;
        var recipes = paletteOk && compiler.UnreadFiles.Count == 0 ? compiler.Compile() : new List<PictureRecipe>();
        // Problems are gathered through all the steps above and thrown once, with repeats removed,
        // so an author can mend several in one go.
        if (compiler.Problems.Count > 0) throw new PictureRecipeException(compiler.Problems.Distinct().ToList());
        return recipes;
    }

    /// <summary>
    /// Holds one Lazy per recipe, reachable by index for Render and by name for ops. Recipes must
    /// not refer to each other in a circle: a Lazy that asks for its own value while being drawn
    /// throws, or can deadlock when two threads each wait for the other.
    /// </summary>
    private sealed class Context : PictureRenderContext
    {
        private readonly Dictionary<string, Lazy<PixelCanvas>> byName = new(StringComparer.Ordinal);
        public readonly Lazy<PixelCanvas>[] Results;

        public Context(List<PictureRecipe> recipes)
        {
            Results = new Lazy<PixelCanvas>[recipes.Count];
            for (int i = 0; i < recipes.Count; i++)
            {
                var r = recipes[i];
                Results[i] = new Lazy<PixelCanvas>(() => Draw(r, this), LazyThreadSafetyMode.ExecutionAndPublication);
                byName[r.Name] = Results[i];
            }
        }

        /// <summary>
        /// Draws the named picture on first use and gives every caller the same canvas, so ops must
        /// only read it. An unknown name throws KeyNotFoundException.
        /// </summary>
        public override PixelCanvas Get(string name) => byName[name].Value;
    }

    private static PixelCanvas Draw(PictureRecipe r, PictureRenderContext ctx)
    {
        // Ops run in list order on one canvas, so later ones work on top of what earlier ones
        // left.
        var canvas = new PixelCanvas(r.Width, r.Height);
        foreach (var op in r.Ops) op(canvas, ctx);
        return canvas;
    }

    internal static PixelCanvas[] Render(List<PictureRecipe> recipes)
    {
        var ctx = new Context(recipes);
        var result = new PixelCanvas[recipes.Count];
        // blit sources are drawn once, by whichever picture needs them first
        Parallel.For(0, recipes.Count, i => result[i] = ctx.Results[i].Value);
        return result;
    }

    /// <summary>Names the game refers to that these recipes must provide.</summary>
    public static IReadOnlyList<string> RequiredNames()
    {
        var names = new List<string>();
        foreach (string n in GameHelpers.TileSpriteTable.Keys) names.Add(n);
        foreach (string n in GameHelpers.PropSpriteTable.Keys) names.Add(n);
        // For ("CubeTiles_2", BoatWater) this asks for CubeTiles_2_anim, CubeTiles_2_overlay_0 and
        // _1, and WaterOverlay_BoatWater_0 and _1. Lava and tar use the WaterOverlay prefix as
        // well.
        foreach (var (tile, kind) in AnimatedTiles)
        {
            names.Add(tile + "_anim");
            for (int f = 0; f < 2; f++)
            {
                names.Add($"{tile}_overlay_{f}");
                names.Add($"WaterOverlay_{kind}_{f}");
            }
        }
        // Names come straight from the enums, so a new effect, projectile or map kind needs its
        // pictures as soon as it is added.
        foreach (EffectKind k in Enum.GetValues<EffectKind>())
            if (k != EffectKind.None)
                for (int f = 0; f < 4; f++) names.Add($"Effect_{k}_{f}");
        foreach (ProjectileKind k in Enum.GetValues<ProjectileKind>())
            if (k != ProjectileKind.None) names.Add($"Projectile_{k}");
        foreach (MapKind k in Enum.GetValues<MapKind>())
            if (k != MapKind.None)
                for (int s = 0; s < 3; s++) names.Add($"MapButton_{k}_{s}");
        foreach (string n in InterfaceNames) names.Add(n);
        for (int i = 0; i <= 5; i++) names.Add($"UI_Gold_{i}");
        for (int i = 0; i <= 4; i++) names.Add($"UI_Loot_{i}");
        for (int i = 0; i <= 2; i++) names.Add($"UI_Ship_{i}");
        // Four sets of 15 characters make 60 names, such as UI_Digits_Damage_7.
        foreach (string set in new[] { "Damage", "Healing", "LevelUp", "Experience" })
            foreach (char ch in "0123456789LVUP!") names.Add($"UI_Digits_{set}_{ch}");
        return names;
    }

    /// <summary>Animated tiles (water, tar, lava): a second frame and two overlay frames each.</summary>
    internal static readonly (string Tile, TileKind Kind)[] AnimatedTiles =
    [
        ("CubeTiles_2", TileKind.BoatWater), ("CubeTiles_3", TileKind.MountainLava), ("CubeTiles_6", TileKind.JungleWater),
        ("CubeTiles_12", TileKind.BeachWater), ("CubeTiles_14", TileKind.ForestWater), ("CubeTiles_20", TileKind.KrakenWater),
        ("CubeTiles_33", TileKind.HellTar),
    ];

    /// <summary>The interface pieces besides the numbered sets.</summary>
    public static readonly string[] InterfaceNames =
    [
        "UI_Button_0", "UI_Button_1", "UI_Window", "UI_SailBar_Frame", "UI_SailBar_Fill",
        "UI_HealthBar_Frame", "UI_HealthBar_Ally", "UI_HealthBar_Enemy", "UI_TapBadge", "UI_Sea",
    ];

    /// <summary>Every sprite of the library in labelled grids, one grid per name family.</summary>
    public static PixelCanvas RenderContactSheet(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var groups = new SortedDictionary<string, List<Sprite>>(StringComparer.Ordinal);
        foreach (var s in assets.Sprites.Values)
        {
            // The family is the part before the first underscore: CubeTiles_12 goes under
            // CubeTiles. A name without one is its own family.
            int cut = s.name.IndexOf('_');
            string family = cut > 0 ? s.name[..cut] : s.name;
            if (family == "UI" || family == "Effect") // these are many and varied: split them one level deeper
            {
                // UI_Gold_3 goes under UI_Gold, while UI_Sea has no second underscore and stays
                // under UI.
                int cut2 = s.name.IndexOf('_', cut + 1);
                if (cut2 > 0) family = s.name[..cut2];
            }
            if (!groups.TryGetValue(family, out var list)) groups[family] = list = new List<Sprite>();
            list.Add(s);
        }
        var sheets = new List<PixelCanvas>();
        var effects = new ContactSheet { Columns = 8, ImageScale = 2, MaxLabelWidth = 110 };
        foreach (var (family, list) in groups)
        {
            list.Sort((a, b) => NaturalCompare(a.name, b.name));
            int maxW = 1;
            foreach (var s in list) maxW = Math.Max(maxW, s.width);
            // Effect families at most 24 pixels wide share one sheet, which is rendered once after
            // the loop; a sheet for each would be mostly empty space.
            bool small = maxW <= 24 && family.StartsWith("Effect_", StringComparison.Ordinal);
            // The column count aims at about 1100 pixels: 32-pixel sprites at double scale need
            // 72, raised to 80, giving 13 columns. A sprite wider than 1100 would divide to 0, so
            // the clamp keeps one column.
            var sheet = small ? effects : new ContactSheet
            {
                ImageScale = maxW <= 48 ? 2 : 1,
                Columns = Math.Clamp(1100 / Math.Max(80, maxW * (maxW <= 48 ? 2 : 1) + 8), 1, 16),
                MaxLabelWidth = 110,
            };
            foreach (var s in list) sheet.Add(s.name, ToCanvas(s));
            if (!small) sheets.Add(sheet.Render());
        }
        if (effects.Count > 0) sheets.Add(effects.Render());
        int width = 1, height = 0;
        foreach (var s in sheets) { width = Math.Max(width, s.Width); height += s.Height; }
        // With no sprites the height sum is 0, and the minimum of 1 still gives a valid canvas.
        // The fill stays visible beside sheets narrower than the widest.
        var all = new PixelCanvas(width, Math.Max(1, height));
        all.Clear(new Rgba32(32, 32, 40));
        int y = 0;
        foreach (var s in sheets) { all.Blit(s, 0, y, blend: false); y += s.Height; }
        return all;
    }

    private static PixelCanvas ToCanvas(Sprite s)
    {
        var full = new PixelCanvas(s.texture.width, s.texture.height, s.texture.pixels);
        return s.x == 0 && s.y == 0 && s.width == full.Width && s.height == full.Height ? full : full.Crop(s.x, s.y, s.width, s.height);
    }

    /// <summary>
    /// Orders names with digit runs compared by value, so UI_Gold_2 comes before UI_Gold_10. Each
    /// run must fit in a long.
    /// </summary>
    private static int NaturalCompare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsDigit(a[i]) && char.IsDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsDigit(a[i])) i++;
                while (j < b.Length && char.IsDigit(b[j])) j++;
                int c = long.Parse(a.AsSpan(si, i - si)).CompareTo(long.Parse(b.AsSpan(sj, j - sj)));
                if (c != 0) return c;
                // Equal values go on to the text after them, even if the runs differ in length, as
                // 01 and 1 do.
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++; j++;
        }
        // One name has run out here, so the one with less left sorts first: UI_Button before
        // UI_Button_0.
        return (a.Length - i).CompareTo(b.Length - j);
    }

    /// <summary>Builds every picture (and the figure pictures when that builder exists) and writes one contact sheet PNG.</summary>
    public static void WriteContactSheet(string contentDir, string pngPath)
    {
        var assets = new AssetLibrary();
        Build(contentDir, assets);
        FigureLibrary.Build(contentDir, assets); // units and item cards

        // The full path gives a bare file name a folder too; the result is null only for a root
        // path.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (dir != null) Directory.CreateDirectory(dir);
        PngWriter.Write(pngPath, RenderContactSheet(assets));
    }
}
