/*
 * An icon is a method that issues white strokes and fills on the Pen it is given; y grows
 * downwards, as on any Skia canvas. Program walks All and runs each delegate twice, once with a 64
 * pixel pen and once with a 128 pixel one, so a method must depend on nothing but its Pen and must
 * not assume a picture size. Nothing erases: every shape adds white to what lies under it, so
 * parts stay distinct only through the gaps left between them. Strokes reach 0.875 units to either
 * side of their coordinates, which matters both for those gaps and near the 0 and 24 borders.
 */
namespace Stampwell.Tools.IconGen;

/// <summary>The app's icons by file name, each drawn on the 24-unit grid.</summary>
internal static class IconSet
{
    public static readonly IReadOnlyList<(string name, Action<Pen> draw)> All = new (string, Action<Pen>)[]
    {
        ("icon_0", Reminder),
        ("move", Move), ("rotate", Rotate), ("scale", Scale), ("pose", Pose),
        ("save", Save), ("save-as", SaveAs), ("load", Load), ("new", New), ("share", Share),
        ("bug", Bug), ("gift", Gift), ("ortho", Ortho), ("perspective", Perspective),
        ("background", Background), ("back-to-game", BackToGame), ("library", Library),
        ("close", Close), ("ok", Ok), ("folder", Folder), ("file", File), ("up", Up),
        ("home", Home), ("documents", Documents), ("desktop", Desktop), ("pictures", Pictures),
        ("drive", Drive), ("palette", Palette), ("decal", Decal), ("sparkle", Sparkle),
        ("undo", Undo), ("redo", Redo), ("keys", Keys), ("eyedropper", Eyedropper),
        ("on-surface", OnSurface), ("flat-texture", FlatTexture),
        ("play", Play), ("pause", Pause), ("fill", Fill), ("mirror", Mirror),
        ("brush", Brush), ("eraser", Eraser),
    };

    /// <summary>A decal wrapped onto a ball: the ball and the decal bent over its front.</summary>
    static void OnSurface(Pen p)
    {
        p.Circle(12, 12, 8.5f);
        // The control points lie outside the straight lines between the four corners, which makes
        // the sides bulge. The first side passes through (14.75, 8.875), where a straight one
        // would pass through (14, 9.25).
        p.Path(b =>
        {
            b.MoveTo(12, 6.5f);
            b.QuadTo(15.5f, 8.5f, 16, 12);
            b.QuadTo(15.5f, 15.5f, 12, 17.5f);
            b.QuadTo(8.5f, 15.5f, 8, 12);
            b.QuadTo(8.5f, 8.5f, 12, 6.5f);
            b.Close();
        }, filled: true);
    }

    /// <summary>A decal lying flat in a sheet of texture.</summary>
    static void FlatTexture(Pen p)
    {
        p.Rect(4, 4, 20, 20, 1.5f);
        p.FillPoly(12, 7.5f, 16.5f, 12, 12, 16.5f, 7.5f, 12);
    }

    static void Play(Pen p) => p.FillPoly(7, 4.5f, 19.5f, 12, 7, 19.5f);

    static void Pause(Pen p)
    {
        p.FillRect(6, 4.5f, 10, 19.5f, 1f);
        p.FillRect(14, 4.5f, 18, 19.5f, 1f);
    }

    static void Move(Pen p)
    {
        // All four arrows start at the centre, and Pen.Arrow takes each head's direction from end
        // minus start.
        p.Arrow(12, 12, 12, 3, 3f);
        p.Arrow(12, 12, 12, 21, 3f);
        p.Arrow(12, 12, 3, 12, 3f);
        p.Arrow(12, 12, 21, 12, 3f);
    }

    static void Rotate(Pen p)
    {
        // The sweep ends at -50 + 290 = 240 degrees, leaving a 70 degree gap around the top for
        // the arrowhead.
        const float r = 7.5f, start = -50f, sweep = 290f;
        p.Arc(12, 12, r, start, sweep);
        // Pen.Arc takes degrees but MathF takes radians. At 240 degrees the end is about (8.25,
        // 5.5) and the head points along (0.87, -0.5), right and up. Both follow from the
        // constants, so the head stays on the arc when these change.
        float a = (start + sweep) * MathF.PI / 180f;
        float ex = 12 + r * MathF.Cos(a), ey = 12 + r * MathF.Sin(a);
        // The arc runs clockwise on screen: its direction at the end is the tangent (−sin, cos).
        p.Head(ex, ey, -MathF.Sin(a), MathF.Cos(a), 3.5f);
    }

    static void Scale(Pen p)
    {
        p.Rect(3.5f, 11.5f, 12.5f, 20.5f, 1.5f);
        p.Line(10, 14, 20, 4);
        // The corner at (20, 4) is also the end of the diagonal, so this polyline serves as its
        // arrowhead; the two have to move together.
        p.Poly(false, 14, 4, 20, 4, 20, 10);
        p.Poly(false, 3.5f, 7, 3.5f, 3.5f, 7, 3.5f);
        p.Poly(false, 17, 20.5f, 20.5f, 20.5f, 20.5f, 17);
    }

    static void Pose(Pen p)
    {
        p.Circle(12, 4.5f, 2.2f);
        p.Line(12, 7.5f, 12, 14);
        p.Poly(false, 5.5f, 12.5f, 12, 9.5f, 17, 5);
        p.Poly(false, 7.5f, 21, 12, 14, 15, 17.5f, 17.5f, 21);
        // The dots sit on vertices of the lines above: shoulder, hip and one knee. Moving a joint
        // means changing its dot too.
        p.Dot(12, 9.5f, 1.2f);
        p.Dot(12, 14, 1.2f);
        p.Dot(15, 17.5f, 1.1f);
    }

    /// <summary>
    /// Draws a disk on its own 16-unit grid, with its upper left corner at (x0, y0) and s grid
    /// units to each of those. Save uses 4..20; SaveAs, at 0.8, uses 3..15.8. The stroke width does
    /// not shrink with s, so a small s crowds the details.
    /// </summary>
    static void Floppy(Pen p, float x0, float y0, float s)
    {
        float X(float u) => x0 + u * s;
        float Y(float v) => y0 + v * s;
        p.Poly(true, X(0), Y(0), X(12.5f), Y(0), X(16), Y(3.5f), X(16), Y(16), X(0), Y(16));
        p.Poly(false, X(4), Y(0), X(4), Y(4.5f), X(11), Y(4.5f), X(11), Y(0));
        p.Rect(X(3.5f), Y(9.5f), X(12.5f), Y(16));
    }

    static void Save(Pen p) => Floppy(p, 4, 4, 1f);

    static void SaveAs(Pen p)
    {
        Floppy(p, 3, 3, 0.8f);
        p.Poly(true, 13, 21, 13, 18, 19.5f, 11.5f, 22.5f, 14.5f, 16, 21);
        // This band crosses the pencil from edge to edge: its ends lie on the long sides, where x
        // + y is 31 and 37.
        p.Line(17.5f, 13.5f, 20.5f, 16.5f);
    }

    static void Load(Pen p)
    {
        p.Arrow(12, 3, 12, 15, 4f);
        p.Poly(false, 4, 14, 4, 20.5f, 20, 20.5f, 20, 14);
    }

    /// <summary>
    /// Takes a width and height, not a right and bottom edge. The cut corner is a fixed 5 units, so
    /// both must be larger than that. With (5, 3, 14, 18) the sheet ends at (19, 21) and the cut
    /// runs from (14, 3) to (19, 8).
    /// </summary>
    static void Doc(Pen p, float x0, float y0, float w, float h)
    {
        const float fold = 5f;
        p.Poly(true, x0, y0, x0 + w - fold, y0, x0 + w, y0 + fold, x0 + w, y0 + h, x0, y0 + h);
        p.Poly(false, x0 + w - fold, y0, x0 + w - fold, y0 + fold, x0 + w, y0 + fold);
    }

    static void New(Pen p)
    {
        Doc(p, 5, 3, 14, 18);
        p.Line(12, 11, 12, 17);
        p.Line(9, 14, 15, 14);
    }

    /// <summary>
    /// Inside this class the plain name File means this method, so file access here would need
    /// System.IO.File in full.
    /// </summary>
    static void File(Pen p)
    {
        Doc(p, 5, 3, 14, 18);
        p.Line(8.5f, 12, 15.5f, 12);
        p.Line(8.5f, 16, 15.5f, 16);
    }

    static void Share(Pen p)
    {
        p.Circle(17.5f, 5.5f, 2.5f);
        p.Circle(6.5f, 12, 2.5f);
        p.Circle(17.5f, 18.5f, 2.5f);
        // The ends are set on the circles' rims, not their centres, because a line running on
        // would show inside the unfilled circles.
        p.Line(8.7f, 10.7f, 15.3f, 6.8f);
        p.Line(8.7f, 13.3f, 15.3f, 17.2f);
    }

    static void Bug(Pen p)
    {
        p.Path(b => b.AddOval(new SkiaSharp.SKRect(7.5f, 8, 16.5f, 21), SkiaSharp.SKPathDirection.Clockwise));
        // Starting at 180 degrees and sweeping 180 clockwise goes from the left over the top to
        // the right: the upper half.
        p.Arc(12, 8.5f, 3, 180, 180);
        p.Line(12, 11, 12, 21);
        p.Line(10.5f, 6, 8.5f, 3);
        p.Line(13.5f, 6, 15.5f, 3);
        // Each pair is a leg's height on the body and the foot's offset from it: the front feet
        // rise from 11.5 to 9, the middle ones stay level, the hind ones drop from 17.5 to 20.
        foreach (var (y, dy) in new[] { (11.5f, -2.5f), (14.5f, 0f), (17.5f, 2.5f) })
        {
            p.Line(7.6f, y, 3.5f, y + dy);
            p.Line(16.4f, y, 20.5f, y + dy);
        }
    }

    static void Gift(Pen p)
    {
        p.Rect(4.5f, 11, 19.5f, 21, 1f);
        p.Rect(3, 7.5f, 21, 11, 1f);
        p.Line(12, 7.5f, 12, 21);
        // One stroke draws both loops of the bow, returning to the knot at (12, 7.5) after each.
        // The second loop mirrors the first, x becoming 24 - x.
        p.Path(b =>
        {
            b.MoveTo(12, 7.5f);
            b.CubicTo(10, 2.5f, 5.5f, 3, 7, 6);
            b.CubicTo(7.8f, 7.3f, 10, 7.5f, 12, 7.5f);
            b.CubicTo(14, 2.5f, 18.5f, 3, 17, 6);
            b.CubicTo(16.2f, 7.3f, 14, 7.5f, 12, 7.5f);
        });
    }

    /// <summary>The daily reminder's small icon: a bell with a star on it.</summary>
    static void Reminder(Pen p)
    {
        p.Path(b =>
        {
            b.MoveTo(4.5f, 17.5f);
            b.CubicTo(6.5f, 15.5f, 6.5f, 13f, 6.5f, 10.5f);
            b.CubicTo(6.5f, 7f, 9f, 4.5f, 12f, 4.5f);
            b.CubicTo(15f, 4.5f, 17.5f, 7f, 17.5f, 10.5f);
            b.CubicTo(17.5f, 13f, 17.5f, 15.5f, 19.5f, 17.5f);
            b.Close();
        });
        p.Line(12, 2.5f, 12, 4.5f);
        // From 0 through 180 degrees clockwise is the lower half of the circle, so the clapper
        // hangs below the rim.
        p.Arc(12, 18.5f, 2.2f, 0, 180);
        var star = new float[10 * 2];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up since y grows downwards; even ones
            // take the outer radius and odd ones the inner. Point 0 is (12, 8.2), a tip, and point
            // 1 about (12.76, 10.15), a notch.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 3f : 1.3f;
            star[2 * i] = 12 + r * MathF.Cos(a);
            star[2 * i + 1] = 11.2f + r * MathF.Sin(a);
        }
        p.FillPoly(star);
    }

    static void Ortho(Pen p)
    {
        p.Poly(true, 12, 3, 20, 7.5f, 20, 16.5f, 12, 21, 4, 16.5f, 4, 7.5f);
        p.Poly(false, 4, 7.5f, 12, 12, 20, 7.5f);
        p.Line(12, 12, 12, 21);
    }

    static void Perspective(Pen p)
    {
        p.Rect(3.5f, 9, 15.5f, 21);
        // The far edges are shorter than the near ones, 9.5 units against 12, which gives the
        // depth that Ortho's parallel edges lack.
        p.Poly(false, 3.5f, 9, 11, 3.5f, 20.5f, 3.5f, 20.5f, 13, 15.5f, 21);
        p.Line(15.5f, 9, 20.5f, 3.5f);
    }

    static void Background(Pen p)
    {
        // The rear frame is left open and stops on the front frame's top (y = 9) and right side (x
        // = 17), since a full rectangle would show through.
        p.Poly(false, 7.5f, 9, 7.5f, 3, 21, 3, 21, 15.5f, 17, 15.5f);
        p.Rect(3, 9, 17, 21, 1.5f);
        p.Poly(false, 3, 18, 8, 13.5f, 11.5f, 17, 14, 15, 17, 17.5f);
    }

    static void BackToGame(Pen p)
    {
        p.Rect(2.5f, 9, 21.5f, 20, 5f);
        p.Line(5.5f, 14.5f, 10, 14.5f);
        p.Line(7.75f, 12.25f, 7.75f, 16.75f);
        p.Dot(16, 13, 1.2f);
        p.Dot(18.5f, 15.8f, 1.2f);
        p.Arrow(16, 4.5f, 8, 4.5f, 2.8f);
    }

    static void Library(Pen p)
    {
        p.Rect(3.5f, 4, 7.5f, 20);
        p.Rect(9.5f, 7, 13.5f, 20);
        p.Poly(true, 15, 8, 18.5f, 7, 22, 19, 18.5f, 20);
        p.Line(11.5f, 10, 11.5f, 12);
        p.Line(2.5f, 21.5f, 21.5f, 21.5f);
    }

    static void Close(Pen p)
    {
        p.Line(6, 6, 18, 18);
        p.Line(18, 6, 6, 18);
    }

    static void Ok(Pen p) => p.Poly(false, 4.5f, 12.5f, 9.5f, 17.5f, 19.5f, 6.5f);

    static void Folder(Pen p)
    {
        p.Poly(true, 3, 5.5f, 9.5f, 5.5f, 11.5f, 8, 21, 8, 21, 19, 3, 19);
        p.Line(3, 10.5f, 21, 10.5f);
    }

    static void Up(Pen p) => p.Arrow(12, 20, 12, 4, 6f);

    static void Home(Pen p)
    {
        p.Poly(false, 3, 11.5f, 12, 3.5f, 21, 11.5f);
        p.Poly(false, 5.5f, 9.5f, 5.5f, 20.5f, 18.5f, 20.5f, 18.5f, 9.5f);
        p.Poly(false, 10, 20.5f, 10, 15, 14, 15, 14, 20.5f);
    }

    static void Documents(Pen p)
    {
        p.Poly(false, 8, 3, 16.5f, 3, 21, 7.5f, 21, 18);
        Doc(p, 3.5f, 6, 13, 15.5f);
        p.Line(6.5f, 14, 13.5f, 14);
        p.Line(6.5f, 17.5f, 13.5f, 17.5f);
    }

    static void Desktop(Pen p)
    {
        p.Rect(3, 4, 21, 16, 1.5f);
        p.Line(12, 16, 12, 20);
        p.Line(8, 20.5f, 16, 20.5f);
    }

    static void Pictures(Pen p)
    {
        p.Rect(3, 4.5f, 21, 19.5f, 2f);
        p.Poly(false, 3.5f, 17.5f, 9, 11.5f, 13, 15.5f, 15.5f, 13, 20.5f, 18);
        p.Circle(16, 9, 1.6f);
    }

    static void Drive(Pen p)
    {
        p.Rect(3, 7, 21, 18, 2f);
        p.Line(3, 13.5f, 21, 13.5f);
        p.Dot(17.5f, 15.8f, 1.1f);
        p.Line(6, 15.8f, 10.5f, 15.8f);
    }

    static void Palette(Pen p)
    {
        p.Path(b =>
        {
            b.MoveTo(12, 3);
            b.CubicTo(7, 3, 3, 7, 3, 12);
            b.CubicTo(3, 17, 7, 21, 12, 21);
            b.CubicTo(13.5f, 21, 14, 20, 14, 19);
            b.CubicTo(14, 17.5f, 13, 17, 13, 16);
            b.CubicTo(13, 15, 14, 14.5f, 15, 14.5f);
            b.LineTo(17, 14.5f);
            b.CubicTo(19.5f, 14.5f, 21, 12.5f, 21, 11);
            b.CubicTo(21, 6.5f, 17, 3, 12, 3);
            b.Close();
        });
        // The paint wells are visible only because the palette is an outline; filling the path
        // would swallow them.
        p.Dot(7.5f, 11.5f, 1.4f);
        p.Dot(9.5f, 7.3f, 1.4f);
        p.Dot(14, 6.5f, 1.4f);
        p.Dot(17.3f, 9.5f, 1.4f);
    }

    static void Decal(Pen p)
    {
        p.Poly(true, 4, 4, 20, 4, 20, 14, 14, 20, 4, 20);
        p.Poly(false, 14, 20, 14, 14, 20, 14);
        var star = new float[10 * 2];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 4.5f : 1.9f;
            // The centre is left of and above the middle of the sheet, away from the folded corner
            // at the lower right.
            star[2 * i] = 10.5f + r * MathF.Cos(a);
            star[2 * i + 1] = 11 + r * MathF.Sin(a);
        }
        p.FillPoly(star);
    }

    static void Sparkle(Pen p)
    {
        // The control points sit close to the centre (11, 13), which pulls the sides inwards into
        // four sharp points.
        p.Path(b =>
        {
            b.MoveTo(11, 4);
            b.QuadTo(12, 12, 19, 13);
            b.QuadTo(12, 14, 11, 22);
            b.QuadTo(10, 14, 3, 13);
            b.QuadTo(10, 12, 11, 4);
            b.Close();
        });
        p.Line(19, 2.5f, 19, 7.5f);
        p.Line(16.5f, 5, 21.5f, 5);
    }

    /// <summary>A hooked arrow back to the left.</summary>
    static void Undo(Pen p)
    {
        p.Path(b =>
        {
            b.MoveTo(5, 9);
            b.LineTo(14, 9);
            b.CubicTo(18, 9, 20, 11.5f, 20, 14);
            b.CubicTo(20, 16.5f, 18, 19, 14, 19);
            b.LineTo(9, 19);
        });
        // The head is placed by hand on the path's first point, facing against the direction in
        // which the path leaves it; keep the two in step.
        p.Head(5, 9, -1, 0, 4f);
    }

    /// <summary>The undo arrow mirrored: on to the right.</summary>
    static void Redo(Pen p)
    {
        p.Path(b =>
        {
            b.MoveTo(19, 9);
            b.LineTo(10, 9);
            b.CubicTo(6, 9, 4, 11.5f, 4, 14);
            b.CubicTo(4, 16.5f, 6, 19, 10, 19);
            b.LineTo(15, 19);
        });
        p.Head(19, 9, 1, 0, 4f);
    }

    /// <summary>A keyboard: two rows of keys over a space bar.</summary>
    static void Keys(Pen p)
    {
        p.Rect(2.5f, 6, 21.5f, 18, 2f);
        for (int i = 0; i < 5; i++)
        {
            p.FillRect(5 + i * 3f, 8.5f, 6.6f + i * 3f, 10.1f, 0.3f);
            // The second row is shifted by half a key step, 1.5 units. Its last key ends at 20.1,
            // just short of the frame's inner edge at 20.625, so neither row has room for a sixth
            // key.
            p.FillRect(6.5f + i * 3f, 11.5f, 8.1f + i * 3f, 13.1f, 0.3f);
        }
        p.Line(8, 15.5f, 16, 15.5f);
    }

    /// <summary>A pipette held slanted, its bulb up right and its tip down left.</summary>
    static void Eyedropper(Pen p)
    {
        // Tube, tip, collar and bulb are all centred on the diagonal x + y = 24; a part moved off
        // it looks bent.
        p.Poly(true, 3.9f, 17.9f, 11.9f, 9.9f, 14.1f, 12.1f, 6.1f, 20.1f);
        p.Line(4.3f, 19.7f, 2.5f, 21.5f);
        p.Line(10.5f, 8.5f, 15.5f, 13.5f);
        p.Dot(17, 7, 3.4f);
    }

    /// <summary>A paint bucket tipped over, a drop falling from its lip.</summary>
    static void Fill(Pen p)
    {
        p.Poly(true, 4, 11, 11, 4, 18, 11, 11, 18);
        p.Line(8, 7.5f, 5.5f, 5);
        // Fills the bucket below its widest line, y = 11, as the paint; the upper half stays an
        // outline.
        p.FillPoly(4, 11, 18, 11, 11, 18);
        p.Path(b =>
        {
            b.MoveTo(20, 13);
            b.QuadTo(22.5f, 17, 21.5f, 18.5f);
            b.QuadTo(20, 20, 18.5f, 18.5f);
            b.QuadTo(17.5f, 17, 20, 13);
            b.Close();
        }, filled: true);
    }

    /// <summary>Two triangles facing each other across a dashed line.</summary>
    static void Mirror(Pen p)
    {
        // Dashes start at 3, 7.5, 12 and 16.5; 21 is excluded. Round caps take 1.75 of the 2 units
        // between dashes, so a slightly smaller step would merge them into a solid line.
        for (float y = 3; y < 21; y += 4.5f) p.Line(12, y, 12, y + 2.5f);
        p.FillPoly(9.5f, 6, 9.5f, 18, 3, 18);
        p.Poly(true, 14.5f, 6, 14.5f, 18, 21, 18);
    }

    /// <summary>A round brush: its handle, the ferrule and the bristles' tip laying a stroke.</summary>
    static void Brush(Pen p)
    {
        p.Line(20.5f, 3.5f, 12.5f, 11.5f);
        p.Poly(true, 12.5f, 9.5f, 14.5f, 11.5f, 11.5f, 14.5f, 9.5f, 12.5f);
        p.Path(b =>
        {
            // The bristles start and end on two corners of the ferrule, and Close runs along the
            // side between them, leaving no gap.
            b.MoveTo(9.5f, 12.5f);
            b.QuadTo(5.5f, 12.5f, 5, 16.5f);
            b.QuadTo(4.7f, 19, 3, 21);
            b.QuadTo(8.5f, 21, 10.2f, 18.2f);
            b.QuadTo(11.6f, 16, 11.5f, 14.5f);
            b.Close();
        }, filled: true);
    }

    /// <summary>An eraser tilted over the line it takes off.</summary>
    static void Eraser(Pen p)
    {
        p.Poly(true, 13, 4, 21, 12, 12, 21, 4, 13);
        // (8.5, 8.5) and (16.5, 16.5) are the midpoints of the outline's long sides, so exactly
        // the lower left half is filled.
        p.FillPoly(4, 13, 8.5f, 8.5f, 16.5f, 16.5f, 12, 21);
        p.Line(14, 21, 21, 21);
    }
}
