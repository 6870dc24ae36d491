using System.Numerics;
using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// A software GL (llvmpipe) compiles a shader for each way of drawing the first time it is used in a process, and
/// on a first start, before its shader cache holds them, that took frames a quarter of a second. This draws every
/// way the renderer uses once into the back buffer, the commonest first: while the game and its first pictures are
/// still being made on the boot thread (so the start is no longer for it), and what is left one way a frame after
/// the first picture, where it costs a frame far less than meeting it in the middle of a scene does. Nothing drawn
/// here is shown: every frame clears the buffer before it is drawn.
/// </summary>
internal sealed class GlWarmUp : IDisposable
{
    private readonly TextFont font;
    private readonly Texture2D odd, even;
    private readonly Queue<Action> ways = new();
    private RenderTexture2D target;
    private bool disposed;

    public GlWarmUp(TextFont font)
    {
        this.font = font;
        // Art is made at any size, and the shaders differ for sides that are not powers of two.
        odd = Texture(10, 6);
        even = Texture(8, 8);
        var source = new Rectangle(0, 0, 10, 6);
        var dest = new Rectangle(4, 4, 10, 6);

        void Art(Texture2D texture, TextureFilter filter, bool opaque, float rotation = 0f)
        {
            Raylib.SetTextureFilter(texture, filter);
            if (opaque) Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, rotation, Color.White);
            Rlgl.DrawRenderBatchActive();
            if (opaque) Rlgl.EnableColorBlend();
        }
        void Text() => Raylib.DrawTextEx(font.For(24f), "Aa", Vector2.Zero, 24f, 0f, Color.White);
        void Scissored(Action draw)
        {
            Raylib.BeginScissorMode(0, 0, 8, 8);
            draw();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
        void Label(TextureFilter filter)
        {
            // Labels are baked into render targets of their own, then drawn from them, upside down.
            if (target.Id == 0) target = DesktopWindow.LoadColourTarget(16, 16);
            Raylib.SetTextureFilter(target.Texture, filter);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Blank);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Text();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 16, -16), dest, Vector2.Zero, 0f, Color.White);
        }

        // In the order a start meets them.
        Add(() => Art(odd, TextureFilter.Point, opaque: false));     // still sprites, texel for texel
        Add(() => Art(odd, TextureFilter.Point, opaque: true));      // backdrops
        Add(() => Art(odd, TextureFilter.Bilinear, opaque: false));  // sprites that turn or change size
        Add(() => Raylib.DrawRectangleRounded(new Rectangle(0, 0, 16, 8), 0.5f, 8, Color.White));
        Add(Text);
        Add(() => Label(TextureFilter.Bilinear));
        // The bars beside a letterboxed picture, drawn in the default blend.
        Add(() => { Raylib.EndBlendMode(); Raylib.DrawRectangle(0, 0, 4, 4, Color.Black); Rlgl.DrawRenderBatchActive(); });
        // Later in a game: turned art, art whose sides are powers of two, masks, scaled backdrops, full-screen cards.
        Add(() => Art(odd, TextureFilter.Bilinear, opaque: false, rotation: 30f));
        Add(() => Art(even, TextureFilter.Point, opaque: false));
        Add(() => Art(even, TextureFilter.Bilinear, opaque: false));
        Add(() => Art(even, TextureFilter.Point, opaque: true));
        Add(() => Art(odd, TextureFilter.Bilinear, opaque: true));
        Add(() => Art(even, TextureFilter.Bilinear, opaque: true));
        Add(() => Scissored(() => Art(odd, TextureFilter.Point, opaque: false)));
        Add(() => Scissored(() => Art(odd, TextureFilter.Bilinear, opaque: false)));
        Add(() => Scissored(() => Raylib.DrawRectangle(0, 0, 4, 4, Color.White)));
        Add(() => Raylib.DrawRectanglePro(new Rectangle(4, 4, 8, 4), Vector2.Zero, 30f, Color.White));
        Add(() => Label(TextureFilter.Point));
    }

    private void Add(Action way) => ways.Enqueue(way);

    public bool Done => ways.Count == 0;

    private static Texture2D Texture(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // As the texture cache sets every raster it uploads.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Draws ways while <paramref name="more"/> says so, until none is left.</summary>
    public void RunWhile(Func<bool> more)
    {
        while (!Done && more()) Next();
    }

    /// <summary>One way of drawing, outside any frame being drawn.</summary>
    public void Next()
    {
        if (!ways.TryDequeue(out var way)) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        way();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        if (Done) Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ways.Clear();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        if (odd.Id != 0) Raylib.UnloadTexture(odd);
        if (even.Id != 0) Raylib.UnloadTexture(even);
    }
}
