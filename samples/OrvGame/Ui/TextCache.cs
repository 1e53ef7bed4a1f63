using System.Collections.Generic;

namespace OrvGame.Ui;

/// <summary>
/// Keeps the last text shown in each slot, so a label whose content did not change is not built again every
/// frame. The caller still formats; the cache saves the copies the drawing call would otherwise keep.
/// </summary>
internal sealed class TextCache
{
    private readonly Dictionary<string, string> _last = new();

    public string Get(string slot, string text)
    {
        if (_last.TryGetValue(slot, out string? previous) && previous == text)
        {
            return previous;
        }

        _last[slot] = text;
        return text;
    }

    public string Format(string slot, string text) => Get(slot, text);
}
