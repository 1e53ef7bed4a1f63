using System.Numerics;
using Raylib_cs;

namespace OrvGame.Ui;

/// <summary>The keyboard: the walk direction and the function keys of the game.</summary>
internal static class GameKeys
{
    public static bool InspectorPressed => Raylib.IsKeyPressed(KeyboardKey.F1);

    public static bool LanguagePressed => Raylib.IsKeyPressed(KeyboardKey.F2);

    public static bool ReloginPressed => Raylib.IsKeyPressed(KeyboardKey.F5);

    /// <summary>The walk direction of the arrow and WASD keys, unit length or zero.</summary>
    public static Vector2 Walk()
    {
        var input = new Vector2(
            (Down(KeyboardKey.Right) || Down(KeyboardKey.D) ? 1 : 0) - (Down(KeyboardKey.Left) || Down(KeyboardKey.A) ? 1 : 0),
            (Down(KeyboardKey.Down) || Down(KeyboardKey.S) ? 1 : 0) - (Down(KeyboardKey.Up) || Down(KeyboardKey.W) ? 1 : 0));
        return input == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(input);
    }

    private static bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);
}
