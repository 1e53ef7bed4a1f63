using System.Collections.Generic;
using Raylib_cs;
using EngineTexture = Orv.Engine.Assets.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace OrvGame.Rendering;

/// <summary>
/// One GPU texture per engine texture, uploaded from its pixels on first use. A texture whose engine object was
/// destroyed (its bundle was unloaded with its objects) is released from the GPU at the next sweep, so video memory
/// follows the package's bundle lifetime.
/// </summary>
internal sealed class GpuTextureCache
{
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _dead = new();

    public int Count => _textures.Count;

    public long Uploads { get; private set; }

    public long Releases { get; private set; }

    public long UploadedBytes { get; private set; }

    public unsafe GpuTexture Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out GpuTexture gpu))
        {
            return gpu;
        }

        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        // Pixel art: scaled sprites keep hard edges.
        Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        _textures.Add(texture, gpu);
        Uploads++;
        UploadedBytes += texture.Pixels.LongLength;
        return gpu;
    }

    /// <summary>Releases the GPU copies of destroyed engine textures.</summary>
    public void Sweep()
    {
        foreach (KeyValuePair<EngineTexture, GpuTexture> entry in _textures)
        {
            if (entry.Key.IsDestroyed)
            {
                _dead.Add(entry.Key);
            }
        }

        foreach (EngineTexture texture in _dead)
        {
            Raylib.UnloadTexture(_textures[texture]);
            _textures.Remove(texture);
            Releases++;
        }

        _dead.Clear();
    }

    public void Clear()
    {
        foreach (GpuTexture gpu in _textures.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        Releases += _textures.Count;
        _textures.Clear();
    }
}
