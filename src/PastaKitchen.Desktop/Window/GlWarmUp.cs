using System.Numerics;
using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// A software GL (llvmpipe) compiles a shader for each way of drawing the first time it is used: on a first start,
/// before its shader cache holds them, that took the first frame a quarter of a second. While the game and its
/// first pictures are still being made on the boot thread, this draws each way once into the back buffer, the
/// commonest first, and stops as soon as the boot is done, so it never makes the start longer. Nothing drawn here
/// is shown: the first frame clears the buffer before it is presented.
/// </summary>
internal static class GlWarmUp
{
    public static void Run(TextFont font, Func<bool> stop)
    {
        // Art is made at any size, and the shaders differ for sides that are not powers of two.
        var image = Raylib.GenImageColor(10, 6, Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        RenderTexture2D target = default;
        var source = new Rectangle(0, 0, 10, 6);
        var dest = new Rectangle(4, 4, 10, 6);

        void Art(TextureFilter filter, bool opaque)
        {
            Raylib.SetTextureFilter(texture, filter);
            if (opaque) Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            if (opaque) Rlgl.EnableColorBlend();
        }
        void Text() => Raylib.DrawTextEx(font.For(24f), "Aa", Vector2.Zero, 24f, 0f, Color.White);

        Action[] ways =
        [
            () => Art(TextureFilter.Point, opaque: false),     // still sprites, texel for texel
            () => Art(TextureFilter.Point, opaque: true),      // backdrops
            () => Art(TextureFilter.Bilinear, opaque: false),  // sprites that turn or change size
            () => Raylib.DrawRectangleRounded(new Rectangle(0, 0, 16, 8), 0.5f, 8, Color.White),
            Text,
            () =>
            {
                // Labels are baked into render targets of their own, then drawn from them.
                target = DesktopWindow.LoadColourTarget(16, 16);
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Blank);
                Text();
                Raylib.EndTextureMode();
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 16, -16), dest, Vector2.Zero, 0f, Color.White);
            },
        ];

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var way in ways)
        {
            if (stop()) break;
            way();
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.EndBlendMode();

        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadTexture(texture);
    }
}
