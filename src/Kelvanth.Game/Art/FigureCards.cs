/*
 * Turns the card description text into named drawing jobs and holds the code that paints each
 * picture from rectangles, ovals, lines and polygons. Parse checks the JSON in three passes
 * (frames, badges, cards), appends complaints to one caller-owned list and jobs to the other, and
 * carries on after most errors. Painting itself sits in the lambda inside each job, which builds a
 * FigureContext from the canvas, palette and colours read earlier, then calls Frame, Badge or an
 * icon method found by name. Those methods paint back to front, so the order of their calls
 * decides what stays visible.
 */
using System.Numerics;
using System.Text.Json;

namespace Kelvanth.Game.Art;

/// <summary>Reads cards.json: an icon per item kind, the three card frames and the ten level badges.</summary>
internal static class FigureCards
{
    /// <summary>
    /// Frame cuts its icon window as FrameWidth - 8 columns by IconSize rows, 24 by 24 with these
    /// values. Change this size and the frame width together, or the window stops matching the
    /// icon.
    /// </summary>
    public const int IconSize = 24;
    /// <summary>
    /// The height adds up in Frame: the dark icon window covers rows 3 to 28, the name band rows 29
    /// to 36, and rows 37 to 39 are left for the lower studs and the border.
    /// </summary>
    public const int FrameWidth = 32, FrameHeight = 40;
    /// <summary>
    /// Sized round a 3x5 digit drawn at column 3, row 2: three columns stay free on either side,
    /// and the digit ends on row 6, just above row 7 where the shield starts to narrow.
    /// </summary>
    public const int BadgeWidth = 9, BadgeHeight = 11;
    /// <summary>Rows of a frame's name band, from the row under the icon window.</summary>
    public const int NameBandRows = 8;

    /// <summary>
    /// Maps the 'icon' names used in the JSON to their painters. Names are case-sensitive. A new
    /// icon needs only a method and an entry here, because the schema below takes its list of
    /// choices from these keys.
    /// </summary>
    private static readonly Dictionary<string, Action<FigureContext>> icons = new(StringComparer.Ordinal)
    {
        ["empty"] = Empty, ["ship"] = Ship, ["key"] = Key, ["map"] = Map, ["amulet"] = Amulet, ["curse"] = Curse,
        ["paw"] = Paw, ["heart"] = Heart, ["cannon"] = Cannon, ["sword"] = Sword, ["hourglass"] = Hourglass,
        ["scepter"] = Scepter, ["stone"] = Stone, ["crown"] = Crown, ["medcase"] = MedCase, ["armor"] = Armor,
        ["scythe"] = Scythe, ["bottle"] = Bottle, ["moonstone"] = MoonStone, ["brush"] = Brush, ["robe"] = Robe,
        ["ring"] = Ring, ["muffin"] = Muffin, ["dolmet"] = Dolmet, ["plate"] = Plate, ["compass"] = Compass,
        ["oranges"] = Oranges, ["bread"] = Bread, ["telescope"] = Telescope, ["training"] = Training,
        ["namescroll"] = NameScroll, ["core"] = Core, ["decree"] = Decree,
    };

    /// <summary>
    /// Must stay below the icons table: static fields are initialised in textual order, so placed
    /// above it this would read icons while it is still null. The optional glow may be absent, so
    /// each painter that uses it either falls back to another colour or leaves the detail out.
    /// </summary>
    private static readonly FigureSchema iconSchema = new FigureSchema()
        .Choice("icon", icons.Keys.ToArray())
        .Color("main", "wood3").Color("second", "cloth2").Color("accent", "gold3").OptColor("glow");

    /// <summary>
    /// Serves both the frame tiers and the badge tiers. Frame uses all five colours, while Badge
    /// takes only face, light and dark.
    /// </summary>
    private static readonly FigureSchema frameSchema = new FigureSchema()
        .Color("dark", "wood1").Color("face", "wood3").Color("light", "wood4").Color("panel", "sea1").OptColor("gem");

    private static readonly HashSet<string> cardKeys = new(StringComparer.Ordinal) { "about" };

    /// <summary>
    /// Appends to both lists and clears neither. The using declaration disposes the document on
    /// return, so the job lambdas must capture only values already read out, such as v, a tier or a
    /// name; a JsonElement touched after that would throw.
    /// </summary>
    public static void Parse(string json, FigurePalette pal, List<string> problems, List<FigureJob> jobs)
    {
        using var doc = FigureLibrary.ParseJson(json, "cards.json", problems);
        if (doc == null) return;
        var root = doc.RootElement;
        var center = new Vector2(0.5f, 0.5f);

        if (root.TryGetProperty("frames", out var frames) && frames.ValueKind == JsonValueKind.Array)
        {
            // A wrong count is reported but does not stop the loop: two entries still give
            // CardFrame_0 and CardFrame_1, and four would give CardFrame_3 as well.
            if (frames.GetArrayLength() != 3) problems.Add("cards.json: 'frames' needs exactly 3 tiers (wood, silver, gold)");
            int i = 0;
            foreach (var f in frames.EnumerateArray())
            {
                string where = $"cards.json frames[{i}]";
                // The index moves on even for a rejected entry, so the later ones keep their tier:
                // if frames[1] is a number, the third entry still becomes CardFrame_2.
                if (f.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: must be an object"); i++; continue; }
                var v = frameSchema.Read(f, where, pal, problems, cardKeys);
                // A copy made for the lambda. Capturing i itself would share one variable between
                // all the frame jobs, and each would see the value it had reached by the time the
                // job ran.
                int tier = i;
                // The job name is fixed here, while the drawing waits for the lambda to be called.
                // The tier travels as the context's last argument, and Frame tests it as x.Phase
                // to decide on rivets.
                jobs.Add(new FigureJob($"CardFrame_{i}", FrameWidth, FrameHeight, center, c => Frame(new FigureContext(c, pal, v, tier))));
                i++;
            }
        }
        else problems.Add("cards.json: no \"frames\" array");

        if (root.TryGetProperty("badges", out var badges) && badges.ValueKind == JsonValueKind.Array)
        {
            // One colour set per frame tier; levels 0-3, 4-6 and 7-9 use tiers 0, 1, 2.
            if (badges.GetArrayLength() != 3) problems.Add("cards.json: 'badges' needs exactly 3 tiers");
            var tiers = new List<FigureValues>();
            int i = 0;
            foreach (var b in badges.EnumerateArray())
            {
                // The index advances while the label is built, so both the rejected and the
                // accepted path count the entry once.
                string where = $"cards.json badges[{i++}]";
                if (b.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: must be an object"); continue; }
                tiers.Add(frameSchema.Read(b, where, pal, problems, cardKeys));
            }
            // Badges are all or nothing, and the test counts the usable tiers rather than the
            // array's length. With one entry that is not an object, a three-entry array leaves two
            // tiers and no badge job is added.
            if (tiers.Count == 3)
                for (int level = 0; level <= 9; level++)
                {
                    // The loop variable of a for statement is shared by all its iterations, so
                    // without this copy every badge would draw the same, final level. The v below
                    // needs no copy because it is declared inside the body.
                    int lv = level;
                    var v = tiers[level <= 3 ? 0 : level <= 6 ? 1 : 2];
                    jobs.Add(new FigureJob($"LevelBadge_{level}", BadgeWidth, BadgeHeight, center, c => Badge(new FigureContext(c, pal, v, 0), lv)));
                }
        }
        else problems.Add("cards.json: no \"badges\" array");

        // Leaves early, but the frame and badge jobs queued above stay in the list. The check for
        // missing kinds is skipped too, so this one problem stands for all the absent cards.
        if (!root.TryGetProperty("cards", out var cards) || cards.ValueKind != JsonValueKind.Object)
        {
            problems.Add("cards.json: no \"cards\" object");
            return;
        }
        // Indexed by the numeric value of the kind, hence the extra slot for the highest one. This
        // relies on ItemKind having no negative values.
        var found = new bool[FigureUnits.MaxKind<ItemKind>() + 1];
        foreach (var card in cards.EnumerateObject())
        {
            string where = $"cards.json {card.Name}";
            // Enum.TryParse also accepts digits, so a property named "3" would pass as the kind
            // with value 3, and IsDefined would agree if there is one. The int.TryParse test turns
            // such names away; matching is case-sensitive.
            if (!Enum.TryParse<ItemKind>(card.Name, false, out var kind) || !Enum.IsDefined(kind) || int.TryParse(card.Name, out _))
            {
                problems.Add($"{where}: not an item kind");
                continue;
            }
            // JSON allows a repeated property name and the enumeration yields both. The first card
            // wins; the second is reported and adds no job.
            if (found[(int)kind]) { problems.Add($"{where}: given twice"); continue; }
            // Marked before the card's content is checked, so a malformed card is reported once
            // for its real fault and not a second time as missing. It also means that a later
            // duplicate cannot stand in for it.
            found[(int)kind] = true;
            if (card.Value.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: must be an object"); continue; }
            if (!card.Value.TryGetProperty("icon", out _)) { problems.Add($"{where}: needs an 'icon'"); continue; }
            var v = iconSchema.Read(card.Value, where, pal, problems, cardKeys);
            // Looked up in the table only when the job runs, where an unknown name would throw.
            // The schema's choices come from the same keys, which keeps the two in step.
            string icon = v.S("icon");
            jobs.Add(new FigureJob("Card_" + card.Name, IconSize, IconSize, center, c =>
            {
                icons[icon](new FigureContext(c, pal, v, 0));
                // The empty slot skips the finishing step, so its dashed border stays as Empty
                // drew it.
                if (icon != "empty") FigureFinish.Apply(c, pal);
            }));
        }
        var missing = new List<string>();
        // Walks the enum rather than the file, so a newly added ItemKind shows up here until it
        // gets a card. All the absent names go into a single problem.
        foreach (var k in Enum.GetValues<ItemKind>())
            if (!found[(int)k]) missing.Add(k.ToString());
        if (missing.Count > 0) problems.Add("cards.json: no card for " + string.Join(", ", missing));
    }

    // ---- frames and badges ----

    private static void Frame(FigureContext x)
    {
        // Paints in layers: outline, face, bevel, icon window, name band, then studs. Light on the
        // top and left edges against dark on the bottom and right makes the card look raised. The
        // rivets and the gem come last and keep to the margin outside the window and the band.
        var v = x.V;
        int w = FrameWidth, h = FrameHeight;
        var dark = v.C("dark"); var face = v.C("face"); var light = v.C("light");
        x.Round(0, 0, w, h, x.Pal.Outline);
        x.Round(1, 1, w - 2, h - 2, face);
        x.Line(2, 1, w - 3, 1, light);
        x.Line(1, 2, 1, h - 3, light);
        x.Line(2, h - 2, w - 3, h - 2, dark);
        x.Line(w - 2, 2, w - 2, h - 3, dark);
        // Icon window and the name band right below it, 8 rows: two lines of names fit, clear of the studs under it.
        x.Rect(3, 3, w - 6, IconSize + 2, dark);
        x.Rect(4, 4, w - 8, IconSize, v.C("panel"));
        x.C.FillDither(4, 4, w - 8, 6, v.C("panel"), x.Light(v.C("panel")), 0.5f);
        x.Rect(3, IconSize + 5, w - 6, NameBandRows, dark);
        x.Rect(4, IconSize + 6, w - 8, NameBandRows - 2, x.Dark(face));
        if (x.Phase >= 1)
        {
            // Silver and gold tiers: rivets in the corners.
            foreach (var (px, py) in new[] { (2, 2), (w - 3, 2), (2, h - 3), (w - 3, h - 3) }) x.Px(px, py, light);
        }
        // Two studs of 2x2 pixels, centred on the width: rows 37 and 38 at the foot, and rows 0
        // and 1 at the top, where the stud covers the outline. Without a gem colour neither is
        // drawn.
        if (v.Opt("gem") is { } gem)
        {
            x.Rect(w / 2 - 1, h - 3, 2, 2, gem);
            x.Px(w / 2 - 1, h - 3, x.Light(gem));
            x.Rect(w / 2 - 1, 0, 2, 2, gem);
        }
    }

    /// <summary>
    /// Glyphs for 0 to 9, indexed by the digit: five rows from top to bottom, each holding three
    /// bits with the left pixel in bit 2. The 4 is 5, 5, 7, 1, 1, in binary 101, 101, 111, 001,
    /// 001.
    /// </summary>
    private static readonly ushort[][] digits =
    {
        new ushort[] { 7, 5, 5, 5, 7 }, new ushort[] { 2, 6, 2, 2, 7 }, new ushort[] { 7, 1, 7, 4, 7 },
        new ushort[] { 7, 1, 3, 1, 7 }, new ushort[] { 5, 5, 7, 1, 1 }, new ushort[] { 7, 4, 7, 1, 7 },
        new ushort[] { 7, 4, 7, 5, 7 }, new ushort[] { 7, 1, 2, 2, 2 }, new ushort[] { 7, 5, 7, 5, 7 },
        new ushort[] { 7, 5, 7, 1, 7 },
    };

    /// <summary>
    /// The level indexes the digit table directly, so it must lie between 0 and 9; Parse's loop
    /// keeps to that range.
    /// </summary>
    private static void Badge(FigureContext x, int level)
    {
        var v = x.V;
        int w = BadgeWidth, h = BadgeHeight;
        var o = x.Pal.Outline;
        // A shield: straight sides down to row 7, then slanting in to a blunt tip at columns 4 and
        // 5. The face repeats the shape one pixel further in, which leaves the outline showing as
        // a rim.
        x.Poly(o, 0, 0, w, 0, w, h - 4, w / 2 + 1, h, w / 2, h, 0, h - 4);
        x.Poly(v.C("face"), 1, 1, w - 1, 1, w - 1, h - 4, w / 2 + 1, h - 1, w / 2, h - 1, 1, h - 4);
        x.Line(1, 1, w - 2, 1, v.C("light"));
        x.Line(1, 1, 1, h - 5, v.C("light"));
        x.Line(w - 2, 2, w - 2, h - 5, v.C("dark"));
        var ink = x.P("ink");
        var glyph = digits[level];
        // Shifting by 2 - c reads the bits from left to right. For row value 5, c = 0 gives 1, c =
        // 1 gives 0 and c = 2 gives 1, so the outer two pixels are inked and the middle one shows
        // the face.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 3; c++)
                if ((glyph[r] >> (2 - c) & 1) != 0) x.Px(3 + c, 2 + r, ink);
    }

    // ---- icons (24x24, centre 12,12) ----

    private static void Empty(FigureContext x)
    {
        var c = x.P("cloth1").WithAlpha(120);
        // One counter draws all four sides. Skipping i = 3, 7, 11, 15 and 19 leaves dashes of
        // three pixels, such as 4 to 6, and keeps the top left corner open.
        for (int i = 3; i <= 20; i++)
        {
            if ((i & 3) == 3) continue;
            x.Px(i, 3, c); x.Px(i, 20, c); x.Px(3, i, c); x.Px(20, i, c);
        }
    }

    private static void Ship(FigureContext x)
    {
        var v = x.V;
        var hull = v.C("main"); var sail = v.C("second"); var trim = v.C("accent");
        // Water line, hull, two masts with sails and a pennant.
        x.Rect(2, 20, 20, 2, x.P("sea3"));
        x.Px(4, 19, x.P("foam")); x.Px(17, 19, x.P("foam"));
        x.Poly(hull, 2, 14, 22, 14, 19, 20, 5, 20);
        x.Rect(15, 12, 7, 2, hull);
        x.Line(3, 15, 21, 15, trim);
        x.Px(8, 17, x.P("tar1")); x.Px(12, 17, x.P("tar1")); x.Px(16, 17, x.P("tar1"));
        var mast = x.P("wood2");
        x.Line(9, 3, 9, 14, mast);
        x.Line(15, 5, 15, 12, mast);
        x.Poly(sail, 5, 5, 9, 4, 13, 5, 13, 12, 5, 12);
        x.Poly(sail, 12, 7, 15, 6, 19, 7, 19, 11, 12, 11);
        x.Line(5, 8, 13, 8, x.Dark(sail));
        // The glow colour here only recolours the pennant, which is drawn in red when the card
        // gives none.
        x.Rect(9, 1, 4, 2, v.Opt("glow") ?? x.P("red2"));
    }

    private static void Key(FigureContext x)
    {
        var v = x.V;
        var m = v.C("main");
        x.Thick(8, 14, 19, 3, 2, m);
        x.Oval(7, 16, 4, 4, m);
        // The middle of the key's bow is filled with the second colour, not cut out as in Ring, so
        // the background does not show through it.
        x.Oval(7, 16, 2, 2, v.C("second"));
        x.Rect(16, 7, 3, 2, m); x.Rect(19, 4, 2, 3, m);
        x.Rect(14, 9, 2, 3, m);
        if (v.Opt("glow") is { } g) { x.Px(7, 16, g); x.Px(6, 10, g); x.Px(3, 14, g); x.Px(12, 20, g); }
        x.Px(5, 13, v.C("accent"));
    }

    private static void Map(FigureContext x)
    {
        var v = x.V;
        var paper = v.C("main");
        x.Poly(paper, 3, 4, 9, 6, 15, 3, 21, 5, 21, 20, 15, 18, 9, 21, 3, 19);
        x.Line(9, 6, 9, 20, x.Dark(paper));
        x.Line(15, 4, 15, 18, x.Dark(paper));
        x.Oval(8, 11, 3, 3, v.C("second"));
        // A dotted trail climbing one row for every two columns: (6,16), (8,15), (10,14), (12,13),
        // (14,12). It stops beside the lower left end of the cross, at (15,11), so move the two
        // together.
        for (int i = 6; i < 16; i += 2) x.Px(i, 16 - (i - 6) / 2, x.P("red2"));
        var xm = v.C("accent");
        x.Line(15, 8, 18, 11, xm); x.Line(18, 8, 15, 11, xm);
    }

    private static void Amulet(FigureContext x)
    {
        var v = x.V;
        var chain = v.C("accent");
        // Two strands slant inwards from (5,3) and (18,3) and meet at columns 11 and 12. Their
        // last pixels fall on row 10, where the bone shape painted next covers them.
        for (int i = 0; i < 8; i++) { x.Px(5 + i, 3 + i, chain); x.Px(18 - i, 3 + i, chain); }
        var bone = v.C("main");
        x.Round(8, 10, 8, 7, bone);
        x.Rect(9, 16, 6, 3, bone);
        x.Rect(9, 12, 2, 2, x.P("tar1")); x.Rect(13, 12, 2, 2, x.P("tar1"));
        if (v.Opt("glow") is { } g) { x.Px(9, 12, g); x.Px(13, 12, g); }
        x.Px(10, 18, x.P("tar1")); x.Px(12, 18, x.P("tar1"));
        x.Px(11, 15, x.P("tar1"));
    }

    private static void Curse(FigureContext x)
    {
        var v = x.V;
        // The same colour serves twice: a translucent oval laid down before the hat, so that it
        // shows only around it, and sparks at full strength on top at the end.
        var aura = v.Opt("glow") ?? x.P("poison3");
        x.Oval(12, 13, 10, 8, aura.WithAlpha(110));
        var hat = v.C("main");
        x.Round(6, 7, 12, 5, hat);
        x.Rect(2, 11, 20, 3, hat);
        x.Px(1, 10, hat); x.Px(22, 10, hat);
        x.Rect(2, 12, 20, 1, v.C("accent"));
        x.Round(10, 8, 4, 3, v.C("second"));
        x.Px(10, 9, x.P("tar1")); x.Px(12, 9, x.P("tar1"));
        x.Px(6, 17, aura); x.Px(17, 18, aura); x.Px(12, 20, aura); x.Px(4, 5, aura); x.Px(19, 4, aura);
    }

    private static void Paw(FigureContext x)
    {
        var v = x.V;
        // A lucky rabbit's foot: long furry foot, toe pads at the top, tied with a cord.
        var cord = v.C("accent");
        // The cord's loose ends go first so that the fur hides where they start; the band that
        // ties them is painted over the fur further down.
        x.Line(12, 20, 9, 23, cord); x.Line(12, 20, 15, 23, cord);
        var fur = v.C("main");
        x.Round(9, 8, 7, 13, fur);
        x.Oval(12, 8, 4, 4, fur);
        x.Rect(9, 18, 7, 2, cord);
        var pad = v.C("second");
        x.Oval(12, 10, 2, 2, pad);
        x.Px(9, 5, pad); x.Px(12, 4, pad); x.Px(15, 5, pad);
        x.Line(10, 13, 10, 17, x.Dark(fur));
    }

    private static void Heart(FigureContext x)
    {
        var v = x.V;
        var m = v.C("main");
        // With a glow colour the heart burns. The flames come before the heart because their flat
        // base on row 12 has to vanish behind the two lobes.
        if (v.Opt("glow") is { } f)
        {
            x.Poly(f, 4, 12, 6, 3, 9, 8, 12, 1, 15, 8, 18, 3, 20, 12);
            x.Poly(x.Light(f), 7, 10, 9, 5, 12, 9, 15, 5, 17, 10);
        }
        x.Oval(8, 11, 4, 4, m); x.Oval(15, 11, 4, 4, m);
        x.Poly(m, 4, 12, 20, 12, 12, 21);
        x.Rect(6, 9, 2, 2, x.Light(m, 2));
        x.Px(12, 14, v.C("accent"));
    }

    private static void Cannon(FigureContext x)
    {
        var v = x.V;
        var iron = v.C("main");
        x.Thick(5, 13, 19, 7, 5, iron);
        x.Rect(19, 5, 2, 5, x.Light(iron));
        x.Px(20, 7, x.P("tar1"));
        x.Line(6, 11, 17, 6, x.Light(iron));
        var wood = v.C("second");
        x.Rect(5, 15, 12, 3, wood);
        // Wheels go over the carriage, and the accent hubs below reuse the same centres, (7,18)
        // and (15,18), so a wheel and its hub must be moved together.
        x.Oval(7, 18, 3, 3, x.Dark(wood)); x.Oval(15, 18, 3, 3, x.Dark(wood));
        x.Px(7, 18, v.C("accent")); x.Px(15, 18, v.C("accent"));
        x.Oval(3, 12, 1, 1, iron);
    }

    private static void Sword(FigureContext x)
    {
        var v = x.V;
        var blade = v.C("main");
        // The halo follows the blade's line at width 5 and has to be painted before the blade,
        // which is 2 wide; what sticks out on both sides is the glow.
        if (v.Opt("glow") is { } g)
        {
            x.Thick(7, 16, 19, 4, 5, g.WithAlpha(150));
            x.Px(21, 2, g); x.Px(14, 5, g); x.Px(20, 10, g);
        }
        x.Thick(8, 15, 19, 4, 2, blade);
        x.Line(9, 15, 20, 4, x.Light(blade));
        x.Px(20, 3, x.Light(blade));
        var guard = v.C("accent");
        x.Line(4, 12, 10, 18, guard);
        x.Thick(6, 18, 3, 21, 2, v.C("second"));
        x.Px(2, 22, guard);
    }

    private static void Hourglass(FigureContext x)
    {
        var v = x.V;
        var frame = v.C("main");
        x.Rect(5, 2, 14, 2, frame); x.Rect(5, 20, 14, 2, frame);
        x.Rect(6, 4, 1, 16, frame); x.Rect(17, 4, 1, 16, frame);
        var glass = x.P("sea4").WithAlpha(150);
        // The outline passes through (12,12) twice, which pinches one polygon into two bulbs that
        // touch at the neck.
        x.Poly(glass, 7, 4, 17, 4, 12, 12, 17, 20, 7, 20, 12, 12);
        var sand = v.C("second");
        // The upper sand starts at row 7, three rows below the top of the glass, so the hourglass
        // looks partly run down. The line drawn after both heaps joins them through the neck.
        x.Poly(sand, 9, 7, 15, 7, 12, 11);
        x.Poly(sand, 8, 20, 16, 20, 12, 16);
        x.Line(12, 11, 12, 18, sand);
        x.Px(5, 2, v.C("accent")); x.Px(18, 2, v.C("accent")); x.Px(5, 21, v.C("accent")); x.Px(18, 21, v.C("accent"));
    }

    private static void Scepter(FigureContext x)
    {
        var v = x.V;
        var gold = v.C("accent");
        x.Thick(6, 20, 13, 9, 2, gold);
        var fish = v.C("main");
        // Painted after the shaft, whose upper end at (13,9) disappears under the fish.
        x.Oval(15, 7, 5, 3, fish);
        x.Poly(fish, 9, 7, 6, 3, 6, 11);
        x.Px(18, 6, x.P("tar1"));
        x.Line(12, 5, 15, 4, x.Light(fish));
        x.Poly(v.C("second"), 13, 4, 16, 1, 17, 4);
        x.Oval(5, 21, 1, 1, gold);
        if (v.Opt("glow") is { } g) x.Px(19, 8, g);
    }

    private static void Stone(FigureContext x)
    {
        var v = x.V;
        var s = v.C("main");
        x.Poly(s, 4, 20, 6, 8, 10, 3, 16, 4, 19, 10, 20, 20);
        x.Rect(3, 20, 18, 2, x.Dark(s));
        x.Line(7, 9, 10, 5, x.Light(s));
        // Glow replaces the rune's colour instead of adding a detail, so the rune is drawn with or
        // without it.
        var rune = v.Opt("glow") ?? v.C("accent");
        x.Line(12, 8, 12, 16, rune); x.Line(12, 10, 15, 8, rune); x.Line(12, 13, 9, 11, rune);
        x.Px(8, 17, v.C("second")); x.Px(16, 15, v.C("second")); x.Px(17, 18, v.C("second"));
    }

    private static void Crown(FigureContext x)
    {
        var v = x.V;
        var gold = v.C("main");
        x.Poly(gold, 3, 8, 7, 13, 12, 5, 17, 13, 21, 8, 20, 18, 4, 18);
        x.Rect(4, 17, 17, 3, x.Dark(gold));
        x.Line(4, 18, 20, 18, x.Light(gold));
        var gem = v.C("accent");
        x.Px(8, 18, gem); x.Px(12, 18, v.C("second")); x.Px(16, 18, gem);
        // Each jewel is centred one row above a peak of the polygon, at (3,8), (12,5) and (21,8);
        // reshaping the crown means moving them too.
        x.Oval(3, 7, 1, 1, gem); x.Oval(12, 4, 1, 1, v.C("second")); x.Oval(21, 7, 1, 1, gem);
        if (v.Opt("glow") is { } t)
        {
            // Kraken crown: tentacles curl round the band.
            x.Line(4, 20, 2, 22, t); x.Line(9, 20, 8, 23, t); x.Line(15, 20, 16, 23, t); x.Line(20, 20, 22, 22, t);
            x.Line(4, 15, 1, 13, t);
            x.Line(20, 15, 23, 13, t);
        }
    }

    private static void MedCase(FigureContext x)
    {
        var v = x.V;
        var c = v.C("main");
        x.Rect(8, 4, 8, 3, x.Dark(c));
        x.Rect(10, 5, 4, 2, Rgba32.Transparent);
        x.Round(3, 7, 18, 13, c);
        x.Rect(3, 8, 18, 1, x.Light(c));
        var cross = v.C("second");
        x.Rect(10, 10, 4, 8, cross); x.Rect(8, 12, 8, 4, cross);
        x.Px(4, 19, v.C("accent")); x.Px(19, 19, v.C("accent"));
    }

    private static void Armor(FigureContext x)
    {
        var v = x.V;
        var m = v.C("main");
        x.Poly(m, 3, 5, 9, 3, 15, 3, 21, 5, 19, 11, 18, 20, 6, 20, 5, 11);
        x.Rect(9, 3, 6, 2, x.Dark(m));
        x.Line(12, 6, 12, 19, x.Dark(m));
        x.Line(6, 8, 8, 17, x.Light(m));
        x.Line(6, 14, 18, 14, v.C("accent"));
        // Three jagged marks across the breastplate and three sparks above it. They come last,
        // since the plate, seam and trim would otherwise cover parts of them.
        if (v.Opt("glow") is { } g)
        {
            x.Line(8, 9, 10, 12, g); x.Line(15, 7, 14, 11, g); x.Line(14, 16, 16, 18, g);
            x.Px(12, 2, g); x.Px(4, 3, g); x.Px(20, 3, g);
        }
    }

    private static void Scythe(FigureContext x)
    {
        var v = x.V;
        // The shaft comes first so that the blade overlaps its top end at (16,2).
        x.Thick(5, 22, 16, 2, 2, v.C("second"));
        var blade = v.C("main");
        // Curved blade sweeping back from the top of the snath.
        x.Poly(blade, 16, 2, 10, 1, 4, 3, 1, 8, 2, 11, 5, 6, 10, 4, 15, 5);
        x.Line(4, 3, 12, 2, x.Light(blade));
        x.Line(9, 14, 13, 15, v.C("accent"));
        if (v.Opt("glow") is { } g) { x.Px(1, 12, g); x.Px(6, 8, g); x.Px(19, 3, g); }
    }

    private static void Bottle(FigureContext x)
    {
        var v = x.V;
        var glass = v.C("main");
        x.Round(7, 9, 10, 12, glass);
        // The neck runs from row 4 to row 9 and the body begins on row 9; that shared row keeps a
        // gap from opening between them.
        x.Rect(10, 4, 4, 6, glass);
        x.Rect(10, 2, 4, 2, v.C("second"));
        var label = v.C("accent");
        x.Rect(8, 12, 8, 5, label);
        x.Px(10, 14, x.P("tar1")); x.Px(13, 14, x.P("tar1")); x.Line(10, 15, 13, 15, x.P("tar1"));
        // Drawn after the label on purpose of order: column 8 is also the label's left edge, so
        // the highlight runs unbroken over glass and label.
        x.Line(8, 10, 8, 19, x.Light(glass, 2));
    }

    private static void MoonStone(FigureContext x)
    {
        var v = x.V;
        var glow = v.Opt("glow") ?? x.P("soul3");
        x.Oval(12, 12, 9, 9, glow.WithAlpha(90));
        var m = v.C("main");
        x.Oval(12, 12, 7, 7, m);
        // Replace mode writes the transparent colour itself, which bites a disc out of the moon
        // and leaves a crescent. Blend must be restored before the next oval, because that one is
        // translucent and has to mix with what is there.
        x.C.Mode = DrawMode.Replace;
        x.Oval(15, 10, 6, 6, Rgba32.Transparent);
        x.C.Mode = DrawMode.Blend;
        // The bite also removed the halo inside its disc, so the glow is laid down again there
        // with the same strength.
        x.Oval(15, 10, 6, 6, glow.WithAlpha(90));
        x.Line(7, 9, 7, 14, x.Light(m));
        x.Px(19, 18, v.C("accent")); x.Px(20, 5, v.C("accent")); x.Px(3, 4, v.C("accent"));
    }

    private static void Brush(FigureContext x)
    {
        var v = x.V;
        x.Thick(14, 9, 20, 3, 2, v.C("main"));
        x.Thick(11, 12, 14, 9, 3, v.C("accent"));
        var paint = v.C("second");
        x.Poly(paint, 9, 12, 12, 15, 7, 20, 3, 21, 5, 17);
        x.Px(4, 22, paint);
        x.Oval(16, 18, 3, 2, v.Opt("glow") ?? x.P("blue2"));
        x.Oval(18, 15, 1, 1, x.P("gold3"));
    }

    private static void Robe(FigureContext x)
    {
        var v = x.V;
        var m = v.C("main");
        x.Poly(m, 8, 3, 16, 3, 20, 8, 18, 10, 17, 9, 19, 21, 5, 21, 7, 9, 6, 10, 4, 8);
        x.Poly(x.P("tar1"), 10, 3, 14, 3, 12, 7);
        x.Line(12, 7, 12, 20, v.C("accent"));
        x.Line(8, 10, 6, 20, x.Light(m));
        x.Rect(7, 13, 10, 1, v.C("second"));
        if (v.Opt("glow") is { } g) { x.Px(10, 17, g); x.Px(15, 11, g); }
    }

    private static void Ring(FigureContext x)
    {
        var v = x.V;
        var gold = v.C("main");
        x.Oval(12, 15, 7, 6, gold);
        // Replace mode punches a real hole, so the background shows through the band. Going back
        // to Blend afterwards keeps the mode from leaking into whatever is drawn next on this
        // canvas.
        x.C.Mode = DrawMode.Replace;
        x.Oval(12, 15, 4, 3, Rgba32.Transparent);
        x.C.Mode = DrawMode.Blend;
        var gem = v.C("second");
        x.Poly(gem, 8, 7, 12, 2, 16, 7, 12, 11);
        x.Poly(x.Light(gem), 9, 7, 12, 3, 12, 7);
        x.Px(18, 3, v.C("accent"));
    }

    private static void Muffin(FigureContext x)
    {
        var v = x.V;
        var cup = v.C("second");
        x.Poly(cup, 5, 13, 19, 13, 17, 21, 7, 21);
        // Pleats at columns 7, 9, 11, 13, 15 and 17. They stay within 7 to 17 because the cup
        // narrows to that width at its base, and the muffin top painted next hides their upper
        // ends.
        for (int i = 7; i < 18; i += 2) x.Line(i, 14, i, 20, x.Dark(cup));
        var top = v.C("main");
        x.Oval(12, 11, 8, 4, top);
        x.Px(9, 10, x.P("tar2")); x.Px(14, 9, x.P("tar2")); x.Px(16, 12, x.P("tar2"));
        x.Line(12, 7, 14, 3, x.P("cloth2"));
        x.Px(15, 2, v.C("accent")); x.Px(14, 1, x.P("lava5")); x.Px(16, 3, x.P("lava5"));
    }

    private static void Dolmet(FigureContext x)
    {
        var v = x.V;
        var s = v.C("main");
        var voidC = v.Opt("glow") ?? x.P("hell2");
        // The glowing gap fills columns 7 to 16, exactly between the two pillars at 4 to 6 and 17
        // to 19, so a change to its width must move a pillar as well.
        x.Rect(7, 8, 10, 13, voidC);
        x.Px(11, 12, v.C("accent")); x.Px(13, 16, v.C("accent")); x.Px(9, 18, x.Light(voidC));
        x.Rect(4, 7, 3, 15, s); x.Rect(17, 7, 3, 15, s);
        x.Rect(2, 3, 20, 4, s);
        x.Line(2, 3, 21, 3, x.Light(s));
        x.Rect(1, 21, 22, 2, v.C("second"));
    }

    private static void Plate(FigureContext x)
    {
        var v = x.V;
        x.Oval(12, 15, 10, 5, x.P("marble3"));
        x.Oval(12, 15, 8, 4, x.P("marble2"));
        var steak = v.C("main");
        x.Oval(9, 13, 5, 3, steak);
        x.Line(6, 12, 11, 12, x.Light(steak));
        x.Px(12, 14, x.P("bone3"));
        var potato = v.C("second");
        x.Oval(16, 15, 2, 2, potato); x.Oval(18, 12, 2, 2, potato);
        x.Px(17, 17, v.C("accent")); x.Px(14, 17, v.C("accent"));
    }

    private static void Compass(FigureContext x)
    {
        var v = x.V;
        var paper = v.C("second");
        x.Poly(paper, 1, 6, 8, 4, 14, 6, 14, 20, 8, 19, 1, 21);
        x.Line(8, 4, 8, 19, x.Dark(paper));
        x.Px(4, 10, x.P("red2")); x.Px(5, 12, x.P("red2")); x.Px(4, 14, x.P("red2"));
        var brass = v.C("main");
        x.Oval(15, 13, 7, 7, brass);
        x.Oval(15, 13, 5, 5, x.P("cloth3"));
        // Both halves of the needle share the base from (14,13) to (16,13), and their tips on rows
        // 8 and 18 just reach the edge of the dial, whose radius is 5. The accent pivot then
        // covers the middle of the joint.
        x.Poly(x.P("red2"), 14, 13, 16, 13, 15, 8);
        x.Poly(x.P("stone2"), 14, 13, 16, 13, 15, 18);
        x.Rect(14, 5, 3, 2, brass);
        x.Px(15, 13, v.C("accent"));
    }

    private static void Oranges(FigureContext x)
    {
        var v = x.V;
        var o = v.C("main");
        // The right orange is darker, and the top one comes last so that it sits in front of both.
        x.Oval(8, 16, 5, 5, o); x.Oval(16, 16, 5, 5, x.Dark(o)); x.Oval(12, 9, 5, 5, o);
        x.Px(6, 14, x.Light(o)); x.Px(10, 7, x.Light(o)); x.Px(14, 14, x.Light(o));
        var leaf = v.C("second");
        x.Poly(leaf, 12, 4, 17, 1, 16, 4);
        x.Px(12, 4, v.C("accent"));
    }

    private static void Bread(FigureContext x)
    {
        var v = x.V;
        var crust = v.C("main");
        x.Oval(12, 14, 10, 6, crust);
        // Spans the same columns as the oval, 2 to 22, which fills out its rounded lower corners
        // and gives the loaf a flat base.
        x.Rect(2, 15, 21, 4, crust);
        x.Oval(12, 12, 8, 3, x.Light(crust));
        var cut = v.C("second");
        x.Line(7, 10, 9, 14, cut); x.Line(11, 9, 13, 13, cut); x.Line(15, 10, 17, 14, cut);
        x.Rect(3, 19, 19, 1, x.Dark(crust));
    }

    private static void Telescope(FigureContext x)
    {
        var v = x.V;
        var brass = v.C("main");
        // Three tubes laid end to end, meeting at (9,15) and (15,10), growing wider and lighter
        // towards the front. The two rings below are centred on those joints.
        x.Thick(3, 19, 9, 15, 3, x.Dark(brass));
        x.Thick(9, 15, 15, 10, 4, brass);
        x.Thick(15, 10, 20, 6, 5, x.Light(brass));
        x.Line(9, 13, 9, 17, v.C("second"));
        x.Line(15, 8, 15, 12, v.C("second"));
        x.Oval(20, 5, 1, 1, v.C("accent"));
        x.Px(21, 4, x.P("white"));
    }

    private static void Training(FigureContext x)
    {
        var v = x.V;
        var iron = v.C("main");
        x.Rect(4, 17, 16, 2, iron);
        x.Rect(2, 14, 3, 8, x.Dark(iron)); x.Rect(19, 14, 3, 8, x.Dark(iron));
        x.Rect(5, 15, 2, 6, iron); x.Rect(17, 15, 2, 6, iron);
        var wood = v.C("second");
        x.Thick(5, 12, 17, 2, 2, wood); x.Thick(19, 12, 7, 2, 2, x.Dark(wood));
        x.Line(6, 7, 10, 11, v.C("accent"));
        x.Line(18, 7, 14, 11, v.C("accent"));
    }

    private static void NameScroll(FigureContext x)
    {
        var v = x.V;
        var paper = v.C("main");
        x.Rect(4, 6, 16, 12, paper);
        x.Round(2, 4, 4, 16, x.Dark(paper));
        x.Round(18, 4, 4, 16, x.Dark(paper));
        // The loop below draws a wave between rows 10 and 11. The product is divided as an integer
        // and its lowest bit picks the row: i = 6 gives 10 and row 10, i = 7 to 9 give 11, 13 and
        // 15 and row 11, then three pixels return to row 10.
        var ink = v.C("second");
        // The ship's name in a flourish of script, underlined.
        for (int i = 6; i < 18; i++) x.Px(i, 10 + ((i * 5 / 3) & 1), ink);
        x.Line(6, 8, 6, 12, ink);
        x.Line(11, 8, 11, 11, ink);
        x.Line(7, 14, 17, 14, x.Dark(paper));
        x.Rect(8, 15, 7, 1, x.P("sea3"));
        x.Px(20, 21, v.C("accent")); x.Line(12, 17, 12, 22, v.C("accent"));
    }

    private static void Core(FigureContext x)
    {
        var v = x.V;
        var glow = v.Opt("glow") ?? x.P("lava4");
        // Halo, shell, core and centre are discs on one point with radii 10, 7, 4 and 2, so they
        // must be painted from the largest down or the smaller ones vanish.
        x.Oval(12, 12, 10, 10, glow.WithAlpha(80));
        var shell = v.C("main");
        x.Oval(12, 12, 7, 7, shell);
        x.Oval(12, 12, 4, 4, glow);
        x.Oval(12, 12, 2, 2, v.C("accent"));
        x.Line(5, 12, 8, 12, glow); x.Line(16, 12, 19, 12, glow);
        x.Line(12, 5, 12, 8, glow); x.Line(12, 16, 12, 19, glow);
        x.Px(8, 7, v.C("second")); x.Px(16, 17, v.C("second"));
    }

    private static void Decree(FigureContext x)
    {
        var v = x.V;
        var paper = v.C("main");
        x.Rect(5, 3, 14, 17, paper);
        x.Rect(4, 2, 16, 2, x.Dark(paper));
        x.Rect(4, 19, 16, 2, x.Dark(paper));
        for (int r = 6; r < 14; r += 2) x.Line(7, r, 16, r, x.P("cloth1"));
        var seal = v.C("second");
        // The ribbons start on row 16, level with the seal's centre, and come before it so that
        // the seal hides where they begin.
        x.Line(13, 16, 11, 22, v.C("accent")); x.Line(15, 16, 17, 22, v.C("accent"));
        x.Oval(14, 16, 3, 3, seal);
        x.Px(14, 16, x.Light(seal));
        x.Rect(7, 4, 3, 1, v.C("accent"));
    }
}
