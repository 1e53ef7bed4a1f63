/*
 * Gives the HUD, inspector and minimap one set of colours, so a state such as failed or busy looks
 * the same in each, and one panel style through DrawPanel.
 */
using Raylib_cs;

namespace OrvGame.Ui;

internal static class Palette
{
    /// <summary>
    /// Alpha 215 of 255 lets the scene show faintly through.
    /// </summary>
    public static readonly Color Panel = new(16, 18, 26, 215);
    public static readonly Color PanelEdge = new(255, 255, 255, 40);
    public static readonly Color Text = new(236, 236, 240, 255);
    public static readonly Color Dim = new(160, 166, 180, 255);
    public static readonly Color Accent = new(255, 208, 96, 255);
    public static readonly Color Good = new(110, 214, 120, 255);
    public static readonly Color Busy = new(255, 196, 64, 255);
    public static readonly Color Bad = new(240, 96, 88, 255);
    public static readonly Color Device = new(120, 190, 255, 255);
    public static readonly Color Package = new(190, 150, 255, 255);
    public static readonly Color Server = new(255, 150, 90, 255);

    /// <summary>
    /// The fill goes first so the edge stays on top; both calls need the same roundness and
    /// segments to line up.
    /// </summary>
    public static void DrawPanel(Rectangle r)
    {
        Raylib.DrawRectangleRounded(r, 0.04f, 6, Panel);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.04f, 6, 1f, PanelEdge);
    }
}
