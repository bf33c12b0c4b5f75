/*
 * Drives complete rushes through a headless GameRig and checks the states they pass, the popup at
 * death, the stored record, the analytics events, the ceiling's speed and the course. A typical
 * test starts a rush, waits for the first landing, raises the score by firing platform contacts on
 * the signal bus, ends the run by death or quitting, and then reads settings, log and popups. The
 * score has to be raised before the run ends, and the result popup has to be closed before the
 * menu returns. Tests that expect the plain result popup store a record of 50 first, because
 * merely equalling the default record of 1 already counts as a new one.
 */
using System.Runtime.CompilerServices;
using R3;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Rushes;
using Zorvik.Tests.Rounds;
using Zorvik.World;

namespace Zorvik.Tests.Rushes;

/// <summary>Rushes over the whole game headless: real course, physics, figure, popups and storage.</summary>
public class RushFlowTests
{
    /// <summary>
    /// Has to match the text Events builds character for character, including the order of the
    /// parameters. The number of games already includes the rush being started: the first one ever
    /// reports 1.
    /// </summary>
    private static string StartLine(int games, int record) =>
        $"rush_game_start {{rush_total_games_played={games}, rush_record={record}}}";

    /// <summary>
    /// The score of this run comes before the record, and the record is the value after the run has
    /// been counted: a run of 7 against a stored 5 gives 7 and 7.
    /// </summary>
    private static string EndLine(int games, int score, int record) =>
        $"rush_game_end {{rush_total_games_played={games}, rush_record_current={score}, rush_record={record}}}";

    /// <summary>Every analytics event of the development log, as "name {key=value, ...}" with the parameters in their order.</summary>
    private static List<string> Events(GameRig rig)
    {
        const string head = "[AnalyticsLogMock] event = '";
        var events = new List<(string Name, List<string> Parameters)>();
        foreach (var line in rig.LogSink.Messages())
        {
            // An event line opens a new entry, with the name running up to the next quote.
            // Parameter lines after it belong to the latest entry; those before any event are
            // ignored.
            if (line.StartsWith(head, StringComparison.Ordinal)) events.Add((line[head.Length..line.IndexOf('\'', head.Length)], new List<string>()));
            else if (events.Count > 0 && line.StartsWith("param #", StringComparison.Ordinal))
            {
                // Splitting at the quotes puts the key at index 1 and the value at index 3: "param
                // #0 'a' = 'b'" gives "a=b".
                var parts = line.Split('\'');
                events[^1].Parameters.Add($"{parts[1]}={parts[3]}");
            }
        }
        return events.Select(e => $"{e.Name} {{{string.Join(", ", e.Parameters)}}}").ToList();
    }

    /// <summary>
    /// Takes the last match in the list of open popups, and gives null when the popup is not open
    /// or not shown.
    /// </summary>
    private static Popup? OpenPopup(GameRig rig, string name) =>
        rig.Runtime.Ui.OpenPopups.LastOrDefault(p => p.PopupName == name && p.IsShown);

    /// <summary>Starts a rush and waits until the figure has landed on the first platform (score 1).</summary>
    private static RushRecordService StartAndLand(GameRig rig)
    {
        rig.Game.StartRush.Execute();
        var record = rig.Resolve<RushRecordService>();
        rig.RunUntil(() => record.Current.Value >= 1, 3, "the first landing");
        rig.Frames(20);
        return record;
    }

    /// <summary>More platform contacts through the signal bus, as platforms send them.</summary>
    private static void Contacts(GameRig rig, int count)
    {
        var bus = rig.Resolve<SignalBus>();
        // The ids differ within one call, so the contacts stand for different platforms, 100, 101
        // and so on.
        for (var i = 0; i < count; i++) bus.Fire(new PlatformReached(100 + i));
    }

    private static void ScoreTo(GameRig rig, RushRecordService record, int score)
    {
        // Contacts can only raise the score, so a target below the present one is refused here.
        // From 1 to 7 six contacts are sent, and the check after them shows that each counted
        // once.
        Assert.InRange(record.Current.Value, 1, score);
        Contacts(rig, score - record.Current.Value);
        Assert.Equal(score, record.Current.Value);
    }

    /// <summary>Presses the popup's button and waits for the menu.</summary>
    private static void Close(GameRig rig, string popup)
    {
        rig.Press(popup, 0);
        rig.RunUntil(() => rig.Game.GameState.CurrentValue == Game.State.Menu, 2, "the menu");
    }

    [Fact]
    public void The_first_rush_ever_shows_the_tutorial_first_and_the_next_goes_straight_to_running()
    {
        using var rig = new GameRig(tutorialShown: false);
        // The fallback of -1 tells a stored 0 from a missing key: the counter is written before
        // the first rush starts.
        Assert.Equal(0, rig.Runtime.Settings.GetInt(RushGamesCounter.TotalGamesPlayedKey, -1));
        rig.Game.StartRush.Execute();
        Assert.Contains(StartLine(1, 1), Events(rig));
        // No frame has run since the start, so both states are entered inside the command itself.
        Assert.Equal(new[] { Rush.State.LevelBuilding, Rush.State.Tutorial }, rig.RushStates);
        var corrector = rig.Scene.Course.LevelCorrector;
        Assert.Same(corrector.levelOther, corrector.generator!.settings);
        // The tutorial must not time out: two seconds later it is still up and the ceiling has not
        // moved.
        rig.Seconds(2);
        Assert.Equal(Rush.State.Tutorial, rig.Rush.Now);
        Assert.False(rig.Resolve<Mover>().isMoving);

        rig.CloseTutorial();
        rig.Frames(2);
        Assert.Equal(Rush.State.Running, rig.Rush.Now);
        Assert.True(rig.Resolve<Mover>().isMoving);
        Assert.Contains(rig.Runtime.Ui.ViewsOf(Rush.RushGameCategory), v => v.Owner.ActiveInHierarchy);
        rig.Kill();
        Close(rig, Rush.RushResultPopup);

        // Drops the states of the first rush, so the list below shows the second alone, which
        // skips the tutorial.
        rig.RushStates.Clear();
        rig.Game.StartRush.Execute();
        Assert.Equal(new[] { Rush.State.LevelBuilding, Rush.State.Running }, rig.RushStates);
        Assert.Contains(StartLine(2, 1), Events(rig));
        Assert.Equal(2, rig.Runtime.Settings.GetInt(RushGamesCounter.TotalGamesPlayedKey));
    }

    /// <summary>The popup at death, the record stored and the end event, for a stored record against this run's score.</summary>
    [Theory]
    [InlineData(null, 1, Rush.NewRecordPopup, 1)]   // the default record 1, equalled
    [InlineData(null, 2, Rush.NewRecordPopup, 2)]
    [InlineData(5, 7, Rush.NewRecordPopup, 7)]
    [InlineData(5, 5, Rush.NewRecordPopup, 5)]      // equal to an older record counts as one
    [InlineData(5, 3, Rush.RushResultPopup, 5)]     // a record never goes down
    public void Death_shows_the_popup_the_score_deserves_and_stores_the_record(int? storedRecord, int score, string popup, int recordAfter)
    {
        using var rig = new GameRig(saved: s =>
        {
            if (storedRecord is { } r) s.SetInt(RushRecordService.Key, r);
        });
        var record = StartAndLand(rig);
        ScoreTo(rig, record, score);
        // Raised during the run, before it is stored.
        Assert.Equal(Math.Max(score, storedRecord ?? 1), record.Record.CurrentValue);

        rig.Kill();
        rig.Frames(2);
        Assert.Equal(Rush.State.Death, rig.Rush.Now);
        var shown = Assert.Single(rig.Runtime.Ui.OpenPopups, p => p.PopupName is Rush.NewRecordPopup or Rush.RushResultPopup);
        Assert.Equal(popup, shown.PopupName);
        Assert.Equal(recordAfter, rig.Runtime.Settings.GetInt(RushRecordService.Key));
        // Half a second of game time passes before the popup's texts are read; the record in the
        // settings is already checked before that.
        rig.Seconds(0.5);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.Owner.FindInHierarchy("Score")!.GetComponent<UiText>()!.Text);
        // The leading space makes the whole number match: a record of 5 would otherwise be
        // satisfied by a text ending in 15.
        Assert.EndsWith($" {recordAfter}", shown.Owner.FindInHierarchy("Record")!.GetComponent<UiText>()!.Text, StringComparison.Ordinal);

        Close(rig, popup);
        Assert.Contains(EndLine(1, score, recordAfter), Events(rig));
        Assert.Equal(recordAfter, rig.Runtime.Settings.GetInt(RushRecordService.Key));
    }

    [Fact]
    public void The_new_record_popup_celebrates_and_the_plain_one_does_not()
    {
        using var rig = new GameRig();
        var record = StartAndLand(rig);
        ScoreTo(rig, record, 4);
        rig.Kill();
        // Early enough that the celebration is still going. The wait for its full length further
        // down then carries the time past its end.
        rig.Seconds(0.4);
        var popup = OpenPopup(rig, Rush.NewRecordPopup)!;
        var party = popup.Owner.GetComponent<NewRecordCelebration>()!;
        Assert.True(party.IsPlaying);
        Assert.True(popup.Owner.FindInHierarchy("Burst")!.Children.Count >= NewRecordCelebration.Pieces / 2);
        rig.Seconds(NewRecordCelebration.Seconds);
        Assert.False(party.IsPlaying);
        Assert.Empty(popup.Owner.FindInHierarchy("Burst")!.Children);
        Assert.Null(rig.Runtime.Ui.GetPopup(Rush.RushResultPopup).Owner.GetComponent<NewRecordCelebration>());
    }

    [Fact]
    public void Music_plays_while_the_figure_runs_and_stops_at_its_death()
    {
        using var rig = new GameRig(saved: s => s.SetInt(RushRecordService.Key, 50));
        var presenter = rig.Runtime.Scene.FindComponent<RoundPresenter>()!;
        // The tracks render in the background (in real time); in play they are long ready by the first rush.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Each poll runs a frame, while the limit of two minutes is real time, because the
            // rendering does not follow the game clock.
            rig.Frames();
            return presenter.music.All(m => m.Clip != null);
        }, TimeSpan.FromMinutes(2)), "the round music was never rendered");
        StartAndLand(rig);
        Assert.Single(presenter.music, m => m.IsPlaying);
        rig.Kill();
        rig.Frames(2);
        Assert.DoesNotContain(presenter.music, m => m.IsPlaying);
    }

    [Fact]
    public void Hiding_the_result_popup_twice_ends_the_rush_once()
    {
        using var rig = new GameRig(saved: s => s.SetInt(RushRecordService.Key, 50));
        StartAndLand(rig);
        // Held from before the end, because the game lets go of its current rush and the final
        // state could not be asked for through it.
        var rush = rig.Rush;
        rig.Kill();
        rig.Frames(30);
        var popup = OpenPopup(rig, Rush.RushResultPopup)!;
        var exits = 0;
        using var counting = rig.Game.ExitRush.Subscribe(_ => exits++);
        // Two calls in the same frame and a third 30 frames later cover both a double press and a
        // late one. The single exit, the single end event and the absence of a state warning show
        // that the repeats never reached the rush.
        popup.Hide();
        popup.Hide();
        rig.Frames(30);
        popup.Hide();
        rig.Frames(5);
        Assert.Equal(1, exits);
        Assert.Equal(Rush.State.Disposed, rush.Now);
        Assert.Single(Events(rig), e => e.StartsWith("rush_game_end ", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("state ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The state a rush is brought to before the event is sent.
    /// </summary>
    public enum Where
    {
        Tutorial,
        Running,
        Death,
        Disposed,
    }

    [Theory]
    [InlineData(Where.Tutorial, Rush.Event.PlayerIsDead)]
    [InlineData(Where.Tutorial, Rush.Event.ExitPressed)]
    [InlineData(Where.Running, Rush.Event.ExitPressed)]
    [InlineData(Where.Running, Rush.Event.LevelBuilt)]
    [InlineData(Where.Death, Rush.Event.PlayerIsDead)]
    [InlineData(Where.Death, Rush.Event.QuitPressed)]
    [InlineData(Where.Disposed, Rush.Event.Running)]
    public void An_event_the_state_does_not_permit_is_a_warning_and_changes_nothing(Where where, Rush.Event rushEvent)
    {
        // With the tutorial unseen the rush stops in Tutorial after the start command alone; in
        // the other cases it goes straight to running and can land.
        using var rig = new GameRig(tutorialShown: where != Where.Tutorial);
        if (where == Where.Tutorial) rig.Game.StartRush.Execute();
        else StartAndLand(rig);
        var rush = rig.Rush;
        if (where is Where.Death or Where.Disposed)
        {
            rig.Kill();
            rig.Frames(2);
        }
        // No record is stored here, so landing once equals the default and normally brings the
        // new-record popup. Whichever of the two is open gets closed.
        if (where == Where.Disposed) Close(rig, OpenPopup(rig, Rush.NewRecordPopup)?.PopupName ?? Rush.RushResultPopup);
        // Rush state, game state and number of events are noted before the event goes in, as all
        // three must be the same afterwards.
        var state = rush.Now;
        var game = rig.Game.GameState.CurrentValue;
        var events = Events(rig).Count;

        rush.NotifyRound(rushEvent);
        rig.Frames(2);

        Assert.Contains((LogLevel.Warning, $"state {state} by {rushEvent}"), rig.LogSink.Lines);
        Assert.Equal(state, rush.Now);
        Assert.Equal(game, rig.Game.GameState.CurrentValue);
        Assert.Equal(events, Events(rig).Count);
    }

    [Fact]
    public void A_move_button_held_when_running_starts_moves_the_figure_at_once_and_leaving_running_stops_it()
    {
        using var rig = new GameRig();
        var hand = rig.Resolve<InputService>().AddSource("test hand");
        // The button goes down before the rush exists, so there is no press during play to react
        // to: the held state has to be picked up on entering Running.
        hand.SetLeft(true);
        rig.Game.StartRush.Execute();
        Assert.Equal(Rush.State.Running, rig.Rush.Now);
        Assert.True(rig.Player.MovingLeft.CurrentValue);
        hand.SetLeft(false);
        hand.SetRight(true);
        Assert.False(rig.Player.MovingLeft.CurrentValue);
        Assert.True(rig.Player.MovingRight.CurrentValue);

        rig.Kill();
        rig.Frames(2);
        Assert.Equal(Rush.State.Death, rig.Rush.Now);
        // The button is still held, so the figure stopped because the rush left Running and not
        // because the input ended.
        Assert.True(hand.Right);
        Assert.False(rig.Player.MovingRight.CurrentValue);
        Assert.False(rig.Player.MovingLeft.CurrentValue);
        Assert.False(rig.Resolve<Mover>().isMoving);
        Assert.DoesNotContain(rig.Runtime.Ui.ViewsOf(Rush.RushGameCategory), v => v.IsShown);
        Assert.DoesNotContain(rig.Runtime.Ui.ViewsOf(Rush.RushGameCategory), v => v.Owner.ActiveInHierarchy);
    }

    /// <summary>The ceiling's speed in a rush: the old speed until the first tick, then the ramp from 3 to 10 over a minute.</summary>
    [Fact]
    public void The_ceiling_speeds_up_from_three_to_ten_over_the_first_minute()
    {
        using var rig = new GameRig();
        var mover = rig.Resolve<Mover>();
        // An odd value no point of the ramp takes, so it is plain whether the first tick has
        // replaced it.
        mover.speedMeterPerSec = 0.25f;
        rig.Game.StartRush.Execute();
        // The ramp ticks every half second, which is 30 frames: after 29 the old speed still
        // stands. The 30th brings 3 + 7 * 0.5 / 60 = 3.0583.
        rig.Frames(29);
        Assert.Equal(0.25f, mover.speedMeterPerSec);
        rig.Frames(1);
        Assert.Equal(3.0583f, mover.speedMeterPerSec, 3);

        // Sampled on the game clock from a fresh subscription, the figure's fate aside.
        var speeds = new List<(double At, float Speed)>();
        var start = rig.Runtime.Clock.Time;
        using var ramp = rig.Resolve<RushSpeedCorrector>().GetCorrectedMoverSpeed().Subscribe(v => speeds.Add((rig.Runtime.Clock.Time - start, v)));
        // The extra tenth makes sure the tick at 90 seconds is included while the one at 90.5 is
        // not, which gives exactly 90 / 0.5 = 180 samples.
        rig.Seconds(90.1);
        // Single also checks that exactly one sample falls on the given time. The tolerance
        // absorbs rounding in the clock's sums.
        float At(double t) => speeds.Single(s => Math.Abs(s.At - t) < 1e-6).Speed;
        Assert.Equal(180, speeds.Count);
        Assert.Equal(3.0583f, At(0.5), 3);
        Assert.Equal(6.5f, At(30), 3);
        Assert.Equal(10f, At(60), 3);
        Assert.Equal(10f, At(90), 3);
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second.Speed >= p.First.Speed));
    }

    /// <summary>Leaving the rush asks the gate for its "Rush_End" break only when more than two minutes passed since the last.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(125, true)]
    public void The_rush_end_break_is_asked_for_only_when_the_gate_says_it_is_time(double menuSeconds, bool asked)
    {
        using var rig = new GameRig(saved: s => s.SetInt(RushRecordService.Key, 50));
        var gate = rig.Resolve<IAdInfoService>();
        rig.Seconds(menuSeconds);
        Assert.Equal(asked, gate.TimeToShowAdsInRush);
        StartAndLand(rig);
        rig.Kill();
        Close(rig, Rush.RushResultPopup);
        // A break that was asked for leaves its time at the gate, somewhere between the end of the
        // wait in the menu and now, with a hundredth of a second for rounding. Without one the
        // time stays 0.
        if (asked) Assert.InRange(gate.LastShownTime, menuSeconds, rig.Runtime.Clock.Time + 0.01);
        else Assert.Equal(0f, gate.LastShownTime);
    }

    [Fact]
    public void Quitting_mid_rush_goes_back_to_the_menu_and_keeps_a_record_already_reached()
    {
        using var rig = new GameRig(saved: s => s.SetInt(RushRecordService.Key, 5));
        var record = StartAndLand(rig);
        ScoreTo(rig, record, 7);
        var rush = rig.Rush;
        rig.Runtime.Clock.SetPaused(true); // as from the pause menu
        // The clock stands still and no frame runs before the checks, so quitting has to finish
        // completely within this call, including storing the record and sending the end event.
        rush.Quit();
        Assert.Equal(Rush.State.Disposed, rush.Now);
        Assert.Equal(Game.State.Menu, rig.Game.GameState.CurrentValue);
        Assert.Null(rig.Game.CurrentRush.CurrentValue);
        Assert.Equal(7, rig.Runtime.Settings.GetInt(RushRecordService.Key));
        Assert.Contains(EndLine(1, 7, 7), Events(rig));
        Assert.False(rig.Resolve<Mover>().isMoving);
        Assert.Empty(rig.Runtime.Ui.OpenPopups);
        rig.Runtime.Clock.SetPaused(false);
        // Once time goes on, nothing left over from the rush may pull the game out of the menu.
        rig.Frames(2);
        Assert.Equal(Game.State.Menu, rig.Game.GameState.CurrentValue);
    }

    [Fact]
    public void The_pause_menus_way_back_ends_the_rush_as_a_quit()
    {
        using var rig = new GameRig(saved: s => s.SetInt(RushRecordService.Key, 2));
        var record = StartAndLand(rig);
        ScoreTo(rig, record, 4);
        var rush = rig.Rush;
        var pause = rig.Scene.Pause!;
        pause.Pause();
        // The button is clicked while the game is paused, so the way back has to lift the pause as
        // well as end the rush; both are checked below.
        Assert.True(pause.menuButton!.Click());
        rig.Frames(2);
        Assert.Equal(Rush.State.Disposed, rush.Now);
        Assert.Equal(Game.State.Menu, rig.Game.GameState.CurrentValue);
        Assert.False(rig.Runtime.Clock.IsPaused);
        Assert.False(rig.Resolve<Mover>().isMoving);
        Assert.Equal(4, rig.Runtime.Settings.GetInt(RushRecordService.Key));
        Assert.Contains(EndLine(1, 4, 4), Events(rig));
    }

    [Fact]
    public void Quitting_while_the_tutorial_is_up_takes_it_down_and_leaves_it_unseen()
    {
        using var rig = new GameRig(tutorialShown: false);
        rig.Game.StartRush.Execute();
        var tutor = rig.Resolve<Tutor>();
        Assert.True(tutor.view!.ActiveSelf);
        rig.Rush.Quit();
        Assert.Equal(Game.State.Menu, rig.Game.GameState.CurrentValue);
        Assert.False(tutor.view.ActiveSelf);
        // Quitting does not count as having seen the tutorial, so it is taken down without being
        // marked as shown.
        Assert.False(tutor.IsShown);
    }

    /// <summary>The game holds the rush while it runs; once disposed nothing keeps it.</summary>
    [Fact]
    public void A_rush_lives_until_it_is_disposed_and_is_released_after()
    {
        using var rig = new GameRig(saved: s => s.SetInt(RushRecordService.Key, 50));
        var rush = PlayOneRush(rig, collectBeforeEnd: true);
        Assert.False(rush.IsAlive);
        Assert.Equal(Game.State.Menu, rig.Game.GameState.CurrentValue);
    }

    /// <summary>
    /// Kept out of line so that no reference to the rush can linger in the test method's own frame,
    /// where it could keep the object alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayOneRush(GameRig rig, bool collectBeforeEnd)
    {
        var weak = Start(rig);
        if (collectBeforeEnd)
        {
            // With nothing but a weak reference held here, surviving this collection proves that
            // the game itself holds the running rush.
            Collect();
            Assert.True(weak.IsAlive, "the rush went away while it ran");
        }
        rig.Kill();
        Close(rig, Rush.RushResultPopup);
        rig.Frames(3);
        Collect();
        return weak;
    }

    /// <summary>
    /// The strong reference is read inside this frame alone and is gone when the method returns.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Start(GameRig rig)
    {
        StartAndLand(rig);
        return new WeakReference(rig.Rush);
    }

    private static void Collect()
    {
        GC.Collect();
        // Objects with finalizers outlive the first collection. Waiting for those finalizers and
        // collecting again releases them and what they held.
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// The ceiling of a rush stands still for no frame before its first death, so no frame of play
    /// comes to make spares: a rush started at once, or from a menu that made spares of level 1's
    /// palette, makes in its first frame every piece its course, pickups and breaks take; play makes none.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rush_makes_what_its_course_takes_as_it_starts_and_nothing_in_play(bool atOnce)
    {
        using var rig = new GameRig(seed: 1, autoplay: true, start: atOnce ? StartCommand.Rush : StartCommand.None, tune: t =>
        {
            // The built-in player steers; the figure outlives the time the test watches.
            t.Hurtable.FallDamage = 0;
            t.Hurtable.DamageFallImpulse = int.MaxValue;
        });
        if (!atOnce)
        {
            rig.Seconds(3);
            // Confirms that the menu really ran on level 1's settings, so the spares made there
            // belong to another palette than the rush needs.
            Assert.Same(rig.Course.LevelCorrector.level1, rig.Course.Generator.settings);
            rig.Game.StartRush.Execute();
        }
        rig.RunUntil(() => rig.Game.CurrentRush.CurrentValue?.Now == Rush.State.Running, 2, "running");
        var pool = rig.Runtime.Scene.Pool;
        var player = rig.Player;
        var generator = rig.Course.Generator;
        // Read once the rush is running, so the pieces made at the start are included and any
        // later rise happened in play.
        var made = pool.Made;
        var firstBuild = generator.BuildNumber;
        var furthest = 0;
        for (var frame = 0; frame < 60 * 15; frame++)
        {
            rig.Frames();
            // Healed in every frame, because damage other than from falls could still end the run
            // before the 900 frames are over.
            if (player.Hp.CurrentValue < player.MaxHp) player.HealHp.Execute(player.MaxHp);
            foreach (var piece in generator.root!.Children) furthest = Math.Max(furthest, piece.GetComponent<Platform>()!.PlatformId);
            Assert.Equal(Rush.State.Running, rig.Rush.Now);
            Assert.True(made == pool.Made, $"a piece was made in play {frame} frames into the rush");
        }
        // The course went on past the advances that used to take new copies, in one build.
        Assert.Equal(firstBuild, generator.BuildNumber);
        // Without enough ground covered, a constant count would prove little: the course has to
        // reach at least three advances of platforms.
        Assert.True(furthest >= 3 * LevelGenerator.PlatformsPerAdvance, $"only {furthest} platforms laid");
    }

    /// <summary>However far the ceiling goes, the course it leaves behind is released and the one ahead keeps being built.</summary>
    [Fact]
    public void The_course_of_a_rush_stays_the_same_size_however_far_it_goes()
    {
        using var rig = new GameRig();
        StartAndLand(rig);
        var generator = rig.Resolve<LevelGenerator>();
        var mover = rig.Resolve<Mover>();
        var most = 0;
        var y = mover.Owner.WorldPosition.Y;
        for (var frame = 0; frame < 1200; frame++)
        {
            // Two units a frame over 1200 frames carry the ceiling 2400 units down, placed by hand
            // and not by its own speed.
            y -= 2f;
            mover.ResetToPos(y);
            rig.Frames();
            most = Math.Max(most, generator.root!.Children.Count);
        }
        var lowest = generator.root!.Children.Min(c => c.WorldPosition.Y);
        Assert.True(lowest < y - 19f, $"nothing built ahead of the ceiling at {y}: lowest {lowest}");
        // The slack of 2 * 30 is the distance the ceiling covers in 30 frames at this pace, which
        // allows passed elements to be released a little late.
        Assert.True(generator.root.Children.All(c => c.WorldPosition.Y <= y + 24.01f + 2f * 30), "elements far above the ceiling were kept");
        // The upper bound shows that the course does not grow with distance; the lower one shows
        // that there was a course to count.
        Assert.InRange(most, 10, 60);
    }
}
