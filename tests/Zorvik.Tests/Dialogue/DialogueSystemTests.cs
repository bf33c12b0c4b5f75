/*
 * Drives a DialogueSystem through small scripts held in the tests and checks the lines, choices,
 * variables, function calls and ends that come out. xUnit builds the class anew for each test, so
 * no variable or registered function carries over; the constructor loads the shop script and
 * subscribes, and _bought and _ended then gather what happens in order. A conversation moves on by
 * Continue on a plain line and by Choose on a menu. Either the test makes these calls or
 * DialogueAutoAnswer does, after waits on a fake clock that moves only when a test advances it.
 */
using R3;
using Microsoft.Extensions.Time.Testing;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Dialogue;

public class DialogueSystemTests
{
    /// <summary>
    /// Tests depend on the exact layout. Logged errors name script lines counted from 1 at the
    /// header, so "Buy the hat" is shop.dlg:11 and "Just looking" is shop.dlg:13, and a line added
    /// above them shifts both. The lengths of the first line and of the menu line also set the
    /// waits in the timed test.
    /// </summary>
    private const string Shop = """
        == visit
        set Visits += 1
        if Visits > 1 -> again
        Dot: First time here? Take a look.
        -> menu
        @again
        Dot: Back again! Visit number two at least.
        -> menu
        @menu
        Dot: What will it be?
        * [if Coins >= 3] Buy the hat {set Coins -= 3; set Hat = 1; call Bought(true)} -> bought
        * [if Hat == 1 or Coins > 100] Show off the hat -> show
        * Just looking {call Bought(false)} -> end
        @bought
        Dot: A fine hat.
        @show
        Dot: Very dashing.
        """;

    private readonly MemoryLogSink _log = new();
    private readonly FakeTimeProvider _time = new();
    private readonly List<bool> _bought = new();
    private readonly List<string> _ended = new();
    private readonly DialogueSystem _system;
    private readonly DialogueAutoAnswer _auto;

    public DialogueSystemTests()
    {
        _system = new DialogueSystem(new Log(_log));
        _auto = new DialogueAutoAnswer(_system, _time);
        _system.Library.LoadText("shop.dlg", Shop);
        // The list's own Add serves as the function, so _bought holds the argument of each call in
        // call order.
        _system.RegisterFunction("Bought", _bought.Add);
        _system.ConversationEnded.Subscribe(_ended.Add);
    }

    /// <summary>
    /// Throws when nothing is on show, so a conversation that ended too soon fails with a clear
    /// message and not with a null reference.
    /// </summary>
    private DialogueStep Step => _system.CurrentStep.CurrentValue ?? throw new InvalidOperationException("no step on show");

    [Fact]
    public void Variables_conditions_choices_and_calls_steer_a_conversation_to_its_end()
    {
        // Five coins meet the hat's price of 3 but not the "Coins > 100" of the second choice,
        // which gives the availability true, false, true below.
        _system.SetVariable("Coins", 5);
        _system.StartConversation("shop/visit");
        Assert.Equal(("Dot", "First time here? Take a look."), (Step.Speaker, Step.Text));
        Assert.False(Step.HasChoices);
        Assert.Throws<InvalidOperationException>(() => _system.Choose(0));

        _system.Continue();
        Assert.Equal("What will it be?", Step.Text);
        Assert.Equal(new[] { true, false, true }, Step.Choices.Select(c => c.IsAvailable));
        Assert.Throws<InvalidOperationException>(() => _system.Continue());
        // Index 1 exists but its condition fails, which is an invalid operation; index 3 lies
        // outside 0 to 2, which is an argument error.
        Assert.Throws<InvalidOperationException>(() => _system.Choose(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _system.Choose(3));

        _system.Choose(0);
        // The effects in braces have run by the time Choose returns: 5 - 3 leaves 2 coins and Hat
        // is 1.
        Assert.Equal((2, 1), (_system.GetVariable("Coins"), _system.GetVariable("Hat")));
        Assert.Equal(new[] { true }, _bought);
        Assert.Equal("A fine hat.", Step.Text);
        Assert.Empty(_ended);

        _system.Continue();
        Assert.Equal(new[] { "shop/visit" }, _ended);
        Assert.Null(_system.CurrentStep.CurrentValue);
        Assert.False(_system.IsRunning);
        Assert.Throws<InvalidOperationException>(() => _system.Continue());

        // Variables outlive the conversation: the second visit takes the other branch.
        _system.StartConversation("shop/visit");
        Assert.StartsWith("Back again!", Step.Text);
        _system.Continue();
        // Two coins are now too few for the hat, while Hat == 1 opens the second choice.
        Assert.Equal(new[] { false, true, true }, Step.Choices.Select(c => c.IsAvailable));
        _system.Choose(2);
        Assert.Equal(new[] { true, false }, _bought);
        Assert.Equal(2, _ended.Count);
        // A variable that was never set reads as 0, which is why scripts can test one without
        // setting it first.
        Assert.Equal(0, _system.GetVariable("NeverSet"));
    }

    /// <summary>
    /// Each operator appears once with a value that holds against 3 and once with one that does
    /// not. The boundary is covered: "&lt;" with 3 must fail and "&lt;=" with 3 must hold.
    /// </summary>
    [Theory]
    [InlineData("==", 3, true)]
    [InlineData("==", 4, false)]
    [InlineData("!=", 4, true)]
    [InlineData("!=", 3, false)]
    [InlineData("<", 2, true)]
    [InlineData("<", 3, false)]
    [InlineData("<=", 3, true)]
    [InlineData("<=", 4, false)]
    [InlineData(">", 4, true)]
    [InlineData(">", 3, false)]
    [InlineData(">=", 3, true)]
    [InlineData(">=", 2, false)]
    public void Each_comparison_steers_both_a_jump_and_a_choice(string op, int value, bool holds)
    {
        _system.Library.LoadText("cmp.dlg", $"== test\nif N {op} 3 -> yes\nPip: no\n* [if N {op} 3] Take -> end\n* Leave -> end\n@yes\nPip: yes\n");
        _system.SetVariable("N", value);
        _system.StartConversation("cmp/test");
        Assert.Equal(holds ? "yes" : "no", Step.Text);
        if (!holds) Assert.Equal(new[] { false, true }, Step.Choices.Select(c => c.IsAvailable));
    }

    /// <summary>
    /// NaN needs its own case because each ordering comparison with it is false, so a plain "less
    /// than zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void A_negative_or_unknown_reading_speed_is_refused_and_leaves_auto_answers_off(double speed)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _auto.Enable(TimeSpan.FromSeconds(1), speed));
        Assert.Throws<ArgumentOutOfRangeException>(() => _auto.Enable(TimeSpan.FromSeconds(-1)));
        Assert.False(_auto.IsOn);
    }

    [Fact]
    public void Switching_auto_answers_off_stops_the_answer_already_waiting()
    {
        _auto.Enable(TimeSpan.FromSeconds(1));
        _system.StartConversation("shop/visit");
        var first = Step;
        _auto.Disable();
        Assert.False(_auto.IsOn);
        _time.Advance(TimeSpan.FromSeconds(30));
        // Checks identity, not equal text: the very same step object must still be on show, 30
        // seconds after a wait of about a second was begun.
        Assert.Same(first, Step);
    }

    [Fact]
    public void Auto_answers_end_with_their_answerer_even_mid_wait_and_leave_the_conversation_to_the_player()
    {
        _auto.Enable(TimeSpan.FromSeconds(1));
        _system.StartConversation("shop/visit");
        var first = Step;
        _auto.Dispose();
        _time.Advance(TimeSpan.FromSeconds(30));
        Assert.Same(first, Step);

        // The player moves on by hand, and the new step must not start a wait either: the menu is
        // still open 30 seconds later.
        _system.Continue();
        _time.Advance(TimeSpan.FromSeconds(30));
        Assert.True(_system.IsRunning);
        Assert.True(Step.HasChoices);
    }

    [Fact]
    public void A_function_cannot_move_its_own_conversation_on_and_the_conversation_goes_on_as_written()
    {
        // The refusals are caught inside the function and collected here. A function that throws
        // is logged as an error without stopping the conversation, as a later test shows, so the
        // outcome is checked again outside the call: two refusals and no logged error.
        var refused = new List<Exception>();
        _system.Library.LoadText("poke.dlg", "== test\nPip: one\ncall Poke(true)\nPip: two\n* Go -> end\n");
        _system.RegisterFunction("Poke", _ =>
        {
            refused.Add(Assert.Throws<InvalidOperationException>(() => _system.Continue()));
            refused.Add(Assert.Throws<InvalidOperationException>(() => _system.Choose(0)));
        });
        _system.StartConversation("poke/test");
        // Leaving "one" runs the call and then shows "two", so Poke runs while this Continue is
        // still under way.
        _system.Continue();

        Assert.Equal(2, refused.Count);
        Assert.All(refused, e => Assert.Contains("from inside one of its own function calls", e.Message));
        Assert.Equal("two", Step.Text);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        _system.Choose(0);
        Assert.Equal(new[] { "poke/test" }, _ended);
    }

    [Fact]
    public void Auto_answers_take_the_first_available_choice_after_a_pause_in_game_time()
    {
        _system.SetVariable("Coins", 1);
        // The wait is the pause plus the reading time. The first line has 29 letters, so 1 + 29 /
        // 10 = 3.9 seconds: nothing has moved at 3.8 and the menu is up at 4.0. The menu line has
        // 16 letters, so 1 + 16 / 10 = 2.6 seconds.
        _auto.Enable(TimeSpan.FromSeconds(1), readingCharactersPerSecond: 10);
        _system.StartConversation("shop/visit");
        var first = Step;
        Assert.Equal(29, first.Text.Length);

        _time.Advance(TimeSpan.FromSeconds(3.8));
        Assert.Same(first, Step);
        _time.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal("What will it be?", Step.Text);

        // "Buy the hat" is greyed out with one coin, so the first available is "Just looking".
        _time.Advance(TimeSpan.FromSeconds(2.6));
        Assert.Equal(new[] { false }, _bought);
        Assert.Equal(new[] { "shop/visit" }, _ended);
        Assert.Equal(0, _system.GetVariable("Hat"));
    }

    [Fact]
    public void Without_a_pause_auto_answers_play_the_whole_conversation_at_once_and_a_player_can_still_step_in_before_the_timer()
    {
        _system.SetVariable("Coins", 3);
        // With no pause the answers are given inside StartConversation, which returns only after
        // the end: three coins buy the hat, then "A fine hat." is passed.
        _auto.Enable(TimeSpan.Zero);
        _system.StartConversation("shop/visit");
        Assert.Equal(new[] { true }, _bought);
        Assert.Single(_ended);

        // Enabling again replaces the pause, so this time the player is quicker than the
        // five-second wait.
        _auto.Enable(TimeSpan.FromSeconds(5));
        _system.StartConversation("shop/visit");
        _system.Continue();
        _system.Choose(2);
        Assert.Equal(2, _ended.Count);
        // A wait left over from the finished conversation must not answer anything: _bought keeps
        // its two entries.
        _time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(new[] { true, false }, _bought);

        _auto.Disable();
        _system.StartConversation("shop/visit");
        _time.Advance(TimeSpan.FromSeconds(30));
        Assert.True(_system.IsRunning);
    }

    [Fact]
    public void Starting_over_a_running_conversation_or_stopping_it_reports_its_end()
    {
        _system.StartConversation("shop/visit");
        _system.StartConversation("shop/visit");
        // The first run is reported as ended although the second has the same name, and the second
        // goes on running.
        Assert.Equal(new[] { "shop/visit" }, _ended);
        Assert.True(_system.IsRunning);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("still running"));
        _system.StopConversation();
        Assert.Equal(2, _ended.Count);
        Assert.False(_system.IsRunning);
        // Stopping with nothing running is allowed and reports no further end.
        _system.StopConversation();
        Assert.Equal(2, _ended.Count);
    }

    [Fact]
    public void Functions_are_registered_once_and_a_failing_or_vanished_one_does_not_strand_the_conversation()
    {
        Assert.Throws<InvalidOperationException>(() => _system.RegisterFunction("Bought", _ => { }));
        Assert.True(_system.UnregisterFunction("Bought"));
        Assert.False(_system.UnregisterFunction("Bought"));
        // The name is free again after UnregisterFunction, so a failing function can take its
        // place.
        _system.RegisterFunction("Bought", _ => throw new InvalidOperationException("the till is jammed"));

        _system.SetVariable("Coins", 3);
        _system.StartConversation("shop/visit");
        _system.Continue();
        _system.Choose(0);
        Assert.Equal("A fine hat.", Step.Text);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("shop.dlg:11") && l.Message.Contains("the till is jammed"));

        _system.StartConversation("shop/visit");
        _system.Continue();
        // Removed while the menu is on show, after the conversation has started. The missing call
        // is logged and "-> end" is still followed.
        _system.UnregisterFunction("Bought");
        _system.Choose(2);
        Assert.False(_system.IsRunning);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("shop.dlg:13") && l.Message.Contains("'Bought' was unregistered"));
    }

    [Fact]
    public void A_conversation_that_loops_without_a_line_or_offers_no_available_choice_ends_with_an_error()
    {
        _system.Library.LoadText("broken.dlg", "== loop\n@a\nset N += 1\n-> b\n@b\n-> a\n== stuck\nPip: pick one\n* [if Key == 1] Open -> end\n");

        // The loop is thrown to the caller of StartConversation, while the stuck menu below is
        // only logged. Both still report their end, so listeners are not left waiting.
        var ex = Assert.Throws<DialogueException>(() => _system.StartConversation("broken/loop"));
        Assert.Contains("loop", ex.Message);
        Assert.False(_system.IsRunning);
        Assert.Equal("broken/loop", _ended[^1]);

        _system.StartConversation("broken/stuck");
        Assert.False(_system.IsRunning);
        Assert.Equal("broken/stuck", _ended[^1]);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken.dlg:9") && l.Message.Contains("none of the choices"));
    }
}
