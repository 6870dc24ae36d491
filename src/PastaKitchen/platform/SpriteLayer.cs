using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>The world's part of the draw list: sprites with their animators' poses, masks and particles.</summary>
internal static class SpriteLayer
{
    /// <summary>
    /// Every visible sprite and particle into the frame, sorted by sorting layer, order in layer, z (farther first),
    /// then creation; <paramref name="drawKeys"/> is scratch kept between frames.
    /// </summary>
    public static void Draw(DrawFrame frame, List<SpriteRenderer> renderers, List<SpriteMask> masks, List<ParticleEffect> effects,
        List<(int Layer, int Order, float Z, long Id)> drawKeys)
    {
        Bounds[]? maskRects = null;
        drawKeys.Clear();
        var sprites = frame.Sprites;
        foreach (var r in renderers)
        {
            if (r.sprite == null || !r.IsActiveAndEnabled) continue;
            var o = r.gameObject;
            var scale = Geometry.VisibleScale(o);
            var size = r.LocalSize * scale;
            if (r.flipX) size.X = -size.X;
            var position = o.Position;
            var draw = new SpriteDraw
            {
                Asset = r.sprite.Asset,
                Position = new Vector2(position.X, position.Y),
                Size = size,
                Pivot = r.sprite.Pivot,
                Rotation = o.Rotation,
                Tint = r.color,
                Mask = r.maskInteraction,
            };
            ApplyPoses(o, ref draw);
            if (draw.Mask != MaskMode.None)
                draw.MaskRects = maskRects ??= masks.Where(m => m.IsActiveAndEnabled).Select(m => m.bounds).ToArray();
            sprites.Add(draw);
            drawKeys.Add((r.SortingLayerIndex, r.sortingOrder, position.Z, r.Id));
        }
        foreach (var p in effects) if (p.IsActiveAndEnabled || p.isPlaying) p.Draw(sprites, drawKeys);
        SortByKeys(sprites, drawKeys);
    }

    private static void ApplyPoses(GameObject o, ref SpriteDraw draw)
    {
        for (var a = o; a != null; a = a.Parent)
        {
            var animator = a.Animator;
            if (animator == null || animator.Pose == Pose.Identity) continue;
            var pose = animator.Pose;
            var pivot = a.Position;
            var origin = new Vector2(pivot.X, pivot.Y);
            var rel = GameObject.Rotate((draw.Position - origin) * pose.Scale, pose.Rotation);
            draw.Position = origin + pose.Offset + rel;
            draw.Rotation += pose.Rotation;
            draw.Size *= pose.Scale;
            draw.Tint = draw.Tint with { A = draw.Tint.A * pose.Alpha };
        }
    }

    private static void SortByKeys(List<SpriteDraw> sprites, List<(int Layer, int Order, float Z, long Id)> keys)
    {
        var index = new int[sprites.Count];
        for (int i = 0; i < index.Length; i++) index[i] = i;
        Array.Sort(index, (x, y) =>
        {
            var a = keys[x];
            var b = keys[y];
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Z != b.Z) return b.Z.CompareTo(a.Z); // farther (larger z) first
            if (a.Id != b.Id) return a.Id.CompareTo(b.Id);
            return x.CompareTo(y);
        });
        var sorted = index.Select(i => sprites[i]).ToArray();
        sprites.Clear();
        sprites.AddRange(sorted);
    }
}
