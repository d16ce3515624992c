/*
 * Paints one two-legged figure onto a pixel canvas from a set of named options. Archetype ties the
 * option schema to Draw, which first asks Layout for a Body of measurements and then paints from
 * back to front, so a later part covers an earlier one. The helpers share that Body and the
 * FigureContext, and they hold no state between calls. Second-frame motion comes from offsets
 * tested on x.Alt, on top of the one-row bob that Layout has already put into the coordinates.
 * FrontArm runs after the head, hat and shield and hands the weapon to Aimed, Held or Swung
 * according to how it is carried.
 */
namespace Kelvanth.Game.Art;

/// <summary>
/// Two-legged figures: crew, pirates, royals, fish-men, skeletons, demons, giants. A big head on a short
/// body (reads at 1x), facing right, weapon in the front (right) hand.
/// </summary>
internal static class FigureHumanoid
{
    /// <summary>
    /// These names are matched as plain strings in Hat, with "hood" handled in Head instead. A name
    /// added here without a matching case draws no hat at all, since the switch in Hat has no
    /// default.
    /// </summary>
    public static readonly string[] Hats =
    {
        "none", "tricorn", "bicorne", "bandana", "cap", "helmet", "crown", "hood", "toque", "tophat", "pointy",
        "mitre", "turban", "headband", "furhat", "straw", "hardhat", "morion", "paperhat", "plumehat", "wig",
        "knight", "mask", "goggles",
    };

    /// <summary>
    /// FrontArm sorts these names through IsAimed and IsHeldInFront, and what is left goes to
    /// Swung. A new weapon needs a case in the method its group leads to; without one the figure
    /// shows just an arm and a hand, which is exactly how "none" is drawn.
    /// </summary>
    public static readonly string[] Weapons =
    {
        "none", "fists", "cutlass", "saber", "rapier", "sword", "greatsword", "woodsword", "dagger", "axe", "greataxe",
        "hammer", "club", "anchor", "scythe", "staff", "skullstaff", "trident", "spear", "harpoon", "halberd",
        "pitchfork", "cane", "broom", "pickaxe", "rod", "pan", "torch", "scepter", "bomb", "keg", "sack", "scroll",
        "mug", "bottle", "medkit", "orb", "chain", "lute", "book", "pistol", "twopistols", "musket", "blunderbuss",
        "spyglass", "bow", "firebow",
    };

    /// <summary>
    /// Static field initialisers run in the order they are written, so Hats and Weapons must stay
    /// above this field; moved below it, they would still be null when the schema is built. The
    /// keys and choice names are the same strings the drawing methods look up, so a rename has to
    /// be made in both places. Note that "tail" is both an optional colour, painted by DemonTail,
    /// and a value of "lower" that replaces the legs.
    /// </summary>
    public static readonly FigureArchetype Archetype = new("humanoid", new FigureSchema()
        .Int("height", 20, 12, 40)
        .Choice("build", "normal", "thin", "stout", "big")
        .Color("skin", "skin3")
        .Choice("face", "human", "skull", "fish", "shark", "demon", "goblin", "moon", "void")
        .Color("eyes", "ink")
        .OptColor("hair")
        .Choice("hairStyle", "short", "long", "spiky", "ponytail", "bun", "wild", "bald")
        .OptColor("beard")
        .Choice("beardStyle", "full", "mustache", "goatee", "long")
        .Choice("hat", Hats)
        .Color("hatColor", "tar2")
        .OptColor("hatTrim")
        .Bool("eyepatch")
        .OptColor("horns")
        .OptColor("halo")
        .Color("coat", "red2")
        .OptColor("shirt")
        .OptColor("stripes")
        .OptColor("belt")
        .OptColor("sash")
        .OptColor("apron")
        .OptColor("armor")
        .OptColor("epaulettes")
        .OptColor("emblem")
        .Bool("bony")
        .Choice("lower", "legs", "robe", "dress", "float", "tail")
        .Color("pants", "wood2")
        .OptColor("boots")
        .Bool("pegleg")
        .OptColor("cape")
        .OptColor("wings")
        .OptColor("tail")
        .OptColor("fin")
        .Choice("weapon", Weapons)
        .Color("metal", "silver3")
        .Color("grip", "wood2")
        .Color("item", "red2")
        .OptColor("glow")
        .OptColor("shield")
        .Bool("shackles"), Draw);

    /// <summary>
    /// Measurements for one frame, filled once by Layout and only read afterwards. The Y values
    /// already contain the bob, so a helper that works from them moves with the body, while one
    /// that works from x.Gy stays on the ground.
    /// </summary>
    private sealed class Body
    {
        /// <summary>
        /// Sizes in pixels. HeadH, TorsoH and LegH add up to H, because Layout gives the torso
        /// whatever the head and legs leave over.
        /// </summary>
        public int H, HeadH, HeadW, TorsoH, TorsoW, LegH, ArmW;
        /// <summary>
        /// Canvas positions. Tl and Tr are the first and last torso columns, both inside the torso;
        /// Ht is the top row of the head, ShoulderY the first row below the head, and HipY the
        /// first row below the torso.
        /// </summary>
        public int Hl, Ht, ShoulderY, HipY, Tl, Tr, EyeRow, Lift;
        /// <summary>
        /// Scale relative to a figure 20 pixels tall: 1 at height 20, 2 at height 40. Arm width,
        /// wing span and weapon length grow with it.
        /// </summary>
        public float S;
    }

    /// <summary>
    /// The call order is the depth order. Cape, wings, tail and back fin go down first so the body
    /// hides their roots; the hat follows the head so that it covers hair; the front arm follows
    /// the torso and head so that a weapon passes in front of them. Moving a call changes what
    /// hides what.
    /// </summary>
    private static void Draw(FigureContext x)
    {
        var v = x.V;
        var b = Layout(x);
        var coat = v.C("coat");

        if (v.Opt("cape") is { } cape) Cape(x, b, cape);
        if (v.Opt("wings") is { } wings) Wings(x, b, wings);
        if (v.Opt("tail") is { } tail) DemonTail(x, b, tail);
        // The shark head paints its own dorsal fin in the same colour, so the back fin is left out
        // for that face. With other faces it is a triangle behind the torso whose rear point drops
        // one row on the second frame.
        if (v.Opt("fin") is { } fin && !v.Is("face", "shark"))
            x.Poly(fin, b.Tl, b.ShoulderY + 1, b.Tl, b.ShoulderY + b.TorsoH - 1, b.Tl - 3, b.ShoulderY + 1 + (x.Alt ? 1 : 0));

        BackArm(x, b, coat);
        Lower(x, b);
        Torso(x, b, coat);
        Head(x, b);
        Hat(x, b);
        if (v.Opt("shield") is { } shield) Shield(x, b, shield);
        FrontArm(x, b, coat);
        // Painted after both arms so that the iron covers the hands. The cuffs sit on the hip row
        // in the columns of the two hanging arms, and the chain runs one row lower across the full
        // torso width.
        if (v.B("shackles"))
        {
            var iron = x.P("stone2");
            x.Rect(b.Tl - b.ArmW, b.HipY, b.ArmW, 1, iron);
            x.Rect(b.Tr + 1, b.HipY, b.ArmW, 1, iron);
            x.Line(b.Tl, b.HipY + 1, b.Tr, b.HipY + 1, iron);
        }
    }

    /// <summary>
    /// Derives the measurements from height and build. For height 20 and normal build: head 7 high
    /// and 8 wide, legs 6, torso 7 high and 8 wide, arms 2. In the rest pose the head then starts
    /// at Gy - 19 and the hips at Gy - 5, which leaves six leg rows ending on Gy.
    /// </summary>
    private static Body Layout(FigureContext x)
    {
        var v = x.V;
        var b = new Body { H = v.I("height") };
        b.S = b.H / 20f;
        // The fixed 4 pixels keep the head large on short figures: height 12 gives a head of 6,
        // half the figure, while height 40 gives 11, a little over a quarter.
        b.HeadH = (int)MathF.Round(4 + b.H * 0.17f);
        b.HeadW = b.HeadH + 1;
        b.LegH = (int)MathF.Round((b.H - b.HeadH) * 0.45f);
        // Taken as the remainder and not rounded by itself, so the three parts sum to H exactly
        // and rounding can't open a gap or an overlap between them.
        b.TorsoH = b.H - b.HeadH - b.LegH;
        int baseW = v.S("build") switch { "thin" => 6, "stout" => 10, "big" => 12, _ => 8 };
        // Just under half of the width follows the scale, so tall figures widen more slowly than
        // they grow. A normal build is 8 wide at height 20 and 12 at height 40, not 16.
        b.TorsoW = Math.Max(4, (int)MathF.Round(baseW * (0.55f + 0.45f * b.S)));
        int baseArm = v.S("build") is "stout" or "big" ? 3 : 2;
        // Bony arms are a single pixel at any height. Otherwise the base width is a floor and
        // scaling can only add to it: base 2 stays 2 at height 20 (1.6 rounds to 2) and becomes 3
        // at height 40.
        b.ArmW = v.B("bony") ? 1 : Math.Max(baseArm, (int)MathF.Round(baseArm * b.S * 0.8f));
        b.Lift = 0;
        // On the second frame a walking figure sinks one row and a floating one rises one row. The
        // ground row doesn't move, so standing legs become one row shorter, which reads as a bent
        // knee.
        int bob = v.Is("lower", "float") ? (x.Alt ? -1 : 0) : (x.Alt ? 1 : 0);
        b.Ht = x.Gy - b.H + 1 + bob - b.Lift;
        b.ShoulderY = b.Ht + b.HeadH;
        b.HipY = b.ShoulderY + b.TorsoH;
        b.Tl = x.Cx - b.TorsoW / 2;
        b.Tr = b.Tl + b.TorsoW - 1;
        b.Hl = x.Cx - b.HeadW / 2;
        b.EyeRow = b.Ht + b.HeadH / 2;
        return b;
    }

    /// <summary>
    /// The top edge spans the shoulders and the lower edge trails to the left, behind a figure that
    /// faces right. The trailing corner and the dark fold line share the same sway, so the fold
    /// stays inside the cloth on both frames.
    /// </summary>
    private static void Cape(FigureContext x, Body b, Rgba32 c)
    {
        int sway = x.Alt ? 1 : 0;
        // The Min keeps the hem off the ground when the body bobs down. At height 20 the second
        // term is Gy - 1 at rest and would be Gy on the second frame, so the hem stays on Gy - 1
        // in both.
        int bottom = Math.Min(x.Gy - 1, b.HipY + b.LegH - 2 - b.Lift);
        x.Poly(c, b.Tl, b.ShoulderY, b.Tr, b.ShoulderY, b.Tl + 1, bottom, b.Tl - 4 - sway, bottom);
        x.Line(b.Tl - 1, b.ShoulderY + 2, b.Tl - 3 - sway, bottom - 1, x.Dark(c));
    }

    private static void Wings(FigureContext x, Body b, Rgba32 c)
    {
        int y = b.ShoulderY + 1;
        int up = x.Alt ? -3 : 0;
        // The cast drops the fraction and the floor of 5 protects small figures: height 20 gives
        // 6, height 40 gives 12, and height 12 would give 3 but gets 5.
        int span = Math.Max(5, (int)(6 * b.S));
        // Left wing and right wing, bat-like with a scalloped lower edge.
        x.Poly(c, b.Tl + 1, y, b.Tl - span, y - 4 + up, b.Tl - span + 1, y + 3, b.Tl - 2, y + 2, b.Tl + 1, y + 4);
        // Mirror image of the left wing, with the signs swapped and Tr in place of Tl. Only the
        // outer tip carries the up offset, so the wing flaps around its root; a change to one
        // point list needs the same change in the other.
        x.Poly(c, b.Tr - 1, y, b.Tr + span, y - 4 + up, b.Tr + span - 1, y + 3, b.Tr + 2, y + 2, b.Tr - 1, y + 4);
        var d = x.Dark(c);
        x.Line(b.Tl, y, b.Tl - span + 1, y - 3 + up, d);
        x.Line(b.Tr, y, b.Tr + span - 1, y - 3 + up, d);
    }

    private static void DemonTail(FigureContext x, Body b, Rgba32 c)
    {
        int y0 = b.HipY - 1, x0 = b.Tl;
        // The tip drops 4 rows at rest and 1 on the second frame, so the end of the tail flicks up
        // by three rows while its first segment stays put. The arrowhead is centred on tipY - 2,
        // the row where the second segment ends.
        int tipX = x0 - 5, tipY = y0 + (x.Alt ? 1 : 4);
        x.Line(x0, y0, x0 - 3, y0 + 2, c);
        x.Line(x0 - 3, y0 + 2, tipX, tipY - 2, c);
        x.Poly(c, tipX - 1, tipY - 4, tipX + 2, tipY - 2, tipX - 1, tipY);
    }

    /// <summary>
    /// The far arm is painted in darker shades than the near one, to set it back. It hangs beside
    /// the torso to its left, and Torso, Shield and the later parts may cover it.
    /// </summary>
    private static void BackArm(FigureContext x, Body b, Rgba32 coat)
    {
        var v = x.V;
        var skin = x.Dark(v.C("skin"));
        if (v.Is("weapon", "twopistols"))
        {
            // Second pistol aimed from behind the body.
            int ay = b.ShoulderY + 2;
            // This is just the sleeve, held level. Aimed adds the pistol later, working out the
            // same row, ShoulderY + 2, and the same left end, Tl - ArmW, by itself, so both places
            // must change together.
            x.Rect(b.Tl - b.ArmW, ay, b.ArmW, 2, x.Dark(coat));
            return;
        }
        int len = b.TorsoH - 1;
        x.Rect(b.Tl - b.ArmW, b.ShoulderY + 1, b.ArmW, len, v.B("bony") ? skin : x.Dark(coat));
        // The hand starts on the last sleeve row, so the two can't separate. With a torso 7 high,
        // len is 6: the sleeve fills rows 1 to 6 below the shoulder row and the hand rows 6 and 7.
        x.Rect(b.Tl - b.ArmW, b.ShoulderY + len, b.ArmW, 2, skin);
        if (v.Is("weapon", "fists")) x.Rect(b.Tl - b.ArmW - 1, b.ShoulderY + len - 1, b.ArmW + 1, 3, skin);
    }

    /// <summary>
    /// The "lower" styles that replace the legs return from the switch, and plain legs are what
    /// remains after it. These shapes begin at HipY - 1 and are painted before the torso, which
    /// then covers the joint. They end at the ground row and not at a bobbing one, so the hips move
    /// while the feet stay planted.
    /// </summary>
    private static void Lower(FigureContext x, Body b)
    {
        var v = x.V;
        var pants = v.C("pants");
        int bottom = x.Gy - b.Lift;
        switch (v.S("lower"))
        {
            case "robe":
            case "dress":
            {
                int flare = v.Is("lower", "dress") ? 3 : 1;
                x.Poly(pants, b.Tl, b.HipY - 1, b.Tr + 1, b.HipY - 1, b.Tr + 1 + flare, bottom + 1, b.Tl - flare, bottom + 1);
                x.Line(x.Cx, b.HipY + 1, x.Cx - (x.Alt ? 1 : 0), bottom - 1, x.Dark(pants));
                var shoe = v.Opt("boots") ?? x.Ink;
                // A single shoe tip peeks out at the front and steps one column forward on the
                // second frame. Without a boot colour it falls back to ink.
                x.Rect(b.Tr - 1 + (x.Alt ? 1 : 0), bottom, 2, 1, shoe);
                return;
            }
            case "float":
            {
                // The hem below this shape leaves out the columns where i, plus one on the second
                // frame, is divisible by 3. Gaps at columns 12, 15 and 18 thus move to 11, 14 and
                // 17, which makes the edge ripple without changing its width.
                x.Poly(pants, b.Tl, b.HipY - 1, b.Tr + 1, b.HipY - 1, b.Tr + 2, bottom - 1, b.Tl - 2, bottom - 1);
                // Ragged hem that flutters between frames; no feet, it drifts.
                for (int i = b.Tl - 2; i <= b.Tr + 1; i++)
                    if (((i + (x.Alt ? 1 : 0)) % 3) != 0) x.Rect(i, bottom - 1, 1, 2, pants);
                return;
            }
            case "tail":
            {
                // The body tapers to a narrow ankle three rows above the ground, and the fluke
                // fans out from there. The fluke starts one row above mid so that it overlaps the
                // taper.
                int mid = bottom - 3;
                x.Poly(pants, b.Tl, b.HipY - 1, b.Tr + 1, b.HipY - 1, x.Cx + 2, mid, x.Cx - 1, mid);
                int f = x.Alt ? 1 : 0;
                // The fluke takes the "fin" colour when there is one, otherwise a lighter shade of
                // the tail. On the second frame both outer tips draw in by one column and the
                // middle notch drops one row, which gives the flick.
                x.Poly(v.Opt("fin") ?? x.Light(pants), x.Cx - 1, mid - 1, x.Cx + 2, mid - 1, x.Cx + 5 - f, bottom + 1, x.Cx + 1, bottom - 1 + f, x.Cx - 4 + f, bottom + 1);
                for (int y = b.HipY + 1; y < mid; y += 2) x.Px(x.Cx, y, x.Light(pants));
                return;
            }
        }
        // Leaves a gap between the legs: a torso 8 wide gives legs of 3 with 2 columns between
        // them. The floor of 2 matters for narrow bodies, where a torso of 5 would otherwise get
        // legs of 1.
        int legW = Math.Max(2, (b.TorsoW - 2) / 2);
        int l = b.Tl, r = b.Tr - legW + 1;
        var boots = v.Opt("boots");
        int bootH = b.H >= 24 ? 3 : 2;
        int step = x.Alt ? 1 : 0;
        // Bone legs are one-pixel shafts in the skin colour, joined by a pelvis row across the
        // hips. This branch returns, so boots and the peg leg have no effect on a bony figure.
        // Only the front foot steps.
        if (v.B("bony"))
        {
            var bone = v.C("skin");
            x.Rect(l + legW / 2, b.HipY, 1, bottom - b.HipY + 1, bone);
            x.Rect(r + legW / 2, b.HipY, 1, bottom - b.HipY + 1, bone);
            x.Rect(l + legW / 2, bottom, 2, 1, bone);
            x.Rect(r + legW / 2 + step, bottom, 2, 1, bone);
            x.Rect(b.Tl, b.HipY, b.TorsoW, 1, bone);
            return;
        }
        // The back leg is one shade darker and stays still on both frames; its boot is darkened to
        // match.
        x.Rect(l, b.HipY, legW, bottom - b.HipY + 1, x.Dark(pants));
        if (boots is { } bl) { x.Rect(l, bottom - bootH + 1, legW, bootH, x.Dark(bl)); }
        if (v.B("pegleg"))
        {
            x.Rect(r, b.HipY, legW, 2, pants);
            // The peg takes the place of the front leg below a two-row thigh. It begins at HipY +
            // 2 and its height of bottom - HipY - 1 ends it exactly on the ground row. It has no
            // boot and takes no step.
            x.Rect(r + legW / 2, b.HipY + 2, 1, bottom - b.HipY - 1, x.P("wood3"));
        }
        else
        {
            // The front leg stops one row short of the ground because the foot is a separate row
            // that can slide forward by step. The boot is split the same way, and its sole is one
            // pixel longer than the leg to form a toe.
            x.Rect(r, b.HipY, legW, bottom - b.HipY, pants);
            x.Rect(r + step, bottom, legW, 1, pants);
            if (boots is { } br)
            {
                x.Rect(r, bottom - bootH + 1, legW, bootH - 1, br);
                x.Rect(r + step, bottom, legW + 1, 1, br);
            }
        }
    }

    /// <summary>
    /// Clothing is layered by call order: ribs, stripes, shirt, armor, sash, belt, emblem,
    /// epaulettes, then apron. Several may be set at once, and the later one wins where they
    /// overlap.
    /// </summary>
    private static void Torso(FigureContext x, Body b, Rgba32 coat)
    {
        var v = x.V;
        int y = b.ShoulderY, h = b.TorsoH;
        // One row taller than TorsoH, so the coat reaches onto the hip row and hides the top edge
        // of the legs or skirt painted before it.
        x.Round(b.Tl, y, b.TorsoW, h + 1, coat);
        // A belly for the heavy builds: one extra column in front of the torso, around its middle.
        // For a torso 7 high it covers rows 2 to 5 below the shoulder row.
        if (v.Is("build", "stout") || v.Is("build", "big"))
            x.Rect(b.Tr + 1, y + h / 2 - 1, 1, h / 2 + 1, coat);
        if (v.B("bony"))
        {
            var dark = x.Dark(coat, 2);
            for (int r = y + 1; r < y + h - 1; r += 2) x.Line(b.Tl + 1, r, b.Tr - 1, r, dark);
            // The spine is painted in the plain coat colour over the dark gaps, which cuts each
            // dark line in two and leaves the lighter rows to read as ribs.
            x.Rect(x.Cx - 1, y + 1, 1, h, coat);
        }
        if (v.Opt("stripes") is { } st)
            for (int r = y + 1; r < y + h; r += 2) x.Line(b.Tl, r, b.Tr, r, st);
        if (v.Opt("shirt") is { } sh)
        {
            x.Rect(x.Cx - 1, y, 2, h, sh);
            if (b.TorsoW >= 10) x.Px(x.Cx - 2, y, sh);
        }
        if (v.Opt("armor") is { } ar)
        {
            // One row shorter than the torso, so it hides stripes and shirt but ends just above
            // the belt row at y + h - 1. The two small rectangles are shoulder plates that stick
            // out one column past each side.
            x.Round(b.Tl, y, b.TorsoW, h - 1, ar);
            x.Line(b.Tl + 1, y + 1, b.Tl + 1, y + h - 3, x.Light(ar));
            x.Rect(b.Tl - 1, y, 3, 2, x.Light(ar));
            x.Rect(b.Tr - 1, y, 3, 2, ar);
        }
        if (v.Opt("sash") is { } sa) x.Thick(b.Tl, y, b.Tr, y + h - 1, 1, sa);
        if (v.Opt("belt") is { } be)
        {
            x.Rect(b.Tl, y + h - 1, b.TorsoW, 1, be);
            x.Px(x.Cx, y + h - 1, x.P("gold3"));
        }
        if (v.Opt("emblem") is { } em)
        {
            // Row of the crossbar of a small plus sign. The Max keeps its upper pixel on the
            // torso: a torso 7 high gives offset 2, and one 3 high would give 0 but gets 1.
            int ey = y + Math.Max(1, h / 2 - 1);
            x.Rect(x.Cx - 1, ey - 1, 1, 3, em);
            x.Rect(x.Cx - 2, ey, 3, 1, em);
        }
        if (v.Opt("epaulettes") is { } ep)
        {
            x.Rect(b.Tl - 1, y, 3, 1, ep);
            x.Rect(b.Tr - 1, y, 3, 1, ep);
            x.Px(b.Tl - 1, y + 1, ep);
            x.Px(b.Tr + 1, y + 1, ep);
        }
        if (v.Opt("apron") is { } ap)
        {
            // Reaches past the hips over two thirds of the leg length. With a torso of 7 and legs
            // of 6 that is 5 + 4 = 9 rows, the last of them three rows below the hip row. Being
            // last, it also covers the belt, and the two lines are its straps.
            x.Rect(b.Tl + 1, y + 2, b.TorsoW - 2, h - 2 + (b.LegH * 2) / 3, ap);
            x.Line(b.Tl + 1, y + 2, b.Tl + 1, y, ap);
            x.Line(b.Tr - 1, y + 2, b.Tr - 1, y, ap);
        }
    }

    /// <summary>
    /// A hooded head is handled completely in the first branch, which returns. Otherwise the face
    /// is painted by kind, then hair and beard, then eyepatch, horns and halo. Features are mostly
    /// placed from the right edge, hl + w, so they stay at the front of the face as the head
    /// widens.
    /// </summary>
    private static void Head(FigureContext x, Body b)
    {
        var v = x.V;
        var skin = v.C("skin");
        var eyes = v.C("eyes");
        int hl = b.Hl, ht = b.Ht, w = b.HeadW, h = b.HeadH, er = b.EyeRow;
        string face = v.S("face");
        if (v.Is("hat", "hood"))
        {
            var hc = v.C("hatColor");
            // The hood wraps the head by one column on both sides and starts two rows above it.
            // The two pixels after it form a point trailing behind.
            x.Round(hl - 1, ht - 2, w + 2, h + 3, hc);
            x.Px(hl - 2, ht, hc);
            x.Px(hl - 3, ht + 1, hc);
            // Face in the hood's opening, in shade.
            int ox = hl + 2, oy = ht + 1, ow = w - 1, oh = h - 2;
            if (face == "void")
            {
                x.Rect(ox, oy, ow, oh, x.P("tar1"));
                x.Px(ox + ow - 2, oy + oh / 2, eyes);
                x.Px(ox + ow - 4, oy + oh / 2, eyes);
            }
            else if (face == "skull")
            {
                // A skull peering out of the hood's shadow.
                x.Rect(ox, oy, ow, oh, x.P("tar1"));
                var bone = v.C("skin");
                x.Round(ox + 1, oy, ow - 1, oh, bone);
                int sy = oy + oh / 2 - 1;
                x.Rect(ox + ow - 3, sy, 2, 2, x.P("tar1"));
                x.Rect(ox + ow - 6, sy, 2, 2, x.P("tar1"));
                x.Px(ox + ow - 3, sy, eyes);
                x.Px(ox + ow - 6, sy, eyes);
                for (int i = ox + 2; i < ox + ow - 1; i += 2) x.Px(i, oy + oh - 1, x.P("tar1"));
            }
            else
            {
                // Apart from "void" and "skull", the hooded faces share this plain shaded shape,
                // so fish and shark lose their special features here. The beard is sized to end on
                // the last row of the face.
                x.Round(ox, oy, ow, oh + 1, x.Dark(skin));
                x.Px(ox + ow - 2, er, eyes);
                x.Px(ox + ow - 4, er, eyes);
                if (v.Opt("beard") is { } bd) x.Rect(ox + 1, er + 2, ow - 1, oy + oh - er - 1, bd);
            }
            // A collar on the hood's lowest row. Returning here skips hair, eyepatch, horns and
            // halo, so those options don't show on a hooded figure.
            if (v.Opt("hatTrim") is { } tr) x.Rect(hl - 1, ht + h, w + 2, 1, tr);
            return;
        }
        switch (face)
        {
            case "skull":
                x.Round(hl, ht, w, h - 1, skin);
                x.Rect(hl + 2, ht + h - 2, w - 3, 2, skin);
                x.Rect(hl + w - 3, er - 1, 2, 2, x.P("tar1"));
                x.Rect(hl + w - 6, er - 1, 2, 2, x.P("tar1"));
                // Ink as the eye colour means empty sockets; another colour puts one glowing pixel
                // into the corner of each. The knight's visor in Hat uses the same test.
                if (eyes != x.Ink) { x.Px(hl + w - 3, er - 1, eyes); x.Px(hl + w - 6, er - 1, eyes); }
                x.Px(hl + w - 4, er + 1, x.P("tar1"));
                for (int i = hl + 3; i < hl + w - 1; i += 2) x.Px(i, ht + h - 1, x.P("tar1"));
                break;
            case "fish":
            {
                x.Oval(x.Cx, ht + h / 2, w / 2, h / 2, skin);
                x.Rect(x.Cx, ht + h / 2 + 1, w / 2, h / 2 - 1, x.Light(skin));
                x.Rect(hl + w - 3, er - 2, 2, 2, x.P("white"));
                x.Px(hl + w - 2, er - 1, x.Ink);
                x.Line(hl + w - 3, er + 2, hl + w, er + 2, x.Ink);
                x.Px(hl + w, er + 1, x.Light(skin, 2));
                // For this face the "fin" colour also paints a crest on top of the head, in
                // addition to the fin on the back that Draw has already painted.
                if (v.Opt("fin") is { } fin) x.Poly(fin, hl + 1, ht + 1, hl + w - 2, ht, hl + 1, ht - 3 + (x.Alt ? 1 : 0));
                break;
            }
            case "shark":
            {
                var belly = x.P("bone3");
                // The snout makes this head two columns longer than HeadW, so the belly, mouth
                // line and teeth run up to hl + w + 1 and not to the usual edge.
                x.Round(hl, ht, w + 2, h, skin);
                x.Rect(hl + 2, ht + h - 3, w, 3, belly);
                x.Line(hl + 2, ht + h - 3, hl + w + 1, ht + h - 3, x.Ink);
                for (int i = hl + 3; i <= hl + w + 1; i += 2) { x.Px(i, ht + h - 4, x.P("white")); x.Px(i - 1, ht + h - 2, x.P("white")); }
                x.Px(hl + w - 1, ht + 2, x.Ink);
                x.Px(hl + 2, ht + h / 2, x.Dark(skin));
                x.Px(hl + 3, ht + h / 2, x.Dark(skin));
                // The dorsal fin is present even without a "fin" colour, falling back to the skin.
                // The one-row drop of its tip adds to the bob on the second frame, so it lags
                // behind the head.
                var fin = v.Opt("fin") ?? skin;
                x.Poly(fin, hl + 1, ht + 1, hl + 5, ht + 1, hl, ht - 4 + (x.Alt ? 1 : 0));
                break;
            }
            case "moon":
            {
                x.Oval(x.Cx, ht + h / 2, w / 2, h / 2, skin);
                x.Px(hl + 2, ht + 2, x.Dark(skin));
                x.Px(hl + 3, ht + h - 3, x.Dark(skin));
                x.Px(hl + 2, ht + h - 2, x.Dark(skin));
                x.Line(hl + w - 4, er, hl + w - 3, er, eyes);
                x.Px(hl + w - 1, er, eyes);
                x.Px(hl + w - 2, er + 2, x.Dark(skin, 2));
                break;
            }
            case "void":
                x.Round(hl, ht, w, h, x.P("tar1"));
                x.Px(hl + w - 2, er, eyes);
                x.Px(hl + w - 4, er, eyes);
                break;
            // Shared by "human", "goblin" and "demon": the same head and nose pixel, to which the
            // goblin adds a longer nose and long ears, and the demon short pointed ears and a
            // fanged mouth.
            default:
            {
                x.Round(hl, ht, w, h, skin);
                x.Px(hl + w, er + 1, skin);
                if (face == "goblin")
                {
                    x.Rect(hl + w, er, 1, 2, skin);
                    x.Px(hl + w + 1, er + 1, skin);
                    x.Line(hl, er, hl - 3, er - 2, skin);
                    x.Px(hl - 1, er, skin);
                }
                if (face == "demon")
                {
                    x.Px(hl - 1, er, skin);
                    x.Px(hl - 2, er - 1, skin);
                    x.Line(hl + w - 4, er + 2, hl + w - 1, er + 2, x.Ink);
                    x.Px(hl + w - 2, er + 3, x.P("white"));
                }
                x.Px(hl + w - 2, er, eyes);
                x.Px(hl + w - 4, er, eyes);
                // The mouth is drawn only from height 24 up, where the face has enough rows below
                // the eyes to show it as a separate mark.
                if (b.H >= 24 && face == "human") x.Px(hl + w - 2, er + 2, x.Dark(skin, 2));
                break;
            }
        }
        // Skull, shark and void faces get no hair or beard, even when those colours are set. The
        // eyepatch, horns and halo below have no such limit.
        if (face is "human" or "goblin" or "demon" or "fish" or "moon")
        {
            if (v.Opt("hair") is { } hair) Hair(x, b, hair);
            if (v.Opt("beard") is { } bd) Beard(x, b, bd);
        }
        if (v.B("eyepatch"))
        {
            x.Line(hl, ht + 1, hl + w - 1, er - 1, x.Ink);
            x.Rect(hl + w - 2, er, 2, 2, x.Ink);
        }
        if (v.Opt("horns") is { } hn)
        {
            x.Line(hl + 1, ht, hl - 1, ht - 3, hn);
            x.Line(hl + 2, ht, hl, ht - 3, hn);
            x.Line(hl + w - 2, ht, hl + w, ht - 3, hn);
            x.Line(hl + w - 3, ht, hl + w - 1, ht - 3, hn);
        }
        if (v.Opt("halo") is { } ha)
        {
            // The extra row up on the second frame cancels the bob of a walking figure: the head
            // drops one row and the halo stays on the same canvas row. On a floating figure, which
            // rises instead, the halo climbs two rows.
            int hy = ht - 4 - (x.Alt ? 1 : 0);
            x.Line(hl + 1, hy, hl + w - 2, hy, ha);
            x.Px(hl, hy + 1, ha);
            x.Px(hl + w - 1, hy + 1, ha);
        }
    }

    /// <summary>
    /// Lays a common cap of hair first, two rows on top and a strip down the back of the head, and
    /// then adds what the style needs. "short" has no case because the cap alone is that style, and
    /// "bald" leaves before the cap with just a highlight on the scalp.
    /// </summary>
    private static void Hair(FigureContext x, Body b, Rgba32 c)
    {
        var v = x.V;
        int hl = b.Hl, ht = b.Ht, w = b.HeadW, h = b.HeadH;
        string style = v.S("hairStyle");
        if (style == "bald") { x.Px(hl + 2, ht + 1, x.Light(v.C("skin"))); return; }
        x.Rect(hl + 1, ht, w - 2, 1, c);
        x.Rect(hl, ht + 1, w, 1, c);
        x.Rect(hl, ht + 1, 2, h - 3, c);
        switch (style)
        {
            case "long":
                x.Rect(hl - 1, ht + 1, 3, h + 2, c);
                x.Px(hl + w - 1, ht + 2, c);
                break;
            case "spiky":
                for (int i = hl; i < hl + w; i += 2) x.Px(i, ht - 1, c);
                x.Px(hl + 1, ht - 2, c);
                break;
            case "ponytail":
                x.Rect(hl - 2, ht + 2, 2, 4 + (x.Alt ? 1 : 0), c);
                break;
            case "bun":
                x.Oval(hl + 2, ht - 1, 2, 1, c);
                break;
            case "wild":
                x.Rect(hl - 1, ht - 1, w + 1, 2, c);
                x.Rect(hl - 2, ht + 1, 3, h - 1, c);
                // Clear makes these pixels fully transparent to notch the outline of the hair. It
                // also removes whatever was painted there earlier, such as a wing or cape, so it
                // can't be used to reveal what lies behind.
                x.Clear(hl + 2, ht - 1);
                x.Clear(hl + 5, ht - 1);
                x.Px(hl + w, ht, c);
                break;
        }
    }

    /// <summary>
    /// Placed from the eye row and the front of the face. The switch has no case for "full" or
    /// "long"; both take the default branch, and "long" extends the result further.
    /// </summary>
    private static void Beard(FigureContext x, Body b, Rgba32 c)
    {
        int hl = b.Hl, ht = b.Ht, w = b.HeadW, h = b.HeadH, er = b.EyeRow;
        switch (x.V.S("beardStyle"))
        {
            case "mustache":
                x.Rect(hl + w - 4, er + 2, 5, 1, c);
                x.Px(hl + w - 4, er + 3, c);
                x.Px(hl + w, er + 3, c);
                break;
            case "goatee":
                x.Rect(hl + w - 3, ht + h - 2, 2, 3, c);
                x.Rect(hl + w - 4, er + 2, 4, 1, c);
                break;
            default:
                // The height ends this block on the last head row. With a head 7 high and the eyes
                // 3 rows down, it fills rows 5 and 6, and the narrower row after it hangs just
                // below the chin.
                x.Rect(hl + 2, er + 2, w - 1, ht + h - er - 2, c);
                x.Rect(hl + 3, ht + h, w - 4, 1, c);
                x.Rect(hl + w - 4, er + 1, 5, 1, c);
                x.Px(hl + w - 2, er + 3, x.Dark(c));
                if (x.V.Is("beardStyle", "long"))
                {
                    // Lengthens the beard to five rows below the head in two steps, so it tapers:
                    // on a head 8 wide, three rows of 4 pixels and then two rows of 2.
                    x.Rect(hl + 3, ht + h, w - 4, 3, c);
                    x.Rect(hl + 4, ht + h + 3, w - 6, 2, c);
                }
                break;
        }
    }

    /// <summary>
    /// Paints over the finished head, with ht as its top row: smaller offsets rise above the skull
    /// and ht + 1 is the usual brim line, which stays above the eyes. Parts that move down on the
    /// second frame, like ribbon ends and plumes, add to the bob and so seem to trail behind the
    /// head.
    /// </summary>
    private static void Hat(FigureContext x, Body b)
    {
        var v = x.V;
        string hat = v.S("hat");
        // "hood" is skipped because Head has already painted it around the face; painting it here
        // would cover that face.
        if (hat is "none" or "hood") return;
        var hc = v.C("hatColor");
        var trim = v.Opt("hatTrim") ?? x.Light(hc);
        // Separates two uses of the trim. Optional bands are drawn only when a trim colour was
        // given, while parts the hat can't do without, such as the crown's jewels or the goggles'
        // frame, use trim directly and fall back to a lighter hat colour.
        bool hasTrim = v.Opt("hatTrim").HasValue;
        int hl = b.Hl, ht = b.Ht, w = b.HeadW, h = b.HeadH, er = b.EyeRow, cx = x.Cx;
        switch (hat)
        {
            case "tricorn":
                x.Round(hl, ht - 3, w, 4, hc);
                x.Rect(hl - 2, ht, w + 4, 2, hc);
                x.Px(hl - 3, ht - 1, hc);
                x.Px(hl + w + 2, ht - 1, hc);
                if (hasTrim) x.Rect(hl - 2, ht + 1, w + 4, 1, trim);
                x.Px(cx, ht - 1, x.P("bone3"));
                break;
            case "bicorne":
                x.Poly(hc, hl - 3, ht + 2, hl + w + 3, ht + 2, hl + w + 1, ht - 2, cx + 2, ht - 5, cx - 3, ht - 5, hl - 1, ht - 2);
                if (hasTrim) x.Line(hl - 2, ht + 1, hl + w + 2, ht + 1, trim);
                x.Rect(cx, ht - 2, 2, 2, x.P("red2"));
                break;
            case "bandana":
                x.Round(hl, ht - 1, w, 3, hc);
                x.Px(hl - 1, ht + 1, hc);
                x.Line(hl - 1, ht + 2, hl - 2, ht + 3 + (x.Alt ? 1 : 0), hc);
                x.Px(hl - 2, ht + 1, hc);
                if (hasTrim) { x.Px(hl + 2, ht, trim); x.Px(hl + 5, ht, trim); x.Px(hl + w - 2, ht + 1, trim); }
                break;
            case "cap":
                x.Round(hl, ht - 2, w, 4, hc);
                x.Rect(hl + w - 1, ht + 1, 3, 1, x.Dark(hc));
                if (hasTrim) x.Rect(hl, ht + 1, w - 1, 1, trim);
                break;
            case "helmet":
                x.Round(hl - 1, ht - 2, w + 2, 4, hc);
                x.Rect(hl - 1, ht + 1, 2, h - 3, hc);
                x.Rect(hl + w - 3, ht + 2, 1, 2, hc);
                x.Line(hl + 1, ht - 2, hl + w - 2, ht - 2, x.Light(hc));
                if (hasTrim) x.Rect(cx - 1, ht - 4, 2, 2, trim);
                break;
            case "crown":
                x.Rect(hl, ht - 1, w, 2, hc);
                x.Rect(hl, ht - 3, 1, 2, hc);
                x.Rect(cx - 1, ht - 4, 2, 3, hc);
                x.Rect(hl + w - 1, ht - 3, 1, 2, hc);
                x.Px(hl + 2, ht, trim);
                x.Px(cx, ht - 1, trim);
                x.Px(hl + w - 3, ht, trim);
                break;
            case "toque":
                x.Rect(hl + 1, ht - 4, w - 2, 5, hc);
                x.Oval(cx, ht - 5, w / 2, 2, hc);
                x.Rect(hl, ht, w, 1, x.Dark(hc));
                break;
            case "tophat":
                x.Rect(hl - 1, ht, w + 2, 1, hc);
                x.Rect(hl + 1, ht - 6, w - 2, 6, hc);
                if (hasTrim) x.Rect(hl + 1, ht - 2, w - 2, 1, trim);
                break;
            case "pointy":
                // The tip leans back and sinks one row on the second frame, on top of the bob, so
                // the point flops. The wide brim is painted after the cone and covers its base.
                x.Poly(hc, hl, ht + 1, hl + w, ht + 1, cx + 1, ht - 5, cx - 3, ht - 9 + (x.Alt ? 1 : 0), cx - 1, ht - 4);
                x.Rect(hl - 2, ht + 1, w + 4, 1, hc);
                if (hasTrim) x.Rect(hl, ht, w, 1, trim);
                break;
            case "mitre":
                x.Poly(hc, hl + 1, ht + 1, hl + w - 1, ht + 1, hl + w - 1, ht - 3, cx, ht - 7, hl + 1, ht - 3);
                x.Line(cx, ht - 5, cx, ht, trim);
                x.Line(cx - 2, ht - 2, cx + 1, ht - 2, trim);
                break;
            case "turban":
                x.Round(hl - 1, ht - 3, w + 2, 5, hc);
                x.Line(hl, ht - 1, hl + w - 1, ht - 2, x.Dark(hc));
                x.Line(hl, ht + 1, hl + w - 1, ht, x.Dark(hc));
                x.Rect(hl + w - 2, ht - 1, 2, 2, trim);
                break;
            case "headband":
                x.Rect(hl, ht + 1, w, 1, hc);
                x.Px(hl - 1, ht + 2, hc);
                x.Px(hl - 2, ht + 3 + (x.Alt ? 1 : 0), hc);
                break;
            case "furhat":
                x.Rect(hl - 1, ht - 3, w + 2, 4, hc);
                // Clears every second pixel of the top row to give a ragged fur edge. As with wild
                // hair, the holes are transparent and not filled with what was behind them.
                for (int i = hl - 1; i < hl + w + 1; i += 2) x.Clear(i, ht - 3);
                x.Rect(hl - 3, ht, 2, 5, hc);
                x.Px(hl - 3, ht + 2, trim);
                x.Px(hl - 2, ht + 4, trim);
                break;
            case "straw":
                x.Rect(hl - 3, ht + 1, w + 6, 1, hc);
                x.Round(hl + 1, ht - 2, w - 2, 4, hc);
                if (hasTrim) x.Rect(hl + 1, ht, w - 2, 1, trim);
                break;
            case "hardhat":
                x.Round(hl, ht - 2, w, 4, hc);
                x.Rect(hl - 1, ht + 1, w + 2, 1, hc);
                x.Rect(cx, ht - 5, 1, 3, x.P("cloth3"));
                // The flame on top rises one row and changes to the other lava shade on the second
                // frame. For a walking figure the rise offsets the bob, so what remains visible is
                // a flicker and a stretch away from the candle.
                x.Px(cx, ht - 6 - (x.Alt ? 1 : 0), x.P(x.Alt ? "lava5" : "lava4"));
                break;
            case "morion":
                x.Round(hl + 1, ht - 3, w - 2, 4, hc);
                x.Rect(hl - 2, ht + 1, w + 4, 1, hc);
                x.Px(hl - 3, ht, hc);
                x.Px(hl + w + 2, ht, hc);
                x.Round(cx - 2, ht - 5, 4, 3, hc);
                if (hasTrim) x.Px(cx + 1, ht - 6, trim);
                break;
            case "paperhat":
                x.Poly(hc, hl - 1, ht + 2, hl + w + 1, ht + 2, cx, ht - 5);
                x.Line(hl, ht + 1, hl + w, ht + 1, trim);
                break;
            case "plumehat":
                x.Rect(hl - 3, ht + 1, w + 6, 1, hc);
                x.Round(hl, ht - 2, w, 4, hc);
                x.Thick(hl + 1, ht - 1, hl - 3, ht - 6 + (x.Alt ? 1 : 0), 2, trim);
                break;
            case "wig":
                x.Round(hl - 1, ht - 1, w + 1, 3, hc);
                x.Rect(hl - 1, ht + 1, 3, h, hc);
                x.Px(hl, ht + 3, x.Dark(hc));
                x.Px(hl, ht + 5, x.Dark(hc));
                x.Px(hl - 2, ht + h - 1, trim);
                break;
            case "knight":
            {
                // Covers the whole head, so face, hair and eyes vanish beneath it. The dark slit
                // is then cut on the eye row, and the eyes are painted again inside it when their
                // colour isn't ink.
                x.Round(hl - 1, ht - 1, w + 2, h + 1, hc);
                x.Rect(hl + 2, er, w - 1, 1, x.P("tar1"));
                if (v.C("eyes") != x.Ink) { x.Px(hl + w - 2, er, v.C("eyes")); x.Px(hl + w - 4, er, v.C("eyes")); }
                x.Line(hl, ht, hl, ht + h - 2, x.Light(hc));
                if (hasTrim)
                {
                    x.Rect(cx - 1, ht - 3, 3, 2, trim);
                    x.Line(cx - 1, ht - 3, hl - 2, ht - 1 + (x.Alt ? 1 : 0), trim);
                }
                break;
            }
            case "mask":
                // Hides the face in the same way and is one column wider at the front. The sockets
                // sit where the skull face has them, and the three lines at the end are feathers,
                // of which just the middle one moves.
                x.Round(hl, ht - 1, w + 1, h + 1, hc);
                x.Rect(hl + w - 3, er - 1, 2, 2, x.P("tar1"));
                x.Rect(hl + w - 6, er - 1, 2, 2, x.P("tar1"));
                x.Line(hl + w - 5, er + 2, hl + w - 1, er + 2, trim);
                x.Line(hl + 1, ht + 1, hl + 1, ht + h - 2, trim);
                x.Line(hl + 1, ht - 2, hl - 1, ht - 6, trim);
                x.Line(cx, ht - 2, cx, ht - 6 - (x.Alt ? 1 : 0), x.P("red2"));
                x.Line(hl + w - 1, ht - 2, hl + w + 1, ht - 6, x.P("gold3"));
                break;
            case "goggles":
                x.Rect(hl, er - 1, w, 1, hc);
                x.Rect(hl + w - 3, er - 2, 3, 3, trim);
                x.Px(hl + w - 2, er - 1, x.P("soul3"));
                break;
        }
    }

    /// <summary>
    /// Painted after the torso and back arm, so it covers both, as if strapped to the far arm. A
    /// torso 8 wide with arms of 2 gives a shield 6 wide from Tl - 4 to Tl + 1, overlapping the
    /// body by two columns.
    /// </summary>
    private static void Shield(FigureContext x, Body b, Rgba32 c)
    {
        int sw = Math.Max(5, b.TorsoW - 2), sh = sw + 1;
        int sx = b.Tl - b.ArmW - 2, sy = b.ShoulderY + 1;
        x.Round(sx, sy, sw, sh - 2, c);
        // The pointed lower half starts on the last row of the rounded upper half, so there is no
        // seam. The gold cross goes on afterwards.
        x.Poly(c, sx, sy + sh - 3, sx + sw, sy + sh - 3, sx + sw / 2, sy + sh + 1);
        x.Rect(sx + sw / 2 - 1, sy + 1, 2, sh - 2, x.P("gold3"));
        x.Rect(sx + 1, sy + sh / 2 - 1, sw - 2, 1, x.P("gold3"));
    }

    /// <summary>
    /// Weapons held out at shoulder height on a level arm. BackArm tests for "twopistols"
    /// separately, as that is the one that needs the far arm as well.
    /// </summary>
    private static bool IsAimed(string w) => w is "pistol" or "twopistols" or "musket" or "blunderbuss" or "spyglass" or "bow" or "firebow";
    /// <summary>
    /// Items carried against the chest. FrontArm paints them before the hand, so the fingers lie on
    /// top.
    /// </summary>
    private static bool IsHeldInFront(string w) => w is "lute" or "book" or "orb" or "medkit" or "scroll" or "keg";

    /// <summary>
    /// Picks one of three poses from the weapon's group and passes on the hand position, so the
    /// weapon follows the arm when height, build or frame changes. In the hanging pose the hand is
    /// painted before the weapon, which leaves the grip visible on top of it.
    /// </summary>
    private static void FrontArm(FigureContext x, Body b, Rgba32 coat)
    {
        var v = x.V;
        string weapon = v.S("weapon");
        var skin = v.C("skin");
        var sleeve = v.B("bony") ? skin : coat;
        int ax = b.Tr + 1;
        if (IsAimed(weapon))
        {
            int ay = b.ShoulderY + 1 + (weapon is "bow" or "firebow" ? 1 : 0);
            int len = weapon == "spyglass" ? 2 : 3;
            // The arm is level here, so ArmW is its thickness in rows and len its length. Aimed
            // receives the outer column of the two-pixel hand and its middle row: with len 3 that
            // is ax + 4.
            x.Rect(ax, ay, len, b.ArmW, sleeve);
            x.Rect(ax + len, ay, 2, b.ArmW, skin);
            Aimed(x, b, weapon, ax + len + 1, ay + b.ArmW / 2);
            return;
        }
        if (IsHeldInFront(weapon))
        {
            int hy = b.ShoulderY + b.TorsoH - 3;
            // On a torso only 3 high this height is 0 and Rect draws nothing; the item and the
            // hand still appear.
            x.Rect(ax, b.ShoulderY + 1, b.ArmW, b.TorsoH - 3, sleeve);
            Held(x, b, weapon, x.Cx + 1, hy);
            x.Rect(ax - 1, hy, 2, 2, skin);
            return;
        }
        // These are carried and not struck with, so the hand keeps its place against the body on
        // the second frame. Anything else in this branch is raised by two rows.
        bool swing = weapon is not ("none" or "chain" or "sack" or "cane" or "bottle" or "mug");
        int raise = x.Alt && swing ? 2 : 0;
        int handY = b.ShoulderY + b.TorsoH - 1 - raise;
        // The sleeve fills the rows between shoulder and hand, so it shortens as the hand rises:
        // with a torso of 7 it has five rows at rest and three when raised. On very short figures
        // the count can go below zero, which Rect ignores.
        x.Rect(ax, b.ShoulderY + 1, b.ArmW, handY - b.ShoulderY - 1, sleeve);
        if (weapon == "fists")
        {
            int px = x.Alt ? 2 : 0;
            x.Rect(ax + px, handY - 1, b.ArmW + 1, 3, skin);
            // The punch moves the fist two columns forward; this strip of sleeve bridges the gap
            // that would otherwise open between arm and fist.
            if (x.Alt) x.Rect(ax, handY, 2, 1, sleeve);
            return;
        }
        x.Rect(ax, handY, b.ArmW, 2, skin);
        Swung(x, b, weapon, ax + b.ArmW / 2, handY);
    }

    // Blade direction: up-forward at rest, swung forward on the second frame.
    private static (float X, float Y) Dir(FigureContext x) => x.Alt ? (0.8f, -0.6f) : (0.35f, -0.94f);

    /// <summary>
    /// Builds the weapon along the direction from Dir, whose length is close to 1, so len is the
    /// reach in pixels. With len 8 the tip lies 3 right and 8 up from the hand at rest, and 6 right
    /// and 5 up on the second frame. The pommel goes the opposite way from the hand.
    /// </summary>
    private static void Blade(FigureContext x, int hx, int hy, int len, int width, Rgba32 blade, Rgba32 guard, bool curved = false)
    {
        var (ux, uy) = Dir(x);
        int P(float f) => (int)MathF.Round(f);
        x.Px(hx - P(ux * 1.5f), hy - P(uy * 1.5f), x.V.C("grip"));
        int gx = hx + P(ux), gy = hy + P(uy);
        // Steps sideways at a right angle to the blade, using (-uy, ux) and its opposite. Rounded,
        // this gives a flat three-pixel guard at rest and a diagonal one on the second frame.
        x.Px(gx - P(uy * 1.2f), gy + P(ux * 1.2f), guard);
        x.Px(gx + P(uy * 1.2f), gy - P(ux * 1.2f), guard);
        x.Px(gx, gy, guard);
        // Long blades are shortened rather than cut by the canvas edge.
        while (len > 3 && (hx + P(ux * len) > x.C.Width - 3 || hy + P(uy * len) < 2)) len--;
        // The blade starts two pixels out so that it leaves the hand and guard visible.
        int bx0 = hx + P(ux * 2), by0 = hy + P(uy * 2);
        int bx1 = hx + P(ux * len), by1 = hy + P(uy * len);
        if (width >= 2) x.Thick(bx0, by0, bx1, by1, 2, blade);
        else x.Line(bx0, by0, bx1, by1, blade);
        if (curved)
        {
            // Two pixels beside the blade, two steps short of the tip, thicken it on the forward
            // side and suggest a curve without a curved line.
            int mx = hx + P(ux * (len - 2)), my = hy + P(uy * (len - 2));
            x.Px(mx + 1, my + 1, blade);
            x.Px(mx + 1, my, blade);
        }
        x.Px(bx1, by1, x.Light(blade));
    }

    /// <summary>A pole held upright in the hand, leaning forward on the second frame; returns its top.</summary>
    private static (int X, int Y) Pole(FigureContext x, int hx, int hy, int up, int down, Rgba32 c)
    {
        while (up > 3 && hy - up < 5) up--;
        // The top leans forward by a third of the pole's length, so 10 rows lean 3 columns. It is
        // computed after up has been shortened to keep the top at row 5 or lower, which leaves
        // room above for a blade or flame.
        int lean = x.Alt ? up / 3 : 0;
        // Room for the widest pole head (axe blades) before the canvas edge.
        while (lean > 0 && hx + lean + 5 > x.C.Width - 2) lean--;
        int tx = hx + lean, ty = hy - up;
        // The lower end moves back while the top moves forward, so the pole turns about the hand.
        // The returned top includes the shortening and the lean, so heads must be attached to it
        // and not worked out from the hand again.
        x.Line(hx - (x.Alt ? down / 3 : 0), hy + down, tx, ty, c);
        return (tx, ty);
    }

    /// <summary>
    /// Weapons in a hanging or raised hand. Blades go through Blade and most shafts through Pole,
    /// which fit them to the canvas; the rest are drawn directly from the hand. "none" matches no
    /// case and so adds nothing.
    /// </summary>
    private static void Swung(FigureContext x, Body b, string weapon, int hx, int hy)
    {
        var v = x.V;
        var metal = v.C("metal");
        var grip = v.C("grip");
        var gold = x.P("gold3");
        var glow = v.Opt("glow");
        // Base length that grows with the figure: 8 at height 20, 16 at height 40 and 5 at height
        // 12. The cases add or subtract a little to set the weapons apart.
        int big = (int)MathF.Round(b.S * 8);
        switch (weapon)
        {
            case "cutlass": Blade(x, hx, hy, big, 1, metal, gold, curved: true); break;
            case "saber": Blade(x, hx, hy, big + 1, 1, metal, gold, curved: true); break;
            case "rapier": Blade(x, hx, hy, big + 2, 1, metal, gold); x.Px(hx + 1, hy, gold); break;
            case "sword": Blade(x, hx, hy, big, 2, metal, x.Dark(metal)); break;
            case "greatsword": Blade(x, hx, hy, big + 4, 2, metal, x.Dark(metal, 2)); break;
            case "woodsword": Blade(x, hx, hy, big - 2, 2, x.P("wood3"), x.P("wood2")); break;
            case "dagger": Blade(x, hx, hy, 4, 1, metal, x.Dark(metal)); break;
            case "axe":
            case "greataxe":
            {
                bool great = weapon == "greataxe";
                var (tx, ty) = Pole(x, hx, hy, great ? big + 2 : big - 1, 1, grip);
                int s = great ? 3 : 2;
                x.Poly(metal, tx, ty, tx + s + 1, ty - s, tx + s + 1, ty + s + 1, tx, ty + 2);
                if (great) x.Poly(metal, tx, ty, tx - s, ty - s + 1, tx - s, ty + s, tx, ty + 2);
                break;
            }
            case "hammer":
            {
                var (tx, ty) = Pole(x, hx, hy, big - 1, 1, grip);
                x.Rect(tx - 2, ty - 1, 5, 3, metal);
                x.Px(tx - 2, ty - 1, x.Light(metal));
                break;
            }
            case "club":
            {
                var (tx, ty) = Pole(x, hx, hy, big - 2, 0, grip);
                x.Oval(tx, ty, 2, 2, x.Light(grip));
                x.Px(tx - 1, ty - 2, metal);
                x.Px(tx + 2, ty, metal);
                break;
            }
            case "anchor":
            {
                var iron = x.P("stone3");
                // The anchor hangs down from the hand, so its length is limited by the ground and
                // not by the top of the canvas. At height 20 at rest the hand is 6 rows above Gy,
                // which cuts the length from 8 to 5 and ends the shank at Gy - 1.
                int len = Math.Min(big, x.Gy - hy - 1);
                int bx = hx + (x.Alt ? len / 3 : 0), by = hy + len;
                x.Thick(hx, hy - 2, bx, by, 2, iron);
                x.Thick(hx - 3, hy + 1, hx + 3, hy + 1, 2, iron);
                x.Oval(hx, hy - 3, 2, 2, iron);
                x.Thick(bx - 5, by - 3, bx, by, 2, iron);
                x.Thick(bx + 5, by - 3, bx, by, 2, iron);
                x.Rect(bx - 6, by - 5, 2, 2, iron);
                x.Rect(bx + 5, by - 5, 2, 2, iron);
                break;
            }
            case "scythe":
            {
                var (tx, ty) = Pole(x, hx, hy, big + 3, 2, grip);
                // The blade sweeps back to the left, over the figure's head. The floor of 7 keeps
                // it recognisable on small figures, where big - 2 would leave just 3 at height 12.
                int bl = Math.Max(7, big - 2);
                x.Poly(metal, tx, ty - 1, tx - bl / 2, ty - 2, tx - bl, ty, tx - bl - 1, ty + 3, tx - bl + 2, ty + 1, tx - bl / 2, ty + 1, tx, ty + 2);
                x.Line(tx - 1, ty - 1, tx - bl + 1, ty - 1, x.Light(metal));
                break;
            }
            case "staff":
            case "skullstaff":
            {
                var (tx, ty) = Pole(x, hx, hy, big + 1, 3, grip);
                if (weapon == "skullstaff")
                {
                    var bone = x.P("bone3");
                    x.Round(tx - 2, ty - 3, 4, 4, bone);
                    x.Px(tx, ty - 2, glow ?? x.Ink);
                    x.Px(tx - 2 + 1, ty - 2, x.Ink);
                }
                else
                {
                    var orb = glow ?? x.P("soul3");
                    // The orb's radius grows from 1 to 2 on the second frame, which makes it
                    // pulse. Its colour is "glow" when set.
                    x.Oval(tx, ty - 2, 1 + (x.Alt ? 1 : 0), 1 + (x.Alt ? 1 : 0), orb);
                    x.Px(tx, ty - 2, x.Light(orb));
                }
                break;
            }
            case "trident":
            case "pitchfork":
            {
                var (tx, ty) = Pole(x, hx, hy, big + 1, 2, grip);
                var tine = weapon == "trident" ? (glow ?? gold) : metal;
                x.Line(tx - 2, ty + 1, tx + 2, ty + 1, tine);
                x.Line(tx - 2, ty + 1, tx - 2, ty - 2, tine);
                x.Line(tx + 2, ty + 1, tx + 2, ty - 2, tine);
                x.Line(tx, ty + 1, tx, ty - 3, tine);
                break;
            }
            case "spear":
            case "harpoon":
            {
                var (tx, ty) = Pole(x, hx, hy, big + 2, 2, grip);
                x.Poly(metal, tx - 1, ty + 1, tx + 2, ty + 1, tx, ty - 3);
                if (weapon == "harpoon") { x.Px(tx - 2, ty + 2, metal); x.Px(tx + 2, ty + 2, metal); x.Line(hx, hy + 2, hx - 3, hy + 5, x.P("cloth2")); }
                else x.Px(tx, ty + 2, x.P("red2"));
                break;
            }
            case "halberd":
            {
                var (tx, ty) = Pole(x, hx, hy, big + 3, 2, grip);
                x.Line(tx, ty, tx, ty - 3, metal);
                x.Poly(metal, tx, ty, tx + 3, ty - 1, tx + 3, ty + 3, tx, ty + 2);
                x.Px(tx - 1, ty + 1, metal);
                break;
            }
            case "cane":
            {
                int bottom = x.Gy;
                // Runs down to the ground row whatever the bob, so the cane's foot stays in place
                // while the hand on it moves.
                x.Line(hx + 1, hy, hx + 1, bottom, grip);
                x.Px(hx, hy - 1, grip);
                x.Px(hx + 1, hy - 1, grip);
                break;
            }
            case "broom":
            {
                var (tx, ty) = Pole(x, hx, hy, big - 2, 4, grip);
                // Repeats Pole's own sum for the lower end: down is 4, and 4 / 3 gives the
                // one-column shift on the second frame. If the 4 passed to Pole changes, these two
                // values must follow or the bristles come off the stick.
                int bx = hx - (x.Alt ? 1 : 0), by = hy + 4;
                x.Poly(x.P("sand2"), bx - 1, by, bx + 1, by, bx + 3, by + 4, bx - 3, by + 4);
                _ = tx + ty;
                break;
            }
            case "pickaxe":
            {
                var (tx, ty) = Pole(x, hx, hy, big - 1, 1, grip);
                x.Line(tx - 3, ty + 2, tx, ty, metal);
                x.Line(tx, ty, tx + 4, ty + 2, metal);
                x.Px(tx - 3, ty + 3, metal);
                x.Px(tx + 4, ty + 3, metal);
                break;
            }
            case "rod":
            {
                int lean = x.Alt ? 1 : 0;
                // The rod is drawn without Pole because it slants forward on both frames. The line
                // hangs from its tip to just below the hand, with a red float at the end.
                int tx = hx + 5 + lean, ty = hy - big - 2 + lean;
                x.Line(hx, hy + 1, tx, ty, grip);
                x.Line(tx, ty, tx + 1, hy + 2 + lean, x.P("cloth2"));
                x.Px(tx + 1, hy + 3 + lean, x.P("red2"));
                break;
            }
            case "pan":
            {
                var (ux, uy) = Dir(x);
                int ex = hx + (int)MathF.Round(ux * 4), ey = hy + (int)MathF.Round(uy * 4);
                x.Line(hx, hy, ex, ey, grip);
                x.Oval(ex + (int)MathF.Round(ux * 2), ey + (int)MathF.Round(uy * 2), 2, 2, x.P("tar3"));
                break;
            }
            case "torch":
            {
                var (tx, ty) = Pole(x, hx, hy, 5, 1, grip);
                var f = glow ?? x.P("lava4");
                x.Oval(tx, ty - 1, 1, 2, f);
                x.Px(tx, ty - 3 - (x.Alt ? 1 : 0), x.P("lava5"));
                break;
            }
            case "scepter":
            {
                var (tx, ty) = Pole(x, hx, hy, big - 1, 1, gold);
                var gem = glow ?? x.P("red3");
                x.Round(tx - 1, ty - 3, 3, 3, gem);
                x.Px(tx, ty - 4, gold);
                break;
            }
            case "bomb":
            {
                // Adds two more rows to the two the hand has already risen, so the bomb climbs
                // four rows relative to the shoulder on the second frame, as in a throw.
                int by = hy - 2 - (x.Alt ? 2 : 0);
                x.Oval(hx + 1, by, 2, 2, x.P("tar2"));
                x.Px(hx, by - 1, x.P("stone2"));
                x.Line(hx + 2, by - 2, hx + 3, by - 4, x.P("cloth2"));
                x.Px(hx + 3 + (x.Alt ? 1 : 0), by - 5, x.P(x.Alt ? "lava5" : "lava4"));
                break;
            }
            case "sack":
                x.Round(hx - 1, hy + 1, 4, 4, v.C("item"));
                x.Px(hx, hy + 1, x.Dark(v.C("item")));
                x.Px(hx + 1, hy + 3, gold);
                break;
            case "mug":
                x.Rect(hx, hy - 2, 3, 3, x.P("wood3"));
                x.Rect(hx, hy - 3, 3, 1, x.P("cloth3"));
                x.Px(hx + 3, hy - 1, x.P("wood3"));
                break;
            case "bottle":
                x.Rect(hx, hy - 1, 2, 3, v.C("item"));
                x.Px(hx, hy - 2, v.C("item"));
                x.Px(hx, hy - 3, x.P("wood3"));
                break;
            case "chain":
                // i & 1 alternates between 0 and 1, so the five links zigzag over two columns
                // before the weight two rows below them.
                for (int i = 0; i < 5; i++) x.Px(hx + (i & 1), hy + 2 + i, x.P("stone3"));
                x.Oval(hx, hy + 8, 1, 1, x.P("stone2"));
                break;
        }
    }

    /// <summary>
    /// The hand position passed in is just right of the centre column, so these items overlap the
    /// chest. Their second-frame motion is drawn here, with small lifts or sparks, because the arm
    /// itself doesn't swing in this pose.
    /// </summary>
    private static void Held(FigureContext x, Body b, string weapon, int hx, int hy)
    {
        var v = x.V;
        var item = v.C("item");
        switch (weapon)
        {
            case "lute":
            {
                var wood = x.P("wood3");
                x.Oval(hx, hy + 1, 3, 2, wood);
                x.Px(hx, hy + 1, x.P("wood1"));
                int nx = hx + 5, ny = hy - 4 - (x.Alt ? 1 : 0);
                x.Line(hx + 2, hy, nx, ny, x.P("wood2"));
                x.Px(nx + 1, ny - 1, x.P("wood2"));
                break;
            }
            case "book":
                x.Rect(hx - 2, hy - 1, 6, 4, item);
                x.Rect(hx - 1, hy - 1, 4, 3, x.P("cloth3"));
                x.Line(hx + 1, hy - 1, hx + 1, hy + 1, x.P("cloth1"));
                // The spark above the pages shows on the second frame only, in "glow" when set.
                if (x.Alt) x.Px(hx + 3, hy - 3, v.Opt("glow") ?? x.P("soul3"));
                break;
            case "orb":
            {
                var g = v.Opt("glow") ?? x.P("soul3");
                x.Oval(hx + 1, hy - 1, 2, 2, g);
                x.Px(hx, hy - 2, x.P("white"));
                if (x.Alt) { x.Px(hx + 4, hy - 4, g); x.Px(hx - 2, hy - 3, g); }
                break;
            }
            case "medkit":
                x.Rect(hx - 1, hy, 6, 4, item);
                x.Rect(hx + 1, hy + 1, 2, 2, x.P("white"));
                x.Px(hx + 1, hy - 1, x.Dark(item));
                x.Px(hx + 2, hy - 1, x.Dark(item));
                break;
            case "scroll":
                x.Rect(hx - 1, hy - 1 - (x.Alt ? 1 : 0), 4, 5, x.P("cloth3"));
                x.Line(hx - 1, hy - 2 - (x.Alt ? 1 : 0), hx + 2, hy - 2 - (x.Alt ? 1 : 0), x.P("cloth1"));
                x.Line(hx, hy, hx + 1, hy, x.P("ink"));
                x.Line(hx, hy + 2, hx + 1, hy + 2, x.P("ink"));
                x.Px(hx + 2, hy + 3, x.P("red2"));
                break;
            case "keg":
            {
                int ky = hy - 2 - (x.Alt ? 1 : 0);
                x.Round(hx - 2, ky, 6, 6, x.P("wood3"));
                x.Rect(hx - 2, ky + 1, 6, 1, x.P("stone2"));
                x.Rect(hx - 2, ky + 4, 6, 1, x.P("stone2"));
                x.Px(hx, ky + 2, x.P("tar1"));
                break;
            }
        }
    }

    /// <summary>
    /// Draws from the outer edge of the outstretched hand. For the firearms the second frame is the
    /// shot: the flash pixels appear only then, beyond the muzzle.
    /// </summary>
    private static void Aimed(FigureContext x, Body b, string weapon, int hx, int hy)
    {
        var v = x.V;
        var metal = v.C("metal");
        var grip = v.C("grip");
        var flash = x.P("lava4");
        switch (weapon)
        {
            case "pistol":
            case "twopistols":
                x.Rect(hx, hy - 1, 4, 1, metal);
                x.Px(hx, hy, grip);
                x.Px(hx, hy + 1, grip);
                if (x.Alt) { x.Px(hx + 4, hy - 1, flash); x.Px(hx + 5, hy - 2, x.P("lava5")); }
                if (weapon == "twopistols")
                {
                    // Finds the far hand again from the Body, as hx and hy belong to the near one.
                    // The barrel ends one column left of the sleeve that BackArm painted, so the
                    // two touch.
                    int ly = b.ShoulderY + 2;
                    int lx = b.Tl - b.ArmW - 3;
                    x.Rect(lx, ly - 1, 3, 1, metal);
                    x.Px(lx + 2, ly, grip);
                }
                break;
            case "musket":
            {
                // Shortens the barrel so that its end stays at Width - 4 or less, leaving a column
                // for the flash. On a canvas 32 wide with hx at 25, reach is 3: the barrel ends at
                // 28 and the flash is at 29. The stock runs back over the arm.
                int reach = Math.Min(9, x.C.Width - 4 - hx);
                x.Line(hx - 5, hy + 1, hx + reach - 2, hy - 1, grip);
                x.Line(hx + 1, hy - 1, hx + reach, hy - 2, metal);
                x.Px(hx - 5, hy + 2, grip);
                if (x.Alt) x.Px(hx + reach + 1, hy - 2, flash);
                break;
            }
            case "blunderbuss":
            {
                int m = Math.Min(5, x.C.Width - 12 - hx);
                x.Line(hx - 3, hy, hx + 3, hy - 1, grip);
                x.Line(hx + 1, hy - 1, hx + m, hy - 1, x.P("gold2"));
                x.Rect(hx + m, hy - 2, 2, 3, x.P("gold2"));
                if (x.Alt) { x.Px(hx + m + 2, hy - 1, flash); x.Px(hx + m + 3, hy - 2, x.P("lava5")); x.Px(hx + m + 3, hy, flash); }
                break;
            }
            case "spyglass":
                x.Line(hx - 1, hy - 1, hx + 4, hy - 2 - (x.Alt ? 1 : 0), x.P("gold2"));
                x.Px(hx + 4, hy - 2 - (x.Alt ? 1 : 0), x.P("soul3"));
                break;
            case "bow":
            case "firebow":
            {
                var wood = weapon == "firebow" ? x.P("lava3") : grip;
                int pull = x.Alt ? 1 : 0;
                x.Line(hx + 1, hy - 5, hx + 2, hy, wood);
                x.Line(hx + 2, hy, hx + 1, hy + 5, wood);
                x.Px(hx, hy - 5, wood);
                x.Px(hx, hy + 5, wood);
                // The string is two lines meeting at the draw point, which moves one column
                // further back on the second frame. The burning arrow below starts from that same
                // point, so both use pull.
                x.Line(hx, hy - 5, hx - 2 - pull, hy, x.P("cloth3"));
                x.Line(hx - 2 - pull, hy, hx, hy + 5, x.P("cloth3"));
                if (weapon == "firebow")
                {
                    x.Line(hx - 2 - pull, hy, hx + 5, hy, x.P("lava4"));
                    x.Px(hx + 5, hy - 1 - pull, x.P("lava5"));
                    x.Px(hx + 3, hy - 7 + pull, x.P("lava4"));
                    x.Px(hx + 2, hy + 6, x.P("lava4"));
                }
                break;
            }
        }
    }
}
