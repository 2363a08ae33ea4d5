/*
 * Draws a car's default paint job on a pixel canvas and turns the canvas into a texture. Paint
 * runs a private Painter, which fills the whole canvas with the body colour and then works chart
 * by chart: underside, parts, both flanks, top, front and back. Each chart method first calls Use,
 * which clips the canvas to that chart's region, and then draws in metres through helpers that
 * convert to pixels. The canvas and its clip are shared state, so a helper called without the
 * right Use beforehand draws against the previous chart's clip. Later strokes cover earlier ones,
 * which makes the order of calls part of the design.
 */
using System.Numerics;
using DriftGarage.Content.Textures;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Content.Cars;

/// <summary>
/// Paints a car's default body texture: each chart gets the base colour with soft shading, the
/// model's stripes (<see cref="CarLiveryStyle"/>), door and bonnet shut lines, blacked-out window
/// frames, grille, number plates and a dark underside. Everything is drawn in the charts' own
/// metres, so a stripe at 0.6 m up the flank lands at 0.6 m on every car, and the two flanks are
/// mirror images like a real car's.
/// </summary>
public static class CarLivery
{
    public const int DefaultSize = 1024;

    /// <summary>A new RGBA32 body texture for <paramref name="body"/> in <paramref name="palette"/>.</summary>
    public static Texture2D Paint(CarBody body, CarPalette palette, int size = DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(body);
        // Sizes outside 64 to 4096 are pulled to the nearest limit instead of being rejected, so
        // the returned texture can differ in size from the one asked for.
        size = Math.Clamp(size, 64, 4096);
        var painter = new Painter(body, palette, size);
        painter.PaintAll();
        return painter.Canvas.ToTexture(body.Shape.Name + "Livery", TextureFormat.RGBA32, TextureWrapMode.Clamp);
    }

    /// <summary>The number plate text of a model, stable across runs.</summary>
    public static string PlateText(CarShape shape)
    {
        // A hand-rolled hash is used because string.GetHashCode varies between runs of .NET.
        // Taking the remainder at each character keeps the sum below 9000, so the multiplication
        // cannot overflow an int.
        var sum = 0;
        foreach (var ch in shape.Name)
        {
            sum = ((sum * 31) + ch) % 9000;
        }

        // The number falls between 100 and 999, so the text is six characters long whatever the
        // name. A shape named "A" gives sum 65 and the plate "DG 165". Two names can share a
        // number.
        return "DG " + (100 + (sum % 900)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Holds the state of one paint job: the inputs, the geometry queries built from the same
    /// shape, and the canvas being drawn.
    /// </summary>
    private sealed class Painter
    {
        private readonly CarBody _body;
        private readonly CarShape _shape;
        private readonly CarBodyGeometry _g;
        private readonly CarPalette _palette;
        private readonly int _size;

        public Painter(CarBody body, CarPalette palette, int size)
        {
            _body = body;
            _shape = body.Shape;
            _g = new CarBodyGeometry(body.Shape);
            _palette = palette;
            _size = size;
            Canvas = new PixelCanvas(size, size);
        }

        public PixelCanvas Canvas { get; }

        /// <summary>
        /// Body colour at half brightness, used for the door handles.
        /// </summary>
        private Color Dark => Scale(_palette.Body, 0.5f);

        public void PaintAll()
        {
            // Top, Front and Back lay down no base coat of their own, so this fill has to come
            // before them. It also colours the texture between the charts.
            Canvas.Clear(_palette.Body);
            Region(CarChart.Bottom, Scale(_palette.Lower, 0.45f));
            Region(CarChart.Parts, new Color(0.5f, 0.5f, 0.52f));
            Flank(CarChart.Left);
            Flank(CarChart.Right);
            Top();
            Front();
            Back();
            // Lifts the clip left behind by Back before the canvas is handed over.
            Canvas.ResetClip();
        }

        /// <summary>
        /// Flank coordinates are metres: x is the distance forward from RearZ, hence the many "z -
        /// s.RearZ" terms, and y is the height. The livery goes on first so that window frames,
        /// door lines and the rocker panel cover it where they overlap.
        /// </summary>
        private void Flank(CarChart chart)
        {
            var s = _shape;
            Use(chart);

            // Soft shading: a little darker towards the sill, as light falls on a real flank.
            var c = _body.Layout[chart];
            var region = PixelRect(c.Region);
            for (var y = region.Y0; y < region.Y1; y++)
            {
                // Converts the centre of this pixel row to a height. Only local.Y matters here, so
                // any x on the chart would do.
                var local = c.ToLocal(new Vector2(c.Rect.X, (y + 0.5f) / _size));
                // t is 0 at the sill and 1 from 0.7 m above it. At 0.35 m above the sill t is 0.5,
                // which gives a brightness of 0.84 + 0.08 = 0.92.
                var t = Math.Clamp((local.Y - s.SillHeight) / 0.7f, 0f, 1f);
                var shade = Scale(_palette.Body, 0.84f + (0.16f * t));
                Canvas.FillRect(region.X0, y, region.X1, y + 1, shade);
            }

            switch (s.Livery)
            {
                case CarLiveryStyle.Pinstripe:
                    BeltStroke(chart, -0.08f, 0.018f, _palette.Stripe);
                    BeltStroke(chart, -0.115f, 0.01f, _palette.Stripe);
                    break;
                case CarLiveryStyle.SideSwoosh:
                    Swoosh(chart);
                    break;
                case CarLiveryStyle.TwinStripes:
                    LocalRect(chart, 0f, s.SillHeight + 0.05f, s.Length, s.SillHeight + 0.1f, _palette.Stripe);
                    break;
                case CarLiveryStyle.TwoTone:
                    TwoTone(chart);
                    break;
                case CarLiveryStyle.SportIntake:
                    Intake(chart);
                    LocalRect(chart, 0.25f, s.SillHeight + 0.04f, s.Length - 0.4f, s.SillHeight + 0.065f, _palette.Accent);
                    break;
                case CarLiveryStyle.Band:
                    // The band spans 0.42 m to 0.12 m below the belt line. The accents span 0.11
                    // to 0.09 and 0.45 to 0.43, leaving 1 cm of body colour between each accent
                    // and the band.
                    BeltStroke(chart, -0.27f, 0.3f, _palette.Stripe);
                    BeltStroke(chart, -0.1f, 0.02f, _palette.Accent);
                    BeltStroke(chart, -0.44f, 0.02f, _palette.Accent);
                    break;
                case CarLiveryStyle.RallyNumber:
                    RallyFlank(chart);
                    break;
            }

            WindowFrames(chart);
            DoorLines(chart);

            // Rocker panel.
            LocalRect(chart, 0f, s.SillHeight - 0.2f, s.Length, s.SillHeight + 0.035f, Scale(_palette.Lower, 0.8f));
        }

        /// <summary>
        /// On this chart x is metres from the car's centre line and y is what TopChartAlong returns
        /// for a z position, so z values must go through it before use. Shut lines come before the
        /// livery, so stripes run over them.
        /// </summary>
        private void Top()
        {
            var s = _shape;
            var chart = CarChart.Top;
            Use(chart);
            var along0 = _body.TopChartAlong(s.RearZ);
            var along1 = _body.TopChartAlong(s.FrontZ);
            var line = Scale(_palette.Body, 0.55f);
            var gb = (s.Width * 0.5f) - s.GreenhouseInset;

            // Bonnet shut lines: across at the cowl, along each side to the nose.
            var cowl = _body.TopChartAlong(s.CowlZ + 0.06f);
            var nose = _body.TopChartAlong(s.FrontZ - 0.08f);
            LocalLine(chart, new Vector2(-gb, cowl), new Vector2(gb, cowl), 1.4f, line);
            LocalLine(chart, new Vector2(-gb, cowl), new Vector2(-gb + 0.05f, nose), 1.4f, line);
            LocalLine(chart, new Vector2(gb, cowl), new Vector2(gb - 0.05f, nose), 1.4f, line);

            if (s.BedDepth > 0f)
            {
                // Dark ribbed bed liner.
                var bedRear = _body.TopChartAlong(s.BedRearZ);
                var bedFront = _body.TopChartAlong(s.BedFrontZ + CarBodyGeometry.StepProbe);
                var liner = Scale(_palette.Lower, 0.25f);
                var half = gb + 0.3f;
                LocalRect(chart, -half + 0.3f, bedRear, half - 0.3f, bedFront + 0.02f, liner);
                // Eleven ribs, from -0.7 to 0.7. The limit is 0.71 because repeated float
                // additions may land slightly past 0.7, which would drop the last rib.
                for (var a = -0.7f; a <= 0.71f; a += 0.14f)
                {
                    LocalLine(chart, new Vector2(a, bedRear), new Vector2(a, bedFront), 1.2f, Scale(liner, 1.6f));
                }
            }
            else if (s.RearBaseZ > s.RearZ + 0.25f)
            {
                var boot = _body.TopChartAlong(s.RearBaseZ - 0.06f);
                var tail = _body.TopChartAlong(s.RearZ + 0.06f);
                LocalLine(chart, new Vector2(-gb, boot), new Vector2(gb, boot), 1.4f, line);
                LocalLine(chart, new Vector2(-gb, boot), new Vector2(-gb + 0.04f, tail), 1.4f, line);
                LocalLine(chart, new Vector2(gb, boot), new Vector2(gb - 0.04f, tail), 1.4f, line);
            }

            switch (s.Livery)
            {
                case CarLiveryStyle.TwinStripes:
                    // Front and Back use the same 0.13 to 0.3 m offsets for their stripes. Change
                    // all three together, or the stripes stop lining up where the charts meet.
                    LocalRect(chart, -0.3f, along0, -0.13f, along1, _palette.Stripe);
                    LocalRect(chart, 0.13f, along0, 0.3f, along1, _palette.Stripe);
                    break;
                case CarLiveryStyle.RallyNumber:
                    {
                        var mid = _body.TopChartAlong(float.Lerp(s.CowlZ, s.FrontZ, 0.5f));
                        Roundel(chart, new Vector2(0f, mid), 0.2f, "7");
                        break;
                    }

                case CarLiveryStyle.SportIntake:
                    {
                        var from = _body.TopChartAlong(s.CowlZ + 0.1f);
                        LocalRect(chart, -0.05f, from, 0.05f, along1, _palette.Accent);
                        break;
                    }
            }
        }

        private void Front()
        {
            var s = _shape;
            var chart = CarChart.Front;
            Use(chart);
            var hw = _g.HalfWidth(s.FrontZ);
            if (s.Livery == CarLiveryStyle.TwinStripes)
            {
                var from = s.HeadlightHeight + (s.HeadlightSize.Y * 0.5f) + 0.02f;
                // The upper height of 3 m is simply beyond the car; the clip set by Use cuts the
                // stripe at the edge of the region.
                LocalRect(chart, -0.3f, from, -0.13f, 3f, _palette.Stripe);
                LocalRect(chart, 0.13f, from, 0.3f, 3f, _palette.Stripe);
            }

            // Grille or intake between the lights, with slats.
            var y0 = s.SillHeight + 0.07f;
            // Ends the grille below the headlights but keeps it at least 8 cm tall. With a sill at
            // 0.2, y0 is 0.27; lights at 0.4 that are 0.2 tall would give 0.28, so y1 becomes
            // 0.35.
            var y1 = MathF.Max(y0 + 0.08f, s.HeadlightHeight - (s.HeadlightSize.Y * 0.6f));
            // Leaves at least 12 cm of bodywork on either side where the nose is narrow.
            var half = MathF.Min(hw - 0.12f, s.Width * 0.24f);
            var grille = Scale(_palette.Lower, 0.35f);
            LocalRect(chart, -half, y0, half, y1, grille);
            for (var y = y0 + 0.03f; y < y1 - 0.01f; y += 0.035f)
            {
                LocalRect(chart, -half + 0.02f, y, half - 0.02f, y + 0.008f, Scale(grille, 2.2f));
            }

            Plate(chart, new Vector2(0f, y0 + 0.04f), new Color(0.95f, 0.95f, 0.93f));
        }

        private void Back()
        {
            var s = _shape;
            var chart = CarChart.Back;
            Use(chart);
            if (s.Livery == CarLiveryStyle.TwinStripes)
            {
                var from = s.TaillightHeight + (s.TaillightSize.Y * 0.5f) + 0.02f;
                LocalRect(chart, -0.3f, from, -0.13f, 3f, _palette.Stripe);
                LocalRect(chart, 0.13f, from, 0.3f, 3f, _palette.Stripe);
            }

            var hw = _g.HalfWidth(s.RearZ);
            LocalRect(chart, -hw - 0.1f, s.SillHeight - 0.1f, hw + 0.1f, s.SillHeight + 0.07f, Scale(_palette.Lower, 0.4f));
            var capTop = _g.TopAt(0f, s.RearZ);
            // The plate sits 0.14 m above the sill unless the tail is too low. It is 0.11 m tall
            // with a 0.01 m border, so 0.14 m below capTop leaves 2 cm free above it.
            var plateY = MathF.Min(s.SillHeight + 0.14f, capTop - 0.14f);
            // The lower bound wins over the tail's height: at sill + 0.08 the plate's border just
            // touches the top of the dark strip at sill + 0.07. With a sill at 0.3 and capTop at
            // 0.5, the plate goes to 0.38 rather than 0.36.
            Plate(chart, new Vector2(0f, MathF.Max(plateY, s.SillHeight + 0.08f)), new Color(0.98f, 0.86f, 0.2f));
        }

        private void Plate(CarChart chart, Vector2 bottomCentre, Color paper)
        {
            var w = 0.5f;
            var h = 0.11f;
            LocalRect(chart, bottomCentre.X - (w * 0.5f) - 0.01f, bottomCentre.Y - 0.01f, bottomCentre.X + (w * 0.5f) + 0.01f, bottomCentre.Y + h + 0.01f, new Color(0.08f, 0.08f, 0.08f));
            LocalRect(chart, bottomCentre.X - (w * 0.5f), bottomCentre.Y, bottomCentre.X + (w * 0.5f), bottomCentre.Y + h, paper);
            var c = _body.Layout[chart];
            var centre = ToPixel(c, bottomCentre + new Vector2(0f, h * 0.5f));
            var text = PlateText(_shape);
            // Size of one font pixel that makes the text fill 90% of the plate's width. The
            // divisor counts a one-pixel gap after each glyph, less the one after the last. The
            // height limit on the next line is applied afterwards, so it can push the size below
            // 1.
            var cell = MathF.Max(1f, (w * c.UvPerMetre * _size * 0.9f) / ((text.Length * (BitmapFont.GlyphWidth + 1)) - 1));
            cell = MathF.Min(cell, h * c.UvPerMetre * _size * 0.75f / BitmapFont.GlyphHeight);

            // The front chart runs right-to-left in x, but its pixels read left-to-right from outside, so text is upright on both.
            BitmapFont.DrawCentered(Canvas, text, centre.X, centre.Y, cell, new Color(0.05f, 0.05f, 0.05f));
        }

        private void WindowFrames(CarChart chart)
        {
            var s = _shape;
            // Without windows the search below would leave rear and front at their extreme start
            // values and pass those to Band.
            if (s.SideWindows.Length == 0)
            {
                return;
            }

            var rear = float.MaxValue;
            var front = float.MinValue;
            foreach (var w in s.SideWindows)
            {
                rear = MathF.Min(rear, w.RearZ);
                front = MathF.Max(front, w.FrontZ);
            }

            // Black out the pillars and frames around the side glass so it reads as one glasshouse.
            Band(chart, rear - 0.03f, front, z => (BeltY(z) + 0.05f, 3f), new Color(0.06f, 0.06f, 0.07f));
        }

        private void DoorLines(CarChart chart)
        {
            var s = _shape;
            var line = Scale(_palette.Body, 0.5f);
            // Sorts a copy, since Array.Sort works in place and would reorder the shape's own door
            // lines.
            var lines = (float[])s.DoorLines.Clone();
            Array.Sort(lines);
            foreach (var z in lines)
            {
                LocalLine(chart, new Vector2(z - s.RearZ, _g.Bottom(z) + 0.03f), new Vector2(z - s.RearZ, BeltY(z) + 0.04f), 1.3f, line);
            }

            // One handle per gap between neighbouring lines, 0.14 m ahead of the gap's rear line.
            // Lines at -0.9, 0.1 and 1.0 give handles at -0.76 and 0.24; fewer than two lines give
            // none.
            for (var i = 0; i + 1 < lines.Length; i++)
            {
                var z = lines[i] + 0.14f;
                var y = BeltY(z) - 0.08f;
                LocalRect(chart, z - s.RearZ - 0.06f, y - 0.013f, z - s.RearZ + 0.06f, y + 0.013f, Dark);
            }
        }

        private void Swoosh(CarChart chart)
        {
            var s = _shape;
            var z0 = s.FrontAxleZ - 0.2f;
            var z1 = s.RearZ + 0.15f;
            Band(chart, z1, z0, z =>
            {
                // t runs from 0 at the front end to 1 at the rear. Squaring it holds the stripe
                // low at first: halfway along, the centre has climbed a quarter of the way, while
                // the stripe is already 8.5 cm thick.
                var t = (z0 - z) / (z0 - z1);
                var centre = float.Lerp(s.SillHeight + 0.2f, BeltY(z) - 0.12f, t * t);
                var half = float.Lerp(0.015f, 0.07f, t);
                return (centre - half, centre + half);
            }, _palette.Stripe);
            BeltStroke(chart, -0.06f, 0.012f, _palette.Accent);
        }

        private void TwoTone(CarChart chart)
        {
            var s = _shape;
            // The low bound of -1 m is cut off by the clip. With a sill at 0.3 and a belt at 0.9
            // the colour ends at 0.57, and the accent line runs from 0.585 to 0.605.
            Band(chart, s.RearZ, s.FrontZ, z => (-1f, float.Lerp(s.SillHeight, BeltY(z), 0.45f)), _palette.Lower);
            Band(chart, s.RearZ, s.FrontZ, z =>
            {
                var y = float.Lerp(s.SillHeight, BeltY(z), 0.45f);
                return (y + 0.015f, y + 0.035f);
            }, _palette.Accent);
        }

        private void Intake(CarChart chart)
        {
            var s = _shape;
            // The smallest z is the rearmost door line, as z grows towards the nose. A shape
            // without door lines gets a position measured from the rear axle, because Min throws
            // on an empty array.
            var door = s.DoorLines.Length > 0 ? s.DoorLines.Min() : s.RearAxleZ + 0.6f;
            var z0 = door - 0.55f;
            var z1 = door - 0.04f;
            var yLow = float.Lerp(s.SillHeight, BeltY(z1), 0.35f);
            var yHigh = BeltY(z0) - 0.04f;
            Polygon(
                chart,
                [new(z0 + 0.15f - s.RearZ, yLow), new(z1 - s.RearZ, yLow), new(z1 - s.RearZ, yHigh - 0.05f), new(z0 - s.RearZ, yHigh)],
                new Color(0.05f, 0.05f, 0.06f));
            for (var y = yLow + 0.04f; y < yHigh - 0.04f; y += 0.045f)
            {
                LocalLine(chart, new Vector2(z0 + 0.1f - s.RearZ, y), new Vector2(z1 - 0.03f - s.RearZ, y), 1.4f, new Color(0.2f, 0.2f, 0.22f));
            }
        }

        private void RallyFlank(CarChart chart)
        {
            var s = _shape;
            var lines = s.DoorLines.Length >= 2 ? s.DoorLines.Order().ToArray() : [s.RearAxleZ + 0.6f, s.FrontAxleZ - 0.6f];
            // Centre of the gap between the two foremost lines, which is why they must be in
            // ascending order. Lines at -0.9, 0.1 and 1.0 put the roundel at 0.55.
            var doorZ = (lines[^1] + lines[^2]) * 0.5f;
            var y = float.Lerp(s.SillHeight, BeltY(doorZ), 0.55f);
            Roundel(chart, new Vector2(doorZ - s.RearZ, y), 0.2f, "7");

            // Diagonal stripes over the rear quarter.
            for (var k = 0; k < 3; k++)
            {
                // Each stripe starts 16 cm further back and is 10 cm wide, leaving 6 cm between
                // them. Their tops lie 0.4 m further forward than their feet, and the middle one
                // takes the accent colour.
                var x = s.RearAxleZ - s.RearZ + 0.1f - (k * 0.16f);
                var color = k == 1 ? _palette.Accent : _palette.Stripe;
                Polygon(chart, [new(x, s.SillHeight), new(x + 0.1f, s.SillHeight), new(x + 0.5f, 1.3f), new(x + 0.4f, 1.3f)], color);
            }
        }

        /// <summary>
        /// The radius is in metres, but the dark ring adds a fixed 1.5 pixels. The digits come out
        /// 0.6 of the disc's diameter tall, unless the minimum of one canvas pixel per font pixel
        /// applies.
        /// </summary>
        private void Roundel(CarChart chart, Vector2 centre, float radius, string number)
        {
            var c = _body.Layout[chart];
            var p = ToPixel(c, centre);
            var r = radius * c.UvPerMetre * _size;
            Canvas.FillCircle(p.X, p.Y, r + 1.5f, new Color(0.05f, 0.05f, 0.05f));
            Canvas.FillCircle(p.X, p.Y, r, new Color(0.97f, 0.97f, 0.97f));
            // The left flank's chart runs back to front, so seen from outside it is mirrored: mirror the digits too.
            BitmapFont.DrawCentered(Canvas, number, p.X, p.Y, MathF.Max(1f, r * 1.2f / BitmapFont.GlyphHeight), new Color(0.05f, 0.05f, 0.05f), chart == CarChart.Left);
        }

        /// <summary>A band following the belt line (flank top) at an offset, along the whole car.</summary>
        private void BeltStroke(CarChart chart, float offset, float thickness, Color color) =>
            Band(chart, _shape.RearZ, _shape.FrontZ, z =>
            {
                var y = BeltY(z) + offset;
                return (y - (thickness * 0.5f), y + (thickness * 0.5f));
            }, color);

        /// <summary>
        /// Fills, on a flank chart, the band between two heights that vary along the car, one pixel
        /// column at a time (smooth edges in y, cheap for long curved stripes).
        /// </summary>
        private void Band(CarChart chart, float z0, float z1, Func<float, (float Low, float High)> heights, Color color)
        {
            var c = _body.Layout[chart];
            var s = _shape;
            var px0 = ToPixel(c, new Vector2(MathF.Min(z0, z1) - s.RearZ, 0f)).X;
            var px1 = ToPixel(c, new Vector2(MathF.Max(z0, z1) - s.RearZ, 0f)).X;
            for (var x = (int)MathF.Floor(px0); x < (int)MathF.Ceiling(px1); x++)
            {
                // Trims the first and last columns to the band's true ends. From 10.3 to 12.6 the
                // columns are 10.3 to 11, 11 to 12 and 12 to 12.6, and heights are sampled at the
                // middle of each.
                var left = MathF.Max(x, px0);
                var right = MathF.Min(x + 1, px1);
                if (right <= left)
                {
                    continue;
                }

                var local = c.ToLocal(new Vector2((left + right) * 0.5f / _size, c.Rect.Y));
                var (low, high) = heights(local.X + s.RearZ);
                var a = ToPixel(c, new Vector2(local.X, low)).Y;
                var b = ToPixel(c, new Vector2(local.X, high)).Y;
                Canvas.FillRect(left, a, right, b, color);
            }
        }

        /// <summary>Height of the flank's top edge (where the shoulder starts to round over) at z.</summary>
        private float BeltY(float z)
        {
            var hw = _g.HalfWidth(z);
            // Starts from the deck height, takes off the crown at the point one shoulder radius in
            // from the side, then the radius itself. A deck at 1.0 with a crown of 0.02 and a
            // radius of 0.1 gives 0.88.
            return _g.Deck(z) - _g.Crown(hw - _shape.ShoulderRadius, hw) - _shape.ShoulderRadius;
        }

        private void Use(CarChart chart)
        {
            var r = PixelRect(_body.Layout[chart].Region);
            Canvas.Clip = (r.X0, r.Y0, r.X1, r.Y1);
        }

        private void Region(CarChart chart, Color color)
        {
            Use(chart);
            var r = PixelRect(_body.Layout[chart].Region);
            Canvas.FillRect(r.X0, r.Y0, r.X1, r.Y1, color);
        }

        /// <summary>
        /// Rounds outwards so that pixels partly inside the region are included. At size 64, 0.1 to
        /// 0.3 becomes pixels 6 to 20, with the end exclusive.
        /// </summary>
        private (int X0, int Y0, int X1, int Y1) PixelRect(UvRect uv) => (
            Math.Clamp((int)MathF.Floor(uv.X * _size), 0, _size),
            Math.Clamp((int)MathF.Floor(uv.Y * _size), 0, _size),
            Math.Clamp((int)MathF.Ceiling(uv.XMax * _size), 0, _size),
            Math.Clamp((int)MathF.Ceiling(uv.YMax * _size), 0, _size));

        private Vector2 ToPixel(CarUvChart chart, Vector2 local) => chart.ToUv(local) * _size;

        /// <summary>
        /// Corners reach FillRect in the order given, so on a chart whose x runs the other way the
        /// second corner lies to the left of the first.
        /// </summary>
        private void LocalRect(CarChart chart, float x0, float y0, float x1, float y1, Color color)
        {
            var c = _body.Layout[chart];
            var a = ToPixel(c, new Vector2(x0, y0));
            var b = ToPixel(c, new Vector2(x1, y1));
            Canvas.FillRect(a.X, a.Y, b.X, b.Y, color);
        }

        /// <summary>
        /// The width is in pixels, so a line keeps its thickness on the canvas and gets finer on
        /// the car as the texture size grows.
        /// </summary>
        private void LocalLine(CarChart chart, Vector2 a, Vector2 b, float widthPixels, Color color)
        {
            var c = _body.Layout[chart];
            Canvas.Line(ToPixel(c, a), ToPixel(c, b), widthPixels, color);
        }

        private void Polygon(CarChart chart, IReadOnlyList<Vector2> local, Color color)
        {
            var c = _body.Layout[chart];
            var pixels = new Vector2[local.Count];
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = ToPixel(c, local[i]);
            }

            Canvas.FillPolygon(pixels, color);
        }

        /// <summary>
        /// Clamping lets factors above 1 brighten a colour without leaving the 0 to 1 range. Alpha
        /// is kept as it is.
        /// </summary>
        private static Color Scale(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
    }
}
