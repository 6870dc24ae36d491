using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// Real hands: instead of making the finger's frames itself, the script writes each touch as a "hand" trace line
/// (the op, the points in window pixels, y down, and the seconds a stroke takes) and lets the devices' input
/// through until it shows the touch was done. Something outside the game (a mouse driven under a virtual screen)
/// reads the lines and does them, so the game is played by real events at positions the game itself gives.
/// </summary>
public sealed partial class InputScript
{
    /// <summary>Real seconds a touch may take to arrive before the script fails.</summary>
    public const float HandTimeout = 30f;
    private const float HandPointsPerSecond = 20f;
    private const float MoveTolerancePixels = 3f;

    private IEnumerable<InputState?> Handed(Engine engine, int line, string[] w)
    {
        var points = new List<int[]>();
        float seconds = 0f;
        void Add(Vector3 world)
        {
            var p = engine.Camera.WorldToScreenPoint(world);
            points.Add([(int)MathF.Round(p.X), (int)MathF.Round(p.Y)]);
        }
        switch (w[0])
        {
            case "tap":
                Add(Centre(engine, line, w[1]));
                break;
            case "drag" or "stir":
            {
                var (start, path, s) = StrokeOf(engine, line, w);
                seconds = s;
                Add(start);
                int n = Math.Max(2, (int)MathF.Ceiling(s * HandPointsPerSecond));
                for (int i = 1; i <= n; i++) Add(path(i / (float)n));
                break;
            }
            case "press" or "move":
                Add(new Vector3(Num(w[1]), Num(w[2]), 0));
                break;
        }

        if (w[0] == "release" && !engine.Input.State.PointerHeld)
        {
            // The game holds something the mouse already let go of (its release fell where nothing listened):
            // no hand can release an unpressed button, so the script lets go for it.
            var at = engine.Input.State.PointerPosition;
            yield return new InputState(false, true, false, at, false);
            yield break;
        }

        engine.Trace.Write("hand", ("op", w[0]), ("points", points), ("seconds", seconds), ("line", string.Join(' ', w)));
        double since = engine.Time.realtimeSinceStartupAsDouble;
        bool down = false, up = false, back = false;
        while (true)
        {
            yield return null;
            var s = engine.Input.State;
            down |= s.PointerDown;
            up |= down && s.PointerUp || w[0] == "release" && s.PointerUp;
            back |= s.BackHeld;
            bool done = w[0] switch
            {
                "press" => down,
                "release" => up,
                "move" => Vector2.Distance(s.PointerPosition, new Vector2(points[0][0], points[0][1])) <= MoveTolerancePixels,
                "key" => back,
                _ => down && up,
            };
            if (done) yield break;
            if (engine.Time.realtimeSinceStartupAsDouble - since > HandTimeout)
                throw new InputScriptException(source, line, $"no hand did \"{string.Join(' ', w)}\" within {HandTimeout:0} s");
        }
    }
}
