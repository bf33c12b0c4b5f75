using Zorvik.Engine.Logging;

namespace Zorvik.Engine.Audio;

/// <summary>
/// Sources, the mixer and the output device. Every frame it pushes each voice's effective volume
/// (source volume × its groups' gains) to the device, pauses voices while the clock is paused and
/// forgets voices that have ended.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<ActiveVoice> _voices = new(VoicesMadeAhead);
    // Voices that ended, kept for the next sound: a blip per word or a coin's chime makes no garbage.
    private readonly Stack<ActiveVoice> _spare = new();
    private IAudioDevice _device = new NullAudioDevice();
    private bool _paused;
    private bool _reportedSilent;

    public AudioSystem(GameRuntime runtime)
    {
        Runtime = runtime;
        Mixer = new AudioMixer("Main");
        // Made up front: more sounds at once than ever before (a step over a chime) then make no voice in play.
        for (var i = 0; i < VoicesMadeAhead; i++) _spare.Push(new ActiveVoice());
    }

    /// <summary>Voices the system and the silent device make up front; a round rarely plays more than a dozen at once.</summary>
    public const int VoicesMadeAhead = 24;

    public GameRuntime Runtime { get; }

    /// <summary>The runtime's mixer: "Master" to begin with; the game adds its groups and parameters.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The output; the silent device until the host attaches a real one.</summary>
    public IAudioDevice Device => _device;

    /// <summary>Voices started and not yet ended or stopped.</summary>
    public int ActiveVoiceCount => _voices.Count;

    /// <summary>
    /// Switches output to <paramref name="device"/>, which the audio system then owns. Voices of the
    /// previous device are stopped, so attach before anything plays.
    /// </summary>
    public void AttachDevice(IAudioDevice device)
    {
        if (ReferenceEquals(device, _device)) return;
        for (var i = _voices.Count - 1; i >= 0; i--) StopVoice(_voices[i]);
        _device.Dispose();
        _device = device;
    }

    /// <summary>Falls back to the silent device and says so once in the log.</summary>
    public void RunSilent(string reason)
    {
        if (!_reportedSilent)
        {
            _reportedSilent = true;
            Runtime.Log.Write(LogLevel.Warning, NoDeviceMessage(reason));
        }
        if (_device is not NullAudioDevice) AttachDevice(new NullAudioDevice());
    }

    /// <summary>The one log line that says the game runs without sound, and why.</summary>
    public static string NoDeviceMessage(string reason) => $"audio: no sound device, running silent ({reason})";

    /// <summary>The linear gain a source's clip plays at now: its volume times the gains of its group chain.</summary>
    public float GetEffectiveGain(AudioSource source) => source.Volume * source.OutputGroup.EffectiveGain;

    internal ActiveVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool loop)
    {
        var volume = GetEffectiveGain(source) * volumeScale;
        IAudioVoice deviceVoice;
        try
        {
            deviceVoice = _device.Play(clip, volume, source.Pitch, loop);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A device that fails mid-game must not take the game down with it.
            Runtime.Log.Error($"audio: could not play '{clip.Name}': {ex.Message}");
            RunSilent(ex.Message);
            deviceVoice = _device.Play(clip, volume, source.Pitch, loop);
        }
        var voice = _spare.TryPop(out var spare) ? spare : new ActiveVoice();
        voice.Begin(source, deviceVoice, clip, volumeScale, volume);
        if (_paused && !source.IgnorePause) deviceVoice.Pause();
        _voices.Add(voice);
        source.Voices.Add(voice);
        return voice;
    }

    internal void StopVoice(ActiveVoice voice)
    {
        voice.DeviceVoice.Stop();
        Forget(voice);
    }

    internal void StopVoices(AudioSource source)
    {
        for (var i = source.Voices.Count - 1; i >= 0; i--) StopVoice(source.Voices[i]);
    }

    private void Forget(ActiveVoice voice)
    {
        _voices.Remove(voice);
        voice.Source.Voices.Remove(voice);
        if (voice.Source.MainVoice == voice) voice.Source.MainVoice = null;
        voice.End();
        if (_spare.Count < MaxSpareVoices) _spare.Push(voice);
    }

    private const int MaxSpareVoices = 64;

    /// <summary>Called once per frame after the scene has updated: pushes volumes and state to the device.</summary>
    internal void Update()
    {
        var paused = Runtime.Clock.IsPaused;
        var pauseChanged = paused != _paused;
        _paused = paused;
        _device.Advance(Runtime.Clock.DeltaTime);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var source = v.Source;
            if (!v.DeviceVoice.IsPlaying)
            {
                Forget(v);
                continue;
            }
            if (source.IsDestroyed || !source.IsActiveAndEnabled)
            {
                StopVoice(v);
                continue;
            }
            if (pauseChanged && !source.IgnorePause)
            {
                if (paused) v.DeviceVoice.Pause();
                else v.DeviceVoice.Resume();
            }
            var volume = GetEffectiveGain(source) * v.VolumeScale;
            if (volume != v.LastVolume)
            {
                v.DeviceVoice.SetVolume(volume);
                v.LastVolume = volume;
            }
            if (source.Pitch != v.LastPitch)
            {
                v.DeviceVoice.SetPitch(source.Pitch);
                v.LastPitch = source.Pitch;
            }
        }
    }

    /// <summary>A device voice with the source that started it; used again for a later voice once it is forgotten.</summary>
    internal sealed class ActiveVoice
    {
        private AudioSource? _source;
        private IAudioVoice? _deviceVoice;
        private AudioClip? _clip;

        public AudioSource Source => _source ?? throw new InvalidOperationException("the voice has ended");

        public IAudioVoice DeviceVoice => _deviceVoice ?? throw new InvalidOperationException("the voice has ended");

        public AudioClip Clip => _clip ?? throw new InvalidOperationException("the voice has ended");

        public float VolumeScale { get; private set; }

        public float LastVolume { get; set; }

        public float LastPitch { get; set; }

        internal void Begin(AudioSource source, IAudioVoice deviceVoice, AudioClip clip, float volumeScale, float volume)
        {
            _source = source;
            _deviceVoice = deviceVoice;
            _clip = clip;
            VolumeScale = volumeScale;
            LastVolume = volume;
            LastPitch = source.Pitch;
        }

        // Lets go of the source, clip and device voice so a spare keeps nothing alive.
        internal void End()
        {
            _source = null;
            _deviceVoice = null;
            _clip = null;
        }
    }
}
