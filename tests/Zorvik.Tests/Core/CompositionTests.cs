/*
 * Checks the wiring of the whole game through GameRig, which composes a project container and a
 * game scene on a test runtime. Tests resolve from rig.Composition.Scene, or from Project to see
 * which side a binding belongs to, and read the rig's log to learn in what order things started.
 * Others add components to the live scene and look at what Init received, or walk the component
 * types by reflection to find unbound parameters. The last tests follow disposal and a config file
 * that cannot be read.
 */
using Autofac;
using Vextrel.AdService;
using Vextrel.AdService.Interfaces;
using Vextrel.Analytics;
using Zorvik.Players;
using Zorvik.Composition;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Composition;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Scene;
using Zorvik.Engine.Storage;
using Zorvik.Rounds;
using Zorvik.Rushes;

namespace Zorvik.Tests.Core;

public class CompositionTests
{
    [Fact]
    public void Services_are_shared_within_the_scene_and_factories_make_a_new_object_per_call()
    {
        using var rig = new GameRig(seed: 1, developmentAnalytics: true);

        Assert.Same(rig.Composition.Scene.Resolve<ILevelService>(), rig.Composition.Scene.Resolve<ILevelService>());
        Assert.IsType<LevelServiceLocalStorage>(rig.Composition.Scene.Resolve<ILevelService>());
        Assert.Same(rig.Composition.Scene.Resolve<Game>(), rig.Composition.Scene.Resolve<Game>());
        Assert.Same(rig.Composition.Scene.Resolve<SignalBus>(), rig.Composition.Scene.Resolve<SignalBus>());
        // The order counts as well as the set: signals must be declared in this sequence.
        Assert.Equal(new[] { typeof(CoinCreated), typeof(CoinCollected), typeof(PlatformReached), typeof(FinishReached) }, rig.Composition.Scene.Resolve<SignalBus>().Declared);

        // The factory is a delegate that takes the level number and config from the caller, while
        // the container supplies the rest.
        var makeRound = rig.Composition.Scene.Resolve<Round.Factory>();
        var config = new LevelConfig { Id = 4, PlatformsPerRound = 30 };
        var first = makeRound(4, config);
        var second = makeRound(5, config);
        Assert.NotSame(first, second);
        Assert.Equal((4, 5), (first.LevelNumber, second.LevelNumber));
        // The round holds the very config it was given, so a later change to that object would be
        // seen by the round.
        Assert.Same(config, first.Config);

        var makeRush = rig.Composition.Scene.Resolve<Rush.Factory>();
        Assert.NotSame(makeRush(), makeRush());

        // The project container cannot see the scene's bindings.
        Assert.False(rig.Composition.Project.IsRegistered<Game>());
    }

    [Fact]
    public void Video_service_users_never_receive_the_ad_network_adapter()
    {
        using var rig = new GameRig(seed: 1, developmentAnalytics: true);

        // The service may also be unresolvable here: the check fails just when something is
        // resolved and it is the adapter.
        foreach (var service in new[] { typeof(IRewardedVideoService), typeof(IAdVideoService) })
            Assert.False(rig.Composition.Scene.TryResolve(service, out var video) && video is AdMediationRewardedVideoService, $"{service.Name} resolved to the adapter");
        // The adapter is still registered, but under a key, so that code has to ask for it on
        // purpose.
        Assert.IsType<AdMediationRewardedVideoService>(rig.Composition.Scene.ResolveKeyed<IRewardedVideoService>(AdInstaller.NetworkVideoKey));
    }

    [Theory]
    [InlineData(true, typeof(AnalyticsLogMock))]
    [InlineData(false, typeof(CompositeAnalyticsService))]
    public void Analytics_users_get_the_mock_in_development_and_the_composite_otherwise(bool development, Type expected)
    {
        using var rig = new GameRig(seed: 1, developmentAnalytics: development);

        var analytics = rig.Composition.Scene.Resolve<IAnalyticsService>();
        Assert.IsType(expected, analytics);
        // The scene hands on the project's instance, so both sides report to the same service.
        Assert.Same(analytics, rig.Composition.Project.Resolve<IAnalyticsService>());
        // The composite's members are compared in order; in development it is not even registered,
        // so nothing can reach it by mistake.
        if (analytics is CompositeAnalyticsService composite)
            Assert.Equal(new[] { typeof(AppAnalytics), typeof(SocialEventsAnalytics), typeof(EngineAnalytics) }, composite.Services.Select(s => s.GetType()));
        else
            Assert.False(rig.Composition.Scene.IsRegistered<CompositeAnalyticsService>());

        // The starter is the same composite in both modes: the switch replaces the service and not
        // its start-up.
        var starter = Assert.IsType<CompositeAnalyticsStarter>(rig.Composition.Scene.Resolve<IAnalyticsStarter>());
        Assert.Equal(new[] { typeof(AppAnalyticsStarter), typeof(SocialEventsStarter) }, starter.Starters.Select(s => s.GetType()));
    }

    [Fact]
    public void Initializables_run_once_in_binding_order_the_bootstrapper_before_the_level_is_read()
    {
        // Level 0 is out of range on purpose: the complaint it causes marks in the log the moment
        // when the level is read.
        using var rig = new GameRig(level: 0, seed: 1, developmentAnalytics: true);

        var lines = rig.LogSink.Lines.Select(l => l.Message).ToList();
        var startup = lines.FindIndex(l => l == "--- Start init all analytics system");
        var levelRead = lines.FindIndex(l => l.Contains("stored level 0 is below 1"));
        // FindIndex gives -1 for a missing line. A missing level line fails too, as -1 cannot be
        // greater than a start-up index of 0 or more.
        Assert.True(startup >= 0 && levelRead > startup, string.Join("\n", lines));
        Assert.Single(lines, l => l == "--- Start init all analytics system");
        Assert.Single(lines, l => l.Contains("stored level 0 is below 1"));
    }

    [Fact]
    public void Tuning_records_come_from_the_content_files()
    {
        using var rig = new GameRig(seed: 1, developmentAnalytics: true);
        // Reads the same files a second time and compares the two, so the values can be tuned
        // without touching this test.
        var files = TuningSet.Load(rig.Paths.ConfigDirectory, new Log());

        Assert.Equal(files.Round.maxResurrects, rig.Composition.Scene.Resolve<RoundConfig>().maxResurrects);
        Assert.Equal(files.Hurtable.FoodHealAmount, rig.Composition.Scene.Resolve<HurtableConfig>().FoodHealAmount);
        Assert.Equal(files.Rush.maxSpeed, rig.Composition.Scene.Resolve<RushConfig>().maxSpeed);
        Assert.Equal(files.Player.maxHealthPoints, rig.Composition.Scene.Resolve<Zorvik.Players.Player.Settings>().maxHealthPoints);
        Assert.False(rig.Composition.Scene.IsRegistered<PlayerConfigInstaller>());
    }

    /// <summary>
    /// Records what Init received, so the test can compare it with what the scene resolves.
    /// </summary>
    private sealed class Probe : Component
    {
        public Game? Game;
        public HurtableConfig? Config;
        public ILevelService? Levels;

        public void Init(Game game, HurtableConfig config, ILevelService levels)
        {
            Game = game;
            Config = config;
            Levels = levels;
        }
    }

    /// <summary>
    /// Game is bound and Uri is not, so the error has to pick out the second parameter and not just
    /// the component.
    /// </summary>
    private sealed class NeedsUnbound : Component
    {
        public void Init(Game game, Uri homepage)
        {
        }
    }

    private sealed class Plain : Component
    {
    }

    [Fact]
    public void Components_get_their_init_parameters_from_the_scene_also_when_created_later()
    {
        var early = new Probe();
        // The early probe is added in the rig's prepare callback, while the rig is being built;
        // the later one joins a scene that is already running.
        using var rig = new GameRig(seed: 1, developmentAnalytics: true, prepare: runtime => runtime.Scene.CreateObject("Early").AddComponent(early));
        var later = rig.Runtime.Scene.CreateObject("Later").AddComponent(new Probe());
        // A component without Init must be accepted as it is; the test fails here if adding it
        // throws.
        rig.Runtime.Scene.CreateObject("Plain").AddComponent(new Plain());

        foreach (var probe in new[] { early, later })
        {
            Assert.Same(rig.Composition.Scene.Resolve<Game>(), probe.Game);
            Assert.Same(rig.Composition.Scene.Resolve<HurtableConfig>(), probe.Config);
            Assert.Same(rig.Composition.Scene.Resolve<ILevelService>(), probe.Levels);
        }
    }

    [Fact]
    public void A_component_asking_for_something_unbound_is_an_error_naming_it_and_the_parameter()
    {
        using var rig = new GameRig(seed: 1, developmentAnalytics: true);

        var error = Assert.Throws<InvalidOperationException>(() => rig.Runtime.Scene.CreateObject("Broken").AddComponent(new NeedsUnbound()));

        Assert.Contains(nameof(NeedsUnbound), error.Message);
        Assert.Contains("'Broken'", error.Message);
        Assert.Contains("'homepage'", error.Message);
    }

    /// <summary>
    /// Every component type of the game, the engine and the packages can be injected: each
    /// parameter of its Init is bound in the game scene, so no layout or template that adds one
    /// fails only when it is first shown.
    /// </summary>
    [Fact]
    public void Every_components_init_parameters_are_bound_in_the_game_scene()
    {
        using var rig = new GameRig(seed: 1, developmentAnalytics: true);
        // One known type from each assembly stands for the whole of it; components in any other
        // assembly are not looked at.
        var assemblies = new[] { typeof(Game).Assembly, typeof(Component).Assembly, typeof(AdInstaller).Assembly };
        // Abstract and open generic types are left out, as no instance of them can be made.
        var components = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .ToList();
        var unbound = new List<string>();
        var checkedInits = 0;
        foreach (var type in components)
        {
            if (InitOf(type) is not { } init) continue;
            checkedInits++;
            // Asks whether a binding exists without building anything, and gathers all the gaps so
            // that one failure lists them together.
            foreach (var p in init.GetParameters())
                if (!rig.Composition.Scene.IsRegistered(p.ParameterType)) unbound.Add($"{type.Name}.Init({p.ParameterType.Name} {p.Name})");
        }
        // Guards against an empty success: if the search stopped finding Init methods, the unbound
        // list would be empty and the test would pass for nothing.
        Assert.True(checkedInits >= 30, $"only {checkedInits} components with Init were found");
        Assert.Empty(unbound);
    }

    /// <summary>The Init the injector calls: the nearest one declared on the type or a base below Component.</summary>
    private static System.Reflection.MethodInfo? InitOf(Type type)
    {
        // DeclaredOnly limits each look to one type's own methods, which lets the walk below stop
        // at the nearest Init; NonPublic lets private ones count.
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Goes from the type up towards Component and stops short of it. Two void Init methods on
        // one type make SingleOrDefault throw, so overloads fail the test instead of one being
        // picked silently.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethods(flags).SingleOrDefault(m => m.Name == "Init" && m.ReturnType == typeof(void)) is { } init) return init;
        return null;
    }

    [Fact]
    public void Disposing_ends_the_scene_with_its_disposables_and_then_the_project()
    {
        // Not a using declaration, since the composition is disposed halfway through; the finally
        // block releases the rig even when an assertion fails.
        var rig = new GameRig(seed: 1, developmentAnalytics: true);
        try
        {
            // The key is absent at first, so the value found later must have been written during
            // disposal.
            Assert.False(rig.Store.HasKey("settings.musicEnabled"));

            rig.Composition.Dispose();

            // The audio manager stores its switches when the scene ends.
            var reopened = new SettingsStore(rig.DataFolder, new Log());
            // Read through a second store on the same folder, so the value has reached the disk
            // and not just the first store's memory.
            Assert.Equal(1, reopened.GetInt("settings.musicEnabled"));
            // Resolving from a disposed Autofac container throws, which shows that both the scene
            // and the project have ended.
            Assert.Throws<ObjectDisposedException>(() => rig.Composition.Scene.Resolve<Game>());
            Assert.Throws<ObjectDisposedException>(() => rig.Composition.Project.Resolve<IAnalyticsService>());
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void A_damaged_config_file_stops_the_composition_with_its_name()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "config"));
        // The word fast has no quotes, so the file is not valid JSON.
        File.WriteAllText(Path.Combine(content.Path, "config", TuningSet.RushFile), "{ \"maxSpeed\": fast }");
        var runtime = GameRuntime.CreateForTests();

        // The error leaves Create itself, so a damaged file ends the start-up instead of leaving
        // the game on default values.
        var error = Assert.Throws<ConfigException>(() =>
            GameComposition.Create(runtime, new GamePaths(null, content.Path), GameBoot.CreateSceneReferences(runtime.Scene)));

        Assert.Contains(TuningSet.RushFile, error.Message);
    }
}
