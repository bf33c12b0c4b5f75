/*
 * Drives the player model through its commands and checks what the sounds, the health display and
 * the model's footfalls make of them. Sounds hangs four audio sources and a PlayerSfx in the test
 * world and counts how often each source starts. The counts are taken once a frame, so a test has
 * to run frames between an action and its assertion. The ground flag is set by hand, and damage is
 * the length of the vector given to HurtHp.
 */
using System.Numerics;
using R3;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Tests.World;

namespace Zorvik.Tests.Players;

public class PlayerEffectsTests
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// 4410 samples at 44100 a second last 0.1 s. Clips must be this short because a source that is
    /// still playing when it is started again adds nothing to the counts.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410], 1, 44100);

    private (PlayerSfx Sfx, Dictionary<string, int> Plays) Sounds()
    {
        var o = _world.Scene.CreateObject("Sounds");
        AudioSource Source(string name) => o.CreateChild(name).AddComponent(new AudioSource { Clip = Clip(name) });
        // The sources are assigned before the component is added to its object, so they are in
        // place when it starts.
        var sfx = new PlayerSfx { step = Source("step"), landing = Source("landing"), hurt = Source("hurt"), dying = Source("dying") };
        var plays = new Dictionary<string, int> { ["step"] = 0, ["landing"] = 0, ["hurt"] = 0, ["dying"] = 0 };
        o.AddComponent(sfx);
        foreach (var name in plays.Keys.ToArray())
        {
            var source = o.FindChild(name)!.GetComponent<AudioSource>()!;
            // Counts changes from silent to playing, sampled once a frame. A sound restarted while
            // it still plays, or one that starts and ends between two samples, is not counted.
            Observable.EveryUpdate(_world.Runtime.Clock.Frames).Select(_ => source.IsPlaying).DistinctUntilChanged()
                .Where(p => p).Subscribe(_ => plays[name]++);
        }
        return (sfx, plays);
    }

    private Player Player => _world.Player;

    /// <summary>
    /// One trip off the ground and back. The frames after each change let the sound start, be
    /// counted and run out before the next landing.
    /// </summary>
    private void Land()
    {
        Player.StandingOnGround.Value = false;
        _world.Frames(12);
        Player.StandingOnGround.Value = true;
        _world.Frames(12);
    }

    [Fact]
    public void The_first_landing_is_silent_and_later_ones_sound_but_not_while_dead()
    {
        var (_, plays) = Sounds();
        Land();
        Assert.Equal(0, plays["landing"]);
        Land();
        Land();
        Assert.Equal(2, plays["landing"]);

        // 500 is more than the 100 health points, so this hit kills at once and the next landing
        // has to stay silent.
        Player.HurtHp.Execute(new Vector3(0, 500, 0));
        Assert.True(Player.IsDead.CurrentValue);
        Land();
        Assert.Equal(2, plays["landing"]);
    }

    [Fact]
    public void A_hit_plays_hurt_once_a_killing_hit_plays_only_the_dying_sound()
    {
        var (_, plays) = Sounds();
        Player.HurtHp.Execute(new Vector3(0, 35, 0));
        Player.HurtHp.Execute(new Vector3(0, 35, 0)); // invulnerable: nothing
        _world.Frames(2);
        Assert.Equal(1, plays["hurt"]);
        Assert.Equal(0, plays["dying"]);

        // Outlasts the 3 s of protection from the first hit. Without the wait the next hit would
        // be refused and no dying sound would come.
        _world.Runtime.RunSeconds(3.2);
        Player.HurtHp.Execute(new Vector3(0, 200, 0));
        _world.Frames(2);
        Assert.Equal(1, plays["hurt"]);
        Assert.Equal(1, plays["dying"]);
    }

    [Fact]
    public void Footsteps_sound_only_on_the_ground()
    {
        var (_, plays) = Sounds();
        Player.NotifayStep.Execute(0);
        _world.Frames(8);
        // The first step had its frames to sound, so the count of 1 belongs to it, and the step
        // taken in the air added nothing.
        Player.StandingOnGround.Value = false;
        Player.NotifayStep.Execute(1);
        _world.Frames(8);
        Assert.Equal(1, plays["step"]);
    }

    [Theory]
    [InlineData(35, "65", 0.65f)]
    [InlineData(99, "1", 0.01f)]
    [InlineData(105, "0", 0f)]
    [InlineData(1000, "0", 0f)]
    public void Health_shows_as_a_number_and_a_bar_and_never_below_zero(int damage, string text, float fill)
    {
        var o = _world.Scene.CreateObject("Health");
        var label = o.CreateChild("Value").AddComponent<UiText>();
        var bar = o.CreateChild("Fill").AddComponent<UiImage>();
        o.AddComponent(new PlayerInfo { hp = label, hpFiller = bar });
        Assert.Equal("100", label.Text);
        Assert.Equal(1f, bar.FillAmount);

        // A damage of 35 leaves 65, shown as "65" and a bar of 0.65. With 105 the model stands at
        // -5, while the label shows "0" and the bar is empty.
        Player.HurtHp.Execute(new Vector3(0, damage, 0));
        // The model keeps its own count (below zero after a killing blow); the screen shows 0 then.
        Assert.Equal(100 - damage, Player.Hp.CurrentValue);
        Assert.Equal(text, label.Text);
        Assert.Equal(fill, bar.FillAmount, 3);
    }

    [Fact]
    public void Footfalls_of_the_model_reach_the_footstep_command()
    {
        var steps = new List<int>();
        Player.NotifayStep.Subscribe(steps.Add);
        var model = _world.Scene.CreateObject("Model").AddComponent<PlayerAnimationEventsObservable>();
        model.Step(0);
        model.Step(1);
        // The third footfall comes while the figure is in the air, so the command drops it and the
        // list ends with the two made on the ground.
        Player.StandingOnGround.Value = false;
        model.Step(0);
        Assert.Equal(new[] { 0, 1 }, steps);
    }
}
