using Autofac;
using Vextrel.AdService;
using Vextrel.Analytics;
using Vextrel.Audio;
using Zorvik.Players;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Dialogue;
using Zorvik.Engine.Logging;
using Zorvik.World;
using Zorvik.Rounds;

namespace Zorvik.Composition;

/// <summary>The scene objects the game scene's services need; set when the scene is built.</summary>
public sealed record SceneReferences(LevelGenerator LevelGenerator, IFoodProvider FoodProvider, Mover Mover, Tutor Tutor);

/// <summary>
/// The composition root. Builds the project container (the runtime's services, the ad package,
/// analytics) and then the game scene's container, turns on injection of the scene's components
/// and initialises the initializable services in binding order. Use:
/// <code>
/// using var composition = GameComposition.Create(runtime, paths, references);
/// // run frames; disposing ends the scene's container, then the project container
/// </code>
/// </summary>
public sealed class GameComposition : IDisposable
{
    public const string SceneTag = "scene";

    private bool _disposed;

    private GameComposition(IContainer project, ILifetimeScope scene)
    {
        Project = project;
        Scene = scene;
    }

    public IContainer Project { get; }

    public ILifetimeScope Scene { get; }

    /// <summary>
    /// Builds both containers over <paramref name="runtime"/>. Tuning and settings come from
    /// <paramref name="paths"/>; a damaged content file throws <see cref="ConfigException"/>.
    /// <paramref name="overrides"/> binds over the project's own bindings (the last binding wins).
    /// </summary>
    public static GameComposition Create(GameRuntime runtime, GamePaths paths, SceneReferences references, TuningSet? tuning = null,
        bool? developmentAnalytics = null, GameOptions? options = null, AppLifetime? lifetime = null, Action<ContainerBuilder>? overrides = null) =>
        Create(runtime, references, MakeProject(runtime, paths, tuning, developmentAnalytics, options ?? new GameOptions(), lifetime ?? new AppLifetime(), overrides));

    /// <summary>
    /// The tuning and the project container, made on a worker thread: they need nothing of the scene, so
    /// they are made while the scene is built. Hand the result to <see cref="Create(GameRuntime, SceneReferences, ProjectPart)"/>,
    /// or <see cref="ProjectPart.Discard"/> it when the scene is never built.
    /// </summary>
    public static Task<ProjectPart> StartProject(GameRuntime runtime, GamePaths paths, TuningSet? tuning, bool? developmentAnalytics, GameOptions options,
        AppLifetime lifetime, Action<ContainerBuilder>? overrides)
    {
        var warming = Task.Run(WarmSceneBindings);
        var making = Task.Run(() => MakeProject(runtime, paths, tuning, developmentAnalytics, options, lifetime, overrides));
        // The head start ends with the boot: the part is ready only once both have.
        return Task.WhenAll(warming, making).ContinueWith(_ => making.GetAwaiter().GetResult(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Builds, and throws away, a container of the scene's bindings over stand-ins for the scene's
    /// objects and a mixer of its own, resolving nothing and starting nothing: it shares nothing with
    /// the boot. The container library keeps what it compiles for each constructor, so the real scene
    /// container, built once the scene exists, finds them ready.
    /// </summary>
    private static void WarmSceneBindings()
    {
        try
        {
            var standIns = new SceneReferences(new LevelGenerator(), new FoodProviderFromRuntime(), new Mover(), new Tutor());
            var builder = new ContainerBuilder();
            InstallScene(builder, new AudioMixer("Main"), standIns, new TuningSet());
            builder.Build(Autofac.Builder.ContainerBuildOptions.IgnoreStartableComponents).Dispose();
            StartupTrace.Mark("scene bindings warmed");
        }
        catch (Exception)
        {
            // Only a head start: the real scene container meets and reports whatever is wrong here.
        }
    }

    private static ProjectPart MakeProject(GameRuntime runtime, GamePaths paths, TuningSet? tuning, bool? developmentAnalytics, GameOptions options,
        AppLifetime lifetime, Action<ContainerBuilder>? overrides)
    {
        tuning ??= TuningSet.Load(paths.ConfigDirectory, runtime.Log);
        StartupTrace.Mark("tuning");
        var project = BuildProject(runtime, paths, tuning, developmentAnalytics, options, lifetime, overrides);
        StartupTrace.Mark("project container");
        return new ProjectPart(project, tuning);
    }

    /// <summary>Builds the game scene's container over a project container made by <see cref="StartProject"/>; takes the project container over.</summary>
    public static GameComposition Create(GameRuntime runtime, SceneReferences references, ProjectPart projectPart)
    {
        var (project, tuning) = (projectPart.Container, projectPart.Tuning);
        MixerLayout.Apply(runtime.Audio.Mixer);
        ILifetimeScope? scene = null;
        try
        {
            scene = project.BeginLifetimeScope(SceneTag, builder => InstallScene(builder, runtime.Audio.Mixer, references, tuning));
            StartupTrace.Mark("scene container");
            var composition = new GameComposition(project, scene);
            runtime.Scene.Activate(new ComponentInjector(scene));
            StartupTrace.Mark("components injected");
            composition.InitializeAll();
            StartupTrace.Mark("initialized");
            return composition;
        }
        catch
        {
            scene?.Dispose();
            project.Dispose();
            throw;
        }
    }

    /// <summary>The project container and the tuning it was built with.</summary>
    public sealed record ProjectPart(IContainer Container, TuningSet Tuning)
    {
        /// <summary>Waits for a project part still being made and disposes it (a scene that failed to build).</summary>
        public static void Discard(Task<ProjectPart> making)
        {
            try
            {
                making.GetAwaiter().GetResult().Container.Dispose();
            }
            catch (Exception)
            {
                // The scene's own failure is the one reported; this part failing as well adds nothing.
            }
        }
    }

    private static IContainer BuildProject(GameRuntime runtime, GamePaths paths, TuningSet tuning, bool? developmentAnalytics, GameOptions options, AppLifetime lifetime,
        Action<ContainerBuilder>? overrides)
    {
        var builder = new ContainerBuilder();
        builder.RegisterInstance(paths).ExternallyOwned();
        builder.RegisterInstance(options).ExternallyOwned();
        builder.RegisterInstance(lifetime).ExternallyOwned();
        builder.RegisterInstance(runtime).ExternallyOwned();
        builder.RegisterInstance(runtime.Log).ExternallyOwned();
        builder.RegisterInstance(runtime.Settings).ExternallyOwned();
        builder.RegisterInstance(runtime.Clock).ExternallyOwned();
        builder.RegisterInstance(runtime.MainThread).ExternallyOwned();
        builder.RegisterInstance(runtime.Random).ExternallyOwned();
        builder.RegisterInstance(runtime.Assets).ExternallyOwned();
        builder.RegisterInstance(runtime.Ui).ExternallyOwned();
        builder.RegisterInstance(runtime.Audio).ExternallyOwned();
        builder.RegisterInstance(runtime.Input).ExternallyOwned();
        builder.RegisterInstance(runtime.Tweens).ExternallyOwned();
        builder.RegisterInstance(runtime.Physics).ExternallyOwned();
        builder.RegisterInstance(runtime.Scene).ExternallyOwned();
        builder.RegisterInstance(runtime.Render).ExternallyOwned();
        new DialogueInstaller(runtime, paths.DialogueDirectory, autoAnswer: options.Autoplay).InstallBindings(builder);
        var analytics = developmentAnalytics is { } logOnly
            ? new AnalyticsInstaller(paths.DataDirectory, logOnly)
            : new AnalyticsInstaller(paths.DataDirectory);
        new ProjectInstaller(new AdInstaller(tuning.Ads.appKey), analytics).InstallBindings(builder);
        overrides?.Invoke(builder);
        return builder.Build();
    }

    private static void InstallScene(ContainerBuilder builder, AudioMixer mixer, SceneReferences references, TuningSet tuning)
    {
        new RoundSceneInstaller(references.LevelGenerator, references.FoodProvider, references.Mover, references.Tutor).InstallBindings(builder);
        new InputPlayerInstaller().InstallBindings(builder);
        new PlayerInstaller().InstallBindings(builder);
        new AudioInstaller(mixer).InstallBindings(builder);
        new TuningRecordInstaller<RoundConfig>(tuning.Round).InstallBindings(builder);
        new TuningRecordInstaller<HurtableConfig>(tuning.Hurtable).InstallBindings(builder);
        new TuningRecordInstaller<RushConfig>(tuning.Rush).InstallBindings(builder);
        new PlayerConfigInstaller(tuning.Player).InstallBindings(builder);
    }

    /// <summary>Initialises each initializable once, project services first, each container in binding order.</summary>
    private void InitializeAll()
    {
        var done = new HashSet<IInitializable>(ReferenceEqualityComparer.Instance);
        foreach (var service in Project.Resolve<IEnumerable<IInitializable>>())
            if (done.Add(service)) service.Initialize();
        foreach (var service in Scene.Resolve<IEnumerable<IInitializable>>())
            if (done.Add(service)) service.Initialize();
    }

    /// <summary>Ends the game scene's container (its disposables), then the project container.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Scene.Dispose();
        }
        finally
        {
            Project.Dispose();
        }
    }
}
