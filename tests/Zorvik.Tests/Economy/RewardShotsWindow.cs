/*
 * Brings the real game into a running round in a window and saves one PNG for each requested
 * reward dialog stage. LoadContent builds the game and IntoRound steps it by hand until the round
 * runs. From then on Update and Draw pass _current between them: Update opens a stage when there
 * is none and moves the game and the stage on by one step, and Draw saves the picture once it is
 * due, closes the stage and clears the field. Update exits when the list runs out. An exception
 * caught in LoadContent or Update ends the run through Failure, so a caller has to read that as
 * well as Saved.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using R3;
using Vextrel.Gift;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Desktop.Rendering;
using Zorvik.Desktop.Ui;
using Zorvik.Economy;
using Zorvik.Skins;
using Zorvik.Engine;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.UI;
using Zorvik.Rounds;
using Zorvik.World;
using Autofac;

namespace Zorvik.Tests.Economy;

/// <summary>A moment of a reward dialog worth a picture.</summary>
public enum PopupStage
{
    Resurrect,
    ChooseNext,
    DoubleCoinsCounting,
    DoubleCoinsDoubled,
    GiftFilling,
    GiftFull,
    GiftTaken,
    SurpriseClosed,
    SurpriseOpened,

    // Last: its reward moment outlives the popup.
    ResurrectTaken,
}

/// <summary>
/// A window at 1280×720 with the real game in it, drawn by the host's own renderers. It brings the
/// game without drawing to a round in play (stories answer at once, the ceiling then stops), and
/// opens the reward dialogs one after another over the course, saving a picture of each stage.
/// </summary>
internal sealed class RewardShotsWindow : Microsoft.Xna.Framework.Game
{
    /// <summary>
    /// Game seconds per update, whatever the wall clock says, so a stage reaches its times after
    /// the same number of updates on a slow or a fast machine: 0.8 s is about 48 updates.
    /// </summary>
    private const float Step = 1f / 60f;

    private readonly GameRuntime _runtime;
    private readonly GamePaths _paths;
    private readonly IReadOnlyList<PopupStage> _stages;
    private readonly string _folder;
    /// <summary>
    /// Stays null if the build in LoadContent throws; Update then does nothing and UnloadContent
    /// skips it.
    /// </summary>
    private GameScene? _game;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    /// <summary>
    /// Index of the next stage to open, moved on at opening and not at the picture.
    /// </summary>
    private int _next;
    /// <summary>
    /// The stage on show. Update sets it and Draw clears it; null tells the next Update to open
    /// another.
    /// </summary>
    private Stage? _current;

    public RewardShotsWindow(GameRuntime runtime, GamePaths paths, IReadOnlyList<PopupStage> stages, string folder)
    {
        _runtime = runtime;
        _paths = paths;
        _stages = stages;
        _folder = folder;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            PreferMultiSampling = false,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
        };
        // With a fixed time step the framework may call Update several times for one Draw, and a
        // picture could then be taken later than the time asked for.
        IsFixedTimeStep = false;
    }

    /// <summary>Pictures saved, by stage.</summary>
    public Dictionary<PopupStage, string> Saved { get; } = new();

    public Exception? Failure { get; private set; }

    protected override void LoadContent()
    {
        // The renderers need the graphics device, which is there by LoadContent but not yet in the
        // constructor.
        _scene = new SceneRenderer(GraphicsDevice, _runtime.Log);
        _ui = new UiRenderer(GraphicsDevice);
        try
        {
            _game = GameScene.Build(_runtime, _paths, new GameOptions());
            IntoRound();
        }
        catch (Exception ex)
        {
            Failure = ex;
            Exit();
        }
    }

    private void IntoRound()
    {
        var scope = _game!.Composition.Scene;
        scope.Resolve<DialogueAutoAnswer>().Enable(TimeSpan.Zero);
        var game = _game.Game;
        // Holds the latest state of the current round: the subscription below follows CurrentRound
        // and, for every round it gets, copies the state changes here for the loop to read.
        var state = Round.State.Offline;
        using var watch = game.CurrentRound.Where(r => r != null).Subscribe(r => r!.CurrentState.Subscribe(s => state = s));
        // Makes frames wait for background steps, so loading can't use up the frame limit below.
        // It is switched off again before the window's own loop takes over.
        _runtime.MainThread.WaitForBackgroundWork = true;
        var played = 0f;
        // Into a round, through its intro story, then a moment of play so the figure has landed and a video has loaded.
        for (var i = 0; i < 3000 && played < 1.5f; i++)
        {
            // The state alone is not enough, as the command may not be ready yet; asking again
            // each frame starts the round as soon as it can.
            if (game.GameState.CurrentValue == Zorvik.Core.Game.State.Menu && game.StartRound.CanExecute()) game.StartRound.Execute();
            _runtime.Frame(Step);
            // Counts time in the Running state alone, so menu and story frames add nothing: 1.5 s
            // takes about 90 running frames out of at most 3000.
            if (state == Round.State.Running) played += Step;
        }
        _runtime.MainThread.WaitForBackgroundWork = false;
        if (state != Round.State.Running) throw new InvalidOperationException($"the round never started running (it is {state})");
        // Stops the course's movement, so the round doesn't play on behind the dialogs while the
        // stages are photographed.
        scope.Resolve<Mover>().isMoving = false;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_game == null) return;
        try
        {
            if (_current == null)
            {
                if (_next >= _stages.Count)
                {
                    // Exit lets the current Update finish, so the return is needed to keep _next
                    // from indexing past the end of the list.
                    Exit();
                    return;
                }
                _current = Open(_stages[_next++]);
            }
            // The game's frame comes before the stage's clock, so a press made in Advance is first
            // followed up by the game in the next update.
            _runtime.Frame(Step);
            _current.Advance(Step);
        }
        catch (Exception ex)
        {
            Failure = ex;
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_current is { PictureDue: true } stage)
        {
            // The capture draws the frame itself while the dialog is still open, so the stage must
            // be closed after it. The stage name is both key and file name: a stage listed twice
            // keeps its later picture.
            Saved[stage.Name] = Screenshot.Capture(GraphicsDevice, Path.Combine(_folder, $"{stage.Name}.png"), DrawFrame);
            stage.Close();
            _current = null;
        }
        DrawFrame();
        base.Draw(gameTime);
    }

    private void DrawFrame()
    {
        // The scene goes first because the UI is drawn over it.
        _scene!.Draw(_runtime);
        _ui!.Draw(_runtime);
    }

    private Stage Open(PopupStage name)
    {
        var ui = _runtime.Ui;
        var scope = _game!.Composition.Scene;
        // Inactive objects are searched too, since a dialog is fetched here before it has been
        // shown.
        T Dialog<T>(string popup) where T : class => ui.GetPopup(popup).Owner.GetComponentInChildren<T>(includeInactive: true)!;
        var stage = new Stage(name);
        switch (name)
        {
            case PopupStage.Resurrect:
            case PopupStage.ResurrectTaken:
                var resurrect = Dialog<ResurrectDialog>(ResurrectDialog.POPUP_NAME);
                stage.Run(resurrect.TryResurrect(), ui);
                // The press comes at 0.6 s and the picture half a second later, to give the reward
                // moment time to appear. Without the press the default picture time holds.
                if (name == PopupStage.ResurrectTaken) stage.ActAt(0.6f, () => resurrect.resurrect!.Click()).PictureAt(1.1f);
                break;
            case PopupStage.ChooseNext:
                stage.Run(scope.Resolve<ChooseNextDialog>().ChooseNext(), ui);
                break;
            case PopupStage.DoubleCoinsCounting:
            case PopupStage.DoubleCoinsDoubled:
                var doubleCoins = Dialog<DoubleCoinsDialog>(DoubleCoinsDialog.POPUP_NAME);
                stage.Run(doubleCoins.TryShowAd(4, 1400, 12, 9, true), ui);
                if (name == PopupStage.DoubleCoinsCounting) stage.PictureAt(0.55f);
                else stage.ActAt(2.2f, () => doubleCoins.showAdButton!.Click()).PictureAt(2.75f);
                break;
            case PopupStage.GiftFilling:
            case PopupStage.GiftFull:
            case PopupStage.GiftTaken:
                // The showing moves the bar on once more: to 25→50 %, or to 75→100 %.
                var gift = scope.Resolve<GiftService>();
                var before = name == PopupStage.GiftFilling ? 0.25f : 0.75f;
                // Quarters are exact in a float, so a direct comparison can match. Five steps
                // bound the search; without a match the dialog opens at whatever value was
                // reached.
                for (var i = 0; i < 5 && gift.NextValue != before; i++) gift.Next();
                var giftDialog = Dialog<GiftDialog>(GiftDialog.POPUP_NAME);
                stage.Run(giftDialog.Show(), ui).PictureAt(name == PopupStage.GiftFilling ? 0.9f : 2f);
                // The later PictureAt replaces the 2 s set above, so the press at 2 s gets its
                // picture at 2.5 s.
                if (name == PopupStage.GiftTaken) stage.ActAt(2f, () => giftDialog.watchAdButton!.Click()).PictureAt(2.5f);
                break;
            case PopupStage.SurpriseClosed:
            case PopupStage.SurpriseOpened:
                var surprise = Dialog<SurpriseDialog>(SurpriseDialog.POPUP_NAME);
                stage.Run(surprise.ShowSurprise(), ui);
                if (name == PopupStage.SurpriseOpened) stage.ActAt(0.6f, () => surprise.showAdButton!.Click()).PictureAt(1.1f);
                break;
        }
        return stage;
    }

    protected override void UnloadContent()
    {
        // Any of the three may be null here if loading stopped part way. The game goes before the
        // renderers that draw it.
        _game?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
    }

    /// <summary>One dialog on show: an optional press, then the picture, then it goes.</summary>
    private sealed class Stage
    {
        private IDisposable? _subscription;
        private Popup? _popup;
        private Action? _act;
        private float _actAt = float.PositiveInfinity;
        /// <summary>
        /// Used by the stages that set no time of their own, such as ChooseNext and SurpriseClosed.
        /// </summary>
        private float _pictureAt = 0.8f;
        private float _time;

        public Stage(PopupStage name) => Name = name;

        public PopupStage Name { get; }

        public bool PictureDue => _time >= _pictureAt;

        /// <summary>
        /// Subscribes first, so that the popup the dialog asks for is already waiting or on top
        /// when it is looked up. The newest waiting popup is preferred, because the top one may
        /// still belong to the stage before. The dialog's answer is ignored.
        /// </summary>
        public Stage Run<T>(Observable<T> dialog, UiSystem ui)
        {
            _subscription = dialog.Subscribe();
            // One popup at a time: the new one may wait a frame for the last stage's to go.
            _popup = ui.WaitingPopups.Count > 0 ? ui.WaitingPopups[^1] : ui.TopPopup;
            return this;
        }

        public Stage ActAt(float seconds, Action act)
        {
            _actAt = seconds;
            _act = act;
            return this;
        }

        public Stage PictureAt(float seconds)
        {
            _pictureAt = seconds;
            return this;
        }

        /// <summary>
        /// Runs the action once, in the first update at or past its time, then drops it so later
        /// updates don't press again.
        /// </summary>
        public void Advance(float dt)
        {
            _time += dt;
            if (_act == null || _time < _actAt) return;
            _act();
            _act = null;
        }

        /// <summary>
        /// Lets go of the answer before removing the popup. A pressed dialog may have closed its
        /// popup already, hence the check for a destroyed or missing one.
        /// </summary>
        public void Close()
        {
            _subscription?.Dispose();
            if (_popup is { IsDestroyed: false } p) p.Owner.Destroy();
        }
    }
}
