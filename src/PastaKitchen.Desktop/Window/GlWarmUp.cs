using System.Numerics;
using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// A software GL (llvmpipe) compiles a shader for each way of drawing the first time it is used: on a first start,
/// before its shader cache holds them, that took the first frame a quarter of a second. Drawing each way once into
/// the back buffer, while the game and its first pictures are still being made on the boot thread, moves that
/// wait off the first frame. Nothing drawn here is shown: the first frame clears the buffer before it is presented.
/// </summary>
internal static class GlWarmUp
{
    public static void Run(TextFont font)
    {
        // Art is made at any size; the shaders differ for sides that are and are not powers of two.
        var textures = new[] { Texture(8, 8), Texture(10, 6) };
        var texture = textures[0];
        var source = new Rectangle(0, 0, 8, 8);
        var dest = new Rectangle(4, 4, 8, 8);

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var t in textures)
            foreach (var filter in new[] { TextureFilter.Point, TextureFilter.Bilinear })
            {
                Raylib.SetTextureFilter(t, filter);
                Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, Color.White);
                Raylib.DrawTexturePro(t, source, dest, new Vector2(4, 4), 30f, new Color(128, 128, 128, 128));
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, -8, 8), dest, Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                // Opaque art is drawn without blending.
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        Raylib.BeginScissorMode(0, 0, 4, 4);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndScissorMode();
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 16, 8), 0.5f, 8, Color.White);
        Raylib.DrawRectangle(0, 0, 4, 4, Color.White);
        Raylib.DrawTextEx(font.For(24f), "Aa", new Vector2(0, 0), 24f, 0f, Color.White);

        // Labels are baked into render targets of their own.
        var target = DesktopWindow.LoadColourTarget(16, 16);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.DrawTextEx(font.For(24f), "Aa", new Vector2(0, 0), 24f, 0f, Color.White);
        Raylib.EndTextureMode();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 16, -16), dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();

        Raylib.UnloadRenderTexture(target);
        foreach (var t in textures) Raylib.UnloadTexture(t);
    }

    private static Texture2D Texture(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
