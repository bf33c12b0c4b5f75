using R3;
using Vextrel.Analytics;
using Zorvik.Core;
using Zorvik.Economy;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Services;

namespace Zorvik.Skins;

/// <summary>
/// Where coins are spent: the sixteen skins, wearing any unlocked one with a press, and a button
/// that buys a random locked skin for the current level's price after a three-second draw over the
/// locked ones. Also the coin total and free coins for a video. One draw runs at a time, and it is
/// paid before anything is unlocked.
/// </summary>
public sealed class SkinScreen : Component
{
    public const string POPUP_NAME = "SkinScreen";
    public const float DrawSeconds = 3f;
    public const string PriceParameter = "PRICE";
    public const string AmountParameter = "AMOUNT";

    public Popup? screen;
    public LocalizedText? openPrice;
    public LocalizedText? freeCoinsAmount;
    public UiButton? openRandom;
    public UiButton? getFreeCoins;
    public UiButton? backButton;

    /// <summary>Shown in place of the open-random button once every skin is unlocked (optional).</summary>
    public SceneObject? allUnlocked;

    private readonly List<SkinSelectorItem> _items = new();
    private readonly ReactiveProperty<bool> _drawing = new(false);
    private readonly Subject<SkinSelectorItem> _won = new();
    private readonly SerialDisposable _draw = new();
    private readonly SerialDisposable _wearing = new();
    private PlayerSkinStorage? _skinStorage;
    private ICoinsService? _coinsService;
    private ILevelConfigService? _levelConfigService;
    private ILevelService? _levelService;
    private IAnalyticsService? _analytics;
    private IDisposable? _opening;
    private bool _warned;

    /// <summary>Between the opening and the press of back (or the end of the opening's subscription).</summary>
    public bool IsOpen => _opening != null;

    /// <summary>While a draw is blinking; no other draw can start.</summary>
    public bool IsDrawing => _drawing.Value;

    /// <summary>The items found under the screen when it last opened, in grid order.</summary>
    public IReadOnlyList<SkinSelectorItem> Items => _items;

    /// <summary>Each item a draw unlocked, once it was paid for, unlocked and worn.</summary>
    public Observable<SkinSelectorItem> SkinWon => _won;

    /// <summary>The price of the current opening.</summary>
    public int Price { get; private set; }

    public void Init(PlayerSkinStorage skinStorage, ICoinsService coinsService, ILevelConfigService levelConfigService, ILevelService levelService,
        FreeCoinsService freeCoinsService, IAnalyticsService analytics)
    {
        _skinStorage = skinStorage;
        _coinsService = coinsService;
        _levelConfigService = levelConfigService;
        _levelService = levelService;
        _analytics = analytics;
        CheckReady();
        _drawing.AddTo(this);
        _won.AddTo(this);
        _draw.AddTo(this);
        _wearing.AddTo(this);
        freeCoinsService.AmountToGet
            .Subscribe(this, static (amount, self) => self.freeCoinsAmount!.SetParameter(AmountParameter, amount))
            .AddTo(this);
        getFreeCoins!.OnClick.Subscribe((Self: this, freeCoinsService), static (_, s) =>
        {
            s.Self.Track(AppEvents.SkinGetFreeCoins, s.Self._levelConfigService!.CurrentLevelConfig.CurrentValue.Id);
            s.freeCoinsService.WatchVideo.Execute(AdPlacements.SKIN_GET_FREE_COINS);
        }).AddTo(this);
    }

    /// <summary>
    /// Opens the screen when subscribed; one event, then completion, when the player presses back,
    /// and the screen closes. Disposing the subscription closes it too. A new opening replaces one
    /// still open.
    /// </summary>
    public Observable<Unit> Open() => Observable.Create<Unit, SkinScreen>(this, static (observer, self) => self.Opening(observer));

    private IDisposable Opening(Observer<Unit> observer)
    {
        CheckReady();
        _opening?.Dispose();
        var wiring = new CompositeDisposable();
        IDisposable? opening = null;
        opening = Disposable.Create(() =>
        {
            wiring.Dispose();
            if (ReferenceEquals(_opening, opening))
            {
                _opening = null;
                if (!IsDestroyed) screen!.Hide();
            }
        });
        _opening = opening;

        _items.Clear();
        screen!.Owner.GetComponentsInChildren(_items, includeInactive: true);
        var config = _levelConfigService!;
        var levelId = config.CurrentLevelConfig.CurrentValue.Id;
        _analytics!.TrackEvent(AppEvents.ScreenView, new Dictionary<string, object>
        {
            [AppEventParams.ScreenName] = ScreenNames.SelectSkin,
            [AppEventParams.LevelName] = levelId,
        });
        var storage = _skinStorage!;
        var levels = _levelService!;
        storage.GetUnlocked()
            .SelectMany(unlocked => storage.CurrentSkinId.Take(1).Select(worn => (Unlocked: unlocked, Worn: worn)))
            .SelectMany(read => levels.GetCurrentLevel()
                .SelectMany(config.GetLevelConfig)
                .Select(level => (read.Unlocked, read.Worn, Level: level)))
            .Take(1)
            .Subscribe(read => Showing(observer, read.Unlocked, read.Worn, read.Level, wiring, opening))
            .AddTo(wiring);
        return opening;
    }

    private void Showing(Observer<Unit> observer, string[] unlocked, string worn, LevelConfig level, CompositeDisposable wiring, IDisposable opening)
    {
        var price = level.SkinPrice;
        Price = price;
        Scene.Runtime.Log.Info($"skin screen: open with {_coinsService!.TotalCoins.CurrentValue} coins, a skin costs {price}");
        var ownership = ReadOwnership(unlocked, worn);

        // The button follows the wallet while the screen is open.
        _coinsService!.TotalCoins
            .CombineLatest(_drawing, static (total, drawing) => (total, drawing))
            .Subscribe((Self: this, price), static (t, s) => s.Self.UpdateOpenRandom(t.total, t.drawing, s.price))
            .AddTo(wiring);
        openPrice!.SetParameter(PriceParameter, price);
        foreach (var item in _items)
        {
            var id = item.skinId.Value;
            item.isOpened.Value = ownership.Unlocked.Contains(id);
            item.isSelected.Value = id.Length > 0 && string.Equals(id, ownership.Worn, StringComparison.Ordinal);
        }
        if (ownership.WornChanged) _skinStorage!.SetSkin(ownership.Worn).Subscribe().AddTo(wiring);
        openRandom!.OnClick.Subscribe((Self: this, price, level.Id), static (_, s) => s.Self.PressOpenRandom(s.price, s.Id)).AddTo(wiring);
        screen!.Show();
        foreach (var item in _items)
            item.SkinSelected.Subscribe(this, static (id, self) => self.SelectSkin(id)).AddTo(wiring);
        backButton!.OnClick.Take(1).Subscribe((observer, opening), static (_, s) =>
        {
            s.observer.OnNext(Unit.Default);
            s.observer.OnCompleted();
            s.opening.Dispose();
        }).AddTo(wiring);
        UpdateOpenRandom(_coinsService.TotalCoins.CurrentValue, _drawing.Value, price);
    }

    private SkinOwnership ReadOwnership(string[] unlocked, string worn)
    {
        var catalogue = new List<string>(_items.Count);
        foreach (var item in _items)
            if (item.skinId.Value.Length > 0) catalogue.Add(item.skinId.Value);
        var ownership = SkinOwnership.Read(catalogue, unlocked, worn);
        if (ownership.Problems.Count > 0)
        {
            // Every opening reads the store again; the damage is reported once.
            if (!_warned)
                Scene.Runtime.Log.Warning($"skin screen: the stored skins hold {string.Join(", ", ownership.Problems)}; showing the valid ones, wearing '{ownership.Worn}'");
            _warned = true;
        }
        return ownership;
    }

    private void UpdateOpenRandom(int total, bool drawing, int price)
    {
        var anyLocked = false;
        foreach (var item in _items)
            if (!item.isOpened.Value && item.skinId.Value.Length > 0) anyLocked = true;
        openRandom!.Interactable = total >= price && !drawing && anyLocked;
        // With every skin unlocked there is nothing to buy: say so instead of offering the button.
        if (allUnlocked != null)
        {
            var done = !anyLocked && !drawing;
            allUnlocked.SetActive(done);
            openRandom.Owner.SetActive(!done);
        }
    }

    private void SelectSkin(string skinId)
    {
        foreach (var item in _items) item.isSelected.Value = string.Equals(item.skinId.Value, skinId, StringComparison.Ordinal);
        // The latest choice is the one worn.
        _wearing.Disposable = _skinStorage!.SetSkin(skinId).Subscribe();
    }

    private void PressOpenRandom(int price, int levelId)
    {
        openRandom!.Interactable = false;
        // One draw at a time: a second press while one blinks could otherwise unlock a skin unpaid.
        if (_drawing.Value || _coinsService!.TotalCoins.CurrentValue < price) return;
        var candidates = new List<SkinSelectorItem>();
        foreach (var item in _items)
            if (!item.isOpened.Value && item.skinId.Value.Length > 0) candidates.Add(item);
        if (candidates.Count == 0) return;
        // The draw belongs to the screen, not to the opening: closing the screen does not stop it.
        // The last draw has ended; let it go before the next one starts.
        _draw.Disposable = Disposable.Empty;
        _draw.Disposable = OpenRandom(candidates, price)
            .Subscribe((Self: this, levelId), static (winner, s) => s.Self.Track(AppEvents.SkinOpened, s.levelId));
    }

    /// <summary>
    /// Blinks the candidates one after another in random order, three seconds in all; the last one
    /// wins: it is paid for, then unlocked, worn and stored. One item, then completion; nothing when
    /// the wallet cannot pay when the draw ends.
    /// </summary>
    private Observable<SkinSelectorItem> OpenRandom(List<SkinSelectorItem> candidates, int price)
    {
        var random = Scene.Runtime.Random;
        // Each candidate draws a key; a stable sort keeps the grid order on equal keys.
        var order = candidates.Select(item => (Key: random.Value, Item: item)).OrderBy(static c => c.Key).Select(static c => c.Item).ToList();
        var blink = DrawSeconds / order.Count;
        return Observable.Create<SkinSelectorItem>(observer =>
        {
            _drawing.Value = true;
            var step = new SerialDisposable();
            void Blink(int i) => step.Disposable = order[i].Blink(blink).Subscribe(item =>
            {
                // Each blink waits for the one before it; the last one's item wins.
                if (i + 1 < order.Count) Blink(i + 1);
                else step.Disposable = Pay(item, price).Subscribe(observer.OnNext, observer.OnCompleted);
            });
            Blink(0);
            return Disposable.Create(() =>
            {
                step.Dispose();
                EndDrawing();
            });
        });
    }

    private Observable<SkinSelectorItem> Pay(SkinSelectorItem winner, int price)
    {
        var id = winner.skinId.Value;
        var storage = _skinStorage!;
        // The coins first: a draw the wallet cannot pay unlocks nothing.
        return _coinsService!.Spend(price)
            .SelectMany(left => storage.UnlockSkin(id).Select(left, static (_, l) => l))
            .Select(left =>
            {
                winner.isOpened.Value = true;
                SelectSkin(id);
                Scene.Runtime.Log.Info($"skin screen: unlocked '{id}' for {price} coins, {left} left");
                _won.OnNext(winner);
                return winner;
            })
            .Catch<SkinSelectorItem, Exception>(e =>
            {
                Scene.Runtime.Log.Warning($"skin screen: the draw for '{id}' could not be paid ({e.Message}); nothing unlocked");
                return Observable.Empty<SkinSelectorItem>();
            })
            .Do(onCompleted: _ => EndDrawing());
    }

    private void EndDrawing()
    {
        if (!IsDestroyed && _drawing.Value) _drawing.Value = false;
    }

    private void Track(string eventName, int levelId) =>
        _analytics!.TrackEvent(eventName, new Dictionary<string, object> { [AppEventParams.LevelName] = levelId });

    private void CheckReady() =>
        DialogChecks.Require(this, _skinStorage != null && _coinsService != null && _levelConfigService != null && _levelService != null && _analytics != null,
            (nameof(screen), screen),
            (nameof(openPrice), openPrice),
            (nameof(freeCoinsAmount), freeCoinsAmount),
            (nameof(openRandom), openRandom),
            (nameof(getFreeCoins), getFreeCoins),
            (nameof(backButton), backButton));
}
