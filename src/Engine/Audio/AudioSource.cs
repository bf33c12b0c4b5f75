using System.Diagnostics.CodeAnalysis;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.Audio;

/// <summary>
/// Plays clips from a scene object through a mixer group. <see cref="Play"/> (re)starts the
/// source's own clip; <see cref="PlayOneShot"/> layers extra voices that run to their end.
/// Stopping, deactivating, disabling or destroying the object stops every voice it started.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioMixerGroup? _outputGroup;
    private float _volume = 1f;
    private float _pitch = 1f;

    // Room for a few voices from the start, so a new source's first sounds make no garbage; a coin
    // count-up's chimes overlap on one source and grew the list past four.
    internal readonly List<AudioSystem.ActiveVoice> Voices = new(8);

    internal AudioSystem.ActiveVoice? MainVoice;

    private AudioClip? _clip;
    private bool _playWhenClipArrives;

    /// <summary>
    /// The clip <see cref="Play"/> starts. A source told to play while it still waits for its
    /// clip (see <see cref="AwaitsClip"/>) starts as soon as the clip is set.
    /// </summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value == null) return;
            AwaitsClip = false;
            if (!_playWhenClipArrives) return;
            _playWhenClipArrives = false;
            if (IsCreated && !IsDestroyed && IsActiveAndEnabled) Play();
        }
    }

    /// <summary>
    /// The clip is still being made (rendered in the background, say): <see cref="Play"/> before it
    /// arrives is remembered rather than refused. Cleared when a clip is set.
    /// </summary>
    public bool AwaitsClip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Linear volume in [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor: 1 as recorded, 2 an octave up. Applies to one-shots too.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.0625f, 16f);
    }

    /// <summary>The mixer group this source plays through; Master of the runtime's mixer unless set.</summary>
    [AllowNull]
    public AudioMixerGroup OutputGroup
    {
        get => _outputGroup ?? Scene.Runtime.Audio.Mixer.Master;
        set => _outputGroup = value;
    }

    /// <summary>Play <see cref="Clip"/> when the object is created and each time it becomes active again.</summary>
    public bool PlayOnCreated { get; set; }

    /// <summary>Keep playing while the game clock is paused (interface sounds of a pause screen).</summary>
    public bool IgnorePause { get; set; }

    /// <summary>Whether any voice of this source is still sounding (paused voices count).</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var v in Voices)
                if (v.DeviceVoice.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the previous <see cref="Play"/>.</summary>
    public void Play()
    {
        var audio = Scene.Runtime.Audio;
        if (MainVoice != null) audio.StopVoice(MainVoice);
        if (Clip == null && AwaitsClip)
        {
            _playWhenClipArrives = true;
            return;
        }
        if (!CanPlay(Clip, out var clip)) return;
        MainVoice = audio.Start(this, clip, 1f, Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, out var c)) return;
        Scene.Runtime.Audio.Start(this, c, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), loop: false);
    }

    /// <summary>Stops every voice of this source, one-shots included.</summary>
    public void Stop()
    {
        _playWhenClipArrives = false;
        // Voices exist only once the source is attached, so an unattached source has nothing to stop.
        if (Voices.Count > 0) Scene.Runtime.Audio.StopVoices(this);
    }

    private bool CanPlay(AudioClip? clip, [NotNullWhen(true)] out AudioClip? result)
    {
        result = null;
        if (clip == null)
        {
            Scene.Runtime.Log.Warning($"audio: source on '{Owner.Name}' has no clip to play");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Scene.Runtime.Log.Warning($"audio: cannot play '{clip.Name}' on '{Owner.Name}': the source is disabled or its object inactive");
            return false;
        }
        result = clip;
        return true;
    }

    protected internal override void OnCreated()
    {
        if (PlayOnCreated && Clip != null && IsActiveAndEnabled) Play();
    }

    protected internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (!active) Stop();
        else if (PlayOnCreated && IsCreated && Clip != null && IsActiveAndEnabled) Play();
    }

    protected internal override void OnDestroyed() => Stop();
}
