/*
 * Turns a number into a texture in two stages. Look.Draw first makes the random choices, then the
 * public Paint lays out one box per body part and passes a Look method as its painter. PaintBox
 * splits the box into faces, and the private Paint asks the painter for each pixel and writes the
 * answer to the canvas. Painters depend only on the Look, the face and the position, so base and
 * outer layers agree on rows and colours without sharing any other state.
 */
namespace Mirelune.DemoServer.Skins;

/// <summary>
/// Paints original player skins from a number: a person with a skin tone, hair, a face, a shirt,
/// trousers and shoes, and on the outer layer a cap or headband, glasses, an open jacket or
/// rolled-up cuffs. The same number and layout always give the same picture. Each body part is
/// a box whose six faces are cut from the texture around an origin, as the game's format has it.
/// </summary>
public static class SkinPainter
{
    /// <summary>
    /// Draw picks by array length, so adding or removing an entry here or in the arrays below
    /// changes the people that existing numbers produce.
    /// </summary>
    private static readonly Rgba[] SkinTones =
    [
        new(255, 219, 180), new(241, 194, 150), new(224, 172, 125), new(198, 134, 90),
        new(161, 102, 62), new(120, 76, 46), new(92, 58, 36), new(232, 190, 172),
    ];

    private static readonly Rgba[] HairColours =
    [
        new(40, 28, 20), new(86, 52, 28), new(150, 96, 48), new(214, 176, 100),
        new(170, 60, 30), new(30, 30, 36), new(200, 200, 206), new(90, 60, 140), new(40, 120, 150),
    ];

    private static readonly Rgba[] EyeColours = [new(60, 90, 160), new(70, 120, 60), new(90, 60, 40), new(40, 40, 50), new(120, 110, 50)];

    private static readonly Rgba White = new(244, 244, 244);

    /// <summary>The skin of that number in that layout, as PNG file bytes.</summary>
    public static byte[] PaintPng(int seed, SkinLayout layout)
    {
        var canvas = Paint(seed, layout);
        return PngFile.Encode(canvas.Pixels, SkinCanvas.Width, canvas.Height);
    }

    /// <summary>The skin of that number in that layout, as RGBA pixels, top row first.</summary>
    public static SkinCanvas Paint(int seed, SkinLayout layout)
    {
        // The generator is used up in Draw. The canvas takes the seed separately for its grain, so
        // painting order does not affect the picture.
        var look = Look.Draw(new Random(seed), layout);
        var canvas = new SkinCanvas(layout == SkinLayout.Legacy64x32 ? 32 : 64, seed);
        var armWidth = layout == SkinLayout.Slim ? 3 : 4;

        // A box takes 2 * (w + d) columns and d + h rows. The body at (16, 16) fills columns 16 to
        // 39 and rows 16 to 31, so the right arm can start at column 40.
        PaintBox(canvas, 0, 0, 8, 8, 8, look.Head);
        PaintBox(canvas, 32, 0, 8, 8, 8, look.Hat);
        PaintBox(canvas, 16, 16, 8, 12, 4, look.Body);
        PaintBox(canvas, 40, 16, armWidth, 12, 4, (f, x, y) => look.Arm(f, x, y, left: false));
        PaintBox(canvas, 0, 16, 4, 12, 4, look.Leg);
        // The remaining boxes start at row 32 or lower, past the end of a 32-row canvas.
        if (layout == SkinLayout.Legacy64x32)
        {
            return canvas;
        }

        PaintBox(canvas, 32, 48, armWidth, 12, 4, (f, x, y) => look.Arm(f, x, y, left: true));
        PaintBox(canvas, 16, 48, 4, 12, 4, look.Leg);
        // From here on the boxes are the outer layer, whose painters return null wherever the base
        // should show through.
        PaintBox(canvas, 16, 32, 8, 12, 4, look.Jacket);
        PaintBox(canvas, 40, 32, armWidth, 12, 4, look.Sleeve);
        PaintBox(canvas, 48, 48, armWidth, 12, 4, look.Sleeve);
        PaintBox(canvas, 0, 32, 4, 12, 4, look.Cuff);
        PaintBox(canvas, 0, 48, 4, 12, 4, look.Cuff);
        return canvas;
    }

    /// <summary>
    /// Paints the six faces of a w x h x d box at origin (u, v). The painter gets the face and a
    /// position inside it: x from the face's left, y from its top; null leaves the pixel clear.
    /// </summary>
    private static void PaintBox(SkinCanvas canvas, int u, int v, int w, int h, int d, Func<Face, int, int, Rgba?> paint)
    {
        // Top and bottom sit side by side in a strip d rows high, and the four sides run in a row
        // beneath. For the head at (0, 0) the front starts at (8, 8) and the back at (24, 8).
        Paint(canvas, Face.Top, u + d, v, w, d, paint);
        Paint(canvas, Face.Bottom, u + d + w, v, w, d, paint);
        Paint(canvas, Face.Right, u, v + d, d, h, paint);
        Paint(canvas, Face.Front, u + d, v + d, w, h, paint);
        Paint(canvas, Face.Left, u + d + w, v + d, d, h, paint);
        Paint(canvas, Face.Back, u + 2 * d + w, v + d, w, h, paint);
    }

    private static void Paint(SkinCanvas canvas, Face face, int x0, int y0, int width, int height, Func<Face, int, int, Rgba?> paint)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The pattern both skips null and unwraps the colour.
                if (paint(face, x, y) is { } colour)
                {
                    canvas.Set(x0 + x, y0 + y, colour);
                }
            }
        }
    }

    /// <summary>A face of a body part's box, named from the figure's own point of view.</summary>
    private enum Face
    {
        Top,
        Bottom,
        Right,
        Front,
        Left,
        Back,
    }

    private enum HatStyle
    {
        None,
        Cap,
        Headband,
    }

    /// <summary>Everything drawn at random for one person; the face painters read only this.</summary>
    private sealed class Look
    {
        public required Rgba Skin { get; init; }
        public required Rgba Hair { get; init; }
        public required int HairLength { get; init; } // 0 bald, 1 short, 2 long
        public required Rgba Eyes { get; init; }
        public required Rgba Shirt { get; init; }
        public required Rgba ShirtAccent { get; init; }
        public required int Pattern { get; init; } // 0 plain, 1 stripes, 2 two-tone, 3 emblem
        /// <summary>
        /// Counted from the shoulder: 4, 6 or 9 of the arm's 12 rows. Arm puts the watch one row
        /// past the first bare one, so a value above 10 would push it off the arm.
        /// </summary>
        public required int SleeveRows { get; init; }
        public required Rgba Trousers { get; init; }
        public required Rgba Shoes { get; init; }
        public required HatStyle Headwear { get; init; }
        public required Rgba HatColour { get; init; }
        public required bool Glasses { get; init; }
        public required bool HasJacket { get; init; }
        public required Rgba JacketColour { get; init; }
        public required bool HasCuffs { get; init; }
        public required bool Watch { get; init; }

        /// <summary>
        /// Initialisers run in the order written, each taking the next values from the generator.
        /// Moving, adding or removing a draw therefore changes every later choice for the same
        /// number. ShirtAccent takes one extra draw when it is not a darker shirt colour.
        /// </summary>
        public static Look Draw(Random random, SkinLayout layout)
        {
            var shirt = Rgba.FromHsv(random.NextSingle() * 360f, 0.35f + random.NextSingle() * 0.5f, 0.45f + random.NextSingle() * 0.45f);
            // Classic and Slim get identical looks. For the legacy layout the && skips the draws
            // for HasJacket and HasCuffs, so JacketColour and Watch come from other points in the
            // sequence, while everything before HasJacket stays the same.
            var outerLayer = layout != SkinLayout.Legacy64x32;
            // One in ten is bald, five in ten have short hair and four in ten long hair.
            var hairLength = random.Next(10) switch { 0 => 0, < 6 => 1, _ => 2 };
            // Two in six get a cap and one in six a headband. The Headwear line below turns no hat
            // into a cap when the person is bald.
            var hat = random.Next(6) switch { 0 or 1 => HatStyle.Cap, 2 => HatStyle.Headband, _ => HatStyle.None };
            return new Look
            {
                Skin = SkinTones[random.Next(SkinTones.Length)],
                Hair = HairColours[random.Next(HairColours.Length)],
                HairLength = hairLength,
                Eyes = EyeColours[random.Next(EyeColours.Length)],
                Shirt = shirt,
                ShirtAccent = random.Next(2) == 0 ? shirt.Scaled(0.65f) : Rgba.FromHsv(random.NextSingle() * 360f, 0.6f, 0.85f),
                Pattern = random.Next(4),
                SleeveRows = random.Next(3) switch { 0 => 4, 1 => 6, _ => 9 },
                Trousers = Rgba.FromHsv(random.NextSingle() * 360f, 0.2f + random.NextSingle() * 0.5f, 0.25f + random.NextSingle() * 0.4f),
                Shoes = Rgba.FromHsv(random.NextSingle() * 40f, 0.3f, 0.15f + random.NextSingle() * 0.3f),
                Headwear = hairLength == 0 && hat == HatStyle.None ? HatStyle.Cap : hat,
                HatColour = Rgba.FromHsv(random.NextSingle() * 360f, 0.7f, 0.75f),
                Glasses = random.Next(4) == 0,
                HasJacket = outerLayer && random.Next(2) == 0,
                JacketColour = Rgba.FromHsv(random.NextSingle() * 360f, 0.45f, 0.35f + random.NextSingle() * 0.35f),
                HasCuffs = outerLayer && random.Next(3) == 0,
                Watch = random.Next(3) == 0,
            };
        }

        public Rgba? Head(Face face, int x, int y)
        {
            var hair = HairLength > 0;
            switch (face)
            {
                case Face.Top:
                    return hair ? Hair : Skin;
                case Face.Bottom:
                    return Skin.Scaled(0.9f);
                case Face.Back:
                    // Long hair covers all eight rows of the back, short hair the upper six.
                    return hair && y < (HairLength == 2 ? 8 : 6) ? Hair : Skin;
                case Face.Right:
                case Face.Left:
                    if (hair && y < (HairLength == 2 ? 7 : 3))
                    {
                        return Hair;
                    }
                    // One darker pixel in the side of the face, which long hair hides because that
                    // branch returns first.
                    return y == 4 && x == 3 ? Skin.Scaled(0.85f) : Skin;
            }

            // The front: fringe, side locks, brows, eyes and a mouth.
            if (hair && (y < HairLength || (HairLength == 2 && (x == 0 || x == 7) && y < 7)))
            {
                // HairLength doubles as the fringe's depth, one row or two. Long hair also runs
                // down both outer columns to row 6, and returning here lets it win over the face
                // rows below.
                return Hair;
            }
            if (y == 3 && x is 1 or 2 or 5 or 6)
            {
                // A bald head has no hair colour to follow, so its brows are a darker skin tone.
                return hair ? Hair.Scaled(0.8f) : Skin.Scaled(0.75f);
            }
            if (y == 4)
            {
                return x switch
                {
                    1 or 6 => White,
                    2 or 5 => Eyes,
                    _ => Skin,
                };
            }
            if (y == 6 && x is 3 or 4)
            {
                // Red is reduced less than green and blue to give a reddish tone, which Scaled
                // cannot do because it treats the three alike.
                return new Rgba((byte)(Skin.R * 0.75f), (byte)(Skin.G * 0.5f), (byte)(Skin.B * 0.5f));
            }
            return y == 5 && x is 3 or 4 ? Skin.Scaled(0.92f) : Skin;
        }

        public Rgba? Hat(Face face, int x, int y)
        {
            // Checked before the headwear, so glasses appear with any hat or none. Row 4 leaves
            // columns 1, 2, 5 and 6 clear, which is where Head paints the eyes.
            if (Glasses && face == Face.Front && ((y == 3 && x is 1 or 2 or 5 or 6) || (y == 4 && x is 0 or 3 or 4 or 7)))
            {
                return new Rgba(30, 30, 34);
            }
            // A cap covers three rows on each side, the third darker at the front. A headband is
            // that third row alone, all the way round.
            return Headwear switch
            {
                HatStyle.Cap => face switch
                {
                    Face.Top => HatColour,
                    Face.Bottom => null,
                    Face.Front => y < 2 ? HatColour : y == 2 ? HatColour.Scaled(0.7f) : null,
                    _ => y < 3 ? HatColour : null,
                },
                HatStyle.Headband => face is Face.Top or Face.Bottom ? null : y == 2 ? HatColour : null,
                _ => null,
            };
        }

        public Rgba? Body(Face face, int x, int y)
        {
            switch (face)
            {
                case Face.Top:
                    return Shirt;
                case Face.Bottom:
                    return Trousers;
            }
            // Tested before the pattern, so shirt patterns reach only rows 0 to 9.
            if (y >= 10)
            {
                return y == 10 ? new Rgba(50, 36, 26) : Trousers;
            }
            if (face == Face.Front && y == 0 && x is 3 or 4)
            {
                return Skin;
            }
            // Stripes fall on rows 2, 5 and 8. Two-tone colours one connected half: the front's
            // columns 4 to 7, the left side, and the back's columns 0 to 3, which adjoin it. The
            // emblem is a diamond centred between pixels, and doubling the coordinates keeps that
            // centre in whole numbers; rows 3 to 6 come out 2, 4, 4 and 2 pixels wide.
            return Pattern switch
            {
                1 when y % 3 == 2 => ShirtAccent,
                2 when face == Face.Front && x >= 4 => ShirtAccent,
                2 when face == Face.Back && x < 4 => ShirtAccent,
                2 when face == Face.Left => ShirtAccent,
                3 when face == Face.Front && Math.Abs(2 * x - 7) + Math.Abs(2 * y - 9) <= 5 => ShirtAccent,
                _ => Shirt,
            };
        }

        /// <summary>
        /// The column is ignored, so the same painter serves arms three and four pixels wide.
        /// </summary>
        public Rgba? Arm(Face face, int _, int y, bool left)
        {
            switch (face)
            {
                case Face.Top:
                    return Shirt;
                case Face.Bottom:
                    return Skin.Scaled(0.92f);
            }
            if (y < SleeveRows)
            {
                // Uses the same row rule as Body, so stripes line up across chest and sleeves.
                return Pattern == 1 && y % 3 == 2 ? ShirtAccent : Shirt;
            }
            return left && Watch && y == SleeveRows + 1 ? new Rgba(60, 60, 70) : Skin;
        }

        /// <summary>
        /// The last two rows of each side are shoe, with the upper one lighter at the front.
        /// </summary>
        public Rgba? Leg(Face face, int _, int y) => face switch
        {
            Face.Top => Trousers,
            Face.Bottom => Shoes,
            _ when y >= 10 => y == 10 && face == Face.Front ? Shoes.Scaled(1.3f) : Shoes,
            _ => Trousers,
        };

        public Rgba? Jacket(Face face, int x, int y)
        {
            // Ends above row 10, where Body paints its dark band, so that band and the trousers
            // stay visible.
            if (!HasJacket || face == Face.Bottom || y >= 10)
            {
                return null;
            }
            // The top is only a border, leaving the middle clear. On the front, columns 2 to 5
            // stay open to show the shirt, and columns 1 and 6 are darker as the jacket's edges.
            return face switch
            {
                Face.Top => x is 0 or 7 || y is 0 or 3 ? JacketColour : null,
                Face.Front => x is < 2 or > 5 ? (x is 1 or 6 ? JacketColour.Scaled(0.8f) : JacketColour) : null,
                _ => JacketColour,
            };
        }

        public Rgba? Sleeve(Face face, int _, int y)
        {
            if (!HasJacket || face == Face.Bottom)
            {
                return null;
            }
            // Covers rows 0 to 8, with the last one darker as a hem. That is as long as the
            // longest shirt sleeve, so no shirt shows below it.
            return face == Face.Top || y < 9 ? (y == 8 ? JacketColour.Scaled(0.8f) : JacketColour) : null;
        }

        /// <summary>
        /// Rows 8 and 9 lie directly above the shoe rows that Leg paints. Both are lighter than the
        /// trousers, the upper one more so.
        /// </summary>
        public Rgba? Cuff(Face face, int _, int y) =>
            HasCuffs && face is not (Face.Top or Face.Bottom) && y is 8 or 9 ? Trousers.Scaled(y == 8 ? 1.25f : 1.1f) : null;
    }
}
