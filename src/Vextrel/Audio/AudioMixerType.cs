namespace Vextrel.Audio;

/// <summary>The four mixer groups of the game, used as their binding keys.</summary>
public enum AudioMixerType
{
    Master = 0,
    Sfx = 1,
    Music = 2,
    Speech = 3,
}
