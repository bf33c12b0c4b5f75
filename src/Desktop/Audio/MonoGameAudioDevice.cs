using Microsoft.Xna.Framework.Audio;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;

namespace Zorvik.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through MonoGame: one <see cref="SoundEffect"/> per clip (made once
/// from its 16-bit PCM) and one <see cref="SoundEffectInstance"/> per voice.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new();
    private readonly List<Voice> _voices = new();
    private readonly Log _log;
    private bool _reportedPlayFailure;

    private MonoGameAudioDevice(Log log)
    {
        _log = log;
    }

    public bool IsAudible => true;

    /// <summary>
    /// Starts the sound system. Without a usable sound device the game runs silent: the device
    /// returned is the silent one and the log says so once.
    /// </summary>
    public static bool TryCreate(Log log, out IAudioDevice device) => TryCreate(log, SoundEffect.Initialize, out device);

    internal static bool TryCreate(Log log, Action initialize, out IAudioDevice device)
    {
        try
        {
            initialize();
            device = new MonoGameAudioDevice(log);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // NoAudioHardwareException is the usual case; a missing sound library or a broken driver lands here too.
            log.Warning(AudioSystem.NoDeviceMessage(Describe(ex)));
            device = new NullAudioDevice();
            return false;
        }
    }

    private static string Describe(Exception ex)
    {
        var inner = ex is TypeInitializationException { InnerException: { } e } ? e : ex;
        return string.IsNullOrWhiteSpace(inner.Message) ? inner.GetType().Name : inner.Message.Trim();
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        try
        {
            var instance = EffectFor(clip).CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = ClampVolume(volume);
            instance.Pitch = ToOctaves(pitch);
            instance.Play();
            var voice = new Voice(instance);
            _voices.Add(voice);
            return voice;
        }
        catch (Exception ex) when (ex is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException or ArgumentException)
        {
            // Too many voices at once, or the device went away: this one sound is dropped.
            if (!_reportedPlayFailure)
            {
                _reportedPlayFailure = true;
                _log.Warning($"audio: '{clip.Name}' could not be played ({ex.Message}); further failures are not logged");
            }
            return Voice.Finished;
        }
    }

    private SoundEffect EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
        effect = new SoundEffect(clip.ToPcm16Bytes(), clip.SampleRate, channels) { Name = clip.Name };
        _effects[clip] = effect;
        return effect;
    }

    public void Advance(float deltaSeconds)
    {
        // Forget instances that have finished so their sources go back to the pool.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsPlaying) continue;
            v.Release();
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        try
        {
            foreach (var v in _voices) v.Release();
            foreach (var e in _effects.Values) e.Dispose();
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException or NoAudioHardwareException)
        {
            // The sound system was already shut down with the window; nothing is left to free.
        }
        _voices.Clear();
        _effects.Clear();
    }

    internal static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>MonoGame's pitch is in octaves from −1 to 1; the engine's is a speed factor.</summary>
    internal static float ToOctaves(float pitch) => pitch > 0f ? Math.Clamp(MathF.Log2(pitch), -1f, 1f) : 0f;

    private sealed class Voice : IAudioVoice
    {
        public static readonly Voice Finished = new(null);

        private SoundEffectInstance? _instance;

        public Voice(SoundEffectInstance? instance)
        {
            _instance = instance;
        }

        public bool IsPlaying => _instance != null && !_instance.IsDisposed && _instance.State != SoundState.Stopped;

        public bool IsPaused => _instance != null && !_instance.IsDisposed && _instance.State == SoundState.Paused;

        public void SetVolume(float volume)
        {
            if (IsPlaying) _instance!.Volume = ClampVolume(volume);
        }

        public void SetPitch(float pitch)
        {
            if (IsPlaying) _instance!.Pitch = ToOctaves(pitch);
        }

        public void Pause()
        {
            if (_instance is { IsDisposed: false, State: SoundState.Playing }) _instance.Pause();
        }

        public void Resume()
        {
            if (_instance is { IsDisposed: false, State: SoundState.Paused }) _instance.Resume();
        }

        public void Stop()
        {
            if (_instance is { IsDisposed: false }) _instance.Stop(true);
        }

        public void Release()
        {
            if (_instance == null) return;
            if (!_instance.IsDisposed)
            {
                _instance.Stop(true);
                _instance.Dispose();
            }
            _instance = null;
        }
    }
}
