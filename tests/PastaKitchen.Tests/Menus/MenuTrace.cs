using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

internal static class MenuTrace
{
    /// <summary>The value of an analytics event's one parameter under <paramref name="key"/>, or null.</summary>
    public static string? Parameter(this TraceEvent e, string key) =>
        e["parameters"] is IDictionary<string, object> p && p.TryGetValue(key, out var v) ? v?.ToString() : null;

    /// <summary>The analytics events of that name that carry that key, in order.</summary>
    public static List<TraceEvent> Analytics(this TestGame game, string name, string key) =>
        game.OfType("analytics").Where(e => e.Text("name") == name && e.Parameter(key) != null).ToList();

    public static List<string?> Reports(this TestGame game, string name, string key) =>
        game.Analytics(name, key).Select(e => e.Parameter(key)).ToList();

    /// <summary>Taps the open gate's keys as a grown-up would, or with one wrong number first.</summary>
    public static void AnswerGate(this TestGame game, bool right)
    {
        var gate = game.Script<PastaKitchen.Menus.ParentalGate>();
        Assert.True(gate.IsOpen, "the gate should be asking");
        var answer = gate.Answer.ToArray();
        if (!right)
        {
            game.Tap($"gateKey{Enumerable.Range(1, 9).First(d => d != answer[0])}");
            return;
        }
        foreach (var digit in answer) game.Tap($"gateKey{digit}");
    }

}
