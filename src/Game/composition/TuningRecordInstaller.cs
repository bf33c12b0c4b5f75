using Autofac;
using Zorvik.Engine.Composition;
using Zorvik.Players;

namespace Zorvik.Composition;

/// <summary>A data asset that binds itself: the tuning record as an instance.</summary>
public sealed class TuningRecordInstaller<T> : IInstaller where T : class
{
    public TuningRecordInstaller(T record)
    {
        Record = record;
    }

    public T Record { get; }

    public void InstallBindings(ContainerBuilder builder) => builder.RegisterInstance(Record).AsSelf().ExternallyOwned();
}

/// <summary>Holds the player's tuning and binds the record it holds, not itself.</summary>
public sealed class PlayerConfigInstaller : IInstaller
{
    public Player.Settings playerSettings;

    public PlayerConfigInstaller(Player.Settings playerSettings)
    {
        this.playerSettings = playerSettings;
    }

    public void InstallBindings(ContainerBuilder builder) => builder.RegisterInstance(playerSettings).AsSelf().ExternallyOwned();
}
