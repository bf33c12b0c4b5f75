using Autofac;
using Vextrel.AdService;
using Vextrel.Analytics;
using Zorvik.Engine.Composition;

namespace Zorvik.Core;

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
        // The reward gate goes here, under all of its interfaces, with the ad network's video
        // service (keyed AdInstaller.NetworkVideoKey) injected into it and into nothing else.
        _analyticsInstaller.InstallBindings(builder);
    }
}
