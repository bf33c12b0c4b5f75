using Zorvik.Engine.Audio;
using Zorvik.Engine.Scene;

namespace Zorvik.Procedural.Audio;

/// <summary>
/// Gives sources their clips once the bank has rendered them in the background, so long pieces
/// (the music) never hold up start-up. Removes itself when every source has its clip.
/// </summary>
public sealed class PendingClips : Component
{
    private readonly List<(AudioSource Source, string Name)> _waiting = new();
    private SoundBank? _bank;

    public void Attach(SoundBank bank) => _bank = bank;

    /// <summary>Gives <paramref name="source"/> its clip once ready; played before then, it starts when the clip arrives.</summary>
    public void Add(AudioSource source, string clipName)
    {
        source.AwaitsClip = true;
        _waiting.Add((source, clipName));
    }

    protected override void Update()
    {
        if (_bank == null) return;
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var (source, name) = _waiting[i];
            if (!_bank.IsReady(name)) continue;
            source.Clip = _bank.Clip(name);
            _waiting.RemoveAt(i);
        }
        if (_waiting.Count == 0) Owner.Destroy();
    }
}
