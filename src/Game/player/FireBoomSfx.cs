/*
 * Compares the effect's particle count from frame to frame, through one subscription made at
 * creation, and starts the sound on a rise.
 */
using R3;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Scene;

namespace Zorvik.Players;

/// <summary>Plays a bang whenever the firework effect's live particle count rises (a burst).</summary>
public sealed class FireBoomSfx : Component
{
    public ParticleEffect? particleSystem;
    /// <summary>
    /// Read anew at each burst; while null, bursts pass silently.
    /// </summary>
    public AudioSource? boomSfx;

    protected override void OnCreated()
    {
        // The effect must be assigned by now: one set later is not watched.
        if (particleSystem == null) return;
        var effect = particleSystem;
        // The prepended count gives the first frame something to compare with: a start at 0, then
        // 0, 12, 5 plays once, at 12. The subscription lives as long as the effect's owner.
        Observable.EveryUpdate(Scene.Runtime.Clock.Frames)
            .Select(effect, static (_, e) => e.ParticleCount)
            .Prepend(effect.ParticleCount)
            .DistinctUntilChanged()
            .Pairwise()
            .Where(static pair => pair.Current > pair.Previous)
            .Subscribe(this, static (_, self) => self.boomSfx?.Play())
            .AddTo(effect.Owner);
    }
}
