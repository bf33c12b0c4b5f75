/*
 * Tests the player model by itself, with no figure in a scene: health, protection after a hit,
 * healing, steering, footsteps and resurrection. The model gets its clock from a test runtime, so
 * WaitSeconds moves its protection timer forward. Tests send commands such as HurtHp and
 * MoveLeftStart and read the reactive values that follow from them. Several subscribe first and
 * compare the whole list of values, which also shows when nothing was sent.
 */
using System.Numerics;
using R3;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Players;

namespace Zorvik.Tests.Players;

public class PlayerModelTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sink exists when the runtime is
    /// made with it.
    /// </summary>
    private readonly MemoryLogSink _log = new();
    private readonly GameRuntime _runtime;
    private readonly Player _player;

    public PlayerModelTests()
    {
        _runtime = GameRuntime.CreateForTests(logSink: _log);
        _player = new Player(new Player.Settings(), _runtime.Clock, _runtime.Log);
    }

    /// <summary>
    /// The model takes the length of the vector as the damage, so an upward vector of 35 costs 35
    /// points.
    /// </summary>
    private void Hit(float damage) => _player.HurtHp.Execute(new Vector3(0f, damage, 0f));

    private void WaitSeconds(double seconds) => _runtime.RunSeconds(seconds);

    [Fact]
    public void A_new_figure_is_whole_alive_standing_and_still()
    {
        Assert.Equal(100, _player.MaxHp);
        Assert.Equal(100, _player.Hp.CurrentValue);
        Assert.False(_player.IsDead.CurrentValue);
        Assert.False(_player.Invincibility.CurrentValue);
        Assert.True(_player.StandingOnGround.Value);
        Assert.False(_player.IsMoving.CurrentValue);
        Assert.False(_player.IsDancing.Value);
        Assert.True(_player.HurtHp.CanExecute());
    }

    [Fact]
    public void A_hit_costs_its_length_and_protects_for_three_seconds_during_which_hits_reach_nobody()
    {
        // Counts what subscribers of the command receive. A refused hit must not reach them, so
        // the count stays at 1 while protection lasts.
        var hitsSeen = 0;
        using var watch = _player.HurtHp.Subscribe(_ => hitsSeen++);

        Hit(35f);
        Assert.Equal(65, _player.Hp.CurrentValue);
        Assert.True(_player.Invincibility.CurrentValue);
        Assert.Equal(1, hitsSeen);
        Assert.True(_log.Contains("got damage = 35, direction=(0.00, 35.00, 0.00), hp =65"));

        WaitSeconds(2.9);
        Hit(35f);
        Assert.Equal(65, _player.Hp.CurrentValue);
        Assert.Equal(1, hitsSeen);

        // 2.9 + 0.2 = 3.1 s since the first hit, just past the 3 s of protection. The refused hit
        // at 2.9 s must not have started the time again.
        WaitSeconds(0.2);
        Assert.False(_player.Invincibility.CurrentValue);
        Hit(35f);
        Assert.Equal(30, _player.Hp.CurrentValue);
        Assert.Equal(2, hitsSeen);
    }

    [Fact]
    public void Three_spaced_spike_hits_kill_and_the_killing_hit_starts_no_protection_and_writes_no_log()
    {
        Hit(35f);
        WaitSeconds(3.1);
        Hit(35f);
        WaitSeconds(3.1);
        // Taken just before the third hit, because the first two each had protection to start and
        // may have written lines of their own. The health runs 100, 65, 30, -5.
        var linesBefore = _log.Lines.Count;
        Hit(35f);

        Assert.Equal(-5, _player.Hp.CurrentValue);
        Assert.True(_player.IsDead.CurrentValue);
        Assert.False(_player.Invincibility.CurrentValue);
        Assert.Equal(linesBefore, _log.Lines.Count);
        Assert.False(_player.HurtHp.CanExecute());
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 35.9 costs 35 and 0.5 costs nothing, yet both start
    /// protection. A hit of exactly 100 leaves 0, which counts as dead, so no protection begins.
    /// </summary>
    [Theory]
    [InlineData(35.9f, 65, true)]
    [InlineData(0.5f, 100, true)]
    [InlineData(0f, 100, true)]
    [InlineData(100f, 0, false)]
    public void Damage_is_truncated_and_even_a_harmless_hit_counts(float damage, int hpAfter, bool invulnerable)
    {
        Hit(damage);
        Assert.Equal(hpAfter, _player.Hp.CurrentValue);
        Assert.Equal(invulnerable, _player.Invincibility.CurrentValue);
    }

    /// <summary>
    /// After 10 damage a heal of 20 would give 110 and is held at 100, one change. At full health
    /// nothing changes, so nobody is notified. After 105 damage a heal of 10 takes -5 to 5, and the
    /// figure is alive again without a resurrection.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 100, 1)]
    [InlineData(0, 5, 100, 0)]
    [InlineData(105, 10, 5, 1)]
    public void Heals_are_capped_at_the_maximum_and_reach_a_dead_figure(int damageFirst, int heal, int hpAfter, int notifications)
    {
        // A hit of zero length still counts as a hit, so the row for an unhurt figure sends none.
        if (damageFirst > 0) Hit(damageFirst);
        var changes = new List<int>();
        // Hp hands a new subscriber its current value first. Skipping that one leaves the changes
        // the heal makes.
        using var watch = _player.Hp.Skip(1).Subscribe(changes.Add);

        _player.HealHp.Execute(heal);

        Assert.Equal(hpAfter, _player.Hp.CurrentValue);
        Assert.False(_player.IsDead.CurrentValue);
        Assert.Equal(notifications, changes.Count);
    }

    [Fact]
    public void Death_overrides_steering_and_the_last_command_counts_again_after_resurrection()
    {
        var leftValues = new List<bool>();
        using var watch = _player.MovingLeft.Subscribe(leftValues.Add);
        Assert.Empty(leftValues); // no value before the first steering command

        Hit(150f);
        // The command is remembered although death holds the value at false. That is why the
        // resurrection below turns it to true with no second command.
        _player.MoveLeftStart.Execute(Unit.Default);
        Assert.False(_player.MovingLeft.CurrentValue);

        _player.ResurrectCommand.Execute(new Vector3(1f, 2f, 0f));
        Assert.True(_player.MovingLeft.CurrentValue);
        Assert.Equal(100, _player.Hp.CurrentValue);
        Assert.Equal(new[] { false, true }, leftValues);
    }

    [Fact]
    public void Both_directions_at_once_count_as_moving_and_stopping_both_stands_still()
    {
        var moving = new List<bool>();
        using var watch = _player.IsMoving.Subscribe(moving.Add);

        _player.MoveLeftStart.Execute(Unit.Default);
        Assert.Empty(moving); // only once both directions have a value
        _player.MoveRightStart.Execute(Unit.Default);
        Assert.True(_player.MovingLeft.CurrentValue);
        Assert.True(_player.MovingRight.CurrentValue);

        // Right is still held after this, so IsMoving stays true and sends nothing. The second
        // stop brings the false, hence two entries in the list and not three.
        _player.MoveLeftStop.Execute(Unit.Default);
        _player.MoveRightStop.Execute(Unit.Default);
        Assert.Equal(new[] { true, false }, moving);
    }

    [Fact]
    public void Footsteps_pass_only_while_standing()
    {
        var steps = new List<int>();
        using var watch = _player.NotifayStep.Subscribe(steps.Add);

        _player.NotifayStep.Execute(0);
        _player.StandingOnGround.Value = false;
        // Refused in the air. The 1 in the final list comes from the same call made after landing.
        _player.NotifayStep.Execute(1);
        _player.StandingOnGround.Value = true;
        _player.NotifayStep.Execute(1);

        Assert.Equal(new[] { 0, 1 }, steps);
    }

    [Fact]
    public void Resurrection_ends_protection_and_dancing_and_the_old_timer_still_cuts_a_newer_period_short()
    {
        _player.IsDancing.Value = true;
        Hit(35f);                         // timer A runs out at 3 s
        WaitSeconds(1);
        // Resurrection ends the protection but leaves timer A running, and the rest of the test
        // depends on that.
        _player.ResurrectCommand.Execute(Vector3.Zero);
        Assert.False(_player.Invincibility.CurrentValue);
        Assert.False(_player.IsDancing.Value);
        Assert.Equal(100, _player.Hp.CurrentValue);

        WaitSeconds(1);
        Hit(35f);                         // timer B would run out at 5 s
        Assert.True(_player.Invincibility.CurrentValue);

        WaitSeconds(1.1);                 // 3.1 s: timer A ends the newer period
        Assert.False(_player.Invincibility.CurrentValue);
        // The second period began at 2 s and would have lasted until 5 s. This hit at 3.1 s is
        // accepted, so health runs 100, 65, 30.
        Hit(35f);
        Assert.Equal(30, _player.Hp.CurrentValue);
    }
}
