/*
 * Draws twelve poses of one figure onto a 96 by 128 sheet, with the row giving the direction and
 * the column the step. Each pose is built from back to front: shadow, boots, body, arms, head,
 * face. Positions are offsets from the cell's top-left corner, and nothing clips at cell borders,
 * so a shape reaching past 32 would show up in the neighbouring frame.
 */
namespace Orv.ContentBuild.Art;

/// <summary>The player's walk cycle: rows down, left, right, up; three frames each; 32-pixel cells.</summary>
internal static class HeroPainter
{
    private const int C = ArtGenerator.HeroCell;

    public static Canvas Hero()
    {
        var c = new Canvas(C * 3, C * 4);
        for (int row = 0; row < 4; row++)
        {
            for (int frame = 0; frame < 3; frame++)
            {
                Draw(c, frame * C, row * C, row, frame);
            }
        }

        return c;
    }

    private static void Draw(Canvas c, float x, float y, int dir, int frame)
    {
        Rgba skin = Rgba.Hex(0xF2C79A), tunic = Rgba.Hex(0x2F6FD0), tunicDark = Rgba.Hex(0x234F96);
        Rgba hair = Rgba.Hex(0x5A341C), boots = Rgba.Hex(0x3A2A1A), outline = Rgba.Hex(0x1C1410);
        // Frame 0 stands still; frames 1 and 2 are the two opposite strides. The sign picks the
        // lifted boot and the value moves the arms.
        float step = frame == 0 ? 0 : frame == 1 ? 2.5f : -2.5f;
        c.FillEllipse(x + 16, y + 29, 8, 2.5f, new Rgba(0, 0, 0, 80));
        // Legs swing opposite each other.
        c.FillRect(x + 11, y + 21 + (step > 0 ? -1 : 0), 4, 7, boots);
        // A stride lifts one boot by a pixel: the one at x + 11 in frame 1, this one in frame 2.
        c.FillRect(x + 17, y + 21 + (step < 0 ? -1 : 0), 4, 7, boots);
        // The tunic drawn next is one pixel smaller each way, which leaves this as a dark outline.
        // The head does the same.
        c.FillEllipse(x + 16, y + 17, 8, 7, outline);
        c.FillEllipse(x + 16, y + 17, 7, 6, tunic);
        c.FillRect(x + 9, y + 19, 14, 2, tunicDark);
        c.FillRect(x + 9, y + 19, 14, 1, Rgba.Hex(0xE0B040));
        float armSwing = step;
        // Seen from the front or back, both arms show and swing against each other: in frame 1
        // they sit at y + 19.5 and y + 14.5.
        if (dir is 0 or 3)
        {
            c.FillEllipse(x + 8, y + 17 + armSwing, 2.5f, 4, skin);
            c.FillEllipse(x + 24, y + 17 - armSwing, 2.5f, 4, skin);
        }
        else
        {
            // A side view shows one arm, set 2 pixels behind the middle. Left and right mirror
            // each other around x + 16, as do the hair and eye below.
            float ax = dir == 1 ? 18 : 14;
            c.FillEllipse(x + ax, y + 17 + armSwing, 2.5f, 4, skin);
        }

        c.FillCircle(x + 16, y + 9, 7.5f, outline);
        c.FillCircle(x + 16, y + 9, 6.5f, skin);
        switch (dir)
        {
            case 0: // down
                c.FillEllipse(x + 16, y + 4.5f, 7, 3.5f, hair);
                c.FillCircle(x + 13.5f, y + 10, 1.1f, outline);
                c.FillCircle(x + 18.5f, y + 10, 1.1f, outline);
                break;
            case 1: // left
                c.FillEllipse(x + 18, y + 6, 6, 5, hair);
                c.FillCircle(x + 12.5f, y + 10, 1.1f, outline);
                break;
            case 2: // right
                c.FillEllipse(x + 14, y + 6, 6, 5, hair);
                c.FillCircle(x + 19.5f, y + 10, 1.1f, outline);
                break;
            default: // up
                // Hair over nearly the whole head, with no eyes, makes the back view.
                c.FillCircle(x + 16, y + 8, 6.5f, hair);
                break;
        }
    }
}
