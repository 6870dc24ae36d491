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

    /// <summary>
    /// Taps the open gate's keys as a grown-up would, or one wrong first key: any number but the first asked,
    /// drawn from the question, so it is at times one of the numbers asked, only in the wrong place.
    /// </summary>
    public static void AnswerGate(this TestGame game, bool right)
    {
        var gate = game.Script<PastaKitchen.Menus.ParentalGate>();
        Assert.True(gate.IsOpen, "the gate should be asking");
        var answer = gate.Answer.ToArray();
        if (!right)
        {
            var wrong = Enumerable.Range(1, 9).Where(d => d != answer[0]).ToArray();
            game.Tap($"gateKey{wrong[new Random(answer[0] * 100 + answer[1] * 10 + answer[2]).Next(wrong.Length)]}");
            return;
        }
        foreach (var digit in answer) game.Tap($"gateKey{digit}");
    }

}
