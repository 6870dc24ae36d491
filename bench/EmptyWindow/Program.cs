using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// `start`: open, present one frame, exit. `frames S`: present cleared frames for S seconds, then report the frame
// times (frame start to frame start) and the peak memory, read the way the game's bench child reads them.
double seconds = args is ["frames", var s] ? double.Parse(s, CultureInfo.InvariantCulture) : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "empty");
if (!Raylib.IsWindowReady()) return 3;
var clock = Stopwatch.StartNew();
var times = new List<double>();
for (double last = -1, now = 0; now < seconds * 1000 || last < 0; last = now)
{
    now = clock.Elapsed.TotalMilliseconds;
    if (last >= 0) times.Add(now - last);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.White);
    Raylib.EndDrawing();
    if (last < 0) Console.WriteLine("bench-first-frame");
}
times.Sort();
double p99 = times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(0.99 * times.Count) - 1, 0, times.Count - 1)];
var peak = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"bench-result {{\"peak_kib\":{peak},\"p99_ms\":{p99:F3},\"max_ms\":{(times.Count == 0 ? 0 : times[^1]):F3},\"frames\":{times.Count}}}"));
Raylib.CloseWindow();
return 0;
