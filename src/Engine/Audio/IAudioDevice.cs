namespace Zorvik.Engine.Audio;

/// <summary>The sound output: plays clips as voices. The audio system is its only caller, on the game thread.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Whether sound actually reaches a speaker (false for the silent device).</summary>
    bool IsAudible { get; }

    /// <summary>Starts <paramref name="clip"/> at once. <paramref name="pitch"/> is a speed factor (1 = as recorded).</summary>
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Called once per frame with the frame's game time (0 while paused).</summary>
    void Advance(float deltaSeconds);
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice
{
    /// <summary>True until the clip ends (never for a loop) or the voice is stopped; stays true while paused.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Linear volume; the device clamps it to what it can play.</summary>
    void SetVolume(float volume);

    void SetPitch(float pitch);

    void Pause();

    void Resume();

    void Stop();
}
