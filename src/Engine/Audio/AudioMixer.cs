namespace Zorvik.Engine.Audio;

/// <summary>
/// A tree of mixer groups under "Master" plus exposed float parameters, each in decibels and
/// each driving one group's attenuation. Writing a parameter changes the loudness of what
/// already plays, since the audio system pushes effective volumes to the device every frame.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterGroupName = "Master";

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groupList = new();

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, MasterGroupName, null);
        _groups.Add(Master.Name, Master);
        _groupList.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groupList;

    public IEnumerable<string> ParameterNames => _parameters.Keys;

    /// <summary>Adds a group below <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"mixer '{Name}': parent group '{parent}' belongs to another mixer");
        if (_groups.ContainsKey(name)) throw new ArgumentException($"mixer '{Name}' already has a group '{name}'");
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(name, group);
        _groupList.Add(group);
        return group;
    }

    public AudioMixerGroup Group(string name) =>
        _groups.TryGetValue(name, out var g) ? g : throw new KeyNotFoundException($"mixer '{Name}' has no group '{name}'");

    public bool TryGetGroup(string name, out AudioMixerGroup group) => _groups.TryGetValue(name, out group!);

    /// <summary>Exposes a parameter that sets <paramref name="group"/>'s attenuation, starting at <paramref name="initialDb"/>.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group, float initialDb = 0f)
    {
        if (group.Mixer != this) throw new ArgumentException($"mixer '{Name}': group '{group}' belongs to another mixer");
        if (_parameters.ContainsKey(name)) throw new ArgumentException($"mixer '{Name}' already exposes '{name}'");
        _parameters.Add(name, new Parameter(group, initialDb));
        group.SetVolumeDb(initialDb);
    }

    /// <summary>Sets an exposed parameter in decibels; false if the mixer has no such parameter or the value is not a number.</summary>
    public bool SetFloat(string name, float db)
    {
        if (float.IsNaN(db) || !_parameters.TryGetValue(name, out var p)) return false;
        p.ValueDb = db;
        p.Group.SetVolumeDb(db);
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        if (_parameters.TryGetValue(name, out var p))
        {
            db = p.ValueDb;
            return true;
        }
        db = 0f;
        return false;
    }

    private sealed class Parameter
    {
        public Parameter(AudioMixerGroup group, float valueDb)
        {
            Group = group;
            ValueDb = valueDb;
        }

        public AudioMixerGroup Group { get; }

        public float ValueDb { get; set; }
    }
}
