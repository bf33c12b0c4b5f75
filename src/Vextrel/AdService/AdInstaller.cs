using Autofac;
using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.AdService.Sdk;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Time;

namespace Vextrel.AdService;

/// <summary>
/// Binds the ad package for the whole game. The rewarded-video adapter is bound only under the
/// key <see cref="NetworkVideoKey"/>, for the game's reward gate; everyone else asking for a video
/// service must receive the gate. Expects the game's <see cref="GameClock"/> and <see cref="Log"/>.
/// </summary>
public sealed class AdInstaller : IInstaller
{
    public const string NetworkVideoKey = "ad-network";

    private readonly string _appKey;

    /// <param name="appKey">The application key of the game's ad mediation account, a setting of the build.</param>
    public AdInstaller(string appKey)
    {
        _appKey = appKey;
    }

    public void InstallBindings(ContainerBuilder builder)
    {
        var appKey = _appKey;
        builder.Register(c => new AdMediationSdk(c.Resolve<GameClock>().TimeProvider, c.Resolve<Log>())).AsSelf().SingleInstance();
        builder.Register(c => new AdMediationStarter(
                c.Resolve<IGdprConsentProvider>(),
                c.Resolve<IAdNetworkSetting>(),
                c.Resolve<AdMediationSdk>(),
                c.Resolve<GameClock>().Paused,
                c.Resolve<Log>()))
            .As<IAdNetworkStarter>()
            .SingleInstance();
        builder.RegisterType<Gdpr>().As<IGdprConsentProvider>().SingleInstance();
        builder.Register(_ => new MediationNetworkSettings(appKey)).As<IAdNetworkSetting>().SingleInstance();
        builder.RegisterType<AdMediationRewardedVideoService>().Keyed<IRewardedVideoService>(NetworkVideoKey).SingleInstance();
    }

    /// <summary>Consent without asking: the game shows no consent dialog.</summary>
    public sealed class Gdpr : IGdprConsentProvider
    {
        public Observable<bool> GetConsent(bool ignoreCache) => Observable.Return(true);

        public Observable<bool> UserConsentObservable => Observable.Never<bool>();
    }

    /// <summary>The network's keys: the application key, the one rewarded-video ad unit, and empty text for anything else.</summary>
    public sealed class MediationNetworkSettings : IAdNetworkSetting
    {
        private readonly string _appKey;

        public MediationNetworkSettings(string appKey)
        {
            _appKey = appKey;
        }

        public Observable<string> GetValueObservable(string key) => Observable.Return(key switch
        {
            AdMediationStarter.AppIdKey => _appKey,
            AdMediationStarter.AdTypesToInitKey => string.Join(",", new[] { AdMediationSdk.RewardedVideo }),
            _ => "",
        });
    }
}
