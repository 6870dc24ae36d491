using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace PastaKitchen.Platform;

/// <summary>
/// The game's SVG art, embedded in the game assembly as "art/NAME.svg". 100 px of viewBox is one world unit.
/// </summary>
public static partial class Art
{
    public const float PixelsPerUnit = 100f;
    private static readonly Assembly Assembly = typeof(Art).Assembly;
    private static readonly ConcurrentDictionary<string, (Vector2 Min, Vector2 Size)> ViewBoxes = new();

    public static IEnumerable<string> Names =>
        Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("art/", StringComparison.Ordinal) && n.EndsWith(".svg", StringComparison.Ordinal))
            .Select(n => n[4..^4]);

    // Pictures the game made while it runs (the child's kept dishes), by a name made from their content.
    private static readonly ConcurrentDictionary<string, string> Made = new();

    public static bool Exists(string name) => Made.ContainsKey(name) || Assembly.GetManifestResourceInfo($"art/{name}.svg") != null;

    /// <summary>
    /// A PNG as art of its own, drawn like any other (one pixel is one pixel of viewBox); the same picture (for
    /// the same <paramref name="owner"/>) always gets the same name. It is kept until <see cref="RemovePicture"/>.
    /// </summary>
    public static string AddPicture(byte[] png, string owner = "")
    {
        var (width, height, _) = Png.ReadHeader(png) ?? throw new ArgumentException("not a whole PNG picture", nameof(png));
        var hash = System.Security.Cryptography.SHA256.HashData([.. System.Text.Encoding.UTF8.GetBytes(owner + "\0"), .. png]);
        var name = PicturePrefix + Convert.ToHexString(hash)[..24].ToLowerInvariant();
        Made.GetOrAdd(name, _ =>
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 {width} {height}\">" +
            $"<image x=\"0\" y=\"0\" width=\"{width}\" height=\"{height}\" xlink:href=\"data:image/png;base64,{Convert.ToBase64String(png)}\"/></svg>");
        return name;
    }

    /// <summary>Lets go of a picture made by <see cref="AddPicture"/>; drawing it after this draws nothing.</summary>
    public static void RemovePicture(string name)
    {
        if (!IsPicture(name)) return;
        Made.TryRemove(name, out _);
        ViewBoxes.TryRemove(name, out _);
    }

    private const string PicturePrefix = "picture-";

    /// <summary>Whether the name is of a picture made while the game runs, not of the game's own art.</summary>
    public static bool IsPicture(string name) => name.StartsWith(PicturePrefix, StringComparison.Ordinal);

    public static string Svg(string name)
    {
        if (Made.TryGetValue(name, out var made)) return made;
        using var stream = Assembly.GetManifestResourceStream($"art/{name}.svg")
            ?? throw new ArgumentException($"no art named \"{name}\"", nameof(name));
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The picture's natural size in world units, from its viewBox.</summary>
    public static Vector2 Size(string name) => ViewBoxOf(name).Size;

    /// <summary>The pivot that puts the picture's own origin (0, 0 of its viewBox) on the object's position.</summary>
    public static Vector2 OriginPivot(string name)
    {
        var (min, size) = ViewBoxOf(name);
        // World y runs up, svg y down: the origin lies -min.y/size.y below the top.
        return new Vector2(-min.X / size.X, 1f + min.Y / size.Y);
    }

    /// <summary>The viewBox in world units: its corner (y still pointing down, as in the picture) and its size.</summary>
    public static (Vector2 Min, Vector2 Size) ViewBoxOf(string name) => ViewBoxes.GetOrAdd(name, static n =>
    {
        var match = ViewBox().Match(Svg(n));
        if (!match.Success) throw new InvalidDataException($"art \"{n}\" has no viewBox");
        float F(int group) => float.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture) / PixelsPerUnit;
        return (new Vector2(F(1), F(2)), new Vector2(F(3), F(4)));
    });

    [GeneratedRegex(@"viewBox\s*=\s*""\s*([-\d.]+)[\s,]+([-\d.]+)[\s,]+([\d.]+)[\s,]+([\d.]+)\s*""")]
    private static partial Regex ViewBox();
}
