/*
 * Tests the parental gate on the main menu: the question it asks, the order its digits must be
 * tapped in, and the lock that follows repeated wrong answers. Most tests open the gate with a
 * callback that counts passes, tap the keys and let time run. The count of wrong answers and the
 * lock outlive a single gate, so the last tests follow them through repeated openings, a pass and
 * a reloaded scene.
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
        // Questions may repeat by chance, so more than five different ones in twenty is enough.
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
                // Picks a digit that is neither the second number asked nor the one already
                // tapped. With nine keys and two ruled out, there is one to find.
                game.Tap($"gateKey{Enumerable.Range(1, 9).First(d => d != gate.Answer[1] && d != gate.Answer[0])}");
                break;
            case "close": game.Tap("gateClose"); break;
        }
        // The keys take nothing more while the wrong answer shows; then the gate is gone.
        foreach (var d in gate.Answer) gate.KeyPressed(d);
        game.Seconds(1f);
        Assert.False(gate.IsOpen);
        Assert.Equal(0, passed);
        Assert.Empty(game.Links.Opened);
        // A pass would leave a link or a saved rating behind, so both are checked as well as the
        // callback.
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
        // The order holds positions in the answer, not digits: with an answer of 4, 7, 2, the
        // order 1, 0, 2 taps 7, 4, 2 and must fail.
        var game = MainMenuTests.SeenMenu();
        var gate = game.Script<ParentalGate>();
        int passed = 0;
        gate.Ask(() => passed++);
        // Copied before the first tap, so the taps follow the question as it was asked.
        var answer = gate.Answer.ToArray();
        foreach (var i in order) game.Tap($"gateKey{answer[i]}");
        game.Seconds(1f);
        Assert.Equal(passes ? 1 : 0, passed);
        // The gate closes whether the answer passed or not.
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void The_gate_works_over_a_paused_game()
    {
        var game = MainMenuTests.SeenMenu();
        game.Seconds(1f);
        var gate = game.Script<ParentalGate>();
        int passed = 0;
        // With the game clock stopped, the gate can close after a wrong answer only if it runs on
        // real time.
        game.Engine.Time.timeScale = 0f;
        gate.Ask(() => passed++);
        game.AnswerGate(right: false);
        game.Seconds(1f);
        Assert.False(gate.IsOpen);
        gate.Ask(() => passed++);
        game.AnswerGate(right: true);
        Assert.Equal(1, passed);
    }

    // Each wrong answer in a row, and how long the gate is locked after it (real seconds): a slip or two costs a
    // grown-up nothing, a child mashing keys waits longer each time.
    [Fact]
    public void Wrong_answers_in_a_row_lock_the_gate_for_longer_each_time_and_a_pass_starts_again()
    {
        var game = MainMenuTests.SeenMenu();
        game.Seconds(2.2f);
        var gate = game.Script<ParentalGate>();
        // The entry at index n - 1 is the lock after the nth wrong answer: two are free, the third
        // costs 5 s, and the time doubles up to a ceiling of 60, where the next step would have
        // been 80.
        float[] locks = [0f, 0f, 5f, 10f, 20f, 40f, 60f, 60f];
        // The game is paused: the lock runs in real time all the same.
        game.Engine.Time.timeScale = 0f;
        foreach (var (expected, n) in locks.Select((l, i) => (l, i + 1)))
        {
            gate.Ask(() => { });
            game.AnswerGate(right: false);
            game.Seconds(0.8f);
            Assert.Equal(n, ParentalGate.wrongInARow);
            if (expected == 0f)
            {
                Assert.False(gate.IsOpen, $"after wrong answer {n} the gate should close, unlocked");
                continue;
            }
            // Locked: open, with the hourglass in the keys' place and its bar running down.
            Assert.True(gate.IsOpen && gate.IsLocked, $"after wrong answer {n} the gate should be locked");
            // The 0.8 s just waited has already come off the lock: the third answer leaves 5 - 0.8
            // = 4.2 s, give or take 0.05.
            Assert.InRange(gate.LockSecondsLeft, expected - 0.8f - 0.05f, expected - 0.8f + 0.05f);
            Assert.Null(game.Engine.Find("gateKey1"));
            Assert.NotNull(game.Engine.Find("gateWaitGlass"));
            float bar = game.Find("gateWaitBar").GetComponent<Image>()!.fillAmount;
            Assert.InRange(bar, 0.01f, 0.99f);
            // Closed and asked again, it is still locked.
            game.Tap("gateClose");
            gate.Ask(() => { });
            game.Step();
            Assert.True(gate.IsLocked);
            Assert.Null(game.Engine.Find("gateKey1"));
            // Waits out what is left and 0.1 s more; for the 5 s lock that is 4.3 s.
            game.Seconds(expected - 0.8f + 0.1f);
            Assert.False(gate.IsLocked);
            Assert.NotNull(game.Engine.Find("gateKey1"));
            Assert.Null(game.Engine.Find("gateWaitGlass"));
            // The gate is open again with its keys, so it is closed before the next round asks.
            game.Tap("gateClose");
        }

        int passed = 0;
        gate.Ask(() => passed++);
        game.AnswerGate(right: true);
        Assert.Equal(1, passed);
        Assert.Equal(0, ParentalGate.wrongInARow);
        gate.Ask(() => { });
        // After a pass the count starts from zero, so this wrong answer is a free one again and
        // the gate closes without a lock.
        game.AnswerGate(right: false);
        game.Seconds(0.8f);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void The_lock_holds_for_the_gate_of_the_next_scene_too()
    {
        var game = MainMenuTests.SeenMenu();
        game.Seconds(2.2f);
        // This many wrong answers in a row is enough to bring on the first lock.
        for (int i = 0; i < ParentalGate.FreeTries; i++)
        {
            var gate = game.Script<ParentalGate>();
            // A free wrong answer closes the gate, so it has to be asked again before the next
            // try.
            if (!gate.IsOpen) gate.Ask(() => { });
            game.AnswerGate(right: false);
            game.Seconds(0.8f);
        }
        game.Engine.Scenes.LoadScene(game.Scene);
        game.Step(2);
        // The gate is looked up again because the loaded scene has its own. Finding it locked
        // shows that the lock does not end with the scene it began in.
        var next = game.Script<ParentalGate>();
        next.Ask(() => { });
        game.Step();
        Assert.True(next.IsLocked);
        Assert.Null(game.Engine.Find("gateKey1"));
    }
}
