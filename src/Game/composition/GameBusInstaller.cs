/*
 * Registers a signal bus as a single instance; the factory runs at the first resolve and declares
 * the four signals before returning, so no consumer receives a bus with signals still undeclared.
 */
using Autofac;
using Zorvik.Core;
using Zorvik.Engine.Composition;

namespace Zorvik.Composition;

/// <summary>The game scene's signal bus, with its signals declared in order.</summary>
public sealed class GameBusInstaller : IInstaller
{
    public void InstallBindings(ContainerBuilder builder)
    {
        builder.Register(_ =>
            {
                var bus = new SignalBus();
                bus.DeclareSignal<CoinCreated>();
                bus.DeclareSignal<CoinCollected>();
                bus.DeclareSignal<PlatformReached>();
                bus.DeclareSignal<FinishReached>();
                return bus;
            })
            .AsSelf()
            .SingleInstance();
    }
}
