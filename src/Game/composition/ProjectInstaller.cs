using Autofac;
using Autofac.Core;
using Vextrel.AdService;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Zorvik.Economy;
using Zorvik.Engine.Composition;

namespace Zorvik.Composition;

/// <summary>The services that live as long as the application: the ad package, then analytics.</summary>
public sealed class ProjectInstaller : IInstaller
{
    private readonly AdInstaller _adInstaller;
    private readonly AnalyticsInstaller _analyticsInstaller;

    public ProjectInstaller(AdInstaller adInstaller, AnalyticsInstaller analyticsInstaller)
    {
        _adInstaller = adInstaller;
        _analyticsInstaller = analyticsInstaller;
    }

    public void InstallBindings(ContainerBuilder builder)
    {
        _adInstaller.InstallBindings(builder);
        BindRewardGate(builder);
        _analyticsInstaller.InstallBindings(builder);
    }

    /// <summary>
    /// The reward gate under all of its interfaces, so whoever asks for a video service gets it; the
    /// ad network's video service (keyed) is injected into the gate and into nothing else.
    /// </summary>
    private static void BindRewardGate(ContainerBuilder builder) =>
        builder.RegisterType<AdStatisticService>()
            .As<IRewardedVideoService>()
            .As<IAdVideoService>()
            .As<IAdInfoService>()
            .AsSelf()
            .WithParameter(ResolvedParameter.ForKeyed<IRewardedVideoService>(AdInstaller.NetworkVideoKey))
            .SingleInstance();
}
