/*
 * Runs the ad SDK's start as a stream that gives one boolean. Subscribing to StartObservable reads
 * the consent, StartWithConsent then gathers three settings, and TryStart configures and
 * initialises the SDK with them. The settings sources must complete, because their values are used
 * only at completion. A successful start leaves behind a pause subscription that outlives the
 * stream and lasts until Dispose or the next successful start.
 */
using R3;
using Vextrel.AdService.Interfaces;
using Vextrel.AdService.Sdk;
using Zorvik.Engine.Logging;

namespace Vextrel.AdService;

/// <summary>
/// Starts the ad mediation SDK once: consent, settings, meta data, one initialisation per ad unit,
/// pause forwarding. Any failure after the consent is read ends in false instead of an error, so
/// the start-up goes on without ads.
/// </summary>
public sealed class AdMediationStarter : IAdNetworkStarter, IDisposable
{
    /// <summary>
    /// MediationNetworkSettings matches on the key constants themselves, so a setting is answered
    /// only if both sides use the same one.
    /// </summary>
    public const string AppIdKey = "appid";
    public const string DoNotSellCcpaKey = "do_not_sell_ccpa";
    public const string AdTypesToInitKey = "ad_types_to_init";
    public const string DoNotSellMetaData = "do_not_sell";
    public const string MissingAdTypesMessage = "Settings should contains 'adTypesToInit' key with value like 'qwe,asd,zxc'";

    private static readonly char[] UnitSeparators = { ',', ';' };

    private readonly IGdprConsentProvider _consentProvider;
    private readonly IAdNetworkSetting _networkSetting;
    private readonly AdMediationSdk _sdk;
    private readonly ReadOnlyReactiveProperty<bool> _applicationPaused;
    private readonly Log _log;
    /// <summary>
    /// The pause subscription: null until a start succeeds and again after Dispose, which is what
    /// ForwardsPause reads.
    /// </summary>
    private IDisposable? _disposable;

    /// <param name="applicationPaused">True while the application is paused (the window lost focus).</param>
    public AdMediationStarter(IGdprConsentProvider consentProvider, IAdNetworkSetting networkSetting, AdMediationSdk sdk, ReadOnlyReactiveProperty<bool> applicationPaused, Log log)
    {
        _consentProvider = consentProvider;
        _networkSetting = networkSetting;
        _sdk = sdk;
        _applicationPaused = applicationPaused;
        _log = log;
    }

    /// <summary>
    /// Nothing runs until someone subscribes, and each subscription starts again. A failure of the
    /// consent source itself reaches the subscriber as a failure, not as false.
    /// </summary>
    public Observable<bool> StartObservable() =>
        _consentProvider.GetConsent(ignoreCache: true)
            .Take(1)
            .SelectMany(isConsent => StartWithConsent(isConsent));

    private Observable<bool> StartWithConsent(bool isConsent) =>
        Observable.Create<bool>(observer =>
        {
            // The completion handler below calls Finish(false) even after a good answer; this flag
            // lets only the first call through, so true is not followed by false.
            var finished = false;
            void Finish(bool started)
            {
                if (finished) return;
                finished = true;
                observer.OnNext(started);
                observer.OnCompleted();
            }

            try
            {
                // CombineLatest needs a value from all three sources, and TakeLast(1) holds the
                // latest set back until they complete. A source that ends without a value leads to
                // the "no answer" branch.
                return Observable.CombineLatest(
                        _networkSetting.GetValueObservable(AppIdKey),
                        _networkSetting.GetValueObservable(DoNotSellCcpaKey),
                        _networkSetting.GetValueObservable(AdTypesToInitKey),
                        (appId, ccpa, adTypes) => (appId, ccpa, adTypes))
                    .TakeLast(1)
                    .Subscribe(
                        s => Finish(TryStart(isConsent, s.appId, s.ccpa, s.adTypes)),
                        result =>
                        {
                            if (result.IsFailure) _log.Error($"ads: reading the network settings failed ({result.Exception.Message})");
                            else if (!finished) _log.Error("ads: the network settings gave no answer");
                            Finish(false);
                        });
            }
            catch (Exception ex)
            {
                _log.Error($"ads: reading the network settings failed ({ex.Message})");
                Finish(false);
                return Disposable.Empty;
            }
        });

    private bool TryStart(bool isConsent, string? appId, string? doNotSell, string? adTypes)
    {
        try
        {
            // Meta data and consent go to the SDK before the first Init, so they are already set
            // when a unit is initialised.
            _sdk.SetMetaData(DoNotSellMetaData, doNotSell ?? "");
            _sdk.SetConsent(isConsent);
            // "a,;b" gives "a" and "b"; pieces are not trimmed, so "a, b" gives "a" and " b".
            var units = SplitUnits(adTypes);
            // Null, empty or separator-only text ends here; the catch below logs the message and
            // turns it into false.
            if (units.Length == 0) throw new ArgumentOutOfRangeException(null, MissingAdTypesMessage);
            foreach (var unit in units)
            {
                _log.Info($"ads: initialising app key '{appId}' with ad unit '{unit}'");
                _sdk.Init(appId ?? "", new[] { unit });
            }
            // Dropping the earlier subscription keeps a repeated start from forwarding each pause
            // twice.
            _disposable?.Dispose();
            // A reactive property replays its current value on subscribing; Skip(1) drops that, so
            // the SDK hears only later changes.
            _disposable = _applicationPaused.Skip(1).Subscribe(_sdk, static (paused, sdk) => sdk.OnApplicationPause(paused));
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"ads: the ad network did not start ({ex.Message})");
            return false;
        }
    }

    /// <summary>The ad units listed in a setting, split at "," and ";" with empty pieces dropped.</summary>
    public static string[] SplitUnits(string? adTypes) =>
        string.IsNullOrEmpty(adTypes) ? Array.Empty<string>() : adTypes.Split(UnitSeparators, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Whether the starter forwards application pauses to the SDK.</summary>
    public bool ForwardsPause => _disposable != null;

    public void Dispose()
    {
        _disposable?.Dispose();
        // Clearing the field makes ForwardsPause false and a second Dispose harmless.
        _disposable = null;
    }
}
