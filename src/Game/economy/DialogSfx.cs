using Zorvik.Engine.Audio;
using Zorvik.Engine.Scene;

namespace Zorvik.Economy;

/// <summary>
/// The interface sounds of one reward dialog: one-shots by clip name, through the effects group.
/// A clip that is missing plays as silence with one warning, so a dialog never fails over a sound.
/// </summary>
public sealed class DialogSfx
{
    public const string SfxGroup = Vextrel.Audio.MixerLayout.SfxGroup;
    public const string Coin = "coin";
    public const string Reward = "reward";
    public const string ProgressFill = "progress_fill";
    public const string BoxOpen = "box_open";
    public const string Click = "ui_click";

    private readonly AudioSource _source;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    /// <summary>Adds a sound source to <paramref name="owner"/>; call it once the owner's scene is running.</summary>
    public DialogSfx(SceneObject owner)
    {
        _source = owner.AddComponent(new AudioSource());
        if (owner.Scene.Runtime.Audio.Mixer.TryGetGroup(SfxGroup, out var group)) _source.OutputGroup = group;
    }

    public void Play(string clipName, float volume = 1f)
    {
        var clip = Clip(clipName);
        if (clip != null && _source.IsActiveAndEnabled) _source.PlayOneShot(clip, volume);
    }

    /// <summary>A sound source of its own on <paramref name="owner"/> that loops <paramref name="clipName"/> while played.</summary>
    public AudioSource Loop(SceneObject owner, string clipName)
    {
        var source = owner.AddComponent(new AudioSource { Loop = true, Clip = Clip(clipName) });
        source.OutputGroup = _source.OutputGroup;
        return source;
    }

    private AudioClip? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var known)) return known;
        var runtime = _source.Scene.Runtime;
        AudioClip? clip = null;
        if (!runtime.Assets.Contains(name))
        {
            runtime.Log.Warning($"rewards: no sound '{name}'; it plays as silence");
        }
        else
        {
            try
            {
                clip = runtime.Assets.LoadNow<AudioClip>(name);
            }
            catch (Exception ex) when (ex is Engine.Assets.AssetLoadException)
            {
                runtime.Log.Warning($"rewards: sound '{name}' failed to load ({ex.Message}); it plays as silence");
            }
        }
        _clips[name] = clip;
        return clip;
    }
}
