using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>The world's part of the draw list: sprites with their animators' poses, masks and particles.</summary>
internal static class SpriteLayer
{
    /// <summary>
    /// Every visible sprite and particle into the frame, sorted by sorting layer, order in layer, z (farther first),
    /// then creation; <paramref name="scratch"/> is kept between frames, so that a frame is sorted without garbage.
    /// </summary>
    public static void Draw(DrawFrame frame, List<SpriteRenderer> renderers, List<SpriteMask> masks, List<ParticleEffect> effects,
        Scratch scratch)
    {
        var drawKeys = scratch.Keys;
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
        SortByKeys(sprites, scratch);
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

    /// <summary>What sorting a frame's sprites needs, kept from frame to frame by the engine that draws them.</summary>
    internal sealed class Scratch
    {
        public readonly List<(int Layer, int Order, float Z, long Id)> Keys = new();
        public int[] Order = new int[64];
        public SpriteDraw[] Sorted = new SpriteDraw[64];
    }

    private static void SortByKeys(List<SpriteDraw> sprites, Scratch scratch)
    {
        int n = sprites.Count;
        if (scratch.Order.Length < n)
        {
            scratch.Order = new int[Math.Max(n, 2 * scratch.Order.Length)];
            scratch.Sorted = new SpriteDraw[scratch.Order.Length];
        }
        var index = scratch.Order;
        var sorted = scratch.Sorted;
        for (int i = 0; i < n; i++) index[i] = i;
        Array.Sort(index, 0, n, new ByKeys(scratch.Keys));
        for (int i = 0; i < n; i++) sorted[i] = sprites[index[i]];
        sprites.Clear();
        for (int i = 0; i < n; i++) sprites.Add(sorted[i]);
        Array.Clear(sorted, 0, n); // no art names held past the frame
    }

    private sealed class ByKeys(List<(int Layer, int Order, float Z, long Id)> keys) : IComparer<int>
    {
        public int Compare(int x, int y)
        {
            var a = keys[x];
            var b = keys[y];
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Z != b.Z) return b.Z.CompareTo(a.Z); // farther (larger z) first
            if (a.Id != b.Id) return a.Id.CompareTo(b.Id);
            return x.CompareTo(y);
        }
    }
}
