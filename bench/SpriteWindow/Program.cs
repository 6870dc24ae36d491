using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// What a plain raylib program pays for what the game draws, measured the way the game's bench child measures it.
//   start [--font F]                 open, draw text and sprites once, present, exit
//   frames S N AREA [--font F]       S seconds unpaced: N translucent sprites covering AREA pixels, and a line of text
//   idle S N AREA [--font F]         S seconds of the same still picture presented at 60 frames a second; the CPU it took
string? font = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--font" && i + 1 < args.Length) font = args[++i];
    else rest.Add(args[i]);
}
string mode = rest.Count > 0 ? rest[0] : "start";
double Number(int at, double fallback) => rest.Count > at ? double.Parse(rest[at], CultureInfo.InvariantCulture) : fallback;
double seconds = mode == "start" ? 0 : Number(1, 10);
int sprites = mode == "start" ? 40 : Math.Max(1, (int)Number(2, 40));
double area = mode == "start" ? 40 * 160 * 160 : Math.Max(1, Number(3, 40 * 160 * 160));

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (mode == "idle" ? ConfigFlags.VSyncHint : 0));
Raylib.InitWindow(1280, 720, "sprites");
if (!Raylib.IsWindowReady()) return 3;
if (mode == "idle") Raylib.SetTargetFPS(60);

// The game's text is set from a TTF font at two glyph sizes; so is this.
var fonts = new List<Font>();
if (font != null && File.Exists(font))
    foreach (int size in new[] { 36, 96 }) fonts.Add(Raylib.LoadFontEx(font, size, null, 0));
if (fonts.Count == 0) fonts.Add(Raylib.GetFontDefault());

// One soft, translucent disc, premultiplied like the game's art.
var image = Raylib.GenImageGradientRadial(160, 160, 0.2f, new Color(230, 120, 40, 230), new Color(0, 0, 0, 0));
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
float side = (float)Math.Sqrt(area / sprites);
int columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(sprites * 1280.0 / 720.0)));

void Draw(double t)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(250, 238, 214, 255));
    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    for (int i = 0; i < sprites; i++)
    {
        float x = (i % columns + 0.5f) * 1280f / columns, y = (i / columns + 0.5f) * 720f / Math.Max(1, (sprites + columns - 1) / columns);
        float wobble = (float)Math.Sin(t * 2 + i) * 4;
        var to = new Rectangle(x - side / 2 + wobble, y - side / 2, side, side);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 160, 160), to, Vector2.Zero, 0, Color.White);
    }
    Raylib.EndBlendMode();
    Raylib.DrawTextEx(fonts[^1], "Pasta Kitchen 100%", new Vector2(40, 40), 48, 0, new Color(90, 50, 20, 255));
    Raylib.DrawTextEx(fonts[0], "Loading", new Vector2(40, 110), 24, 0, new Color(90, 50, 20, 255));
    Raylib.EndDrawing();
}

var clock = Stopwatch.StartNew();
if (mode == "idle")
{
    // A still picture: the same one every frame, at the display's rate.
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    while (clock.Elapsed.TotalSeconds < seconds) Draw(0);
    double used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
    Result($"\"cpu_s\":{used:F3},\"wall_s\":{clock.Elapsed.TotalSeconds:F3}");
    return 0;
}

var times = new List<double>();
for (double last = -1, now = 0; now < seconds * 1000 || last < 0; last = now)
{
    now = clock.Elapsed.TotalMilliseconds;
    if (last >= 0) times.Add(now - last);
    Draw(now / 1000);
    if (last < 0) Console.WriteLine("bench-first-frame");
}
times.Sort();
double p99 = times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(0.99 * times.Count) - 1, 0, times.Count - 1)];
Result($"\"peak_kib\":{PeakKiB()},\"p99_ms\":{p99:F3},\"max_ms\":{(times.Count == 0 ? 0 : times[^1]):F3},\"frames\":{times.Count},\"sprites\":{sprites},\"area\":{area:F0}");
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;

static void Result(string figures)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-result {{{figures}}}"));
    Console.Out.Flush();
}

static long PeakKiB()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    return 0;
}
