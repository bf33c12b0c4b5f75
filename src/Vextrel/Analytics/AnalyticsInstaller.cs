using Autofac;
using Vextrel.Analytics.Sdk;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Vextrel.Analytics;

/// <summary>
/// Binds the analytics services for the whole game. The backends and their starters are bound
/// only for the composites; everyone else receives <see cref="IAnalyticsService"/> (in development
/// builds the log mock, otherwise the composite) and the composite <see cref="IAnalyticsStarter"/>.
/// Expects the game's <see cref="GameClock"/>, <see cref="Log"/> and <see cref="MainThreadQueue"/> in the container.
/// </summary>
public sealed class AnalyticsInstaller : IInstaller
{
#if DEBUG
    private const bool DevelopmentBuild = true;
#else
    private const bool DevelopmentBuild = false;
#endif

    private readonly string? _dataDirectory;
    private readonly bool _logOnly;

    /// <param name="dataDirectory">Where the app-analytics events file lives; null for none.</param>
    public AnalyticsInstaller(string? dataDirectory)
        : this(dataDirectory, DevelopmentBuild)
    {
    }

    /// <param name="logOnly">True binds the log mock (development builds), false the composite.</param>
    public AnalyticsInstaller(string? dataDirectory, bool logOnly)
    {
        _dataDirectory = dataDirectory;
        _logOnly = logOnly;
    }

    public void InstallBindings(ContainerBuilder builder)
    {
        var dataDirectory = _dataDirectory;
        builder.Register(c => new AppAnalyticsSdk(dataDirectory, c.Resolve<GameClock>(), c.Resolve<Log>())).AsSelf().SingleInstance();
        builder.Register(c => new SocialEventsSdk(c.Resolve<GameClock>().Frames)).AsSelf().SingleInstance();
        builder.RegisterType<EngineAnalyticsChannel>().AsSelf().SingleInstance();

        builder.RegisterType<AppAnalytics>().AsSelf().SingleInstance();
        builder.RegisterType<SocialEventsAnalytics>().AsSelf().SingleInstance();
        builder.RegisterType<EngineAnalytics>().AsSelf().SingleInstance();

        builder.RegisterType<AppAnalyticsStarter>().AsSelf().SingleInstance();
        builder.RegisterType<SocialEventsStarter>().AsSelf().SingleInstance();

        if (_logOnly)
        {
            builder.RegisterType<AnalyticsLogMock>().As<IAnalyticsService>().SingleInstance();
        }
        else
        {
            builder.Register(c => new CompositeAnalyticsService(new IAnalyticsService[]
                {
                    c.Resolve<AppAnalytics>(),
                    c.Resolve<SocialEventsAnalytics>(),
                    c.Resolve<EngineAnalytics>(),
                }))
                .As<IAnalyticsService>()
                .SingleInstance();
        }

        builder.Register(c => new CompositeAnalyticsStarter(new IAnalyticsStarter[]
                {
                    c.Resolve<AppAnalyticsStarter>(),
                    c.Resolve<SocialEventsStarter>(),
                }, c.Resolve<Log>()))
            .As<IAnalyticsStarter>()
            .SingleInstance();
    }
}
