/*
 * Turns the scene graph into one frame of draw calls. Draw has Collect walk the active objects and
 * fill a sprite list and a label list, sorts the sprites, draws those that touch the visible area,
 * and then draws the labels. GPU textures come from the shared cache, which uploads them on
 * demand. The lists are fields reused from frame to frame, so Draw empties them before it returns.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Transform = Orv.Engine.Scene.Transform;

namespace OrvGame.Rendering;

/// <summary>
/// Draws the running scene: every active sprite renderer, ordered by sorting order and then by the y of its
/// position (lower on screen is nearer), and every text renderer as a label on a dark panel. Only scene objects
/// are drawn, so a prefab held by a bundle shows nothing until it is instantiated.
/// </summary>
internal sealed class SceneRenderer
{
    /// <summary>
    /// Sequence settles ties because List.Sort is not stable; without it, sprites with equal order
    /// and y could swap places between frames and flicker. Items with (order, y) of (0, 50), (0,
    /// 80) and (1, 10) are drawn in just that sequence, as order outweighs y.
    /// </summary>
    private static readonly Comparison<DrawItem> s_order = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Sequence.CompareTo(b.Sequence);

    private readonly GpuTextureCache _textures;
    private readonly List<DrawItem> _sprites = new(1024);
    private readonly List<TextRenderer> _labels = new(64);
    /// <summary>
    /// The stack of nodes still to visit, each paired with the root it hangs under, so a sprite
    /// deep in a hierarchy can be credited to its root.
    /// </summary>
    private readonly List<(Transform Node, SceneObject Root)> _walk = new(1024);

    public SceneRenderer(GpuTextureCache textures)
    {
        _textures = textures;
    }

    /// <summary>Sprites drawn in the last frame.</summary>
    public int SpriteCount { get; private set; }

    /// <summary>Collects the scene and draws it; call inside a 2D camera. Adds to <paramref name="drawnRoots"/> each root object with a sprite on screen.</summary>
    public void Draw(Rectangle visibleWorld, HashSet<SceneObject> drawnRoots)
    {
        Collect();
        _sprites.Sort(s_order);
        SpriteCount = 0;
        foreach (DrawItem item in _sprites)
        {
            if (DrawSprite(item.Renderer, visibleWorld))
            {
                // The set keeps one entry for a root with several visible sprites. It is not
                // cleared here, so roots from earlier frames remain until the caller empties it.
                drawnRoots.Add(item.Root);
            }
        }

        // Labels come after the last sprite, so they cover sprites of any sorting order. They are
        // neither sorted nor tested against the visible area.
        foreach (TextRenderer label in _labels)
        {
            DrawLabel(label);
        }

        // Collect only appends to these two lists, so skipping this would draw old entries again
        // in the next frame.
        _sprites.Clear();
        _labels.Clear();
    }

    private void Collect()
    {
        int sequence = 0;
        _walk.Clear();
        IReadOnlyList<SceneObject> roots = SceneManager.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            // An inactive or destroyed object is never pushed, which hides its whole subtree as
            // well.
            if (roots[i].ActiveSelf && !roots[i].IsDestroyed)
            {
                _walk.Add((roots[i].Transform, roots[i]));
            }
        }

        while (_walk.Count > 0)
        {
            (Transform t, SceneObject root) = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                // This skips one component only; the node's other components and its children are
                // still visited.
                if (!c.Enabled || c.IsDestroyed)
                {
                    continue;
                }

                if (c is SpriteRenderer sr && sr.Sprite is not null)
                {
                    _sprites.Add(new DrawItem(sr, root, sr.SortingOrder, t.Position.Y, sequence++));
                }
                else if (c is TextRenderer tr)
                {
                    _labels.Add(tr);
                }
            }

            IReadOnlyList<Transform> children = t.Children;
            // Children are pushed in reverse because the stack pops the last one first: A, B, C go
            // in as C, B, A, so A and its subtree are walked before B.
            for (int i = children.Count - 1; i >= 0; i--)
            {
                if (children[i].SceneObject.ActiveSelf && !children[i].SceneObject.IsDestroyed)
                {
                    _walk.Add((children[i], root));
                }
            }
        }
    }

    private bool DrawSprite(SpriteRenderer renderer, Rectangle visible)
    {
        Sprite? sprite = renderer.Sprite;
        // Tested before the cache is asked, so a destroyed texture is not uploaded again after a
        // sweep released it.
        if (sprite is null || sprite.IsDestroyed || sprite.Texture.IsDestroyed)
        {
            return false;
        }

        Transform t = renderer.Transform;
        Vector3 scale = t.LossyScale;
        Vector3 pos = t.Position;
        RectInt r = sprite.Rect;
        // The pivot is a fraction of the scaled size. A 16x32 rect at scale 2 with pivot (0.5, 1)
        // and position (100, 200) gives w 32, h 64 and a top-left corner of (84, 136).
        float w = r.Width * scale.X;
        float h = r.Height * scale.Y;
        float x = pos.X - (sprite.Pivot.X * w);
        float y = pos.Y - (sprite.Pivot.Y * h);
        // A sprite that merely touches an edge still counts as visible. Leaving here also spares
        // the upload of textures not yet seen.
        if (x > visible.X + visible.Width || y > visible.Y + visible.Height || x + w < visible.X || y + h < visible.Y)
        {
            return false;
        }

        Raylib_cs.Texture2D gpu = _textures.Get(sprite.Texture);
        Color32 c = renderer.Color;
        // The origin is zero because the pivot is already subtracted from x and y.
        Raylib.DrawTexturePro(gpu, new Rectangle(r.X, r.Y, r.Width, r.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, new Color(c.R, c.G, c.B, c.A));
        SpriteCount++;
        return true;
    }

    private static void DrawLabel(TextRenderer label)
    {
        string text = label.DisplayText;
        if (text.Length == 0)
        {
            return;
        }

        Vector3 pos = label.Transform.Position;
        Color32 c = label.Color;
        // Font sizes below 10 are raised to it: 6 becomes 10, while 24 stays.
        TextLayout.DrawPanelText(text, new Vector2(pos.X, pos.Y), Math.Max(10, label.FontSize), 240, new Color(c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Order and Y are copied during the walk, so sorting compares plain values without going back
    /// to the transforms. Y is the node's position, not the sprite's top edge.
    /// </summary>
    private readonly record struct DrawItem(SpriteRenderer Renderer, SceneObject Root, int Order, float Y, int Sequence);
}
