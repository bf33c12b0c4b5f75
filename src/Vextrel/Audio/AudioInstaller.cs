using Autofac;
using Autofac.Features.AttributeFilters;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Vextrel.Audio;

/// <summary>
/// Binds the audio package: the four mixer groups keyed by <see cref="AudioMixerType"/>, the
/// service and the manager (each as itself and its interfaces, so the container disposes them),
/// and the switch storage over the settings store (which the container must already hold).
/// </summary>
public sealed class AudioInstaller : IInstaller
{
    public readonly AudioMixerGroup masterMixer;
    public readonly AudioMixerGroup sfxMixer;
    public readonly AudioMixerGroup musicMixer;
    public readonly AudioMixerGroup speechMixer;

    public AudioInstaller(AudioMixerGroup masterMixer, AudioMixerGroup sfxMixer, AudioMixerGroup musicMixer, AudioMixerGroup speechMixer)
    {
        this.masterMixer = masterMixer;
        this.sfxMixer = sfxMixer;
        this.musicMixer = musicMixer;
        this.speechMixer = speechMixer;
    }

    /// <summary>The groups of <paramref name="mixer"/>, laid out by <see cref="MixerLayout"/> first.</summary>
    public AudioInstaller(AudioMixer mixer)
        : this(MixerLayout.Apply(mixer).Master, mixer.Group(MixerLayout.SfxGroup), mixer.Group(MixerLayout.MusicGroup), mixer.Group(MixerLayout.SpeechGroup))
    {
    }

    public AudioMixerGroup GroupOf(AudioMixerType type) => type switch
    {
        AudioMixerType.Master => masterMixer,
        AudioMixerType.Sfx => sfxMixer,
        AudioMixerType.Music => musicMixer,
        AudioMixerType.Speech => speechMixer,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown mixer group"),
    };

    public void InstallBindings(ContainerBuilder builder)
    {
        foreach (var type in Enum.GetValues<AudioMixerType>())
            builder.RegisterInstance(GroupOf(type)).Keyed<AudioMixerGroup>(type).ExternallyOwned();
        builder.RegisterType<AudioService>().AsSelf().AsImplementedInterfaces().SingleInstance().WithAttributeFiltering();
        builder.RegisterType<AudioManager>().AsSelf().AsImplementedInterfaces().SingleInstance();
        builder.RegisterType<AudioSettingsKeyValueStorage>().As<ISettingsStorage>().SingleInstance();
        // The log is optional here: a container without one still keeps the sliders.
        builder.Register(c => new AudioVolumeStorage(c.Resolve<SettingsStore>(), c.ResolveOptional<Log>() ?? new Log())).AsSelf().SingleInstance();
    }
}
