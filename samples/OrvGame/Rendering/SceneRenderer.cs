/*
 * Draws one frame of the scene, starting from the scene manager's root objects. Draw lets Collect
 * walk the active objects into a sprite list and a label list, sorts the sprites, draws those that
 * overlap the visible rectangle and then puts the labels on top. The lists are fields so that
 * their capacity is reused from frame to frame; each is filled and emptied within one Draw call,
 * so calls must not overlap. Textures come from the GPU cache, which uploads on first use, so
 * drawing needs an open window.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Orv.Engine.Assets;
using Orv.Engine.Rendering;
using Orv.Engine.Scene;
using Raylib_cs;
using Transform = Orv.Engine.Scene.Transform;
using Color = Raylib_cs.Color;

namespace OrvGame.Rendering;

/// <summary>
/// Draws the running scene: every active sprite renderer, ordered by sorting order and then by the y of its
/// position (lower on screen is nearer), and every text renderer as a label on a dark panel. Only scene objects
/// are drawn, so a prefab held by a bundle shows nothing until it is instantiated.
/// </summary>
internal sealed class SceneRenderer
{
    /// <summary>
    /// Sequence settles ties because List.Sort is not stable: without it, sprites with equal order
    /// and y could swap places between frames and flicker. For example, (order 0, y 5) draws before
    /// (order 0, y 9), and (order 1, y 2) covers both.
    /// </summary>
    private static readonly Comparison<DrawItem> s_order = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Sequence.CompareTo(b.Sequence);

    private readonly GpuTextureCache _textures;
    private readonly List<DrawItem> _sprites = new(1024);
    private readonly List<TextRenderer> _labels = new(64);
    /// <summary>
    /// The stack of nodes still to visit. Each carries its root object, so a sprite deep in a
    /// hierarchy is reported under its topmost object.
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
            // Culled sprites return false and do not report their root. The set belongs to the
            // caller and is not cleared here, so roots from earlier calls stay until the caller
            // removes them.
            if (DrawSprite(item.Renderer, visibleWorld))
            {
                drawnRoots.Add(item.Root);
            }
        }

        foreach (TextRenderer label in _labels)
        {
            DrawLabel(label);
        }

        // Collect only appends to these lists, so without clearing, the next frame would draw this
        // frame's entries again.
        _sprites.Clear();
        _labels.Clear();
    }

    private void Collect()
    {
        int sequence = 0;
        _walk.Clear();
        IReadOnlyList<SceneObject> roots = SceneManager.rootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].activeSelf && !roots[i].isDestroyed)
            {
                _walk.Add((roots[i].transform, roots[i]));
            }
        }

        // Depth-first walk with an explicit stack. Roots were pushed in order and pop last to
        // first; children are pushed in reverse and pop in sibling order. With roots A and B,
        // where B has children C and D, the visit order is B, C, D, A. An inactive or destroyed
        // object is never pushed, so its whole subtree stays hidden.
        while (_walk.Count > 0)
        {
            (Transform t, SceneObject root) = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            IReadOnlyList<Component> components = t.sceneObject.components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (!c.enabled || c.isDestroyed)
                {
                    continue;
                }

                if (c is SpriteRenderer sr && sr.sprite is not null)
                {
                    _sprites.Add(new DrawItem(sr, root, sr.sortingOrder, t.position.Y, sequence++));
                }
                else if (c is TextRenderer tr)
                {
                    _labels.Add(tr);
                }
            }

            IReadOnlyList<Transform> children = t.children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                if (children[i].sceneObject.activeSelf && !children[i].sceneObject.isDestroyed)
                {
                    _walk.Add((children[i], root));
                }
            }
        }
    }

    private bool DrawSprite(SpriteRenderer renderer, Rectangle visible)
    {
        Sprite? sprite = renderer.sprite;
        // Collect tests only for a null sprite, so destroyed sprites and textures are filtered
        // here, before the cache could upload a dead texture.
        if (sprite is null || sprite.isDestroyed || sprite.texture.isDestroyed)
        {
            return false;
        }

        Transform t = renderer.transform;
        Vector3 scale = t.lossyScale;
        Vector3 pos = t.position;
        RectInt r = sprite.rect;
        float w = r.width * scale.X;
        float h = r.height * scale.Y;
        // The pivot is a fraction of the scaled size, measured from the top left. A 16x16 rect at
        // scale 2 with pivot (0.5, 1) and position (100, 200) is drawn from (84, 168), 32 wide and
        // high.
        float x = pos.X - (sprite.pivot.X * w);
        float y = pos.Y - (sprite.pivot.Y * h);
        // Culling comes before the texture lookup, so a texture seen only off screen is not
        // uploaded. A sprite that just touches the edge is still drawn.
        if (x > visible.X + visible.Width || y > visible.Y + visible.Height || x + w < visible.X || y + h < visible.Y)
        {
            return false;
        }

        Raylib_cs.Texture2D gpu = _textures.Get(sprite.texture);
        Color32 c = renderer.color;
        Raylib.DrawTexturePro(gpu, new Rectangle(r.x, r.y, r.width, r.height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, new Color(c.r, c.g, c.b, c.a));
        SpriteCount++;
        return true;
    }

    private static void DrawLabel(TextRenderer label)
    {
        string text = label.displayText;
        if (text.Length == 0)
        {
            return;
        }

        Vector3 pos = label.transform.position;
        Color32 c = label.color;
        // The position is the bottom centre of the panel. Text is at least size 10 and wraps at
        // 240 units.
        TextLayout.DrawPanelText(text, new Vector2(pos.X, pos.Y), Math.Max(10, label.fontSize), 240, new Color(c.r, c.g, c.b, c.a));
    }

    private readonly record struct DrawItem(SpriteRenderer Renderer, SceneObject Root, int Order, float Y, int Sequence);
}
