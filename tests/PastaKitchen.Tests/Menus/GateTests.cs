/*
 * Checks the parental gate, which asks for three numbers in words and runs the action given to Ask
 * when their keys are tapped in order. The tests open it over the main menu, answer through taps
 * or the AnswerGate helper, and count in passed how often the action ran. After a wrong number the
 * gate stays up for a moment, so the tests let time run before they expect it closed.
 */
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

public class GateTests
{
    [Fact]
    public void The_numbers_asked_are_three_different_ones_written_as_words()
    {
        var game = MainMenuTests.SeenMenu();
        var gate = game.Script<ParentalGate>();
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            gate.Ask(() => { });
            Assert.Equal(3, gate.Answer.Distinct().Count());
            Assert.All(gate.Answer, d => Assert.InRange(d, 1, 9));
            Assert.DoesNotMatch("[0-9]", gate.question.text);
            seen.Add(gate.question.text);
            gate.Cancel();
        }
        // Three different numbers from 1 to 9 can be asked in 9 * 8 * 7 = 504 ways, so twenty
        // askings should give far more than five texts.
        Assert.True(seen.Count > 5, "the question should change from one asking to the next");
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData("right then wrong")]
    [InlineData("close")]
    public void A_wrong_number_or_the_close_button_shuts_the_gate_without_passing(string how)
    {
        var game = MainMenuTests.SeenMenu();
        game.Seconds(2.2f);
        var gate = game.Script<ParentalGate>();
        int passed = 0;
        gate.Ask(() => passed++);
        game.Step();
        switch (how)
        {
            case "wrong": game.AnswerGate(right: false); break;
            case "right then wrong":
                game.Tap($"gateKey{gate.Answer[0]}");
                // Taps the lowest number that is neither the first nor the second one asked. For
                // 1, 2, 5 that is 3, which is wrong in second place.
                game.Tap($"gateKey{Enumerable.Range(1, 9).First(d => d != gate.Answer[1] && d != gate.Answer[0])}");
                break;
            case "close": game.Tap("gateClose"); break;
        }
        // The keys take nothing more while the wrong answer shows; then the gate is gone.
        foreach (var d in gate.Answer) gate.KeyPressed(d);
        game.Seconds(1f);
        Assert.False(gate.IsOpen);
        Assert.Equal(0, passed);
        // Neither a link nor the rating setting may come from a gate that was not passed.
        Assert.Empty(game.Links.Opened);
        Assert.DoesNotContain(game.OfType("settings"), e => e.Text("key") == "IsWeRated");
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, true)]
    [InlineData(new[] { 1, 0, 2 }, false)]
    [InlineData(new[] { 0, 2, 1 }, false)]
    [InlineData(new[] { 2, 1, 0 }, false)]
    [InlineData(new[] { 1, 2, 0 }, false)]
    [InlineData(new[] { 0, 0, 1 }, false)] // a number asked once, tapped twice
    public void The_numbers_asked_pass_only_in_the_order_asked(int[] order, bool passes)
    {
        var game = MainMenuTests.SeenMenu();
        var gate = game.Script<ParentalGate>();
        int passed = 0;
        gate.Ask(() => passed++);
        var answer = gate.Answer.ToArray();
        // Each entry of order is an index into the answer: if 4, 7, 2 is asked, the order 1, 0, 2
        // taps 7, 4, 2. The remaining keys are tapped even after a wrong one and must not make the
        // gate pass.
        foreach (var i in order) game.Tap($"gateKey{answer[i]}");
        game.Seconds(1f);
        Assert.Equal(passes ? 1 : 0, passed);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void The_gate_works_over_a_paused_game()
    {
        var game = MainMenuTests.SeenMenu();
        game.Seconds(1f);
        var gate = game.Script<ParentalGate>();
        int passed = 0;
        // With game time stopped, the gate can close after a wrong answer only if its delay does
        // not depend on scaled time.
        game.Engine.Time.timeScale = 0f;
        gate.Ask(() => passed++);
        game.AnswerGate(right: false);
        game.Seconds(1f);
        Assert.False(gate.IsOpen);
        // Asking again shows that the gate can be reused after a failure; the total of 1 comes
        // from this second asking alone.
        gate.Ask(() => passed++);
        game.AnswerGate(right: true);
        Assert.Equal(1, passed);
    }
}
