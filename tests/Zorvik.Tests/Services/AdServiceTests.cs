/*
 * Exercises the start of the ad mediation SDK and the rewarded video service on top of it, with
 * game time driven by hand. A rig builds the runtime, SDK, video service and starter, and a test
 * swaps in its own settings or consent source to force a case. The starter reads settings and
 * consent, sets up the SDK and answers with one bool; once started, it forwards application
 * pauses. Video tests then run the clock, because availability comes only after game time has
 * passed.
 */
using R3;
using Vextrel.AdService;
using Vextrel.AdService.Exceptions;
using Vextrel.AdService.Interfaces;
using Vextrel.AdService.Sdk;
using Zorvik.Engine;
using Zorvik.Engine.Logging;

namespace Zorvik.Tests.Services;

public class AdServiceTests
{
    private const string AppKey = "5f3a9c1e";

    /// <summary>
    /// Answers each key through a function, so a test can give one key a value and make another
    /// fail.
    /// </summary>
    private sealed class Settings : IAdNetworkSetting
    {
        private readonly Func<string, Observable<string>> _answer;

        public Settings(Func<string, Observable<string>> answer) => _answer = answer;

        public Observable<string> GetValueObservable(string key) => _answer(key);
    }

    /// <summary>
    /// Fails as soon as it is subscribed to, to show that a consent error takes another way out
    /// than a settings error.
    /// </summary>
    private sealed class FailingConsent : IGdprConsentProvider
    {
        public Observable<bool> GetConsent(bool ignoreCache) => Observable.Throw<bool>(new InvalidOperationException("consent store broken"));

        public Observable<bool> UserConsentObservable => Observable.Never<bool>();
    }

    private sealed class Rig : IDisposable
    {
        public Rig(IAdNetworkSetting? settings = null, IGdprConsentProvider? consent = null)
        {
            // Sink can be used here because property initialisers run before the constructor body.
            // The SDK and the starter take their clock and log from this runtime, so its frames
            // drive them.
            Runtime = GameRuntime.CreateForTests(logSink: Sink);
            Sdk = new AdMediationSdk(Runtime.Clock.TimeProvider, Runtime.Log);
            Video = new AdMediationRewardedVideoService(Sdk);
            Starter = new AdMediationStarter(consent ?? new AdInstaller.Gdpr(), settings ?? new AdInstaller.MediationNetworkSettings(AppKey), Sdk, Runtime.Clock.Paused, Runtime.Log);
        }

        public MemoryLogSink Sink { get; } = new();
        public GameRuntime Runtime { get; }
        public AdMediationSdk Sdk { get; }
        public AdMediationRewardedVideoService Video { get; }
        public AdMediationStarter Starter { get; }

        /// <summary>
        /// The subscription is dropped at once, so only what arrives synchronously is collected.
        /// End stays null if the stream has not finished by then.
        /// </summary>
        public (List<bool> Values, Result? End) Start()
        {
            var values = new List<bool>();
            Result? end = null;
            Starter.StartObservable().Subscribe(values.Add, r => end = r).Dispose();
            return (values, end);
        }

        /// <summary>
        /// The users of the SDK go before the SDK itself. Some tests dispose the starter or the
        /// video service earlier, so both must bear a second Dispose.
        /// </summary>
        public void Dispose()
        {
            Starter.Dispose();
            Video.Dispose();
            Sdk.Dispose();
        }
    }

    [Fact]
    public void With_the_bound_settings_the_sdk_starts_once_with_the_key_and_the_rewarded_video_unit()
    {
        using var rig = new Rig();

        var (values, end) = rig.Start();

        Assert.Equal(new[] { true }, values);
        Assert.True(end!.Value.IsSuccess);
        var init = Assert.Single(rig.Sdk.Initializations);
        Assert.Equal(AppKey, init.AppKey);
        Assert.Equal(new[] { "rewardedvideo" }, init.AdUnits);
        Assert.Equal("", rig.Sdk.MetaData["do_not_sell"]);
        Assert.True(rig.Sdk.Consent);
        Assert.Contains(rig.Sink.Lines, l => l.Level == LogLevel.Information && l.Message.Contains(AppKey) && l.Message.Contains("rewardedvideo"));
    }

    [Theory]
    [InlineData("a,b;;c", new[] { "a", "b", "c" })]
    [InlineData(";rewardedvideo,", new[] { "rewardedvideo" })]
    [InlineData("x;y", new[] { "x", "y" })]
    public void Each_listed_ad_unit_is_initialised_on_its_own_in_order(string listed, string[] units)
    {
        // Comma and semicolon both separate units and empty pieces are dropped: "a,b;;c" gives a,
        // b and c.
        using var rig = new Rig(new Settings(key => Observable.Return(key == AdMediationStarter.AdTypesToInitKey ? listed : key == AdMediationStarter.AppIdKey ? AppKey : "")));

        var (values, _) = rig.Start();

        Assert.Equal(new[] { true }, values);
        // One initialisation per unit, in listed order, each holding a single unit; the start
        // still answers with one true however many there are.
        Assert.Equal(units, rig.Sdk.Initializations.Select(i => Assert.Single(i.AdUnits)));
        Assert.All(rig.Sdk.Initializations, i => Assert.Equal(AppKey, i.AppKey));
    }

    [Theory]
    [InlineData("")]
    [InlineData(",;,")]
    public void Without_ad_units_the_start_gives_false_after_meta_data_and_consent_and_forwards_no_pause(string listed)
    {
        // Keys other than the unit list and the do-not-sell flag get the app key, so the missing
        // units are the only reason for the false. The list ",;," counts as empty, since nothing
        // is left after splitting.
        using var rig = new Rig(new Settings(key => Observable.Return(key == AdMediationStarter.AdTypesToInitKey ? listed : key == AdMediationStarter.DoNotSellCcpaKey ? "1" : AppKey)));

        var (values, end) = rig.Start();

        Assert.Equal(new[] { false }, values);
        Assert.True(end!.Value.IsSuccess);
        // Meta data and consent are set before the unit list stops the start, so they are in place
        // although nothing was initialised.
        Assert.Equal("1", rig.Sdk.MetaData["do_not_sell"]);
        Assert.True(rig.Sdk.Consent);
        Assert.Empty(rig.Sdk.Initializations);
        Assert.False(rig.Starter.ForwardsPause);
        Assert.Contains(rig.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(AdMediationStarter.MissingAdTypesMessage));
        // The clock really pauses here; the SDK must not hear of it, because a start that gave
        // false forwards no pause.
        rig.Runtime.Clock.SetPaused(true);
        Assert.False(rig.Sdk.IsApplicationPaused);
    }

    [Fact]
    public void Failing_settings_or_a_rejected_key_give_false_but_a_failing_consent_is_passed_on()
    {
        // Only the do-not-sell setting fails. The error is turned into a plain false and does not
        // reach the subscriber as a failure.
        using (var rig = new Rig(new Settings(key => key == AdMediationStarter.DoNotSellCcpaKey ? Observable.Throw<string>(new IOException("disk")) : Observable.Return("x"))))
            Assert.Equal(new[] { false }, rig.Start().Values);

        using (var rig = new Rig(new Settings(key => key == AdMediationStarter.AdTypesToInitKey ? Observable.Return("rewardedvideo") : Observable.Return(""))))
        {
            Assert.Equal(new[] { false }, rig.Start().Values);
            Assert.Contains(rig.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("application key is empty"));
        }

        // A consent failure is not turned into false: no value comes, and the stream ends with the
        // provider's own exception.
        using (var rig = new Rig(consent: new FailingConsent()))
        {
            var (values, end) = rig.Start();
            Assert.Empty(values);
            Assert.Equal("consent store broken", end!.Value.Exception!.Message);
        }
    }

    [Fact]
    public void After_the_start_application_pauses_reach_the_sdk_until_disposed()
    {
        using var rig = new Rig();
        rig.Start();

        rig.Runtime.Clock.SetPaused(true);
        Assert.True(rig.Sdk.IsApplicationPaused);
        rig.Runtime.Clock.SetPaused(false);
        Assert.False(rig.Sdk.IsApplicationPaused);

        // The SDK was last told "not paused", so after the dispose a new pause must leave it at
        // false.
        rig.Starter.Dispose();
        rig.Runtime.Clock.SetPaused(true);
        Assert.False(rig.Sdk.IsApplicationPaused);
    }

    [Fact]
    public void A_video_becomes_available_a_second_of_game_time_after_the_start_and_follows_every_report()
    {
        using var rig = new Rig();
        var loaded = new List<bool>();
        var errors = 0;
        using var a = rig.Video.IsLoaded.Subscribe(loaded.Add);
        using var b = rig.Video.LoadingErrors.Subscribe(_ => errors++);

        rig.Start();
        // The two runs stop at 0.9 s and 1.1 s, on either side of the one-second load time and
        // clear of rounding at the exact second.
        rig.Runtime.RunSeconds(0.9);
        Assert.False(rig.Video.IsLoaded.CurrentValue);
        rig.Runtime.RunSeconds(0.2);
        Assert.True(rig.Video.IsLoaded.CurrentValue);

        // Showing one uses it up; the next is ready a second later.
        var shown = new List<Unit>();
        Result? end = null;
        rig.Video.Show("Gift").Subscribe(shown.Add, r => end = r).Dispose();
        Assert.Single(shown);
        Assert.True(end!.Value.IsSuccess);
        // Availability drops during Show itself, with no frame run in between.
        Assert.False(rig.Video.IsLoaded.CurrentValue);
        rig.Runtime.RunSeconds(1.1);

        // The first false is the current value handed over on subscribing; then come the load, the
        // use by Show and the reload after a further 1.1 s.
        Assert.Equal(new[] { false, true, false, true }, loaded);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void Showing_without_a_loaded_video_fails_with_the_cant_show_error()
    {
        using var rig = new Rig();
        Result? end = null;

        // The SDK was never started, so no video is loaded. The error arrives as the result that
        // ends the stream; Show itself does not throw.
        rig.Video.Show("Resurrect").Subscribe(_ => { }, r => end = r).Dispose();

        Assert.IsType<AdVideoCantShowException>(end!.Value.Exception);
    }

    [Fact]
    public void After_dispose_availability_reports_no_longer_reach_is_loaded()
    {
        using var rig = new Rig();
        var completed = false;
        using var _ = rig.Video.IsLoaded.Subscribe(_ => { }, _ => completed = true);
        rig.Start();

        rig.Video.Dispose();
        // Long enough for the SDK to load a video, so the false below shows a cut link and not a
        // video that is still loading.
        rig.Runtime.RunSeconds(1.5);

        Assert.True(completed);
        Assert.True(rig.Sdk.IsRewardedVideoAvailable);
        // The last value stays readable after the dispose, even though the stream has completed.
        Assert.False(rig.Video.IsLoaded.CurrentValue);
    }
}
