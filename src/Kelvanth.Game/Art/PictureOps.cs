/*
 * Turns one named drawing operation and its arguments into a delegate that paints on a canvas.
 * Create reads the arguments, reports bad ones through a.Problem, and returns a closure over the
 * finished values, or null for an unknown name. The simple operations pass straight to canvas
 * methods, while the cube-based ones share the geometry from Cube and the diamond arithmetic in
 * ColumnTop, InFace, FloorDiv and Mod. Random choices come from PictureExpr.Rand with fixed keys,
 * so drawing again gives the same pixels. A group compiles its own list of operations, paints them
 * on a separate layer and merges that through Composite.
 */
namespace Kelvanth.Game.Art;

/// <summary>
/// The drawing operations a recipe may list, each mapped onto <see cref="PixelCanvas"/>. Parameters are
/// read and checked here once, at compile time; the returned delegate only draws.
/// </summary>
internal static class PictureOps
{
    /// <summary>
    /// To add an operation, read its arguments before the return and let the lambda capture plain
    /// locals. Reading them inside the lambda would move error reports from compile time to
    /// drawing.
    /// </summary>
    public static PictureOp? Create(string op, PictureArgs a)
    {
        int W = a.Recipe.Width, H = a.Recipe.Height;
        switch (op)
        {
            case "cube":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W);
                // The sides default to the height left under the top face, which is half as high
                // as it is wide: H = 40, y = 0 and w = 32 give 40 - 0 - 16 = 24.
                int side = a.Int("side", H - y - w / 2);
                // Read first because the left and right faces fall back to shades of it.
                var top = a.Color("top");
                var style = new IsoCubeStyle
                {
                    Top = top,
                    Left = a.Color("left", top.Shade(-0.2f)),
                    Right = a.Color("right", top.Shade(-0.4f)),
                    TopEdge = a.Color("edge", Rgba32.Transparent),
                    NoiseAmount = a.Float("noise", 0f),
                    NoiseCellSize = a.Float("cell", 2f),
                    NoiseSeed = a.Int("seed", 0),
                };
                return (c, _) => c.DrawIsoCube(x, y, w, side, style);
            }
            case "diamond":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W);
                var col = a.Color("color");
                bool edge = a.Bool("edge", false);
                return edge ? (c, _) => c.DrawIsoDiamondEdge(x, y, w, col) : (c, _) => c.DrawIsoDiamond(x, y, w, col);
            }
            case "rect":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                bool fill = a.Bool("fill", true);
                var (col, erase) = Ink(a);
                return Shape(erase, c => { if (fill) c.FillRect(x, y, w, h, col); else c.DrawRect(x, y, w, h, col); });
            }
            case "line":
            {
                int x0 = a.Int("x0"), y0 = a.Int("y0"), x1 = a.Int("x1"), y1 = a.Int("y1");
                var (col, erase) = Ink(a);
                return Shape(erase, c => c.DrawLine(x0, y0, x1, y1, col));
            }
            case "polyline":
            {
                int[] p = a.Ints("points", 4, even: true);
                var (col, erase) = Ink(a);
                return Shape(erase, c =>
                {
                    // Each point after the first ends one segment and starts the next, hence the
                    // step of 2 with four numbers read. Six numbers give i = 0 and 2, so two
                    // segments.
                    for (int i = 0; i + 3 < p.Length; i += 2) c.DrawLine(p[i], p[i + 1], p[i + 2], p[i + 3], col);
                });
            }
            case "poly":
            {
                int[] p = a.Ints("points", 6, even: true);
                bool fill = a.Bool("fill", true);
                var (col, erase) = Ink(a);
                return Shape(erase, c => { if (fill) c.FillPolygon(p, col); else c.DrawPolygon(p, col); });
            }
            case "ellipse":
            {
                int cx = a.Int("cx"), cy = a.Int("cy"), rx = a.Int("rx"), ry = a.Int("ry");
                bool fill = a.Bool("fill", true);
                var (col, erase) = Ink(a);
                return Shape(erase, c => { if (fill) c.FillEllipse(cx, cy, rx, ry, col); else c.DrawEllipse(cx, cy, rx, ry, col); });
            }
            case "circle":
            {
                int cx = a.Int("cx"), cy = a.Int("cy"), r = a.Int("r");
                bool fill = a.Bool("fill", true);
                var (col, erase) = Ink(a);
                return Shape(erase, c => { if (fill) c.FillCircle(cx, cy, r, col); else c.DrawCircle(cx, cy, r, col); });
            }
            case "arc":
            {
                // Floats allow a centre between pixels. Leaving out ry gives a circular arc.
                float cx = a.Float("cx"), cy = a.Float("cy"), rx = a.Float("rx"), ry = a.Float("ry", rx);
                float a0 = a.Float("from", 0f), a1 = a.Float("to", 360f);
                int thick = Math.Max(1, a.Int("thick", 1));
                var (col, erase) = Ink(a);
                return Shape(erase, c =>
                {
                    // The number of samples grows with the angle and the radii so that the curve
                    // has no holes: a full circle with both radii 5 takes 1 * 10 * 8 = 80 steps.
                    // Abs keeps this positive when the arc runs backwards, and the floor of 8
                    // covers tiny arcs and keeps the division by steps valid.
                    int steps = Math.Max(8, (int)((Math.Abs(a1 - a0) / 360f) * (rx + ry) * 8f));
                    for (int s = 0; s <= steps; s++)
                    {
                        float ang = (a0 + (a1 - a0) * s / steps) * MathF.PI / 180f;
                        float cos = MathF.Cos(ang), sin = MathF.Sin(ang);
                        // Thickness grows inwards: ring t uses radii smaller by t, so the outer
                        // edge stays where rx and ry put it.
                        for (int t = 0; t < thick; t++)
                        {
                            int px = (int)MathF.Round(cx + cos * (rx - t)), py = (int)MathF.Round(cy + sin * (ry - t));
                            // Neighbouring samples often round to the same pixel, and one that
                            // already holds exactly this colour is not plotted again.
                            if (c.GetPixel(px, py) != col) c.Plot(px, py, col);
                        }
                    }
                });
            }
            case "pixels":
            {
                int[] p = a.Ints("points", 2, even: true);
                var (col, erase) = Ink(a);
                return Shape(erase, c => { for (int i = 0; i + 1 < p.Length; i += 2) c.Plot(p[i], p[i + 1], col); });
            }
            case "pattern":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), scale = Math.Max(1, a.Int("scale", 1));
                bool flip = a.Bool("flip", false);
                var pix = Pattern(a, "pattern");
                // The largest offset is the mirror line for flip. With a maximum of 4, an entry at
                // 1 moves to 3, so the flipped pattern stays in the same columns.
                int maxX = 0;
                foreach (var (px, _, _) in pix) maxX = Math.Max(maxX, px);
                return (c, _) =>
                {
                    foreach (var (px, py, col) in pix)
                    {
                        int dx = flip ? maxX - px : px;
                        // When scaled, each entry becomes a square block, and its offset is
                        // multiplied too so that the blocks meet without gaps.
                        if (scale == 1) c.Plot(x + dx, y + py, col);
                        else c.FillRect(x + dx * scale, y + py * scale, scale, scale, col);
                    }
                };
            }
            case "noise":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                var ramp = a.Ramp("ramp");
                int seed = a.Int("seed", 0), oct = a.Int("octaves", 2);
                float cell = a.Float("cell", 4f);
                return (c, _) => c.FillNoise(x, y, w, h, ramp, seed, cell, oct);
            }
            case "noiseShade":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                int seed = a.Int("seed", 0), oct = a.Int("octaves", 1);
                float amount = a.Float("amount"), cell = a.Float("cell", 2f);
                return (c, _) => c.NoiseShade(x, y, w, h, seed, amount, cell, oct);
            }
            case "speckle":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                var col = a.Color("color");
                float density = a.Float("density");
                int seed = a.Int("seed", 0);
                bool opaque = a.Bool("onlyOpaque", true);
                return (c, _) => c.Speckle(x, y, w, h, col, density, seed, opaque);
            }
            case "dither":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                var ca = a.Color("a");
                var cb = a.Color("b");
                float t = a.Float("t", 0.5f);
                return (c, _) => c.FillDither(x, y, w, h, ca, cb, t);
            }
            case "gradient":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                var ca = a.Color("a");
                var cb = a.Color("b");
                bool vertical = a.Bool("vertical", true);
                return (c, _) => c.FillDitherGradient(x, y, w, h, ca, cb, vertical);
            }
            case "outline":
            {
                // Three levels of choice: the recipe's own colour, then the palette entry called
                // "outline", then a fixed dark colour.
                var col = a.Color("color", a.Palette.Colors.GetValueOrDefault("outline", new Rgba32(20, 16, 19)));
                bool diag = a.Bool("diagonals", false);
                return (c, _) => c.Outline(col, diag);
            }
            case "shadow":
            {
                int dx = a.Int("dx", 1), dy = a.Int("dy", 1);
                var col = a.Color("color");
                return (c, _) => c.DropShadow(dx, dy, col);
            }
            case "shade":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                float amount = a.Float("amount");
                return (c, _) => c.ShadeRect(x, y, w, h, amount);
            }
            case "shadeV":
            {
                float top = a.Float("top"), bottom = a.Float("bottom");
                return (c, _) => c.ShadeVertical(top, bottom);
            }
            case "desaturate":
            {
                float amount = a.Float("amount", 1f);
                return (c, _) => Desaturate(c, amount);
            }
            case "tint":
            {
                var col = a.Color("color");
                float amount = a.Float("amount", 0.5f);
                return (c, _) => Tint(c, col, amount);
            }
            case "replace":
            {
                var from = a.Color("from");
                var to = a.Color("to");
                return (c, _) => Replace(c, from, to);
            }
            case "quantize":
            {
                // Without a ramp the palette itself is the target, limited to its fully opaque
                // entries so that pixels are not matched to translucent ones.
                var ramp = a.Has("ramp") ? a.Ramp("ramp") : new Palette([.. a.Palette.Colors.Values.Where(v => v.A == 255)]);
                return (c, _) => c.Quantize(ramp);
            }
            case "flip":
            {
                string axis = a.Str("axis", "h");
                if (axis is not ("h" or "v")) a.Problem("\"axis\" must be \"h\" or \"v\"");
                return axis == "v" ? (c, _) => c.FlipVertical() : (c, _) => c.FlipHorizontal();
            }
            case "blit":
            {
                string name = a.Str("sprite");
                int x = a.Int("x", 0), y = a.Int("y", 0);
                string flip = a.Str("flip", "");
                if (flip is not ("" or "h" or "v")) a.Problem("\"flip\" must be \"h\" or \"v\"");
                // Records the sprite as a dependency of this recipe while compiling. The canvas
                // itself is fetched from ctx only when drawing.
                a.Recipe.Uses.Add(name);
                return (c, ctx) =>
                {
                    var src = ctx.Get(name);
                    if (flip.Length > 0)
                    {
                        // The flips change a canvas in place, so they must work on a clone.
                        // Otherwise the sprite obtained from ctx would stay flipped for its other
                        // uses.
                        src = src.Clone();
                        if (flip == "h") src.FlipHorizontal(); else src.FlipVertical();
                    }
                    c.Blit(src, x, y);
                };
            }
            case "text":
            {
                int x = a.Int("x", 0), y = a.Int("y", 0), scale = Math.Max(1, a.Int("scale", 1));
                string text = a.Str("text");
                var col = a.Color("color");
                // The presence of the outline colour is what switches outlining on; there is no
                // separate flag.
                bool outlined = a.Has("outline");
                var ol = outlined ? a.Color("outline") : default;
                string align = a.Str("align", "left");
                if (align is not ("left" or "center" or "right")) a.Problem("\"align\" must be left, center or right");
                var font = PixelFont.Default;
                // Characters are checked while compiling, and one report is enough, so the loop
                // ends at the first missing glyph.
                foreach (char ch in text)
                    if (!font.HasGlyph(ch)) { a.Problem($"the font has no '{ch}'"); break; }
                return (c, _) =>
                {
                    int tw = font.MeasureWidth(text, scale);
                    // x is the anchor that align refers to. For text 20 wide and x = 50, drawing
                    // starts at 50 for left, 40 for center and 30 for right.
                    int tx = align == "center" ? x - tw / 2 : align == "right" ? x - tw : x;
                    if (outlined) font.DrawOutlined(c, tx, y, text, col, ol, scale);
                    else font.Draw(c, tx, y, text, col, scale);
                };
            }
            case "isoLines":
            {
                var g = Cube(a, W, H);
                string dir = a.Str("dir", "a");
                if (dir is not ("a" or "b")) a.Problem("\"dir\" must be \"a\" (down-right) or \"b\" (down-left)");
                int spacing = Math.Max(1, a.Int("spacing")), offset = a.Int("offset", 0);
                var col = a.Color("color");
                float gaps = a.Float("gaps", 0f);
                int seed = a.Int("seed", 0);
                return (c, _) =>
                {
                    // The top face is half as high as it is wide, so both values are W / 2: half
                    // splits the columns into left and right, h counts rows.
                    int half = g.W / 2, h = g.W / 2;
                    for (int col2 = 0; col2 < g.W; col2++)
                    {
                        int t = ColumnTop(col2, g.W);
                        // Direction "b" is direction "a" seen in a mirror, so only the column
                        // number is reversed and the rest of the loop serves both.
                        int m = dir == "a" ? col2 : g.W - 1 - col2;
                        // A line falls one row per two columns. For W = 32 this runs from -8 at m
                        // = 0 through 0 at m = 15 and 16 up to 8 at m = 31. It goes negative, so
                        // it needs FloorDiv; plain division would put a kink near the centre.
                        int baseRow = FloorDiv(m - half + 1, 2);
                        // d numbers the parallel lines. Mod brings a negative or large offset into
                        // 0 to spacing - 1, and the upper limit reaches past the last line that
                        // can touch the diamond; the row test drops the excess.
                        for (int d = Mod(offset, spacing); d < h + half; d += spacing)
                        {
                            int row = baseRow + d;
                            if (row < t || row > h - 1 - t) continue;
                            // The key changes only every third column, so a gap is a run of up to
                            // three columns and not single missing pixels. gaps is the share of
                            // runs left out.
                            if (gaps > 0 && PictureExpr.Rand(seed * 977 + d, m / 3) < gaps) continue;
                            c.Plot(g.X + col2, g.Y + row, col);
                        }
                    }
                };
            }
            case "isoChecker":
            {
                var g = Cube(a, W, H);
                // Kept at 1 or more because FloorDiv and Mod divide by it.
                int size = Math.Max(1, a.Int("size", 8));
                var ca = a.Color("a");
                var cb = a.Color("b");
                bool grout = a.Has("grout");
                var cg = grout ? a.Color("grout") : default;
                return (c, _) =>
                {
                    int half = g.W / 2, h = g.W / 2;
                    for (int col2 = 0; col2 < g.W; col2++)
                    {
                        int t = ColumnTop(col2, g.W);
                        for (int row = t; row <= h - 1 - t; row++)
                        {
                            // Converts the pixel to steps along the two diagonals: da is constant
                            // on down-right lines, db on down-left ones. For W = 32, column 23 and
                            // row 8 give da = 8 - 4 = 4 and db = 8 + 4 = 12.
                            int da = row - FloorDiv(col2 - half + 1, 2), db = row - FloorDiv(half - col2, 2);
                            // Grout takes the first step of a cell in either direction. Elsewhere
                            // the parity of the two cell numbers picks the colour: with size 8, da
                            // = 4 and db = 12 lie in cells 0 and 1, an odd sum, so cb is used.
                            Rgba32 p = grout && (Mod(da, size) == 0 || Mod(db, size) == 0) ? cg
                                : ((FloorDiv(da, size) + FloorDiv(db, size)) & 1) == 0 ? ca : cb;
                            c.Plot(g.X + col2, g.Y + row, p);
                        }
                    }
                };
            }
            case "boards":
            {
                // Deck boards along one diagonal. Board index and joint positions are taken modulo the
                // tile, so a field of identical tiles reads as one continuous deck.
                var g = Cube(a, W, H);
                string dir = a.Str("dir", "a");
                if (dir is not ("a" or "b")) a.Problem("\"dir\" must be \"a\" (down-right) or \"b\" (down-left)");
                // At least 2, so that a board has a row of its own besides the seam.
                int spacing = Math.Max(2, a.Int("spacing", 4)), offset = a.Int("offset", 0), seed = a.Int("seed", 0);
                var baseColor = a.Color("color");
                var seam = a.Color("seam");
                var light = a.Color("highlight", baseColor);
                float tone = a.Float("tone", 0.06f);
                bool joints = a.Bool("joints", true);
                // The number of boards across one tile: W = 32 and spacing 4 give 16 / 4 = 4. A
                // neighbouring tile shifts one diagonal by W / 2 = 16 steps, which is four boards,
                // so index and tone repeat there. This needs a spacing that divides W / 2.
                int period = Math.Max(1, g.W / 2 / spacing);
                return (c, _) =>
                {
                    int half = g.W / 2, h = g.W / 2;
                    for (int col2 = 0; col2 < g.W; col2++)
                    {
                        int t = ColumnTop(col2, g.W);
                        for (int row = t; row <= h - 1 - t; row++)
                        {
                            int da = row - FloorDiv(col2 - half + 1, 2), db = row - FloorDiv(half - col2, 2);
                            // across picks the board and along runs down its length. Swapping the
                            // two diagonals is all that dir changes.
                            int across = (dir == "a" ? da : db) - offset, along = dir == "a" ? db : da;
                            int board = Mod(FloorDiv(across, spacing), period);
                            int inBoard = Mod(across, spacing);
                            // Depends on the board index only, so every pixel of a board agrees on
                            // where its joint is. The result lies in 0 to h - 1 and the joint
                            // repeats every h steps. The second argument, 7 here and 3 for the
                            // tone, keeps the two random values apart.
                            int joint = (int)(PictureExpr.Rand(seed * 31 + board, 7) * h);
                            Rgba32 p;
                            // && binds before ||, so seams are drawn even when joints are off.
                            if (inBoard == 0 || joints && Mod(along - joint, h) == 0) p = seam;
                            else
                            {
                                p = inBoard == 1 ? light : baseColor;
                                // Maps the random value from [0, 1) to a shade between -tone and
                                // +tone, one per board: 0.75 with a tone of 0.06 gives 0.5 * 0.06
                                // = 0.03.
                                float k = (float)(PictureExpr.Rand(seed * 31 + board, 3) * 2 - 1) * tone;
                                p = p.Shade(k);
                            }
                            c.Plot(g.X + col2, g.Y + row, p);
                        }
                    }
                };
            }
            case "sideLines":
            {
                var g = Cube(a, W, H);
                string face = Face(a, "sides");
                int spacing = Math.Max(1, a.Int("spacing")), offset = a.Int("offset", 0);
                var col = a.Color("color");
                int joints = a.Int("joints", 0);
                // Half the joint distance by default, which gives a brick bond.
                int stagger = a.Int("stagger", joints / 2);
                var jc = a.Color("jointColor", col);
                float gaps = a.Float("gaps", 0f);
                int lseed = a.Int("seed", 0);
                return (c, _) =>
                {
                    int half = g.W / 2, h = g.W / 2;
                    for (int col2 = 0; col2 < g.W; col2++)
                    {
                        bool left = col2 < half;
                        // The lines exist on the side faces only, so "top" draws nothing, while
                        // "sides" and "cube" take both halves.
                        if (face == "left" && !left || face == "right" && left || face == "top") continue;
                        int t = ColumnTop(col2, g.W);
                        int edge = h - 1 - t; // last row of the top face in this column
                        for (int r = 1; r <= g.Side; r++)
                        {
                            int rr = r - 1 - offset;
                            // The line is the last row of its course: with spacing 4 and offset 0
                            // it falls on r = 4, 8 and so on, and course 0 covers r = 1 to 4.
                            bool onLine = Mod(rr, spacing) == spacing - 1;
                            int course = FloorDiv(rr, spacing);
                            // joints run straight down the face; each course is shifted by the stagger
                            int along = left ? col2 : g.W - 1 - col2;
                            // With joints 8 and stagger 4, course 0 has joints at 0 and 8 and
                            // course 1 at 4 and 12. along counts from the outer edge inwards on
                            // both faces, so they mirror each other.
                            bool onJoint = joints > 0 && !onLine && Mod(along + course * stagger, joints) == 0;
                            // This must follow the onJoint test, which saw the line as still
                            // present. A gap therefore shows the face beneath it and not a piece
                            // of joint. The 0 or 5 gives the two faces different gaps.
                            if (onLine && gaps > 0 && PictureExpr.Rand(lseed * 613 + course * 17 + (left ? 0 : 5), col2 / 3) < gaps) onLine = false;
                            if (onLine) c.Plot(g.X + col2, g.Y + edge + r, col);
                            else if (onJoint) c.Plot(g.X + col2, g.Y + edge + r, jc);
                        }
                    }
                };
            }
            case "band":
            {
                var g = Cube(a, W, H);
                string face = Face(a, "sides");
                int depth = a.Int("depth"), jitter = a.Int("jitter", 0), seed = a.Int("seed", 0);
                var col = a.Color("color");
                return (c, _) =>
                {
                    int half = g.W / 2, h = g.W / 2;
                    for (int col2 = 0; col2 < g.W; col2++)
                    {
                        bool left = col2 < half;
                        if (face == "left" && !left || face == "right" && left) continue;
                        int t = ColumnTop(col2, g.W);
                        int edge = h - 1 - t;
                        // Rand stays below 1, so the extra depth is a whole number from 0 to
                        // jitter: depth 3 with jitter 2 gives 3 to 5 rows. Dividing the column by
                        // 2 makes the ragged edge step in pairs of columns.
                        int d = depth + (jitter > 0 ? (int)(PictureExpr.Rand(seed, col2 / 2) * (jitter + 1)) : 0);
                        // r starts at 1, the row just under the top face, and the limit keeps the
                        // band from running below the side.
                        for (int r = 1; r <= Math.Min(d, g.Side); r++) c.Plot(g.X + col2, g.Y + edge + r, col);
                    }
                };
            }
            case "scatter":
            {
                var g = Cube(a, W, H);
                bool hasFace = a.Has("face");
                string face = hasFace ? Face(a, "top") : "";
                int x = a.Int("x", 0), y = a.Int("y", 0), w = a.Int("w", W), h = a.Int("h", H);
                int count = a.Int("count"), seed = a.Int("seed", 0), margin = a.Int("margin", 0);
                var pix = Pattern(a, "pattern");
                bool clip = a.Bool("clip", true);
                // points are picked now: the result depends on nothing but the recipe
                var spots = new List<(int, int)>();
                // Up to twelve tries per wanted spot, so the loop ends even if the face is tiny or
                // the margin too large. Fewer than count spots may then be found.
                for (int k = 0; k < count * 12 && spots.Count < count; k++)
                {
                    // The constants 11 and 23 give x and y separate random values for the same
                    // try.
                    int px = x + (int)(PictureExpr.Rand(seed * 7919 + k, 11) * w);
                    int py = y + (int)(PictureExpr.Rand(seed * 7919 + k, 23) * h);
                    if (hasFace && !(InFace(px - margin, py, g, face) && InFace(px + margin, py, g, face)
                                     && InFace(px, py - margin, g, face) && InFace(px, py + margin, g, face))) continue;
                    spots.Add((px, py));
                }
                return (c, _) =>
                {
                    foreach (var (sx, sy) in spots)
                        foreach (var (dx, dy, col) in pix)
                            if (!hasFace || !clip || InFace(sx + dx, sy + dy, g, face)) c.Plot(sx + dx, sy + dy, col);
                };
            }
            case "group":
            {
                // A scratch recipe that collects the nested operations. It has the same size, so
                // their coordinates and default sizes mean the same as outside the group.
                var sub = new PictureRecipe { Name = a.Recipe.Name, File = a.Recipe.File, Width = W, Height = H };
                object? ops = a.Compiler.Resolve(a.RawValue("ops"), a.Scope, a.Where, 0, keepOps: true);
                a.Compiler.CompileOps(ops, a.Scope, a.Where, sub, a.Depth + 1);
                // Nested blits note their sprites on the scratch recipe, which is then dropped, so
                // the names must be carried over to the real one.
                foreach (string u in sub.Uses) a.Recipe.Uses.Add(u);
                int dx = a.Int("dx", 0), dy = a.Int("dy", 0);
                bool atop = a.Bool("atop", false);
                bool hasFace = a.Has("face");
                string face = hasFace ? Face(a, "top") : "";
                var g = Cube(a, W, H);
                float alpha = a.Float("alpha", 1f);
                string flip = a.Str("flip", "");
                if (flip is not ("" or "h" or "v")) a.Problem("\"flip\" must be \"h\" or \"v\"");
                var list = sub.Ops;
                return (c, ctx) =>
                {
                    // A fresh layer for each drawing, so nothing is left from an earlier run. The
                    // nested operations see only this layer, not the picture below it.
                    var layer = new PixelCanvas(W, H);
                    foreach (var o in list) o(layer, ctx);
                    // The flip comes before the offset: it mirrors the whole layer, and dx and dy
                    // then move the mirrored result.
                    if (flip == "h") layer.FlipHorizontal();
                    else if (flip == "v") layer.FlipVertical();
                    Composite(c, layer, dx, dy, atop, hasFace ? face : null, g, alpha);
                };
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Place and size of an isometric cube: X and Y are the top left corner of its bounding box, W
    /// the width of the top face, Side the height of the side faces.
    /// </summary>
    internal readonly record struct CubeGeom(int X, int Y, int W, int Side);

    private static CubeGeom Cube(PictureArgs a, int width, int height)
    {
        int x = a.Int("cx", 0), y = a.Int("cy", 0), w = a.Int("cw", Math.Min(width, 32));
        // Measured like the "cube" operation: what remains under the top face. Height 40, y = 0
        // and w = 32 give 24.
        int side = a.Int("cside", height - y - w / 2);
        // A width of at least 2 leaves one column or more for each half, and a side of 0 means a
        // cube with only its top face.
        return new CubeGeom(x, y, Math.Max(2, w), Math.Max(0, side));
    }

    private static string Face(PictureArgs a, string fallback)
    {
        string f = a.Str("face", fallback);
        // Later code compares against exactly these names, and InFace treats an unmatched name as
        // the whole cube, so a misspelt one is replaced by the fallback.
        if (f is not ("top" or "left" or "right" or "sides" or "cube"))
        {
            a.Problem($"\"face\" must be top, left, right, sides or cube (not \"{f}\")");
            return fallback;
        }
        return f;
    }

    /// <summary>
    /// When erasing, the colour is not read at all, so a recipe may leave it out.
    /// </summary>
    private static (Rgba32 Color, bool Erase) Ink(PictureArgs a)
    {
        bool erase = a.Bool("erase", false);
        return erase ? (Rgba32.Transparent, true) : (a.Color("color"), false);
    }

    /// <summary>
    /// Erasing paints with the transparent colour, which has to overwrite pixels and not be blended
    /// over them, hence the switch to Replace. The earlier mode is put back so that following
    /// operations draw as before.
    /// </summary>
    private static PictureOp Shape(bool erase, Action<PixelCanvas> draw) => (c, _) =>
    {
        if (!erase) { draw(c); return; }
        var mode = c.Mode;
        c.Mode = DrawMode.Replace;
        draw(c);
        c.Mode = mode;
    };

    /// <summary>Pixels of a pattern: a list of [dx, dy, colour] or {"rows": [...], "key": {char: colour}}; a string names a shared pattern.</summary>
    private static List<(int, int, Rgba32)> Pattern(PictureArgs a, string key)
    {
        var result = new List<(int, int, Rgba32)>();
        object? v = a.Value(key);
        // A name is swapped for the shared pattern's content first; the result then goes through
        // the same two format checks as an inline pattern.
        if (v is string name)
        {
            object? shared = a.Compiler.Pattern(name);
            if (shared == null) { a.Problem($"unknown pattern \"{name}\""); return result; }
            v = a.Compiler.Resolve(shared, a.Scope, a.Where, 0);
        }
        if (v is List<object?> list)
        {
            foreach (var item in list)
            {
                // Numbers must arrive as double, and the casts cut off fractions, so 1.9 becomes
                // 1.
                if (item is List<object?> { Count: 3 } t && t[0] is double dx && t[1] is double dy)
                    result.Add(((int)dx, (int)dy, a.ToColor(t[2], key)));
                else { a.Problem($"\"{key}\" entries must be [dx, dy, colour]"); break; }
            }
            return result;
        }
        // The drawn form: each character stands for a pixel at its column and row. The rows ".#"
        // and "##" give entries at (1,0), (0,1) and (1,1).
        if (v is Dictionary<string, object?> art && art.GetValueOrDefault("rows") is List<object?> rows
            && art.GetValueOrDefault("key") is Dictionary<string, object?> keyMap)
        {
            var colors = new Dictionary<char, Rgba32>();
            foreach (var (k, cv) in keyMap)
            {
                if (k.Length != 1) { a.Problem($"\"{key}\": key entries must be single characters"); continue; }
                // Only text starting with $ needs resolving; other values go to ToColor as they
                // are.
                colors[k[0]] = a.ToColor(cv is string s && s.StartsWith('$') ? a.Compiler.Resolve(s, a.Scope, a.Where, 0) : cv, key);
            }
            for (int y = 0; y < rows.Count; y++)
            {
                if (rows[y] is not string row) { a.Problem($"\"{key}\": rows must be text"); break; }
                for (int x = 0; x < row.Length; x++)
                {
                    char ch = row[x];
                    // Dots and spaces are holes. This comes before the key lookup, so a key entry
                    // for either has no effect.
                    if (ch is '.' or ' ') continue;
                    if (colors.TryGetValue(ch, out var col)) result.Add((x, y, col));
                    else { a.Problem($"\"{key}\": '{ch}' is not in the key"); return result; }
                }
            }
            return result;
        }
        a.Problem($"\"{key}\" must be a pattern name, a list of [dx, dy, colour] or {{rows, key}}");
        return result;
    }

    // Same shape as the iso helpers' diamond: the outline climbs one row per two columns from the centre.
    internal static int ColumnTop(int column, int tileWidth)
    {
        // Gives the first row of the top face in a column, and by symmetry h - 1 - result is the
        // last. For width 32, columns 15 and 16 give 0 and column 1 gives 7, so rows 7 and 8.
        // Column 0 gives 8, and the range 8 to 7 is empty: it has side pixels only.
        int half = tileWidth / 2;
        int fromCentre = column < half ? half - 1 - column : column - half;
        return (fromCentre + 1) / 2;
    }

    internal static bool InFace(int px, int py, CubeGeom g, string face)
    {
        int col = px - g.X;
        // The unsigned comparison covers both ends at once, since a negative column turns into a
        // very large number.
        if ((uint)col >= (uint)g.W) return false;
        int t = ColumnTop(col, g.W), h = g.W / 2;
        int row = py - g.Y;
        bool top = row >= t && row <= h - 1 - t;
        // The side begins right below the last top row of that column, so the two areas never
        // overlap.
        bool side = row > h - 1 - t && row <= h - 1 - t + g.Side;
        bool left = col < g.W / 2;
        return face switch
        {
            "top" => top,
            "left" => side && left,
            "right" => side && !left,
            "sides" => side,
            _ => top || side,
        };
    }

    /// <summary>
    /// Rounds down for negative a too, where C# rounds towards zero: FloorDiv(-1, 4) is -((1 + 3) /
    /// 4) = -1, not 0. Together with Mod, where -1 and 4 give 3, patterns continue evenly across
    /// zero. Both expect a positive b.
    /// </summary>
    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
    private static int Mod(int a, int b) => ((a % b) + b) % b;

    /// <summary>
    /// Merges a layer into dst, shifted by dx and dy. The shift is the same for the whole layer, so
    /// each target pixel is visited once at most and the atop test sees the picture as it was
    /// before the merge.
    /// </summary>
    private static void Composite(PixelCanvas dst, PixelCanvas layer, int dx, int dy, bool atop, string? face, CubeGeom g, float alpha)
    {
        byte[] p = layer.Rgba;
        for (int y = 0; y < layer.Height; y++)
        {
            for (int x = 0; x < layer.Width; x++)
            {
                int i = (y * layer.Width + x) * 4;
                if (p[i + 3] == 0) continue;
                int tx = x + dx, ty = y + dy;
                if (atop && dst.GetAlpha(tx, ty) == 0) continue;
                // The face is tested at the shifted position, so it stays fixed on the cube while
                // the layer moves beneath it.
                if (face != null && !InFace(tx, ty, g, face)) continue;
                // The added 0.5 rounds to the nearest value: 255 at alpha 0.5 gives 127.5 + 0.5 =
                // 128.
                byte aa = alpha >= 1f ? p[i + 3] : (byte)(p[i + 3] * Math.Clamp(alpha, 0f, 1f) + 0.5f);
                dst.BlendPixel(tx, ty, new Rgba32(p[i], p[i + 1], p[i + 2], aa));
            }
        }
    }

    private static void Desaturate(PixelCanvas c, float amount)
    {
        byte[] p = c.Rgba;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] == 0) continue;
            // A weighted brightness whose weights add up to 100, so grey stays grey. Pure red
            // gives 255 * 30 / 100 = 76. It is taken before the channels are overwritten, as the
            // three lines below need the old values.
            int l = (p[i] * 30 + p[i + 1] * 59 + p[i + 2] * 11) / 100;
            p[i] = (byte)(p[i] + (l - p[i]) * amount);
            p[i + 1] = (byte)(p[i + 1] + (l - p[i + 1]) * amount);
            p[i + 2] = (byte)(p[i + 2] + (l - p[i + 2]) * amount);
        }
    }

    /// <summary>
    /// Mixes only the colour channels towards col. Alpha is not written, so shapes keep their
    /// edges, and fully transparent pixels are skipped.
    /// </summary>
    private static void Tint(PixelCanvas c, Rgba32 col, float amount)
    {
        byte[] p = c.Rgba;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] == 0) continue;
            var m = Rgba32.Lerp(new Rgba32(p[i], p[i + 1], p[i + 2]), col, amount);
            p[i] = m.R; p[i + 1] = m.G; p[i + 2] = m.B;
        }
    }

    /// <summary>
    /// Compares the four channels exactly, alpha included, and writes alpha as well. Unlike Tint it
    /// does not skip transparent pixels, so it can also fill or clear them.
    /// </summary>
    private static void Replace(PixelCanvas c, Rgba32 from, Rgba32 to)
    {
        byte[] p = c.Rgba;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i] != from.R || p[i + 1] != from.G || p[i + 2] != from.B || p[i + 3] != from.A) continue;
            p[i] = to.R; p[i + 1] = to.G; p[i + 2] = to.B; p[i + 3] = to.A;
        }
    }
}
