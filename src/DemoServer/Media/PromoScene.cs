/*
 * Paints one frame of a looping cartoon for an app, picked and coloured from its slug alone. For
 * hashes the slug into a seed, chooses a kind of scene and derives two colours; Draw then hands
 * the raster and phase to the one painter for that kind. Painters work back to front, since later
 * shapes cover earlier ones, and move things with Wrap or sines of the phase. Nothing is
 * remembered between calls: the fields are read-only, so PromoMedia.Video can draw frames of one
 * scene in parallel and in any order.
 */
namespace Mirelune.DemoServer.Media;

/// <summary>
/// The animated pictures of one promoted app: a scene chosen from its name (pets bounce on a
/// meadow, islands float among clouds, carts race, crystals glow in a cave, a tower is built,
/// fish swim over a reef) in colours of its own. Motion repeats once per loop, so a video of one
/// loop plays on without a jump. Sizes are relative, so one scene fills a portrait video, a
/// landscape banner and a square icon alike.
/// </summary>
public sealed class PromoScene
{
    private readonly Kind kind;
    private readonly Rgb accent;
    private readonly Rgb second;
    /// <summary>
    /// Kept after construction because Noise mixes it with a slot number, which gives each app its
    /// own fixed rocks, crystals and bubbles.
    /// </summary>
    private readonly uint seed;

    private PromoScene(Kind kind, Rgb accent, Rgb second, uint seed)
    {
        this.kind = kind;
        this.accent = accent;
        this.second = second;
        this.seed = seed;
    }

    /// <summary>
    /// For casts a number from 0 to 5 to this type, so the count and order of the members matter:
    /// reordering them changes the scene of slugs that match no keyword, and a new member needs the
    /// modulus there raised.
    /// </summary>
    private enum Kind
    {
        Meadow,
        Islands,
        Racer,
        Cave,
        Tower,
        Reef,
    }

    /// <summary>The scene of the app with this slug ("pixel-pets", "reef-explorer-2", ...).</summary>
    public static PromoScene For(string slug)
    {
        var seed = Hash(slug);
        // The first matching arm wins, so a slug holding both "pet" and "reef" gets the meadow.
        // Matching is case-sensitive, and a slug without a keyword falls through to a scene picked
        // by its hash.
        var kind = slug switch
        {
            _ when slug.Contains("pet") || slug.Contains("costume") => Kind.Meadow,
            _ when slug.Contains("isle") => Kind.Islands,
            _ when slug.Contains("racer") => Kind.Racer,
            _ when slug.Contains("cave") || slug.Contains("lantern") => Kind.Cave,
            _ when slug.Contains("farm") || slug.Contains("castle") => Kind.Tower,
            _ when slug.Contains("reef") => Kind.Reef,
            _ => (Kind)(seed % 6),
        };
        // Dividing the seed by 7 and adding 90 gives the second colour its own place on the wheel,
        // still fixed by the slug.
        return new PromoScene(kind, Hue(seed), Hue(seed / 7 + 90), seed);
    }

    /// <summary>The main colour of the app's pictures (icon frames, banner strips).</summary>
    public Rgb Accent => accent;

    /// <summary>Draws the scene at <paramref name="phase"/>, from 0 to 1 over one loop.</summary>
    public void Draw(Raster r, double phase)
    {
        // PromoMedia.Video passes i / count, so 72 frames run from 0 to 71/72; phase 1 is left out
        // because it stands for the start of the next loop.
        switch (kind)
        {
            case Kind.Meadow:
                Meadow(r, phase);
                break;
            case Kind.Islands:
                Islands(r, phase);
                break;
            case Kind.Racer:
                Racer(r, phase);
                break;
            case Kind.Cave:
                Cave(r, phase);
                break;
            case Kind.Tower:
                Tower(r, phase);
                break;
            default:
                Reef(r, phase);
                break;
        }
    }

    private void Meadow(Raster r, double phase)
    {
        // The shorter side, u, sizes most shapes, so they keep their proportions and fit in
        // portrait and landscape alike; w and h mainly place them.
        double w = r.Width, h = r.Height, u = Math.Min(w, h);
        r.VerticalGradient(new Rgb(110, 190, 240), new Rgb(200, 232, 250), 0, (int)(h * 0.72));
        r.FillCircle(w * 0.8, h * 0.14, u * 0.1, new Rgb(255, 220, 90));
        r.VerticalGradient(new Rgb(96, 180, 70), new Rgb(52, 120, 44), (int)(h * 0.72), r.Height);
        for (var i = 0; i < 3; i++)
        {
            var size = u * (0.2 - i * 0.03);
            // The span is one body wider than the picture and shifted left by a body, so x runs
            // from -size to w and the jump back happens out of sight.
            var x = Wrap(phase + i / 3.0, w + size) - size;
            // The absolute sine repeats whenever its argument grows by pi, which makes four hops
            // per loop, up to 0.12 of the height; i / 3.0 keeps the three out of step.
            var bounce = Math.Abs(Math.Sin((phase * 4 + i / 3.0) * Math.PI)) * h * 0.12;
            // Subtracting size puts the bottom edges on one ground line at 0.74 of the height,
            // whatever the size of each body.
            var y = h * 0.74 - size - bounce;
            var body = i == 1 ? second : accent;
            r.FillRect(x, y, size, size, body);
            r.FillRect(x + size * 0.1, y + size * 0.08, size * 0.8, size * 0.18, body.Scale(1.25));
            r.FillRect(x + size * 0.2, y + size * 0.35, size * 0.18, size * 0.18, new Rgb(255, 255, 255));
            r.FillRect(x + size * 0.62, y + size * 0.35, size * 0.18, size * 0.18, new Rgb(255, 255, 255));
            r.FillRect(x + size * 0.26, y + size * 0.41, size * 0.08, size * 0.1, new Rgb(30, 30, 40));
            r.FillRect(x + size * 0.68, y + size * 0.41, size * 0.08, size * 0.1, new Rgb(30, 30, 40));
            r.FillRect(x + size * 0.15, y + size, size * 0.2, size * 0.08, body.Scale(0.6));
            r.FillRect(x + size * 0.65, y + size, size * 0.2, size * 0.08, body.Scale(0.6));
        }
    }

    private void Islands(Raster r, double phase)
    {
        double w = r.Width, h = r.Height, u = Math.Min(w, h);
        r.VerticalGradient(new Rgb(70, 140, 220), new Rgb(210, 230, 255));
        for (var i = 0; i < 4; i++)
        {
            // Even clouds cross once per loop and odd ones twice; the factor must stay whole for a
            // cloud to end where it began. Positions run from -0.2 to 1.2 of the width, and a
            // cloud reaches at most 0.14 of it to either side, so it wraps unseen.
            var cx = Wrap(phase * (i % 2 == 0 ? 1 : 2) + i * 0.27, w * 1.4) - w * 0.2;
            var cy = h * (0.12 + 0.22 * i);
            Cloud(r, cx, cy, u * 0.08);
        }
        for (var i = 0; i < 3; i++)
        {
            var cx = w * (0.25 + 0.27 * i);
            // cy is the top edge of the earth block, and everything on the island is placed from
            // it, so grass, post and cap bob together.
            var cy = h * (0.35 + 0.18 * (i % 2)) + Math.Sin((phase + i / 3.0) * 2 * Math.PI) * h * 0.03;
            var half = u * (0.2 - 0.03 * i);
            r.FillPolygon([(cx - half, cy), (cx + half, cy), (cx + half * 0.3, cy + half * 1.1), (cx - half * 0.3, cy + half * 1.1)], new Rgb(130, 90, 60));
            r.FillRect(cx - half, cy - half * 0.18, half * 2, half * 0.22, new Rgb(90, 180, 70));
            r.FillRect(cx - half * 0.5, cy - half * 0.7, half * 0.35, half * 0.55, accent);
            r.FillPolygon([(cx - half * 0.6, cy - half * 0.68), (cx - half * 0.32, cy - half * 0.95), (cx - half * 0.05, cy - half * 0.68)], second);
        }
    }

    private void Racer(Raster r, double phase)
    {
        double w = r.Width, h = r.Height, u = Math.Min(w, h);
        r.FillRect(0, 0, w, h, new Rgb(70, 150, 60));
        var road = w * 0.56;
        var left = (w - road) / 2;
        r.FillRect(left, 0, road, h, new Rgb(70, 72, 80));
        r.FillRect(left - u * 0.03, 0, u * 0.03, h, new Rgb(230, 230, 230));
        r.FillRect(left + road, 0, u * 0.03, h, new Rgb(230, 230, 230));
        // The markings shift down by four whole spacings per loop. Starting at k = -1 puts one
        // above the picture to fill the gap that opens at the top as the others move down.
        var dash = h / 6;
        for (var k = -1; k < 7; k++)
        {
            r.FillRect(w / 2 - u * 0.015, k * dash + Wrap(phase * 4, dash), u * 0.03, dash * 0.5, new Rgb(250, 220, 80));
        }
        for (var k = -1; k < 5; k++)
        {
            // Two shifts of a quarter height move the roadside circles half a picture per loop,
            // against two thirds for the road markings. The right-hand row sits an eighth lower,
            // halfway between those on the left.
            var y = k * h / 4 + Wrap(phase * 2, h / 4);
            r.FillCircle(left / 2, y, u * 0.07, new Rgb(40, 110, 45));
            r.FillCircle(w - left / 2, y + h / 8, u * 0.07, new Rgb(40, 110, 45));
        }
        for (var i = 0; i < 2; i++)
        {
            var cw = road * 0.26;
            var ch = cw * 1.6;
            // The cars hold their height and only sway, half a turn apart, while the scenery moves
            // past. With sway and wheels counted, they stay between about 0.04 and 0.97 of the
            // road's width.
            var x = left + road * (0.15 + 0.45 * i) + Math.Sin((phase * 2 + i * 0.5) * 2 * Math.PI) * road * 0.08;
            var y = h * (0.45 + 0.2 * i) - ch / 2;
            var body = i == 0 ? accent : second;
            // The wheels are wider than the car and drawn first, so the body covers their middle
            // and only the ends show.
            r.FillRect(x - cw * 0.12, y + ch * 0.12, cw * 1.24, ch * 0.2, new Rgb(25, 25, 25));
            r.FillRect(x - cw * 0.12, y + ch * 0.68, cw * 1.24, ch * 0.2, new Rgb(25, 25, 25));
            r.FillRect(x, y, cw, ch, body);
            r.FillRect(x + cw * 0.15, y + ch * 0.25, cw * 0.7, ch * 0.25, new Rgb(180, 220, 240));
        }
    }

    private void Cave(Raster r, double phase)
    {
        double w = r.Width, h = r.Height, u = Math.Min(w, h);
        r.VerticalGradient(new Rgb(24, 20, 36), new Rgb(50, 40, 60));
        var step = w / 7;
        for (var k = 0; k < 7; k++)
        {
            // Noise depends on the seed and slot, not on the phase, so the rocks keep the same
            // depth, 0.08 to 0.15 of the height, in every frame.
            var depth = h * (0.08 + 0.07 * Noise(k));
            r.FillPolygon([(k * step, 0), ((k + 1) * step, 0), ((k + 0.5) * step, depth)], new Rgb(70, 60, 80));
        }
        r.FillRect(0, h * 0.85, w, h * 0.15, new Rgb(60, 50, 70));
        var lx = w * (0.5 + 0.3 * Math.Sin(phase * 2 * Math.PI));
        // The light goes up and down twice for each swing from side to side, which traces a figure
        // of eight.
        var ly = h * (0.5 + 0.15 * Math.Sin(phase * 4 * Math.PI));
        // Faint circles of shrinking radius overlap, so the centre gets five layers and the rim
        // one: a glow that fades outwards.
        for (var ring = 5; ring >= 1; ring--)
        {
            r.FillCircle(lx, ly, u * 0.09 * ring, new Rgb(255, 200, 110), 0.06);
        }
        r.FillRect(lx - u * 0.03, ly - u * 0.04, u * 0.06, u * 0.08, new Rgb(255, 230, 150));
        for (var k = 0; k < 6; k++)
        {
            var cx = w * (0.1 + 0.16 * k);
            var cy = h * 0.85;
            var glow = 0.5 + 0.5 * Math.Sin((phase * 2 + k / 6.0) * 2 * Math.PI);
            // Slots 11 to 16 keep the crystal sizes apart from the rock depths, which use slots 0
            // to 6.
            var size = u * (0.05 + 0.03 * Noise(k + 11));
            var color = Rgb.Lerp(k % 2 == 0 ? accent : second, new Rgb(255, 255, 255), glow * 0.5);
            r.FillCircle(cx, cy - size, size * 2.2, color, 0.15 + 0.2 * glow);
            r.FillPolygon([(cx - size * 0.6, cy), (cx, cy - size * 2.2), (cx + size * 0.6, cy)], color);
        }
    }

    private void Tower(Raster r, double phase)
    {
        double w = r.Width, h = r.Height, u = Math.Min(w, h);
        r.VerticalGradient(new Rgb(250, 200, 150), new Rgb(150, 200, 240), 0, (int)(h * 0.8));
        r.FillRect(0, h * 0.8, w, h * 0.2, new Rgb(120, 170, 80));
        const int Rows = 10;
        // The tighter limit wins, so ten rows never pass 0.6 of the height nor four columns half
        // the width: a 360 by 640 picture gives min(38.4, 45) = 38.4.
        var block = Math.Min(h * 0.6 / Rows, w * 0.5 / 4);
        // Counts rows laid so far, from 0 to 12. The tenth is done at phase 10/12, and the two
        // spare counts show the finished tower for the last sixth of the loop.
        var built = phase * (Rows + 2);
        var x0 = w / 2 - block * 2;
        for (var row = 0; row < Rows; row++)
        {
            // How far this row has landed. At phase 0.3, built is 3.6: rows 0 to 2 rest, row 3 is
            // at 0.6 and hangs 0.12 of the height above its place, and row 4 gives 0, which ends
            // the loop as higher rows cannot have started.
            var fill = Math.Clamp(built - row, 0, 1);
            if (fill <= 0)
            {
                break;
            }
            var y = h * 0.8 - (row + 1) * block;
            for (var col = 0; col < 4; col++)
            {
                var shade = (row + col) % 2 == 0 ? accent : accent.Scale(0.8);
                var drop = (1 - fill) * h * 0.3;
                // One pixel is left free on each side, so neighbouring blocks show a thin gap.
                r.FillRect(x0 + col * block + 1, y - drop + 1, block - 2, block - 2, shade);
            }
        }
        for (var k = 0; k < 5; k++)
        {
            // Swings between 0 and 1 once per loop, a fifth of a loop apart from plant to plant.
            // Stem height follows it directly, while the head keeps at least half its base radius.
            var grow = 0.5 + 0.5 * Math.Sin((phase + k / 5.0) * 2 * Math.PI);
            var cx = w * (0.08 + 0.21 * k);
            r.FillRect(cx - u * 0.01, h * 0.8 - u * 0.1 * grow, u * 0.02, u * 0.1 * grow, new Rgb(60, 120, 40));
            r.FillCircle(cx, h * 0.8 - u * 0.1 * grow, u * 0.03 * (0.5 + grow), second);
        }
    }

    private void Reef(Raster r, double phase)
    {
        double w = r.Width, h = r.Height, u = Math.Min(w, h);
        r.VerticalGradient(new Rgb(40, 150, 200), new Rgb(10, 50, 110));
        r.FillRect(0, h * 0.86, w, h * 0.14, new Rgb(220, 200, 140));
        for (var k = 0; k < 6; k++)
        {
            var bx = w * (0.1 + 0.15 * k);
            var sway = Math.Sin((phase + k / 6.0) * 2 * Math.PI) * u * 0.04;
            for (var s = 0; s < 8; s++)
            {
                var t = s / 8.0;
                // The sway grows with t, so the root stays fixed and the tip bends most. Each
                // piece is slightly taller than the step between pieces, which hides the seams.
                r.FillRect(bx + sway * t, h * 0.86 - (s + 1) * h * 0.025, u * 0.025, h * 0.026, new Rgb(40, 160, 90));
            }
        }
        for (var i = 0; i < 4; i++)
        {
            var size = u * (0.1 - 0.015 * i);
            var right = i % 2 == 0;
            // The extra three sizes leave 1.5 beyond each edge, enough to hide the tail, which
            // trails 1.4 behind the centre, when the fish wraps.
            var travel = Wrap(phase * (i < 2 ? 1 : 2) + i * 0.3, w + size * 3);
            var x = right ? travel - size * 1.5 : w + size * 1.5 - travel;
            var y = h * (0.2 + 0.17 * i) + Math.Sin((phase * 2 + i) * 2 * Math.PI) * h * 0.02;
            var body = i % 2 == 0 ? accent : second;
            // Points away from the swimming direction: the tail fin is placed along it and the eye
            // against it.
            var tail = right ? -1 : 1;
            r.FillPolygon([(x + tail * size * 0.8, y), (x + tail * size * 1.4, y - size * 0.5), (x + tail * size * 1.4, y + size * 0.5)], body.Scale(0.8));
            r.FillCircle(x, y, size, body);
            r.FillCircle(x - tail * size * 0.45, y - size * 0.2, size * 0.15, new Rgb(255, 255, 255));
        }
        for (var k = 0; k < 8; k++)
        {
            var bx = w * Noise(k + 3);
            // Bubbles rise from the bottom edge to a tenth of the height above the top, twice per
            // loop, each from its own fixed starting point.
            var by = h - Wrap(phase * 2 + Noise(k + 5), h * 1.1);
            r.FillCircle(bx, by, u * 0.015, new Rgb(220, 240, 255), 0.6);
        }
    }

    private static void Cloud(Raster r, double cx, double cy, double size)
    {
        var white = new Rgb(250, 252, 255);
        r.FillCircle(cx, cy, size, white);
        r.FillCircle(cx - size, cy + size * 0.3, size * 0.7, white);
        r.FillCircle(cx + size, cy + size * 0.3, size * 0.75, white);
        r.FillRect(cx - size * 1.6, cy + size * 0.3, size * 3.3, size * 0.7, white);
    }

    /// <summary>Position of something moving right once per loop, entering again on the left.</summary>
    private static double Wrap(double phase, double span) => (phase - Math.Floor(phase)) * span;

    /// <summary>A fixed pseudo-random number in [0, 1) for a slot of this app's scene.</summary>
    private double Noise(int slot) => Hash(seed + ":" + slot) % 1000 / 1000.0;

    private static Rgb Hue(uint value)
    {
        // Saturated colours around the wheel; the seed picks where.
        var hue = value % 360 / 60.0;
        // x rises and falls between 0 and 1 across each pair of sectors, blending neighbouring
        // colours. A value of 90 gives hue 1.5, sector 1 and x 0.5, hence (0.5, 1.0, 0.2) and the
        // bytes 140, 240, 80.
        var x = 1 - Math.Abs(hue % 2 - 1);
        var (r, g, b) = (int)hue switch
        {
            0 => (1.0, x, 0.2),
            1 => (x, 1.0, 0.2),
            2 => (0.2, 1.0, x),
            3 => (0.2, x, 1.0),
            4 => (x, 0.2, 1.0),
            _ => (1.0, 0.2, x),
        };
        // The scaling keeps each channel between 40 and 240, so the casts to byte cannot overflow.
        return new Rgb((byte)(40 + 200 * r), (byte)(40 + 200 * g), (byte)(40 + 200 * b));
    }

    /// <summary>FNV-1a: the same scene for the same name in every run, unlike string hash codes.</summary>
    private static uint Hash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            // The product is meant to wrap at 32 bits, so this needs unchecked arithmetic, the C#
            // default. Any change here gives apps new colours and noise, and unmatched slugs
            // perhaps another scene.
            hash = (hash ^ c) * 16777619u;
        }
        return hash;
    }
}
