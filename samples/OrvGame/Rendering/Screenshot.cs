using System;
using System.IO;
using Raylib_cs;

namespace OrvGame.Rendering;

/// <summary>Writes the frame being drawn to a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call between the drawing of a frame and its end; false with the reason when nothing was written.</summary>
    public static bool TryWrite(string path, out string problem)
    {
        // The frame is still in the batch until the end of drawing flushes it; flush it first so the read-back
        // holds everything drawn.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!Raylib.ExportImage(image, path))
            {
                problem = $"the image could not be written to {path}";
                return false;
            }

            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {e.Message}";
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
