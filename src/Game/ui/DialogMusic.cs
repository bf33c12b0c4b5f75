using R3;
using Zorvik.Core;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Scene;
using Zorvik.Rounds;

namespace Zorvik.Ui;

/// <summary>
/// A calm track under a round's conversations and dialogs (the story before and after the run,
/// the resurrection offer, the rewards, the choice), where the round's own music has stopped, and
/// during a run whose track is not ready yet.
/// It is quieter while a line is being spoken and keeps out of the way of the lose music.
/// </summary>
public sealed class DialogMusic : Component
{
    public AudioSource? music;

    /// <summary>The conversation whose spoken lines the music ducks under (optional).</summary>
    public ConversationView? conversation;

    /// <summary>Played by the round's result; the calm track waits while it plays (optional).</summary>
    public AudioSource? loseMusic;

    /// <summary>The run's own tracks: while none of them can be heard yet (still rendering) the calm track fills in.</summary>
    public AudioSource[] roundMusic = Array.Empty<AudioSource>();

    public float volume = 0.7f;

    /// <summary>Volume while a line is being spoken, against <see cref="volume"/>.</summary>
    public float duckedVolume = 0.35f;

    /// <summary>Seconds to move between the two.</summary>
    public float duckSeconds = 0.25f;

    private readonly SerialDisposable _round = new();
    private bool _wanted;
    private bool _running;

    public void Init(Game game)
    {
        _round.AddTo(this);
        game.CurrentRound.Subscribe(this, static (round, self) =>
        {
            self._wanted = false;
            self._running = false;
            self._round.Disposable = round?.CurrentState.Subscribe(self, static (state, me) =>
            {
                me._wanted = IsUnderDialogs(state);
                me._running = state == Round.State.Running;
            });
        }).AddTo(this);
        game.GameState.Where(static s => s != Game.State.Round).Subscribe(this, static (_, self) => self._wanted = self._running = false).AddTo(this);
    }

    /// <summary>The round's states in which a conversation or a dialog is up and no other music plays.</summary>
    public static bool IsUnderDialogs(Round.State state) => state is
        Round.State.StoryTelling or Round.State.Tutorial or Round.State.Death or Round.State.ResurrectMenu or Round.State.ResultsDeath
        or Round.State.ShowingStoryResults or Round.State.ShowStoryResultWin or Round.State.ShowStoryResultDefeat
        or Round.State.ShowAds or Round.State.ChoosingNextOrRestart;

    private bool RoundMusicPlaying()
    {
        foreach (var track in roundMusic)
            if (track.IsPlaying) return true;
        return false;
    }

    /// <summary>Whether a line is on its way out (the voice is speaking).</summary>
    public bool Speaking => conversation is { IsShown: true, Step: not null, IsLineComplete: false };

    // Also after the track renders in the background: it starts as soon as it is there.
    protected override void Update()
    {
        if (music == null) return;
        var play = (_wanted || (_running && !RoundMusicPlaying())) && loseMusic is not { IsPlaying: true };
        if (!play)
        {
            if (music.IsPlaying) music.Stop();
            return;
        }
        var target = Speaking ? duckedVolume : volume;
        if (!music.IsPlaying)
        {
            if (music.Clip == null) return;
            music.Volume = target;
            music.Play();
            return;
        }
        var step = duckSeconds <= 0f ? 1f : Scene.Runtime.Clock.DeltaTime / duckSeconds * Math.Abs(volume - duckedVolume);
        music.Volume = music.Volume < target ? MathF.Min(target, music.Volume + step) : MathF.Max(target, music.Volume - step);
    }
}
