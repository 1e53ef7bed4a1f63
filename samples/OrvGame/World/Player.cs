using System;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using OrvAsset;
using Raylib_cs;

namespace OrvGame.World;

/// <summary>The walking hero: a clone of the hero prefab whose sprite the walk cycle swaps, all from one shared bundle.</summary>
internal sealed class Player
{
    public const float Speed = 240;
    private const float FrameSeconds = 0.14f;
    private static readonly string[] s_directions = ["down", "left", "right", "up"];

    private readonly SceneObject _clone;
    private readonly SpriteRenderer? _renderer;
    private readonly Sprite?[,] _frames = new Sprite?[4, 3];
    private int _direction;
    private float _animation;

    public Player(AssetBundleInfo bundle, SceneObject clone, Vector2 position)
    {
        _clone = clone;
        _renderer = clone.GetComponent<SpriteRenderer>();
        for (int d = 0; d < 4; d++)
        {
            for (int f = 0; f < 3; f++)
            {
                // Sub-images come from the bundle's objects by name: no asset name rule, no language folder.
                _frames[d, f] = bundle.GetChildData<Sprite>($"{s_directions[d]}_{f}");
            }
        }

        Position = position;
        Apply(moving: false);
    }

    public Vector2 Position { get; private set; }

    public SceneObject Clone => _clone;

    /// <summary>Walks at <paramref name="velocity"/> (pixels per second) for <paramref name="seconds"/>, kept inside <paramref name="bounds"/>.</summary>
    public void Move(Vector2 velocity, float seconds, Rectangle bounds)
    {
        bool moving = velocity.LengthSquared() > 1e-4f;
        if (moving)
        {
            Vector2 direction = Vector2.Normalize(velocity);
            Vector2 next = Position + (velocity * seconds);
            Position = new Vector2(
                Math.Clamp(next.X, bounds.X, bounds.X + bounds.Width),
                Math.Clamp(next.Y, bounds.Y, bounds.Y + bounds.Height));
            _direction = MathF.Abs(direction.X) > MathF.Abs(direction.Y) ? (direction.X < 0 ? 1 : 2) : (direction.Y < 0 ? 3 : 0);
            _animation += seconds;
        }
        else
        {
            _animation = 0;
        }

        Apply(moving);
    }

    private void Apply(bool moving)
    {
        _clone.Transform.Position = new Vector3(Position.X, Position.Y, 0);
        int frame = moving ? 1 + ((int)(_animation / FrameSeconds) % 2) : 0;
        if (_renderer is not null && _frames[_direction, frame] is { } sprite)
        {
            _renderer.Sprite = sprite;
        }
    }
}
