namespace Zorvik.Engine.Audio;

/// <summary>
/// The silent device, used headless and when no sound device can start. It follows each voice's
/// playback position in game time, so a clip still ends when it would have ended aloud.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = new(AudioSystem.VoicesMadeAhead);
    // Ended voices, used again by later plays. The audio system lets go of a voice in the same
    // frame it ends (or when it stops it), before anything can play again.
    private readonly Stack<Voice> _spare = new();
    private const int MaxSpareVoices = 64;

    public NullAudioDevice()
    {
        for (var i = 0; i < AudioSystem.VoicesMadeAhead; i++) _spare.Push(new Voice(this));
    }

    public bool IsAudible => false;

    /// <summary>Voices that have not ended yet (tests look at what would be heard).</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = _spare.TryPop(out var spare) ? spare : new Voice(this);
        voice.Begin(clip, volume, pitch, loop);
        if (voice.IsPlaying) _voices.Add(voice);
        return voice;
    }

    public void Advance(float deltaSeconds)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Advance(deltaSeconds);
            if (v.IsPlaying) continue;
            _voices.RemoveAt(i);
            Spare(v);
        }
    }

    private void Spare(Voice voice)
    {
        if (_spare.Count < MaxSpareVoices) _spare.Push(voice);
    }

    public void Dispose()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) _voices[i].Stop();
    }

    public sealed class Voice : IAudioVoice
    {
        private readonly NullAudioDevice _device;

        private AudioClip? _clip;

        internal Voice(NullAudioDevice device) => _device = device;

        internal void Begin(AudioClip clip, float volume, float pitch, bool loop)
        {
            _clip = clip;
            Volume = volume;
            Pitch = pitch;
            Loop = loop;
            Position = 0;
            IsPaused = false;
            IsPlaying = clip.FrameCount > 0;
        }

        public AudioClip Clip => _clip ?? throw new InvalidOperationException("the voice was never started");

        public float Volume { get; private set; }

        public float Pitch { get; private set; }

        public bool Loop { get; private set; }

        /// <summary>Playback position in seconds of the clip.</summary>
        public double Position { get; private set; }

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        internal void Advance(float deltaSeconds)
        {
            if (!IsPlaying || IsPaused) return;
            Position += deltaSeconds * Math.Max(0f, Pitch);
            var length = Clip.Duration;
            if (Position < length) return;
            if (Loop) Position %= length;
            else IsPlaying = false;
        }

        public void SetVolume(float volume) => Volume = volume;

        public void SetPitch(float pitch) => Pitch = pitch;

        public void Pause() => IsPaused = IsPlaying;

        public void Resume() => IsPaused = false;

        public void Stop()
        {
            var was = IsPlaying;
            IsPlaying = false;
            IsPaused = false;
            if (was && _device._voices.Remove(this)) _device.Spare(this);
        }
    }
}
