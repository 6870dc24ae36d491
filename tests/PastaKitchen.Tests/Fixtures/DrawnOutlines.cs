using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// Where pictures land on the screen, read from the draw list, and the insides of the cookware traced from their
/// pictures, so a test can tell whether one is drawn within another.
/// </summary>
internal static class DrawnOutlines
{
    /// <summary>The drawn picture's four corners in the world, turned as it is drawn.</summary>
    public static Vector2[] Corners(SpriteDraw d) =>
        [At(d, 0f, 0f), At(d, 1f, 0f), At(d, 1f, 1f), At(d, 0f, 1f)];

    /// <summary>A point of the drawn picture, (0,0) bottom left to (1,1) top right, in the world.</summary>
    public static Vector2 At(SpriteDraw d, float u, float v) =>
        d.Position + GameObject.Rotate(new Vector2((u - d.Pivot.X) * d.Size.X, (v - d.Pivot.Y) * d.Size.Y), d.Rotation);

    /// <summary>
    /// The pot's glass inside its wall lines, traced from the back picture (340 by 250): walls from the rim down,
    /// rounded into the floor.
    /// </summary>
    public static Vector2[] PotGlass(SpriteDraw back)
    {
        const float line = 3f; // half the wall line
        var left = Curve(new(44, 208), new(46, 232), new(74, 232)).Select(p => p + new Vector2(line, -line));
        var right = Curve(new(266, 232), new(294, 232), new(296, 208)).Select(p => p + new Vector2(-line, -line));
        Vector2[] art = [new(32 + line, 40), .. left, .. right, new(308 - line, 40)];
        return [.. art.Select(p => Art(back, p, new Vector2(340, 250)))];
    }

    /// <summary>The bowl's body under its rim, traced from the front picture (420 by 210).</summary>
    public static Vector2[] BowlBody(SpriteDraw front)
    {
        var right = Cubic(new(414, 50), new(412, 140), new(320, 188), new(210, 188));
        var left = Cubic(new(210, 188), new(100, 188), new(8, 140), new(6, 50));
        Vector2[] art = [.. right, .. left.Skip(1)];
        return [.. art.Select(p => Art(front, p, new Vector2(420, 210)))];
    }

    /// <summary>Inside or on the edge of a convex outline, either way round.</summary>
    public static bool Within(Vector2 p, Vector2[] outline, float slack = 0.01f)
    {
        int sign = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var edge = b - a;
            float cross = (edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X)) / edge.Length();
            if (MathF.Abs(cross) <= slack) continue;
            int side = Math.Sign(cross);
            if (sign == 0) sign = side;
            else if (side != sign) return false;
        }
        return true;
    }

    private static Vector2 Art(SpriteDraw d, Vector2 p, Vector2 box) => At(d, p.X / box.X, 1f - p.Y / box.Y);

    private static IEnumerable<Vector2> Curve(Vector2 a, Vector2 c, Vector2 b) =>
        Enumerable.Range(0, 9).Select(i => i / 8f).Select(t => (1 - t) * (1 - t) * a + 2 * t * (1 - t) * c + t * t * b);

    private static IEnumerable<Vector2> Cubic(Vector2 a, Vector2 c1, Vector2 c2, Vector2 b) =>
        Enumerable.Range(0, 13).Select(i => i / 12f).Select(t =>
            (1 - t) * (1 - t) * (1 - t) * a + 3 * (1 - t) * (1 - t) * t * c1 + 3 * (1 - t) * t * t * c2 + t * t * t * b);
}
