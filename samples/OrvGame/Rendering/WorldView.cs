using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Objects;
using Orv.Engine.Scene;
using OrvGame.World;
using Raylib_cs;

namespace OrvGame.Rendering;

/// <summary>
/// Draws the world part of the window: the camera on the player, the repeating ground tile, the scene's sprites and
/// texts; and notes which live zones were actually drawn.
/// </summary>
internal sealed class WorldView
{
    private readonly GameWorld _world;
    private readonly int _height;
    private readonly HashSet<SceneObject> _drawnRoots = new(ReferenceEqualityComparer.Instance);
    private Camera2D _camera;

    public WorldView(GameWorld world, int width, int height)
    {
        _world = world;
        _height = height;
        Renderer = new SceneRenderer(Textures);
        _camera = new Camera2D { Zoom = 1f, Offset = new Vector2(width / 2f, height / 2f) };
    }

    public GpuTextureCache Textures { get; } = new();

    public SceneRenderer Renderer { get; }

    /// <summary>Draws the world into <paramref name="viewWidth"/> pixels from the left edge of the window.</summary>
    public void Draw(float viewWidth, float windowWidth)
    {
        Raylib.ClearBackground(new Color(24, 30, 26, 255));
        if (_world.Player is { } player)
        {
            _camera.Target = new Vector2(MathF.Round(player.Position.X), MathF.Round(player.Position.Y));
        }

        // With the inspector open the player stays in the middle of the part of the window it leaves free.
        _camera.Offset = new Vector2(MathF.Round(viewWidth / 2f), _height / 2f);

        float w = windowWidth / _camera.Zoom, h = _height / _camera.Zoom;
        var view = new Rectangle(_camera.Target.X - (_camera.Offset.X / _camera.Zoom), _camera.Target.Y - (h / 2), w, h);
        Raylib.BeginMode2D(_camera);
        DrawGround(view);
        _drawnRoots.Clear();
        Renderer.Draw(view, _drawnRoots);
        Raylib.EndMode2D();

        ZoneStreamer streamer = _world.Streamer;
        foreach (ZoneSlot zone in streamer.Zones)
        {
            if (zone.State == ZoneState.Live && zone.Clone is not null && _drawnRoots.Contains(zone.Clone))
            {
                zone.EverRendered = true;
                streamer.RenderedIds.Add(zone.Info.Id);
            }
        }

        Textures.Sweep();
    }

    private void DrawGround(Rectangle view)
    {
        if (_world.GroundTile is not { } tile || !EngineObject.Exists(tile) || tile.IsDestroyed)
        {
            return;
        }

        // The tile repeats (the texture wraps), so one quad covers the view, aligned to the world grid.
        Raylib_cs.Texture2D gpu = Textures.Get(tile.Texture);
        RectInt r = tile.Rect;
        float x0 = MathF.Floor(view.X / r.Width) * r.Width;
        float y0 = MathF.Floor(view.Y / r.Height) * r.Height;
        float w = view.Width + (2 * r.Width), h = view.Height + (2 * r.Height);
        Raylib.DrawTexturePro(gpu, new Rectangle(x0, y0, w, h), new Rectangle(x0, y0, w, h), Vector2.Zero, 0, Color.White);
    }
}
