/*
 * Assembles the playable game scene on a runtime. Build starts the file-reading work on worker
 * threads, then collects the results in a fixed order on the calling thread, adding assets and the
 * course as it goes. BuildScreens follows with the views, the presentation objects and finally the
 * composition, which needs the course and tutor objects to exist. The components made here get
 * their scene references through fields at creation; container services reach them once
 * GameComposition activates the scene. A failure during this work waits for the workers, discards
 * the project container and is rethrown.
 */
using System.Numerics;
using Autofac;
using Vextrel.Audio;
using Zorvik.Autoplay;
using Zorvik.Core;
using Zorvik.Procedural.Audio;
using Zorvik.Procedural.Characters;
using Zorvik.Procedural.Effects;
using Zorvik.Procedural.World;
using Zorvik.Economy;
using Zorvik.Engine;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Physics;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;
using Zorvik.Players;
using Zorvik.Rounds;
using Zorvik.Rushes;
using Zorvik.Skins;
using Zorvik.Ui;
using Zorvik.World;

namespace Zorvik.Composition;

/// <summary>
/// The game scene: content (sounds, character models, effects, layouts), the course and figure,
/// the screens, the presenters that dress play, and the composition over all of it. Use:
/// <code>
/// using var game = GameScene.Build(runtime, paths, options);
/// // run frames; disposing ends the scene's container (settings are written), then the project's
/// </code>
/// </summary>
public sealed class GameScene : IDisposable
{
    private readonly GameStarter _starter;

    private GameScene(GameComposition composition, Course course, SoundBank sounds, AppLifetime lifetime, PauseOverlay? pause, GameStarter starter)
    {
        Composition = composition;
        Course = course;
        Sounds = sounds;
        Lifetime = lifetime;
        Pause = pause;
        _starter = starter;
    }

    public GameComposition Composition { get; }

    public Course Course { get; }

    public SoundBank Sounds { get; }

    public AppLifetime Lifetime { get; }

    /// <summary>
    /// Taken from the PauseOverlay view's own component, so it is null when the layout puts none
    /// there; callers must check.
    /// </summary>
    public PauseOverlay? Pause { get; }

    /// <summary>
    /// Resolved from the scene's container at each access rather than stored, so it throws once the
    /// scene has been disposed.
    /// </summary>
    public Game Game => Composition.Scene.Resolve<Game>();

    /// <summary>
    /// Builds the scene and its composition; <paramref name="developmentAnalytics"/> and
    /// <paramref name="overrides"/> go to <see cref="GameComposition.Create"/>.
    /// </summary>
    public static GameScene Build(GameRuntime runtime, GamePaths paths, GameOptions options, TuningSet? tuning = null,
        bool? developmentAnalytics = null, Action<ContainerBuilder>? overrides = null)
    {
        var log = runtime.Log;
        var content = paths.ContentDirectory;
        var scene = runtime.Scene;

        // Comes before the layouts are loaded or instantiated, because a layout names its
        // components and those names are looked up in this registry.
        RegisterUiComponents(runtime.Ui.Components);
        // A dialog never opens over the one before it while that one is still closing.
        runtime.Ui.OnePopupAtATime = true;
        // What is only read from files (layouts, sound recipes, the course's recipes, the figure's
        // animations, the tuning and the project container) is made on worker threads side by side;
        // what goes into the scene and the asset store is added here, in the order it always was.
        var effects = new EffectTemplates();
        // One instance serves both sides: it is bound in the project container for the services
        // and exposed on the finished scene for the host. The container does not own it.
        var lifetime = new AppLifetime();
        // Without a cache folder this stays null and the sound bank works with no store between
        // runs.
        var soundCache = paths.CacheDirectory != null ? new SoundCache(Path.Combine(paths.CacheDirectory, "sounds"), log) : null;
        var uiLoading = Task.Run(() => runtime.Ui.LoadContent(content));
        var soundsLoading = Task.Run(() => SoundBank.Load(Path.Combine(content, "audio"), log, soundCache));
        var figuresLoading = Task.Run(() => new CharacterModelFactory(static root => root.AddComponent<PlayerAnimationEventsObservable>()));
        // The worker only prepares the builder from the recipes. Its Build call, which changes the
        // scene, is made below on the calling thread.
        var courseLoading = Task.Run(() => CourseSceneBuilder.FromContent(content, effects.PlatformBreak, effects.Death));
        // Started here but waited for in BuildScreens, so a damaged tuning file shows up as a
        // ConfigException only after the views and presentation have been built.
        var projectLoading = GameComposition.StartProject(runtime, paths, tuning, developmentAnalytics, options, lifetime, overrides);
        Course course;
        try
        {
            // GetAwaiter().GetResult() blocks and rethrows the worker's own exception, where
            // Result or Wait would wrap it in an AggregateException. The callers therefore see the
            // real type.
            var sounds = soundsLoading.GetAwaiter().GetResult();
            sounds.RegisterAssets(runtime.Assets);
            StartupTrace.Mark("sound bank");
            // Effects come from the cache or render side by side while the scene is built; music
            // takes longer and follows one track at a time, so play never waits for either.
            sounds.PrepareSideBySide(sounds.Names.Except(SoundBank.Music, StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray());
            sounds.Prepare(SoundBank.Music);
            StartupTrace.Mark("sounds asked for");
            var iconCache = paths.CacheDirectory != null ? new IconCache(Path.Combine(paths.CacheDirectory, "icons")) : null;
            CharacterModels.RegisterWith(figuresLoading.GetAwaiter().GetResult(), runtime.Assets, content, log, iconCache);
            effects.Register(runtime.Assets);
            StartupTrace.Mark("character models and effects");

            // Assigned before BuildScreens, which reads the figure, generator, mover and food
            // provider from it and later passes the last three to the composition.
            course = courseLoading.GetAwaiter().GetResult().Build(scene);
            // Until it first steers, the figure faces the camera, as it does whenever it stands still.
            course.Figure.Owner.LocalEulerAngles = new Vector3(0f, PlayerPresenter.YawCamera, 0f);
            StartupTrace.Mark("course built");
            // The views created in BuildScreens come from these layouts, so loading must have
            // finished by now. A failed load is rethrown here.
            uiLoading.GetAwaiter().GetResult();
            StartupTrace.Mark("ui content");
            return BuildScreens(runtime, course, sounds, effects, options, lifetime, projectLoading);
        }
        catch
        {
            // Nothing made beside the boot outlives its failure.
            WaitQuietly(uiLoading, soundsLoading, figuresLoading, courseLoading);
            // BuildScreens runs inside this try as well, so GameComposition may already have
            // disposed the project container. Disposing an Autofac container twice is harmless,
            // and a project task that failed is swallowed by Discard.
            GameComposition.ProjectPart.Discard(projectLoading);
            throw;
        }
    }

    /// <summary>
    /// Lets the caller rethrow its first failure without a worker still running against the runtime
    /// or the content folder.
    /// </summary>
    private static void WaitQuietly(params Task[] tasks)
    {
        try
        {
            // WaitAll returns or throws only when all the tasks have ended, even if one fails
            // early, so catching the AggregateException does not cut the wait short.
            Task.WaitAll(tasks);
        }
        catch (AggregateException)
        {
            // The first failure is the one reported.
        }
    }

    /// <summary>
    /// Expects the UI components registered, the layouts loaded and the course built. The views
    /// come first because the presenters take references to their buttons and texts; the
    /// composition comes last because activation injects the components already in the scene.
    /// Exceptions go up to Build, which cleans up the workers.
    /// </summary>
    private static GameScene BuildScreens(GameRuntime runtime, Course course, SoundBank sounds, EffectTemplates effects, GameOptions options, AppLifetime lifetime,
        Task<GameComposition.ProjectPart> projectLoading)
    {
        var log = runtime.Log;
        var scene = runtime.Scene;
        var tutor = TutorialUi.Create(runtime.Ui);
        var conversation = ConversationUi.Create(runtime.Ui);
        var hud = runtime.Ui.InstantiateView("Hud");
        var menu = runtime.Ui.InstantiateView("MainMenu");
        runtime.Ui.InstantiateView("LoadingScreen");
        var pause = runtime.Ui.InstantiateView("PauseOverlay").GetComponent<PauseOverlay>();
        // The skin screen is reached through its popup rather than instantiated as a view. The
        // menu's skins button and the automatic shopper both get this one instance.
        var skinScreen = runtime.Ui.GetPopup(SkinScreen.POPUP_NAME).Owner.GetComponent<SkinScreen>();
        runtime.Ui.InstantiateView("Notice");
        StartupTrace.Mark("views");

        // The groups must exist before the sources below can be routed to them.
        // GameComposition.Create applies the layout to the same mixer again, so applying it has to
        // remain repeatable.
        var mixer = MixerLayout.Apply(runtime.Audio.Mixer);
        var sfx = mixer.Group(MixerLayout.SfxGroup);
        var music = mixer.Group(MixerLayout.MusicGroup);
        var dressing = scene.CreateObject("Presentation");
        // Paired with EndBatch in the finally, so a throw halfway does not leave the batch open.
        // The batch is closed before the composition activates the scene.
        scene.BeginBatch();
        try
        {
            AddFigureSounds(course.Figure.Owner, sounds, sfx);
            BuildMenu(scene, course, menu, skinScreen);
            var roundPresenter = BuildRoundPresenter(dressing, course, hud, sounds, effects, sfx, music);
            var loseMusic = BuildResultSounds(dressing, sounds, sfx, music);
            BuildMenuMusic(dressing, sounds, music);
            // Runs after the round presenter and the result sounds because it takes their audio
            // sources: dialog music must refer to the very sources that play, not to copies.
            BuildDialogMusic(dressing, sounds, music, conversation, loseMusic, roundPresenter.music);
            dressing.CreateChild("RushGhost").AddComponent(new GhostFigure { figure = course.Figure.Owner });
            // Autoplay wins over a replay: with both set, only the automatic player is added and
            // the recorded run is ignored, so two drivers never compete for the input.
            if (options.Autoplay)
            {
                var shopper = dressing.CreateChild("AutoSkinShopper").AddComponent(new AutoSkinShopper
                {
                    skinScreen = skinScreen,
                    skinsButton = menu.FindInHierarchy("Skins")?.GetComponent<UiButton>(),
                });
                // The button is null when no start command was given or the menu lacks that
                // button. The shopper is created first because the player holds a reference to it.
                dressing.CreateChild("AutoPlayer").AddComponent(new AutoPlayer { figure = course.Figure.Owner, playOnButton = PlayOnButton(menu, options.Start), skinShopper = shopper });
            }
            else if (options.Replay != null)
            {
                dressing.CreateChild("ReplayInput").AddComponent(new Replays.ReplayInput { playback = options.Replay });
            }
        }
        finally
        {
            scene.EndBatch();
        }
        StartupTrace.Mark("presentation");

        // Waiting as late as possible gives the worker the whole scene build as its head start.
        var project = projectLoading.GetAwaiter().GetResult();
        // Ownership of the project container passes to this call, which disposes it itself if the
        // scene's container, the injection or an initializer fails.
        var composition = GameComposition.Create(runtime, new SceneReferences(course.Generator, course.FoodProvider, course.Mover, tutor), project);
        try
        {
            StartupTrace.Mark("composition");
            var starter = new GameStarter(composition.Scene.Resolve<Game>(), options, runtime.Clock, log);
            return new GameScene(composition, course, sounds, lifetime, pause, starter);
        }
        catch
        {
            // Until a GameScene is returned nobody else can dispose the composition, so a failure
            // while resolving the game or creating the starter must end it here.
            composition.Dispose();
            throw;
        }
    }

    /// <summary>Every game component a layout may name.</summary>
    public static void RegisterUiComponents(UiComponentRegistry registry)
    {
        ConversationUi.RegisterComponents(registry);
        TutorialUi.RegisterComponents(registry);
        RoundDialogs.RegisterComponents(registry);
        // The key is the class name itself, so renaming one of these classes also changes the name
        // that the layout files must use.
        registry.Register<CurrentRoundInfo>(nameof(CurrentRoundInfo));
        registry.Register<RoundInfo>(nameof(RoundInfo));
        registry.Register<PlayerInfo>(nameof(PlayerInfo));
        registry.Register<LoadingScreen>(nameof(LoadingScreen));
        registry.Register<PauseOverlay>(nameof(PauseOverlay));
        registry.Register<PlayRoundButton>(nameof(PlayRoundButton));
        registry.Register<SettingsButton>(nameof(SettingsButton));
        registry.Register<SettingsDialog>(nameof(SettingsDialog));
        registry.Register<ControlsButton>(nameof(ControlsButton));
        registry.Register<ControlsDialog>(nameof(ControlsDialog));
        registry.Register<ShareButton>(nameof(ShareButton));
        registry.Register<QuitButton>(nameof(QuitButton));
        registry.Register<NoticeView>(nameof(NoticeView));
        registry.Register<VerticalSync>(nameof(VerticalSync));
        registry.Register<RushRecordInfo>(nameof(RushRecordInfo));
        registry.Register<NewRecordCelebration>(nameof(NewRecordCelebration));
        RewardDialogs.RegisterComponents(registry);
        SkinScreens.RegisterComponents(registry);
    }

    /// <summary>The menu button that starts what the command line asked for.</summary>
    private static UiButton? PlayOnButton(SceneObject menuView, StartCommand start) => start switch
    {
        StartCommand.Round => menuView.FindInHierarchy("Buttons")?.FindChild("Play")?.GetComponent<UiButton>(),
        StartCommand.Rush => menuView.FindInHierarchy("Buttons")?.FindChild("Rush")?.GetComponent<UiButton>(),
        _ => null,
    };

    /// <summary>
    /// Puts the source on a named child of its own and gives it its clip at once. Music sources are
    /// made without a clip instead and filled through PendingClips.
    /// </summary>
    private static AudioSource Source(SceneObject owner, string name, AudioClip clip, AudioMixerGroup group, float volume = 1f, bool loop = false) =>
        owner.CreateChild(name).AddComponent(new AudioSource { Clip = clip, OutputGroup = group, Volume = volume, Loop = loop });

    private static void AddFigureSounds(SceneObject figure, SoundBank sounds, AudioMixerGroup sfx)
    {
        // The sources hang under the figure, so they move with it through the course.
        var voices = figure.CreateChild("Sounds");
        voices.AddComponent(new PlayerSfx
        {
            step = Source(voices, "Step", sounds.Clip("step"), sfx, 0.55f),
            landing = Source(voices, "Landing", sounds.Clip("landing"), sfx, 0.9f),
            hurt = Source(voices, "Hurt", sounds.Clip("hurt"), sfx),
            dying = Source(voices, "Dying", sounds.Clip("dying"), sfx),
        });
    }

    /// <summary>A podium above the course where the figure waits in the menu, with its own camera.</summary>
    private static void BuildMenu(Scene scene, Course course, SceneObject menuView, SkinScreen? skinScreen)
    {
        var generator = course.Generator;
        var stage = scene.CreateObject("MenuStage");
        // Centred over the course and 40 units above its start: a width of 10 and a start of 0
        // would put the stage at (5, 40, 0).
        stage.WorldPosition = new Vector3(generator.width / 2f, generator.startPosition + 40f, 0f);
        // The numbers make the stage's origin the top of the podium: the lower drum runs from -1.2
        // to -0.5 (height 0.7), the upper one from -0.5 to 0 (height 0.5), and both have radius
        // 1.05 where they meet.
        var podium = new MeshBuilder()
            .Cylinder(new Vector3(0f, -0.5f, 0f), 1.05f, 1.15f, 0.5f, 12, Rgba.FromHex("#F2B441"))
            .Cylinder(new Vector3(0f, -1.2f, 0f), 0.85f, 1.05f, 0.7f, 12, Rgba.FromHex("#C9803A"))
            .Build("MenuPodium");
        stage.AddComponent(new MeshRenderer { Mesh = podium });
        // Matches the mesh: a height of 1.2 centred at -0.6 spans -1.2 to 0, so the figure stands
        // on the visible top. Change the two together.
        stage.AddComponent(new BoxCollider { Size = new Vector2(2.2f, 1.2f), Offset = new Vector2(0f, -0.6f) });
        var spawn = stage.CreateChild("Spawn");
        // Slightly above the collider's top at 0, so the figure does not start inside it.
        spawn.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var cameraObject = stage.CreateChild("MenuCamera");
        cameraObject.LocalPosition = new Vector3(0f, 1.5f, -6.4f);
        // Over the 6.4 units to the podium, an 8 degree tilt shifts the camera's aim by about 0.9
        // (6.4 × tan 8°). Moving the camera therefore calls for a new angle too.
        cameraObject.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        var camera = cameraObject.AddComponent(new Camera { FieldOfViewDegrees = 45f, Priority = 10 });

        // The lookups tolerate a layout without these buttons: with no Buttons object the skin
        // shop hook is not added and startRush is null, while the rest of the menu is still built.
        var buttons = menuView.FindInHierarchy("Buttons");
        if (buttons?.FindChild("Skins") is { } skins)
            skins.AddComponent(new ShowSkinShopButton { showButton = skins.GetComponent<UiButton>(), skinScreen = skinScreen });
        // The menu's play button starts rounds through its own component (in the layout).
        menuView.AddComponent(new MenuPlayerPresenter
        {
            spawnPosition = spawn,
            menuCamera = camera,
            startRush = buttons?.FindChild("Rush")?.GetComponent<UiButton>(),
        });
    }

    private static RoundPresenter BuildRoundPresenter(SceneObject owner, Course course, SceneObject hud, SoundBank sounds, EffectTemplates effects,
        AudioMixerGroup sfx, AudioMixerGroup musicGroup)
    {
        var presenter = owner.CreateChild("RoundPresenter");
        var fireworks = effects.Fireworks.Instantiate(presenter.Scene, presenter);
        // Inactive objects are searched too, so the effect is found even if the template keeps it
        // switched off until it is needed.
        var effect = fireworks.GetComponentInChildren<ParticleEffect>(includeInactive: true);
        fireworks.AddComponent(new FireBoomSfx { particleSystem = effect, boomSfx = Source(fireworks, "Boom", sounds.Clip("firework_bang"), sfx, 0.8f) });
        // Round music may still be in preparation, so the sources start without clips and are
        // registered with this loader under their sound names. Attach gives it the bank before any
        // track is added.
        var pending = presenter.CreateChild("MusicLoader").AddComponent<PendingClips>();
        pending.Attach(sounds);
        // ToArray is essential: Select is lazy, so without it the children would be created only
        // on enumeration, and again at each further one. The array keeps the order of RoundMusic
        // and is later shared with the dialog music.
        var tracks = SoundBank.RoundMusic.Select(name =>
        {
            var track = presenter.CreateChild(name).AddComponent(new AudioSource { OutputGroup = musicGroup, Loop = true });
            pending.Add(track, name);
            return track;
        }).ToArray();
        // The coins text is null when the HUD layout has no Coins object or that object carries no
        // LocalizedText.
        return presenter.AddComponent(new RoundPresenter
        {
            firebooms = effect,
            coins = hud.FindInHierarchy("Coins")?.GetComponent<LocalizedText>(),
            playerPresenter = course.Figure,
            mover = course.Mover,
            music = tracks,
        });
    }

    private static AudioSource BuildResultSounds(SceneObject owner, SoundBank sounds, AudioMixerGroup sfx, AudioMixerGroup music)
    {
        var results = owner.CreateChild("RoundResults");
        // Made separately because the result presenter and the dialog music both need this same
        // source; the method returns it for the latter.
        var loseMusic = LoseMusic(results, sounds, music);
        results.AddComponent(new RoundResultPresenter
        {
            winSfx = Source(results, "Win", sounds.Clip("win"), sfx),
            loseSfx = Source(results, "Lose", sounds.Clip("lose_sting"), sfx),
            loseMusicSfx = loseMusic,
        });
        return loseMusic;
    }

    /// <summary>The menu's calm track again, under a round's conversations and dialogs.</summary>
    private static void BuildDialogMusic(SceneObject owner, SoundBank sounds, AudioMixerGroup music, ConversationView conversation, AudioSource loseMusic,
        AudioSource[] roundMusic)
    {
        var o = owner.CreateChild("DialogMusic");
        // Uses the same track as the menu music but on its own source, so either can be played or
        // stopped without touching the other.
        var source = o.AddComponent(new AudioSource { OutputGroup = music, Loop = true });
        var pending = o.CreateChild("Loader").AddComponent<PendingClips>();
        pending.Attach(sounds);
        pending.Add(source, SoundBank.MenuMusic);
        o.AddComponent(new DialogMusic { music = source, conversation = conversation, loseMusic = loseMusic, roundMusic = roundMusic });
    }

    private static void BuildMenuMusic(SceneObject owner, SoundBank sounds, AudioMixerGroup music)
    {
        var menu = owner.CreateChild("MenuMusic");
        var source = menu.AddComponent(new AudioSource { OutputGroup = music, Loop = true });
        var pending = menu.CreateChild("Loader").AddComponent<PendingClips>();
        pending.Attach(sounds);
        pending.Add(source, SoundBank.MenuMusic);
        menu.AddComponent(new MenuMusic { music = source });
    }

    private static AudioSource LoseMusic(SceneObject owner, SoundBank sounds, AudioMixerGroup music)
    {
        // Unlike the other music sources this one is not set to loop. Its clip also arrives
        // through a loader, so the source can exist before the track is ready.
        var source = owner.CreateChild("LoseMusic").AddComponent(new AudioSource { OutputGroup = music });
        var pending = owner.CreateChild("LoseMusicLoader").AddComponent<PendingClips>();
        pending.Attach(sounds);
        pending.Add(source, "lose_music");
        return source;
    }

    public void Dispose()
    {
        // The starter goes first because it was given the Game resolved from the scene's
        // container, which the next line disposes.
        _starter.Dispose();
        Composition.Dispose();
    }
}
