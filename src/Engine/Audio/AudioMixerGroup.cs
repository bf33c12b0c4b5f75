namespace Zorvik.Engine.Audio;

/// <summary>
/// A bus of an <see cref="AudioMixer"/>: sources routed to it are scaled by its gain and by the
/// gains of every group above it.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _gain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    /// <summary>The mixer that owns the group; its exposed parameters set the group's volume.</summary>
    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own attenuation in decibels.</summary>
    public float VolumeDb { get; private set; }

    /// <summary>This group's own linear gain (0 at −80 dB and below).</summary>
    public float Gain => _gain;

    /// <summary>The product of the gains of this group and all groups above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = _gain;
            for (var p = Parent; p != null; p = p.Parent) g *= p._gain;
            return g;
        }
    }

    internal void SetVolumeDb(float db)
    {
        VolumeDb = db;
        _gain = Decibels.ToLinear(db);
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
