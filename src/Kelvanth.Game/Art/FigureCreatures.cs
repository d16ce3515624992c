/*
 * Draws pixel-art creatures and objects from a set of named options. Archetypes pairs a figure
 * name with a schema of options and one of the private drawing methods, which takes a
 * FigureContext, reads its options back by the same string keys and paints straight through that
 * context. The methods paint from back to front, so the order of calls decides what hides what:
 * limbs and tails come early, and eyes, trim and optional extras come late. Alt selects between
 * two poses, usually by nudging a few coordinates by a pixel or two. The class holds no state, so
 * a drawing depends only on the context it is given.
 */
namespace Kelvanth.Game.Art;

/// <summary>Every figure that is not two-legged: sea things, beasts, birds, golems, chests and the dummy.</summary>
internal static class FigureCreatures
{
    /// <summary>
    /// The property body runs on each read, so a caller gets a fresh array and fresh schemas every
    /// time. The option names are plain strings shared with the drawing methods: renaming or adding
    /// one here needs the same change in the method named at the end of that entry. The Choice
    /// values also have to match the switch labels there. A new blob shape without its own case
    /// would paint nothing, while a new beast species would fall into the default proportions.
    /// </summary>
    public static IEnumerable<FigureArchetype> Archetypes => new[]
    {
        new FigureArchetype("blob", new FigureSchema()
            .Choice("shape", "slime", "flame", "pepper", "mushroom")
            .Int("size", 6, 3, 16).Color("body", "green2").OptColor("belly").OptColor("cap").OptColor("spots")
            .Color("eyes", "ink").Bool("mouth"), Blob),
        new FigureArchetype("crab", new FigureSchema()
            .Int("size", 6, 4, 14).Color("body", "red2").OptColor("claws").OptColor("spots").Color("eyes", "ink"), Crab),
        new FigureArchetype("tentacle", new FigureSchema()
            .Int("height", 22, 10, 44).Int("thickness", 3, 2, 7).Color("body", "hell3").Color("suckers", "red3")
            .OptColor("spikes").OptColor("base").OptColor("tip"), Tentacle),
        new FigureArchetype("kraken", new FigureSchema()
            .Int("size", 14, 8, 24).Color("body", "hell3").OptColor("spots").Color("eyes", "gold3").OptColor("crown"), Kraken),
        new FigureArchetype("worm", new FigureSchema()
            .Int("height", 20, 10, 40).Int("thickness", 4, 2, 8).Color("body", "sand2").OptColor("stripes").OptColor("belly")
            .OptColor("base").Bool("hood").Color("eyes", "red3").OptColor("cracks"), Worm),
        new FigureArchetype("spider", new FigureSchema()
            .Int("size", 6, 4, 14).Color("body", "earth1").OptColor("markings").Color("eyes", "red3"), Spider),
        new FigureArchetype("beast", new FigureSchema()
            .Choice("species", "dog", "fox", "bear", "cat", "lizard")
            .Int("size", 10, 6, 24).Color("body", "earth2").OptColor("belly").OptColor("markings").OptColor("collar")
            .Color("eyes", "ink").Bool("spiked").Bool("bones").OptColor("halo").OptColor("crest"), Beast),
        new FigureArchetype("turtle", new FigureSchema()
            .Int("size", 7, 4, 14).Color("shell", "jungle2").Color("skin", "jungle4").OptColor("pattern").OptColor("hat"), Turtle),
        new FigureArchetype("monkey", new FigureSchema()
            .Int("size", 8, 5, 14).Color("fur", "earth2").Color("face", "skin3").OptColor("hat").OptColor("holding"), Monkey),
        new FigureArchetype("bird", new FigureSchema()
            .Choice("species", "chicken", "parrot", "curlew")
            .Int("size", 6, 4, 12).Color("body", "cloth3").Color("wing", "cloth2").Color("beak", "gold3")
            .OptColor("comb").OptColor("tail").OptColor("belly"), Bird),
        new FigureArchetype("bunny", new FigureSchema()
            .Int("size", 8, 5, 20).Color("fur", "cloth3").OptColor("belly").Color("eyes", "ink").Bool("fangs").OptColor("scar")
            .OptColor("ears"), Bunny),
        new FigureArchetype("golem", new FigureSchema()
            .Int("height", 30, 16, 56).Color("body", "stone3").OptColor("moss").Color("glow", "lava4").Bool("crown"), Golem),
        new FigureArchetype("mimic", new FigureSchema()
            .Int("size", 8, 6, 14).Color("wood", "wood3").Color("bands", "stone3").Color("tongue", "red3").Bool("fire"), Mimic),
        new FigureArchetype("dummy", new FigureSchema()
            .Int("height", 20, 14, 30).Color("straw", "sand2").Color("sack", "cloth2").OptColor("target"), Dummy),
        new FigureArchetype("frog", new FigureSchema()
            .Int("size", 6, 4, 14).Color("body", "jungle3").OptColor("belly").OptColor("spots").Color("eyes", "ink")
            .Bool("tongue").OptColor("glow"), Frog),
        new FigureArchetype("puffer", new FigureSchema()
            .Int("size", 6, 4, 12).Color("body", "gold3").Color("spikes", "cloth3").OptColor("belly").OptColor("fins")
            .OptColor("spots"), Puffer),
    };

    /// <summary>
    /// Halves round to the nearest even number, which is how MathF.Round works by default, so
    /// neighbouring sizes can share a measure: R(3.5f) and R(4.5f) are both 4. Proportions
    /// elsewhere depend on this, and a plain cast would shrink many of them by a pixel.
    /// </summary>
    private static int R(float f) => (int)MathF.Round(f);

    /// <summary>
    /// The four shapes share one option list but use it differently. "belly" is a shadowy strip on
    /// the slime, the inner fire of the flame and the stem of the mushroom. "cap" is the slime's
    /// crown, the flame's core, the pepper's stalk and the mushroom's cap. "spots" is read only by
    /// slime and mushroom, "mouth" only by slime, and the mushroom paints nothing in the body
    /// colour.
    /// </summary>
    private static void Blob(FigureContext x)
    {
        var v = x.V;
        int r = v.I("size");
        var body = v.C("body");
        var eyes = v.C("eyes");
        int cx = x.Cx, gy = x.Gy;
        switch (v.S("shape"))
        {
            case "slime":
            {
                // Alt squashes the slime: one pixel wider and one lower. At size 6 the radii go
                // from 6 by 5 to 7 by 4. Taking cy from ry keeps the underside on row gy in both
                // poses.
                int rx = r + (x.Alt ? 1 : 0), ry = R(r * 0.8f) - (x.Alt ? 1 : 0);
                int cy = gy - ry;
                x.Oval(cx, cy, rx, ry, body);
                // Fills out the lower half of the oval down to row gy, and the next call widens
                // the last two rows to the full width, so the slime sits flat instead of balancing
                // on a curve.
                x.Rect(cx - rx + 1, cy, rx * 2 - 1, ry + 1, body);
                x.Rect(cx - rx, gy - 1, rx * 2 + 1, 2, body);
                if (v.Opt("belly") is { } be) x.Oval(cx + 1, gy - 1, rx - 2, 1, be);
                x.Rect(cx - rx + 2, cy - ry + 2, 2, 1, x.Light(body, 2));
                x.Px(cx - rx + 2, cy - ry + 3, x.Light(body, 2));
                int ey = cy - 1;
                x.Rect(cx + 1, ey, 1, 2, eyes);
                x.Rect(cx + 4, ey, 1, 2, eyes);
                if (v.B("mouth")) x.Line(cx + 1, ey + 3, cx + 4, ey + 3, x.Dark(body, 2));
                if (v.Opt("spots") is { } sp) { x.Px(cx - 3, cy + 1, sp); x.Px(cx - 1, cy + 3, sp); x.Px(cx + 3, cy + 3, sp); }
                if (v.Opt("cap") is { } crown)
                {
                    // One row above the top of the oval, so the crown rests on the slime and sinks
                    // with it when ry shrinks.
                    int ty = cy - ry - 1;
                    x.Rect(cx - 2, ty - 1, 5, 2, crown);
                    x.Px(cx - 2, ty - 2, crown); x.Px(cx, ty - 2, crown); x.Px(cx + 2, ty - 2, crown);
                }
                break;
            }
            case "flame":
            {
                int lift = x.Alt ? 1 : 0;
                // Leaves the underside of the fire at gy - 1, or gy - 2 when lifted, which makes
                // room for the wisps drawn below.
                int cy = gy - r - 1 - lift;
                x.Oval(cx, cy, r, r, body);
                // Sways the tips sideways by one pixel. In the outline below it also changes the
                // height of the right-hand tongue: at size 6 that tip is at cy - 11 when Alt is
                // set and at cy - 9 otherwise, while the middle tip stays at cy - 13.
                int f = x.Alt ? 1 : -1;
                x.Poly(body, cx - r, cy, cx - r + 1, cy - r - 3, cx - 2, cy - r + 1, cx + f, cy - r * 2 - 1, cx + 2, cy - r + 1, cx + r - 1, cy - r - 4 - f, cx + r, cy);
                var inner = v.Opt("belly") ?? x.Light(body);
                x.Oval(cx, cy + 1, r - 2, r - 2, inner);
                x.Poly(inner, cx - 2, cy, cx + f, cy - r - 1, cx + 2, cy);
                // The core falls back to a lighter shade of inner, not of body, so setting only
                // "belly" recolours both layers. The lower bound of 1 matters for sizes 3 and 4,
                // where r - 4 would be -1 or 0.
                x.Oval(cx, cy + 2, Math.Max(1, r - 4), Math.Max(1, r - 4), v.Opt("cap") ?? x.Light(inner));
                // Wisps trailing under a floating body.
                x.Rect(cx - 1 - lift, cy + r, 1, gy - cy - r + 1, body);
                // Substituting cy shows the height to be 1 + lift, so this wisp ends on row gy - 1
                // in both poses; the one before it is a row longer and ends on gy. Both move one
                // pixel outwards as the fire rises.
                x.Rect(cx + 2 + lift, cy + r, 1, gy - cy - r, body);
                x.Rect(cx + 1, cy - 1, 1, 2, eyes);
                x.Rect(cx + 4, cy - 1, 1, 2, eyes);
                x.Line(cx + 1, cy + 2, cx + 4, cy + 3, eyes);
                break;
            }
            case "pepper":
            {
                int h = r * 2 + 2, w = r;
                // Alt lowers the top by one row. At size 6, h is 14 and top moves from gy - 14 to
                // gy - 13. Stalk, face and body hang from top and dip together, while the tip and
                // the two pixels on row gy stay put.
                int top = gy - h - (x.Alt ? 0 : 0) + (x.Alt ? 1 : 0);
                x.Round(cx - w / 2, top, w + 1, h - 2, body);
                // Tapers the rounded body into a point at cx + 1, off centre, which gives the
                // pepper its bent tip. The upper edge starts two rows inside the body so that no
                // gap opens between them.
                x.Poly(body, cx - w / 2, top + h - 4, cx + w / 2 + 1, top + h - 4, cx + 3, gy - 1, cx + 1, gy);
                x.Line(cx - w / 2 + 1, top + 1, cx - w / 2 + 1, top + h - 5, x.Light(body, 2));
                var stalk = v.Opt("cap") ?? x.P("green2");
                x.Rect(cx - w / 2, top - 1, w + 1, 2, stalk);
                x.Line(cx, top - 1, cx - 2, top - 4 + (x.Alt ? 1 : 0), stalk);
                int ey = top + 4;
                x.Px(cx + 1, ey, eyes); x.Px(cx + 3, ey, eyes);
                x.Line(cx, ey - 2, cx + 1, ey - 1, eyes);
                x.Line(cx + 4, ey - 2, cx + 3, ey - 1, eyes);
                x.Line(cx + 1, ey + 3, cx + 3, ey + 3, eyes);
                x.Px(cx - 2, gy, x.Dark(body)); x.Px(cx + 3, gy, x.Dark(body));
                break;
            }
            case "mushroom":
            {
                var stem = v.Opt("belly") ?? x.P("cloth3");
                var cap = v.Opt("cap") ?? x.P("red2");
                int sh = r + 4;
                // The stem is sh rows tall, so this start puts its last row on gy, or one row
                // lower when Alt is set. Cap and face are measured from st and move with it.
                int st = gy - sh + 1 + (x.Alt ? 1 : 0);
                x.Round(cx - r / 2 - 1, st, r + 2, sh, stem);
                int cy = st + 1;
                // One row below the lower edge of the cap oval, whose vertical radius is R(r *
                // 0.7f). At size 6 that radius is 4 and the eyes start at cy + 5, so the cap
                // painted afterwards doesn't cover them. Changing the 0.7 in only one of the two
                // places would hide the face or let it slip down.
                int ey = cy + R(r * 0.7f) + 1;
                x.Rect(cx + 1, ey, 1, 2, eyes); x.Rect(cx + 3, ey, 1, 2, eyes);
                x.Px(cx, ey + 2, x.P("red3")); x.Px(cx + 4, ey + 2, x.P("red3"));
                x.Oval(cx, cy, r + 1, R(r * 0.7f), cap);
                x.Rect(cx - r - 1, cy, 2 * r + 3, 2, cap);
                if (v.Opt("spots") is { } sp)
                {
                    x.Rect(cx - r + 1, cy - 1, 2, 2, sp); x.Rect(cx + 1, cy - R(r * 0.7f) + 1, 2, 1, sp); x.Px(cx + r - 1, cy, sp);
                }
                x.Px(cx - 1, gy, x.Dark(stem)); x.Px(cx + 2, gy, x.Dark(stem));
                x.Rect(cx - r - 1, cy + 1, 2 * r + 3, 1, x.Dark(cap));
                break;
            }
        }
    }

    /// <summary>
    /// Legs go down first so the shell hides where they join, and the claws go last so they pass in
    /// front. The claws take the body colour when no "claws" colour is given.
    /// </summary>
    private static void Crab(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var body = v.C("body");
        var claws = v.Opt("claws") ?? body;
        int cx = x.Cx, gy = x.Gy;
        // The shell's vertical radius is s / 2 + 1, so its underside is at gy - 2 whatever the
        // size, and the legs have the same short gap to bridge on small and large crabs.
        int by = gy - 3 - s / 2;
        for (int i = 0; i < 3; i++)
        {
            int lx = cx - s + 2 + i * 2, rx = cx + s - 2 - i * 2;
            // Only the middle leg on either side lifts its foot, so the crab still stands on the
            // outer and inner pairs.
            int step = (x.Alt && i == 1) ? 1 : 0;
            x.Line(lx, by + 1, lx - 2, gy - step, x.Dark(body));
            x.Line(rx, by + 1, rx + 2, gy - step, x.Dark(body));
        }
        x.Oval(cx, by, s, s / 2 + 1, body);
        x.Line(cx - s + 2, by - s / 2, cx + s - 2, by - s / 2, x.Light(body));
        if (v.Opt("spots") is { } sp) { x.Px(cx - 2, by, sp); x.Px(cx + 2, by - 1, sp); x.Px(cx, by + 1, sp); }
        // Eyes on stalks.
        x.Line(cx - 2, by - s / 2, cx - 2, by - s / 2 - 3, body);
        x.Line(cx + 2, by - s / 2, cx + 2, by - s / 2 - 3, body);
        x.Rect(cx - 2, by - s / 2 - 4, 1, 2, v.C("eyes"));
        x.Rect(cx + 2, by - s / 2 - 4, 1, 2, v.C("eyes"));
        x.Line(cx - 1, by + 1, cx + 1, by + 1, x.Dark(body, 2));
        int up = x.Alt ? 3 : 0;
        int cs = Math.Max(2, s / 2);
        foreach (int side in new[] { -1, 1 })
        {
            int ax = cx + side * (s + 1), ay = by - 2 - up;
            x.Line(cx + side * (s - 1), by, ax, ay, claws);
            x.Oval(ax + side, ay - cs / 2, cs, cs, claws);
            // Replace mode lets the "clear" colour overwrite claw pixels and so cut the pincer
            // gap; blending a transparent colour would leave the claw whole. The mode has to go
            // back to Blend before the next pass, or the second claw and anything drawn later
            // would overwrite instead of blend. It is set to Blend outright, not to whatever was
            // active before.
            x.C.Mode = DrawMode.Replace;
            x.Line(ax + side, ay - cs, ax + side * (cs + 1), ay - cs / 2, x.P("clear"));
            x.C.Mode = DrawMode.Blend;
        }
    }

    /// <summary>
    /// Works out the whole spine before painting. The three arrays hold centre, row and half-width
    /// for rows 0 (root) to h (tip), so skin, suckers, spikes and curled tip follow the same curve
    /// without repeating the formula.
    /// </summary>
    private static void Tentacle(FigureContext x)
    {
        var v = x.V;
        int h = v.I("height"), t = v.I("thickness");
        var body = v.C("body");
        var suck = v.C("suckers");
        int cx = x.Cx, gy = x.Gy;
        float ph = x.Alt ? 1.6f : 0f;
        int prevX = cx, prevY = gy;
        var ptX = new int[h + 1];
        var ptY = new int[h + 1];
        var ptW = new int[h + 1];
        for (int i = 0; i <= h; i++)
        {
            // Runs from 0 at the root to 1 at the tip. The height must be above zero because it is
            // the divisor here.
            float f = i / (float)h;
            // A sine wave whose swing grows from 1.5 pixels at the root to 6.5 at the tip, with a
            // drift of up to two pixels to the left. Alt shifts the phase, so the bends move along
            // the arm; the root hardly moves, from 0 to 1 pixel off centre.
            int px = cx + R(MathF.Sin(f * 4.4f + ph) * (1.5f + f * 5f) - f * 2f);
            int py = gy - i;
            // This is half the painted width, since a row runs from px - w to px + w - 1.
            // Thickness 3 gives 3 at the root and R(1.05f) = 1 at the tip, and the lower bound
            // keeps thin arms from vanishing.
            int w = Math.Max(1, R(t * (1f - f * 0.65f)));
            ptX[i] = px; ptY[i] = py; ptW[i] = w;
        }
        for (int i = 0; i <= h; i++) x.Rect(ptX[i] - ptW[i], ptY[i], ptW[i] * 2, 1, body);
        // Curled tip.
        int tx = ptX[h], ty = ptY[h];
        // Mirrors the hook at the tip, so it curls right in one pose and left in the other.
        int dir = x.Alt ? -1 : 1;
        x.Px(tx, ty - 1, body); x.Px(tx + dir, ty - 2, body); x.Px(tx + dir * 2, ty - 2, body);
        x.Px(tx + dir * 3, ty - 1, body); x.Px(tx + dir * 3, ty, body); x.Px(tx + dir * 2, ty + 1, body);
        if (v.Opt("tip") is { } tip) { x.Px(tx + dir * 2, ty + 1, tip); x.Px(tx + dir * 3, ty, tip); }
        // Puts a sucker on the rightmost pixel of every third row and stops short of the tip. The
        // lighter second pixel needs a half-width of 3: with height 22 and thickness 3, rows 2 and
        // 5 get it, and from row 8 up the arm is too narrow.
        for (int i = 2; i < h - 3; i += 3)
        {
            int px = ptX[i], py = ptY[i], w = ptW[i];
            x.Px(px + w - 1, py, suck);
            if (w >= 3) x.Px(px + w - 2, py, x.Light(suck));
        }
        // Spikes sit just outside the left edge, opposite the suckers, and slant up by one pixel.
        // Their spacing of four rows differs from the suckers' three.
        if (v.Opt("spikes") is { } sp)
            for (int i = 3; i < h - 4; i += 4)
            {
                int px = ptX[i], py = ptY[i], w = ptW[i];
                x.Px(px - w - 1, py, sp); x.Px(px - w - 2, py - 1, sp);
            }
        _ = prevX + prevY;
        // Painted last so that the mound covers the root of the arm. Its width follows the
        // thickness, and only the right-hand pixel bobs.
        if (v.Opt("base") is { } ba)
        {
            x.Oval(cx, gy, t + 4, 1, ba);
            x.Px(cx - t - 3, gy - 1, x.Light(ba));
            x.Px(cx + t + 3, gy - 1 - (x.Alt ? 1 : 0), x.Light(ba));
        }
    }

    /// <summary>
    /// Paints four arms, then a head large enough to hide their roots, then the face and the crown.
    /// Measurements of the face start from the head centre hy, so moving the head carries eyes,
    /// beak and crown with it.
    /// </summary>
    private static void Kraken(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var body = v.C("body");
        int cx = x.Cx, gy = x.Gy;
        // Tentacles spread at the base, curling up on each side.
        for (int k = 0; k < 4; k++)
        {
            // Arms 0 and 1 go left, 2 and 3 go right, and n tells the inner arm (0) from the outer
            // (1). The root is offset by s / 3 plus half the size for outer arms: at size 14, 4
            // and 11 pixels from the centre.
            int side = k < 2 ? -1 : 1;
            int n = k % 2;
            int bx = cx + side * (s / 3 + n * s / 2);
            float ph = x.Alt ? 1.2f : 0f;
            for (int i = 0; i < s; i++)
            {
                float f = i / (float)s;
                int px = bx + side * R(f * s * 0.6f + MathF.Sin(f * 4f + ph + k) * 1.5f);
                // The factor 3.1 is close to pi, so the arm leaves row gy, arches up and comes
                // back down to it at the end. The arch is s * 0.5 high, plus 2 for outer arms: 7
                // and 9 rows at size 14.
                int py = gy - R(MathF.Sin(f * 3.1f) * (s * 0.5f + n * 2));
                // Tapers from 3 to 1, painted as a square of side w + 1, so consecutive steps
                // overlap and the arm has no holes.
                int w = Math.Max(1, R(3 * (1f - f)));
                x.Rect(px - w / 2, py - w / 2, w + 1, w + 1, k % 2 == 0 ? body : x.Dark(body));
            }
        }
        // The vertical radius is s + 2, so the head ends exactly on row gy. The rectangle below
        // then squares off the bottom where the oval would narrow.
        int hy = gy - s - 2;
        x.Oval(cx, hy, s, s + 2, body);
        x.Oval(cx, hy - s / 2 - 1, s - 2, s / 2 + 1, x.Light(body));
        x.Rect(cx - s + 1, gy - 4, 2 * s - 1, 4, body);
        // Spot positions come from a hash of the index, the size and a constant; the pose plays no
        // part in it. The remainders keep them on the head: at size 14 the column offset is taken
        // modulo 23, which spans cx - 11 to cx + 11 for non-negative hashes.
        if (v.Opt("spots") is { } sp)
            for (int i = 0; i < 6; i++)
                x.Rect(cx - s + 3 + FigureContext.Hash(i, s, 7) % (2 * s - 5), hy - s + 2 + FigureContext.Hash(i, s, 9) % s, 2, 1, sp);
        var eye = v.C("eyes");
        int ey = hy + 2, ew = Math.Max(2, s / 4);
        // Using side as a factor mirrors the two eyes from one formula. The pupils shift outwards
        // by a pixel, and adding side to the end row of the brow makes both brows one row higher
        // towards the middle.
        foreach (int side in new[] { -1, 1 })
        {
            int ex = cx + side * (s / 2);
            x.Oval(ex, ey, ew, ew - (x.Alt ? 1 : 0), eye);
            x.Rect(ex - 1 + side, ey - ew + 1, 2, 2 * ew - 1, x.Ink);
            x.Line(ex - ew, ey - ew - 1, ex + ew, ey - ew - 1 + side, x.Dark(body, 2));
        }
        x.Poly(x.P("tar2"), cx - 2, ey + ew + 1, cx + 2, ey + ew + 1, cx, ey + ew + 4);
        if (v.Opt("crown") is { } cr)
        {
            // The two-row band starts one row above the head, so its lower row overlaps the top of
            // the oval and the crown doesn't float.
            int ty = hy - s - 3;
            x.Rect(cx - 4, ty, 9, 2, cr);
            for (int i = -4; i <= 4; i += 4) x.Rect(cx + i, ty - 2, 1, 2, cr);
            x.Px(cx, ty + 1, x.P("red3"));
        }
    }

    /// <summary>
    /// Paints the body row by row from the ground up and then attaches the head where the last row
    /// ended, so changes to the curve move the head as well.
    /// </summary>
    private static void Worm(FigureContext x)
    {
        var v = x.V;
        int h = v.I("height"), t = v.I("thickness");
        var body = v.C("body");
        var belly = v.Opt("belly") ?? x.Light(body);
        int cx = x.Cx, gy = x.Gy;
        float ph = x.Alt ? 0.9f : 0f;
        // Placeholder position; the last pass of the loop, i == h, replaces it with the real end
        // of the curve.
        int hx = cx, hy = gy - h;
        for (int i = 0; i <= h; i++)
        {
            float f = i / (float)h;
            // The sway is widest at the bottom, 2.5 pixels, and fades to 1.5 at the neck, the
            // reverse of the tentacle. The body is centred on cx - 2, which is why the mound at
            // the base is centred there too.
            int px = cx - 2 + R(MathF.Sin(f * 4.2f + ph) * 2.5f * (1f - f * 0.4f));
            int py = gy - i;
            int w = Math.Max(2, R(t * (1f - f * 0.25f)));
            x.Rect(px - w / 2, py, w, 1, body);
            x.Px(px + (w - 1) / 2, py, belly);
            // Every third row is striped, one pixel short of the full width. The missing pixel is
            // the right-hand edge, where the belly colour has just been put: with w = 4 the stripe
            // covers px - 2 to px and the belly stays at px + 1.
            if (v.Opt("stripes") is { } st && i % 3 == 0) x.Rect(px - w / 2, py, w - 1, 1, st);
            // Cracks appear on rows whose hash is divisible by 5. Only row and height enter the
            // hash, so the pose doesn't change which rows are cracked.
            if (v.Opt("cracks") is { } ck && FigureContext.Hash(i, h, 3) % 5 == 0) x.Px(px - w / 2 + 1, py, ck);
            if (i == h) { hx = px; hy = py; }
        }
        int hw = t + 2;
        // Must come before the head: the hood is wider, and only its rim should show around the
        // head.
        if (v.B("hood")) x.Oval(hx, hy + 3, hw + 1, 4, x.Dark(body));
        x.Round(hx - hw / 2, hy - 3, hw + 2, 5, body);
        x.Rect(hx + hw / 2, hy - 2, 3, 3, body);
        // The jaw opens by one or two rows, and the lower tooth is placed at hy - 1 + open so that
        // it stays at the edge of the mouth.
        int open = x.Alt ? 2 : 1;
        x.Rect(hx + hw / 2 + 1, hy - 1, 3, open, x.P("red1"));
        x.Px(hx + hw / 2 + 2, hy - 2, x.P("white"));
        x.Px(hx + hw / 2 + 2, hy - 1 + open, x.P("white"));
        x.Px(hx + 1, hy - 2, v.C("eyes"));
        if (v.Opt("base") is { } ba)
        {
            x.Oval(cx - 2, gy, t + 4, 2, ba);
            x.Px(cx - t - 5, gy, ba);
            x.Px(cx + t + 1, gy - 1, x.Light(ba));
        }
    }

    /// <summary>
    /// Legs are two straight strokes, hip to knee and knee to foot, painted before the body so it
    /// hides the hips. Those on the left use a darker shade to set them apart from those on the
    /// right.
    /// </summary>
    private static void Spider(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var body = v.C("body");
        int cx = x.Cx, gy = x.Gy;
        int by = gy - s;
        var leg = x.Light(body);
        for (int i = 0; i < 4; i++)
        {
            // Neighbouring legs take turns: even indices have low knees and odd ones knees two
            // rows higher, and Alt swaps the two groups. The feet stay on row gy, so the spider
            // seems to tread on the spot. At i = 1 the knee is at by - 6, or at by - 4 with Alt,
            // counting the extra row for the middle pairs.
            int alt = ((i + (x.Alt ? 1 : 0)) & 1) == 0 ? 0 : 2;
            int ky = by - 3 - alt - (i == 1 || i == 2 ? 1 : 0);
            int lk = cx - s / 2 - 2 - i * 2, rk = cx + s / 2 + 1 + i * 2;
            x.Line(cx - 1, by + 1, lk, ky, x.Dark(leg));
            x.Line(lk, ky, lk - 2, gy, x.Dark(leg));
            x.Line(cx + 1, by + 1, rk, ky, leg);
            x.Line(rk, ky, rk + 2, gy, leg);
        }
        x.Oval(cx - 2, by, s - 2, s - 3, body);
        if (v.Opt("markings") is { } mk)
        {
            x.Rect(cx - 3, by - 2, 2, 4, mk);
            x.Px(cx - 4, by - 1, mk); x.Px(cx - 1, by - 1, mk);
        }
        x.Oval(cx + s - 2, by + 1, 2, 2, x.Light(body));
        x.Px(cx + s - 1, by, v.C("eyes")); x.Px(cx + s, by + 1, v.C("eyes")); x.Px(cx + s - 2, by + 1, v.C("eyes"));
        x.Px(cx + s, by + 3, x.P("bone3"));
    }

    /// <summary>
    /// One body plan serves all five species. The switches set proportions, tail, muzzle and ears,
    /// and dog and fox share the default proportions. The order is tail, legs, torso with its
    /// markings, then head and finally collar and halo, each covering the joint with the one
    /// before.
    /// </summary>
    private static void Beast(FigureContext x)
    {
        var v = x.V;
        string sp = v.S("species");
        int s = v.I("size");
        var body = v.C("body");
        var belly = v.Opt("belly") ?? x.Light(body);
        int cx = x.Cx, gy = x.Gy;
        bool low = sp == "lizard";
        // At size 10 the torso is 8 rows for a bear (7.5 rounds to the even number), 6 for a cat,
        // 5 for a dog or fox and 3 for a lizard. The lower bound keeps small lizards from becoming
        // a line.
        int bodyH = sp switch { "bear" => R(s * 0.75f), "lizard" => Math.Max(3, s / 3), "cat" => R(s * 0.6f), _ => R(s * 0.5f) };
        int legH = sp switch { "lizard" => 2, "bear" => Math.Max(2, s / 4), "cat" => Math.Max(2, s / 5), _ => Math.Max(3, s / 3) };
        int bob = x.Alt ? 1 : 0;
        // Counts up from row gy by leg and torso height. The bob lowers everything measured from
        // by, except for the lizard, whose body stays level.
        int bx = cx - s / 2 - 1, by = gy - legH - bodyH + 1 + (sp == "lizard" ? 0 : bob);
        int bw = s;
        // Tail first, behind the body.
        switch (sp)
        {
            case "dog": x.Line(bx, by + 1, bx - 2, by - 1 - bob, body); break;
            case "fox":
                x.Poly(body, bx + 1, by + 1, bx - 4, by - 2 - bob, bx - 6, by + 3, bx, by + bodyH);
                x.Px(bx - 5, by + 2, x.P("cloth3")); x.Px(bx - 6, by + 2, x.P("cloth3"));
                break;
            case "cat": x.Thick(bx, by + 1, bx - 2, by - 4 - bob, 2, body); x.Px(bx - 1, by - 5 - bob, body); break;
            case "bear": x.Px(bx - 1, by + 2, body); break;
            case "lizard":
                // The tail lies along row gy - 1 for the first third of the size, then climbs one
                // row for every three pixels. Alt flicks only that outer stretch up by one. At
                // size 24 it is 16 pixels long and starts to bend after offset 8.
                for (int i = 0; i < s * 2 / 3; i++) x.Px(bx - i, gy - 1 - (i > s / 3 ? (x.Alt ? 1 : 0) + (i - s / 3) / 3 : 0), body);
                break;
        }
        // Legs: far pair darker.
        int legW = Math.Max(2, s / 6);
        int[] legXs = { bx + 1, bx + bw - legW - 1 };
        for (int i = 0; i < 2; i++)
        {
            int lx = legXs[i];
            // True for exactly one of the two leg positions: the rear one when Alt is set, the
            // front one otherwise. There the far leg moves a pixel forwards and the near one a
            // pixel back, which opens the stride.
            int step = (i == 0) == x.Alt ? 1 : 0;
            // Legs start on the last row of the torso and their height is worked out to end on row
            // gy, so when the body bobs down the legs shorten and the feet don't move.
            x.Rect(lx + 1 + step, by + bodyH - 1, legW, gy - (by + bodyH - 1) + 1, x.Dark(body));
            x.Rect(lx - step, by + bodyH - 1, legW, gy - (by + bodyH - 1) + 1, body);
        }
        x.Round(bx, by, bw, bodyH, body);
        x.Rect(bx + 2, by + bodyH - 2, bw - 4, 2, belly);
        if (v.Opt("markings") is { } mk)
        {
            // Cats get short vertical stripes along the back; for the other species the same
            // option is a single line along the spine.
            if (sp == "cat") for (int i = bx + 2; i < bx + bw - 1; i += 3) x.Line(i, by, i, by + 2, mk);
            else x.Rect(bx + 2, by, bw - 4, 1, mk);
        }
        if (v.B("bones"))
        {
            var bone = x.P("bone2");
            for (int i = bx + 3; i < bx + bw - 2; i += 2) x.Line(i, by + 1, i, by + bodyH - 2, bone);
            x.Line(bx + 2, by + 1, bx + bw - 3, by + 1, bone);
        }
        if (v.Opt("crest") is { } cr) for (int i = bx + 1; i < bx + bw; i += 2) x.Px(i, by - 1, cr);
        // Head at the front, a little above the back.
        int hs = sp switch { "bear" => R(s * 0.45f), "lizard" => Math.Max(3, s / 3), "cat" => R(s * 0.55f), _ => R(s * 0.42f) };
        // Overlaps the torso by two columns so that the neck is closed.
        int hx = bx + bw - 2, hy = by - hs / 2 + (low ? 1 : 0);
        // The cat's head replaces that position: it sits back over the shoulders and higher up,
        // because its snout is only one pixel long.
        if (sp == "cat") { hx = bx + bw - hs + 1; hy = by - hs + 2; }
        x.Round(hx, hy, hs + 1, hs, body);
        int sn = sp switch { "dog" => 3, "fox" => 3, "lizard" => 3, "bear" => 2, _ => 1 };
        int snH = Math.Max(2, hs / 2);
        x.Rect(hx + hs, hy + hs - snH, sn, snH, sp is "dog" or "fox" ? belly : body);
        x.Px(hx + hs + sn - 1, hy + hs - snH, x.Ink);
        int ey = hy + hs / 3;
        x.Px(hx + hs - 1, ey, v.C("eyes"));
        // From size 14 on a single pixel is lost in the face, so the eye becomes two pixels tall.
        if (s >= 14) x.Px(hx + hs - 1, ey + 1, v.C("eyes"));
        switch (sp)
        {
            case "dog":
                x.Rect(hx, hy, 2, hs / 2 + 1, x.Dark(body));
                break;
            case "fox":
                x.Poly(body, hx + 1, hy + 1, hx + 4, hy + 1, hx + 1, hy - 5 - bob);
                x.Poly(body, hx + 3, hy + 1, hx + 6, hy + 1, hx + 5, hy - 5);
                x.Px(hx + 2, hy - 1, x.P("ceramic3"));
                break;
            case "cat":
                x.Poly(body, hx, hy + 1, hx + 3, hy, hx, hy - 3);
                x.Poly(body, hx + hs - 2, hy, hx + hs + 1, hy + 1, hx + hs + 1, hy - 3);
                x.Px(hx + hs, ey + 2, x.P("red3"));
                x.Line(hx + hs + 1, ey + 2, hx + hs + 3, ey + 1, x.P("cloth3"));
                break;
            case "bear":
                x.Rect(hx, hy - 1, 2, 2, body);
                x.Rect(hx + hs - 2, hy - 1, 2, 2, body);
                break;
            case "lizard":
                x.Line(hx + hs, hy + hs - 1, hx + hs + sn - 1, hy + hs - 1, x.Dark(body, 2));
                if (x.Alt) x.Px(hx + hs + sn, hy + hs - 1, x.P("red3"));
                break;
        }
        if (v.Opt("collar") is { } co)
        {
            x.Rect(hx, hy + hs - 1, 2, 2, co);
            // The studs belong to the collar, so "spiked" has no effect unless a collar colour is
            // set.
            if (v.B("spiked")) { x.Px(hx - 1, hy + hs - 1, x.P("silver3")); x.Px(hx + 1, hy + hs + 1, x.P("silver3")); }
        }
        if (v.Opt("halo") is { } ha)
        {
            // For all species but the lizard, hy already contains the bob, so subtracting it here
            // cancels out and the halo hangs still while the head dips. The lizard's head doesn't
            // bob, and its halo rises by a row instead.
            int y = hy - 3 - bob;
            x.Line(hx, y, hx + hs, y, ha);
            x.Px(hx - 1, y + 1, ha); x.Px(hx + hs + 1, y + 1, ha);
        }
    }

    /// <summary>
    /// Feet, neck and head are painted before the shell, which then covers their inner ends. The
    /// hat comes last and is placed from the head, so it moves along when the head stretches out.
    /// </summary>
    private static void Turtle(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var shell = v.C("shell");
        var skin = v.C("skin");
        int cx = x.Cx, gy = x.Gy;
        int out_ = x.Alt ? 2 : 0;
        x.Rect(cx - s + 1, gy - 2, 3, 3, skin);
        x.Rect(cx + s - 4, gy - 2, 3, 3, skin);
        x.Px(cx - s - 1, gy - 2, skin);
        int hx = cx + s - 1 + out_, hy = gy - s / 2 - 3;
        // The neck widens by the same out_ that pushes the head forward, so it always reaches the
        // head's first column, two pixels wide when drawn in and four when stretched.
        x.Rect(cx + s - 2, hy + 2, out_ + 2, 3, skin);
        x.Round(hx, hy, 5, 4, skin);
        x.Px(hx + 3, hy + 1, x.Ink);
        x.Line(hx + 2, hy + 3, hx + 4, hy + 3, x.Dark(skin, 2));
        int sy = gy - 2;
        // The vertical radius is two more than the distance from the centre to sy, which brings
        // the lower edge to row gy. The dark rim is then laid across at sy.
        x.Oval(cx - 1, sy - s / 2, s, s / 2 + 2, shell);
        x.Rect(cx - s - 1, sy, 2 * s + 1, 1, x.Dark(shell));
        var pat = v.Opt("pattern") ?? x.Light(shell);
        x.Rect(cx - 3, sy - s / 2 - 1, 4, 3, pat);
        x.Rect(cx - s + 2, sy - s / 2 + 1, 2, 2, pat);
        x.Rect(cx + s - 5, sy - s / 2 + 1, 2, 2, pat);
        if (v.Opt("hat") is { } hat)
        {
            x.Rect(hx - 1, hy - 1, 7, 1, hat);
            x.Rect(hx, hy - 3, 5, 2, hat);
        }
    }

    private static void Monkey(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var fur = v.C("fur");
        var face = v.C("face");
        int cx = x.Cx, gy = x.Gy;
        int bob = x.Alt ? 1 : 0;
        // Curled tail behind.
        x.Line(cx - s / 2, gy - 1, cx - s / 2 - 3, gy - 2, fur);
        x.Line(cx - s / 2 - 3, gy - 2, cx - s / 2 - 4, gy - s, fur);
        x.Px(cx - s / 2 - 3, gy - s - 1, fur);
        x.Px(cx - s / 2 - 2, gy - s, fur);
        // Top row of the body, lowered by one when Alt is set. The head row hy is taken from it,
        // so face and hat dip with it.
        int bt = gy - s + 1 + bob;
        x.Oval(cx, gy - s / 2 + bob / 2, s / 2, s / 2, fur);
        x.Oval(cx + 1, gy - s / 2 + 1, s / 2 - 2, s / 2 - 2, face);
        x.Rect(cx - s / 2, gy - 1, 3, 2, fur);
        x.Rect(cx + s / 2 - 2, gy - 1, 3, 2, fur);
        // The radius is held at 3 or more because the face inside uses hr - 1 and hr - 2; at size
        // 5, s / 2 would be 2 and leave the face no height.
        int hy = bt - s / 2 - 1, hr = Math.Max(3, s / 2);
        x.Oval(cx + 1, hy + 1, hr, hr - 1, fur);
        x.Px(cx - hr, hy + 1, face); x.Px(cx - hr - 1, hy + 1, fur);
        x.Oval(cx + 2, hy + 2, hr - 1, hr - 2, face);
        x.Px(cx + 2, hy + 1, x.Ink); x.Px(cx + 4, hy + 1, x.Ink);
        x.Line(cx + 2, hy + 3, cx + 4, hy + 3, x.Dark(face, 2));
        // Arm waving on the second frame.
        int ay = x.Alt ? hy - 1 : gy - s / 2;
        // The arm ends level with its shoulder in one pose and just above hy in the other. The
        // held item is placed from ay, so it is raised together with the hand.
        x.Line(cx + s / 2, gy - s / 2, cx + s / 2 + 2, ay, fur);
        if (v.Opt("holding") is { } hold) x.Rect(cx + s / 2 + 2, ay - 2, 2, 3, hold);
        if (v.Opt("hat") is { } hat)
        {
            x.Rect(cx - hr + 1, hy - hr + 1, hr * 2 + 1, 1, hat);
            x.Rect(cx - hr + 3, hy - hr - 1, hr * 2 - 3, 2, hat);
        }
    }

    /// <summary>
    /// Species changes leg length, tail, head height and beak around a shared oval body. Body and
    /// head follow by, which includes the bob, while the feet end on row gy, so the legs shorten as
    /// the bird dips.
    /// </summary>
    private static void Bird(FigureContext x)
    {
        var v = x.V;
        string sp = v.S("species");
        int s = v.I("size");
        var body = v.C("body");
        var wing = v.C("wing");
        var beak = v.C("beak");
        int cx = x.Cx, gy = x.Gy;
        int legH = sp == "curlew" ? 4 : 2;
        int bob = x.Alt ? 1 : 0;
        int by = gy - legH - s / 2 + bob;
        x.Line(cx - 1, by + s / 2, cx - 1, gy, x.P("gold2"));
        x.Line(cx + 1, by + s / 2, cx + 1, gy, x.P("gold2"));
        x.Px(cx + 2, gy, x.P("gold2"));
        var tail = v.Opt("tail") ?? wing;
        if (sp == "parrot") x.Poly(tail, cx - s / 2, by, cx - s / 2 - 2, by + s + 2, cx - s / 2 + 2, by + 1);
        else x.Poly(tail, cx - s / 2, by, cx - s - 1, by - s / 2 - (sp == "chicken" ? 2 : 0), cx - s / 2 + 1, by + s / 3);
        x.Oval(cx, by, s / 2 + 1, s / 2, body);
        if (v.Opt("belly") is { } be) x.Oval(cx + 1, by + 1, s / 2 - 1, s / 2 - 2, be);
        // Only the upper corner of the wing uses wy. The other two stay tied to by, so the wing
        // opens from the body like a flap instead of sliding up as a whole.
        int wy = by - (x.Alt ? 2 : 0);
        x.Poly(wing, cx - s / 2 + 1, wy - 1, cx + s / 3, by, cx - s / 2, by + s / 3);
        // The chicken's head drops one row more than the bob already in by, two in all, which
        // reads as a peck. The parrot carries its head one row higher than the others.
        int hx = cx + s / 2 - 1, hy = by - s / 2 - (sp == "parrot" ? 3 : 2) + (x.Alt && sp == "chicken" ? 1 : 0);
        int hr = Math.Max(2, s / 3);
        x.Oval(hx, hy, hr, hr, body);
        x.Px(hx + 1, hy - 1, x.Ink);
        switch (sp)
        {
            case "chicken":
                x.Rect(hx + hr, hy, 2, 1, beak);
                x.Px(hx + hr, hy + 1, beak);
                // The one "comb" option means something different per species: comb and a pixel
                // under the beak here, two crest pixels on the parrot, and a stripe across the
                // head on the curlew.
                if (v.Opt("comb") is { } comb)
                {
                    x.Rect(hx - 1, hy - hr - 1, 3, 1, comb); x.Px(hx, hy - hr - 2, comb); x.Px(hx + hr, hy + 2, comb);
                }
                break;
            case "parrot":
                x.Rect(hx + hr, hy - 1, 2, 2, beak);
                x.Px(hx + hr + 1, hy + 1, beak);
                x.Px(hx - 1, hy, x.P("cloth3"));
                if (v.Opt("comb") is { } crest) { x.Px(hx - 1, hy - hr - 1, crest); x.Px(hx - 2, hy - hr, crest); }
                break;
            case "curlew":
                x.Line(hx + hr, hy, hx + hr + 4, hy + 3 + (x.Alt ? 1 : 0), beak);
                if (v.Opt("comb") is { } stripe) x.Line(hx - hr, hy - 1, hx + hr - 1, hy - 1, stripe);
                break;
        }
    }

    private static void Bunny(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var fur = v.C("fur");
        var belly = v.Opt("belly") ?? x.Light(fur);
        int cx = x.Cx, gy = x.Gy;
        int hop = x.Alt ? 1 : 0;
        int bw = s, bh = R(s * 1.1f);
        // The hop lifts body, tail and head, as they are measured from by or subtract hop
        // themselves.
        int by = gy - bh + 1 - hop;
        x.Oval(cx - s / 2, gy - 2 - hop, 2, 2, x.Light(fur, 2));
        x.Oval(cx, by + bh / 2, bw / 2 + 1, bh / 2, fur);
        x.Oval(cx + 1, by + bh / 2 + 1, bw / 2 - 2, bh / 2 - 2, belly);
        // Grows by the hop while its top rises, so its last row stays on gy. Without that the rear
        // foot would leave the ground with the body.
        x.Rect(cx - bw / 2, gy - hop - 1, bw / 2, 2 + hop, fur);
        x.Rect(cx + 1, gy - 1, bw / 2 + 1, 2, fur);
        int hr = Math.Max(3, R(s * 0.45f));
        int hx = cx + 1, hy = by - hr + 2;
        x.Oval(hx, hy, hr, hr - 1, fur);
        // Colours only the inside of the front ear; both ears themselves are painted in the fur
        // colour.
        var ear = v.Opt("ears") ?? x.P("red3");
        int twitch = x.Alt ? 1 : 0;
        // Ear length follows the head, not the body: at size 8 the head radius is 4 and the ears
        // are R(6.4f) = 6 long. Only the rear ear twitches.
        int el = R(hr * 1.6f);
        x.Thick(hx - hr / 2, hy - hr + 1, hx - hr / 2 - 1 - twitch, hy - hr - el, Math.Max(2, hr / 2), fur);
        x.Thick(hx + hr / 2, hy - hr + 1, hx + hr / 2 + 1, hy - hr - el + 1, Math.Max(2, hr / 2), fur);
        x.Line(hx + hr / 2, hy - hr, hx + hr / 2 + 1, hy - hr - el + 3, ear);
        int ew = s >= 14 ? 2 : 1;
        x.Rect(hx + 1, hy - 1, ew, ew + 1, v.C("eyes"));
        x.Rect(hx + hr - 1, hy - 1, ew, ew + 1, v.C("eyes"));
        x.Px(hx + hr, hy + 1, x.P("red3"));
        if (v.B("fangs"))
        {
            x.Line(hx, hy + 2, hx + hr, hy + 2, x.P("tar1"));
            x.Rect(hx + 1, hy + 3, 1, 2, x.P("white"));
            x.Rect(hx + hr - 1, hy + 3, 1, 2, x.P("white"));
            // Heavy brows make it mean.
            x.Line(hx, hy - 3, hx + 2, hy - 2, x.P("tar1"));
            x.Line(hx + hr + 1, hy - 3, hx + hr - 1, hy - 2, x.P("tar1"));
        }
        if (v.Opt("scar") is { } sc) x.Line(hx - hr + 2, hy - 2, hx - 1, hy + 2, sc);
    }

    /// <summary>
    /// The measurements are drawn up for a height of 30 and multiplied by s, then rounded one by
    /// one. Because the rounded parts need not add up to h, the legs take whatever is left between
    /// the hip and row gy.
    /// </summary>
    private static void Golem(FigureContext x)
    {
        var v = x.V;
        int h = v.I("height");
        var body = v.C("body");
        var dark = x.Dark(body);
        var glow = v.C("glow");
        int cx = x.Cx, gy = x.Gy;
        // The f suffix keeps this a float division; with integers, heights from 30 to 56 would all
        // give 1 and smaller ones 0.
        float s = h / 30f;
        int bob = x.Alt ? 1 : 0;
        int legH = R(6 * s), torsoH = R(13 * s), headH = R(7 * s);
        int sw = R(18 * s), ww = R(12 * s), lw = R(5 * s);
        int top = gy - h + 1 + bob;
        // The torso starts before the head ends, by two rows at height 30, so the head is sunk
        // between the shoulders.
        int ty = top + headH - R(2 * s);
        int hip = ty + torsoH;
        // Stumpy legs, then a torso wider at the shoulders.
        x.Rect(cx - ww / 2, hip - 1, lw, gy - hip + 2, dark);
        // The height is counted from hip to gy, so a bob lowers the hip and shortens the legs
        // without moving the feet.
        x.Rect(cx + ww / 2 - lw, hip - 1, lw, gy - hip + 2, body);
        x.Rect(cx + ww / 2 - lw, gy - 1, lw + 1, 2, body);
        x.Poly(body, cx - sw / 2, ty, cx + sw / 2, ty, cx + ww / 2, hip, cx - ww / 2, hip);
        x.Line(cx - sw / 2 + 2, ty + 2, cx - 2, ty + torsoH / 2, x.Dark(body, 2));
        x.Line(cx - 2, ty + torsoH / 2, cx - 1, hip - 2, x.Dark(body, 2));
        x.Rect(cx + 1, ty + torsoH / 2 - 2, 3, 3, glow);
        x.Px(cx + 2, ty + torsoH / 2 - 1, x.Light(glow));
        // Head pushed forward, heavy brow, two glowing eyes.
        int hw = R(9 * s);
        int hx = cx - hw / 2 + R(2 * s);
        x.Round(hx, top, hw, headH, body);
        x.Rect(hx, top + headH / 2 - 1, hw + 1, 1, dark);
        var eye = x.Light(glow);
        x.Rect(hx + hw - 4, top + headH / 2, 2, 2, eye);
        x.Rect(hx + hw - 1, top + headH / 2, 1, 2, eye);
        x.Rect(hx + 2, top + headH - 2, hw - 3, 1, dark);
        // Long arms with big fists; the front one is raised on the second frame.
        int aw = R(5 * s), ah = R(15 * s), fist = aw + 2;
        x.Round(cx - sw / 2 - aw + 2, ty + 1, aw, ah, dark);
        x.Round(cx - sw / 2 - aw + 1, ty + ah - 1, fist, fist, x.Dark(body, 2));
        int raise = x.Alt ? R(7 * s) : 0;
        // Raising is split between moving the arm up and shortening it, so that its lower end
        // keeps up with the fist, which moves by the full amount. At height 30, raise is 7: the
        // arm covers ty - 2 to ty + 9 and the fist starts at ty + 7, so they still overlap.
        x.Round(cx + sw / 2 - 2, ty + 1 - raise / 2, aw, ah - raise / 2, body);
        x.Round(cx + sw / 2 - 3, ty + ah - 1 - raise, fist, fist, x.Light(body));
        // Painted after head and arms so that growth lies on top of head, shoulders and both arms.
        if (v.Opt("moss") is { } moss)
        {
            x.Rect(cx - sw / 2 + 1, ty, sw / 2, 2, moss);
            x.Rect(hx + 1, top, hw / 2, 1, moss);
            x.Px(cx + sw / 2 - 3, ty + 1, moss);
            x.Px(cx - sw / 2 - aw + 3, ty + 2, moss);
        }
        if (v.B("crown"))
        {
            var gold = x.P("gold3");
            x.Rect(hx + 1, top - 2, hw - 2, 2, gold);
            x.Px(hx + 1, top - 3, gold); x.Px(hx + hw / 2, top - 4, gold); x.Px(hx + hw - 2, top - 3, gold);
        }
    }

    /// <summary>
    /// The box is twice as wide as tall and stands on row gy. Lid, upper teeth, eyes and fire are
    /// measured from the opening, so a wider open in the second pose lifts them together.
    /// </summary>
    private static void Mimic(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var wood = v.C("wood");
        var band = v.C("bands");
        int cx = x.Cx, gy = x.Gy;
        int w = s * 2, bh = s;
        int bx = cx - s, by = gy - bh + 1;
        x.Rect(bx, by, w, bh, wood);
        x.Line(bx, by + bh / 2, bx + w - 1, by + bh / 2, x.Dark(wood));
        x.Rect(bx + 2, by, 2, bh, band);
        x.Rect(bx + w - 4, by, 2, bh, band);
        // Lid hinged at the back, open jaw between.
        int open = x.Alt ? 5 : 3;
        int ly = by - open - 3;
        // The lid slants: its right side is two rows higher than its left, so the mouth gapes
        // towards the front. The red polygon below uses the same slanted edge and closes the space
        // down to the box.
        x.Poly(wood, bx, by - open, bx + w, by - open - 2, bx + w, ly - 2, bx + 1, ly);
        x.Rect(bx + 2, ly - 1, 2, by - open - ly + 1, band);
        x.Rect(bx + w - 4, ly - 2, 2, by - open - ly + 2, band);
        x.Poly(x.P("red1"), bx + 1, by, bx + w - 1, by, bx + w - 1, by - open - 2, bx + 1, by - open);
        for (int i = bx + 1; i < bx + w; i += 2)
        {
            x.Px(i, by - 1, x.P("bone3"));
            // Upper teeth are offset by one column from the lower ones so that they interlock. The
            // integer division steps them up by one row in the right half, following the lid: at
            // size 8, w is 16 and the term turns from 0 to 1 between i - bx = 7 and 9.
            x.Px(i + 1, by - open - (i - bx) * 2 / w + 0, x.P("bone3"));
        }
        x.Line(bx + w / 2, by - 1, bx + w + 2, by + 2 + (x.Alt ? 1 : 0), v.C("tongue"));
        x.Px(bx + w + 2, by + 3, v.C("tongue"));
        x.Rect(cx - 1, by + 1, 2, 2, x.P("gold3"));
        x.Px(bx + w - 3, by - open - 5, x.P("lava5"));
        x.Px(bx + w - 6, by - open - 4, x.P("lava5"));
        if (v.B("fire"))
        {
            int f = x.Alt ? 1 : 0;
            // These offsets are fixed and don't grow with the size, so the fire stays at the left
            // end of a large chest. It stands on ly and rides up with the lid; f makes the two
            // tips rise and fall in opposite directions.
            x.Poly(x.P("lava3"), bx, ly, bx + 3, ly - 5 - f, bx + 5, ly - 1, bx + 8, ly - 6 + f, bx + 10, ly - 2, bx + 10, ly + 1);
            x.Poly(x.P("lava4"), bx + 2, ly, bx + 3, ly - 3 - f, bx + 5, ly, bx + 8, ly - 4 + f, bx + 9, ly);
        }
    }

    private static void Dummy(FigureContext x)
    {
        var v = x.V;
        int h = v.I("height");
        var straw = v.C("straw");
        var sack = v.C("sack");
        int cx = x.Cx, gy = x.Gy;
        // The lean grows with height: the post doesn't move, the body shifts by one pixel and the
        // head by two, so the dummy rocks about its foot.
        int tilt = x.Alt ? 1 : 0;
        var post = x.P("wood2");
        x.Rect(cx - 1, gy - h / 2, 2, h / 2 + 1, post);
        x.Rect(cx - 3, gy, 6, 1, x.P("wood1"));
        int ty = gy - h + 1;
        int bw = 8;
        // Starts right below the six rows of the head and covers the upper end of the post, which
        // was painted first. The width is fixed, and only the length follows the height option.
        x.Round(cx - bw / 2 + tilt, ty + 6, bw, h / 2, straw);
        x.Line(cx - bw / 2 - 3 + tilt, ty + 8, cx + bw / 2 + 2 + tilt, ty + 8 + tilt, x.P("wood3"));
        x.Px(cx - bw / 2 - 4 + tilt, ty + 9, straw);
        x.Px(cx + bw / 2 + 3 + tilt, ty + 9 + tilt, straw);
        x.Round(cx - 3 + tilt * 2, ty, 7, 6, sack);
        // Two crossing strokes make a stitched eye; the next three lines finish this cross and add
        // a second one.
        x.Line(cx - 2 + tilt * 2, ty + 2, cx - 1 + tilt * 2, ty + 3, x.Ink);
        x.Line(cx - 1 + tilt * 2, ty + 2, cx - 2 + tilt * 2, ty + 3, x.Ink);
        x.Line(cx + 2 + tilt * 2, ty + 2, cx + 3 + tilt * 2, ty + 3, x.Ink);
        x.Line(cx + 3 + tilt * 2, ty + 2, cx + 2 + tilt * 2, ty + 3, x.Ink);
        x.Rect(cx - 3 + tilt * 2, ty + 5, 7, 1, x.P("earth2"));
        if (v.Opt("target") is { } tg)
        {
            int my = ty + 6 + h / 4;
            x.Oval(cx + tilt, my, 2, 2, tg);
            x.Px(cx + tilt, my, x.P("white"));
        }
        // Loose straw on the row just below the body, which ends at ty + 5 + h / 2.
        for (int i = 0; i < 3; i++) x.Px(cx - 2 + i * 2 + tilt, ty + 6 + h / 2, straw);
    }

    private static void Frog(FigureContext x)
    {
        var v = x.V;
        int s = v.I("size");
        var body = v.C("body");
        var belly = v.Opt("belly") ?? x.Light(body);
        int cx = x.Cx, gy = x.Gy;
        // Swells the belly by one pixel in both directions, like a breath, and stretches the outer
        // glow pixels away from the mouth.
        int puff = x.Alt ? 1 : 0;
        x.Oval(cx - s / 2, gy - 2, s / 2, 2, x.Dark(body));
        x.Oval(cx, gy - s / 2 - 1, s, s / 2 + 1, body);
        x.Oval(cx + 2, gy - s / 3, s - 3 + puff, s / 3 + puff, belly);
        x.Rect(cx + s / 2 - 1, gy - 1, 3, 2, body);
        x.Rect(cx - s + 1, gy - 1, 3, 2, x.Dark(body));
        int ey = gy - s - 1;
        x.Oval(cx - 1, ey, 2, 2, body);
        x.Oval(cx + s / 2 + 1, ey, 2, 2, body);
        var eyes = v.C("eyes");
        // An eye in the Ink colour gets a cloth3 surround to stand out against; for other colours
        // a darker shade of the eye itself does that job.
        var white = eyes == x.Ink ? x.P("cloth3") : x.Dark(eyes);
        x.Rect(cx - 2, ey - 1, 2, 2, white); x.Rect(cx + s / 2, ey - 1, 2, 2, white);
        x.Px(cx - 1, ey, eyes); x.Px(cx + s / 2 + 1, ey, eyes);
        int my = gy - s / 2;
        x.Line(cx + 1, my, cx + s, my - 1, x.Dark(body, 2));
        if (v.Opt("spots") is { } sp) { x.Px(cx - s + 3, gy - s / 2 - 1, sp); x.Px(cx - 2, gy - s + 1, sp); x.Px(cx - s / 2, gy - s / 2 + 1, sp); }
        if (v.B("tongue"))
        {
            // The tip pixel is placed at the end of len, so it stays attached when the tongue
            // shoots out from two to four pixels.
            int len = x.Alt ? 4 : 2;
            x.Rect(cx + s - 1, my, len, 2, x.P("red3"));
            x.Px(cx + s - 1 + len, my + 1, x.P("red2"));
        }
        if (v.Opt("glow") is { } g)
        {
            x.Line(cx - s + 2, gy - s / 2, cx - 1, gy - s + 1, g);
            x.Line(cx - 1, gy - s + 1, cx + 2, gy - s / 2 - 1, g);
            x.Px(cx + s, my - 1 - puff, g);
            x.Px(cx + s + 1 + puff, my - 2 - puff, x.Light(g));
        }
    }

    private static void Puffer(FigureContext x)
    {
        var v = x.V;
        // Puffing up is done by raising the size itself, so body, spikes and belly all grow
        // without their own pose logic.
        int s = v.I("size") + (x.Alt ? 1 : 0);
        var body = v.C("body");
        var spikes = v.C("spikes");
        // Taking the centre from s keeps the underside at three rows above Gy in both poses; the
        // fish swells upwards and sideways.
        int cx = x.Cx, cy = x.Gy - s - 3;
        for (int i = 0; i < 12; i++)
        {
            // Twelve spikes, 30 degrees apart, each from radius s to s + 2. At i = 3 the spike
            // points straight down, from cy + s to cy + s + 2. The body oval is painted afterwards
            // and covers their roots.
            float a = i * MathF.PI / 6f;
            int sx = cx + R(MathF.Cos(a) * (s + 2)), sy = cy + R(MathF.Sin(a) * (s + 2));
            x.Line(cx + R(MathF.Cos(a) * s), cy + R(MathF.Sin(a) * s), sx, sy, spikes);
        }
        x.Oval(cx, cy, s, s, body);
        if (v.Opt("belly") is { } be) x.Oval(cx + 1, cy + s / 2, s - 2, s / 2 - 1, be);
        if (v.Opt("spots") is { } sp) { x.Px(cx - 2, cy - 2, sp); x.Px(cx - 4, cy, sp); x.Px(cx, cy - 4, sp); }
        var fins = v.Opt("fins") ?? x.Dark(body);
        int f = x.Alt ? 1 : 0;
        // The tail fin narrows as the body swells: its outer edge spans cy - 3 to cy + 3, or cy -
        // 2 to cy + 2 when Alt is set.
        x.Poly(fins, cx - s + 1, cy, cx - s - 4, cy - 3 + f, cx - s - 4, cy + 3 - f);
        x.Rect(cx + 2, cy - 2, 3, 3, x.P("white"));
        x.Rect(cx + 3, cy - 1, 2, 2, x.Ink);
        x.Rect(cx + s - 1, cy + 2, 2, 2, x.Dark(body, 2));
        x.Line(cx + s - 1, cy + 1, cx + s, cy + 1, x.P("red3"));
        // These two pixels are placed from Gy rather than cy, so they stay put while the fish
        // puffs up above them.
        x.Px(cx - 1, x.Gy - 1, x.P("sea4"));
        x.Px(cx + 2, x.Gy, x.P("sea4"));
    }
}
