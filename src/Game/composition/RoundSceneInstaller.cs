/*
 * Fills the Autofac container with what the game scene runs on. Four objects made beforehand come
 * in through the constructor and are registered as they are; the rest is registered by type or by
 * a lambda the container calls later. InstallBindings is the entry point and hands the same
 * builder to each Bind method, three of which pass it on to smaller installers. Services are
 * single instances, while Round and Rush are built anew on each call of their factory delegates,
 * which Game receives in its constructor.
 */
using Autofac;
using Vextrel.Gift;
using Vextrel.Sharing;
using Zorvik.Core;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Economy;
using Zorvik.Engine.Composition;
using Zorvik.Rounds;
using Zorvik.Rushes;
using Zorvik.Services;
using Zorvik.Skins;
using Zorvik.World;

namespace Zorvik.Composition;

/// <summary>
/// The game scene's main installer: its scene references and the game's services, one method per
/// binding, in the order the container must see them (initializables start in this order, so the
/// bootstrapper's start-up chain begins before the level is read).
/// </summary>
public sealed class RoundSceneInstaller : IInstaller
{
    private readonly LevelGenerator _levelGenerator;
    private readonly IFoodProvider _foodProvider;
    private readonly Mover _mover;
    private readonly Tutor _tutor;

    /// <summary>
    /// The four arguments must not be null: they are stored unchecked, and RegisterInstance throws
    /// on null later, during InstallBindings.
    /// </summary>
    public RoundSceneInstaller(LevelGenerator levelGenerator, IFoodProvider foodProvider, Mover mover, Tutor tutor)
    {
        _levelGenerator = levelGenerator;
        _foodProvider = foodProvider;
        _mover = mover;
        _tutor = tutor;
    }

    /// <summary>
    /// This only records registrations; no service is built until the container is. When two
    /// registrations expose the same service Autofac resolves the later one by default, so moving a
    /// call can change what is injected as well as the start order.
    /// </summary>
    public void InstallBindings(ContainerBuilder builder)
    {
        BindSignalBus(builder);
        BindFoodProvider(builder);
        BindLevelGenerator(builder);
        BindTutor(builder);
        BindMover(builder);
        BindGame(builder);
        BindRoundFactory(builder);
        BindBootstrapper(builder);
        BindGiftService(builder);
        BindLevelServices(builder);
        BindMonetization(builder);
        BindChooseNextDialog(builder);
        BindSkinProvider(builder);
        BindCoinsService(builder);
        BindRushFactory(builder);
        BindRushSpeedCorrector(builder);
        BindRushRecordService(builder);
        BindSharingService(builder);
        BindRushGamesCounter(builder);
        BindMotionSettings(builder);
        BindRushGhost(builder);
    }

    private static void BindRushGhost(ContainerBuilder builder)
    {
        builder.RegisterType<CourseRandom>().AsSelf().SingleInstance();
        // The choice is made once, when the store is first resolved. With a replay in the options
        // the store is built from the ghost held in the replay's file, and the data directory is
        // not consulted; otherwise it is opened on that directory.
        builder.Register(c => c.Resolve<GameOptions>().Replay is { } replay
                ? GhostStore.ForReplay(replay.File.StartingGhost, c.Resolve<Log>())
                : new GhostStore(c.Resolve<GamePaths>().DataDirectory, c.Resolve<Log>()))
            .AsSelf()
            .SingleInstance();
        builder.RegisterType<GhostSettings>().AsSelf().SingleInstance();
        builder.RegisterType<RushGhost>().AsSelf().SingleInstance();
    }

    /// <summary>Shares go to the share facility the host installed on the runtime.</summary>
    private static void BindSharingService(ContainerBuilder builder) =>
        builder.Register(c => new PlatformShareProxy(c.Resolve<GameRuntime>().Platform.ShareSheet, c.Resolve<Log>()))
            .As<ISharingService>()
            .SingleInstance();

    private static void BindMotionSettings(ContainerBuilder builder) => builder.RegisterType<MotionSettings>().AsSelf().SingleInstance();

    private static void BindSignalBus(ContainerBuilder builder) => new GameBusInstaller().InstallBindings(builder);

    /// <summary>
    /// ExternallyOwned stops the container from disposing an object it did not create; the level
    /// generator, tutor and mover below follow the same rule, so their lifetime stays with the code
    /// that made them.
    /// </summary>
    private void BindFoodProvider(ContainerBuilder builder) => builder.RegisterInstance(_foodProvider).As<IFoodProvider>().ExternallyOwned();

    private void BindLevelGenerator(ContainerBuilder builder) => builder.RegisterInstance(_levelGenerator).AsSelf().ExternallyOwned();

    private void BindTutor(ContainerBuilder builder) => builder.RegisterInstance(_tutor).AsSelf().ExternallyOwned();

    private void BindMover(ContainerBuilder builder) => builder.RegisterInstance(_mover).AsSelf().ExternallyOwned();

    /// <summary>
    /// AutoActivate builds the game together with the container, without anyone asking for it. It
    /// then sits in its Loading state until Setup is called.
    /// </summary>
    private static void BindGame(ContainerBuilder builder) => builder.RegisterType<Game>().AsSelf().SingleInstance().AutoActivate();

    /// <summary>Every call creates a new round; the game, not the container, owns it.</summary>
    private static void BindRoundFactory(ContainerBuilder builder)
    {
        // Autofac keeps the disposable objects it creates until their scope ends. ExternallyOwned
        // opts rounds out of that, so finished ones do not pile up in a single-instance factory's
        // scope.
        builder.RegisterType<Round>().AsSelf().InstancePerDependency().ExternallyOwned();
        // The context c is usable only while this lambda runs, so the Func is resolved here and
        // captured; resolving it inside the returned delegate would throw on a later call.
        builder.Register<Round.Factory>(c =>
            {
                // The level number is the round's only 32-bit integer, so the arguments match by type.
                var create = c.Resolve<Func<int, LevelConfig, Round>>();
                // Turns the generated Func into the named delegate Game asks for. A call with
                // level 7 and its record passes both to Round's constructor, and the container
                // supplies the remaining parameters.
                return (levelNum, config) => create(levelNum, config);
            })
            .SingleInstance();
    }

    /// <summary>
    /// Exposed only through its interfaces, so it cannot be resolved by its class name.
    /// </summary>
    private static void BindBootstrapper(ContainerBuilder builder) =>
        builder.RegisterType<Bootstrapper>().AsImplementedInterfaces().SingleInstance().AutoActivate();

    private static void BindGiftService(ContainerBuilder builder) => builder.RegisterType<GiftService>().AsSelf().SingleInstance();

    private static void BindLevelServices(ContainerBuilder builder) => new LevelInstaller().InstallBindings(builder);

    private static void BindMonetization(ContainerBuilder builder) => new MonetizatorInstaller().InstallBindings(builder);

    private static void BindChooseNextDialog(ContainerBuilder builder) => builder.RegisterType<ChooseNextDialog>().AsSelf().SingleInstance();

    private static void BindSkinProvider(ContainerBuilder builder) => builder.RegisterType<SkinProvider>().AsSelf().SingleInstance();

    private static void BindCoinsService(ContainerBuilder builder) => builder.RegisterType<CoinsService>().AsImplementedInterfaces().SingleInstance();

    /// <summary>Every call creates a new rush, which ends itself.</summary>
    private static void BindRushFactory(ContainerBuilder builder)
    {
        builder.RegisterType<Rush>().AsSelf().InstancePerDependency().ExternallyOwned();
        builder.Register<Rush.Factory>(c =>
            {
                // Resolved before the delegate is returned for the same reason as in the round
                // factory; each create() then yields a fresh Rush because the type is registered
                // per dependency.
                var create = c.Resolve<Func<Rush>>();
                return () => create();
            })
            .SingleInstance();
    }

    private static void BindRushSpeedCorrector(ContainerBuilder builder) => builder.RegisterType<RushSpeedCorrector>().AsSelf().SingleInstance();

    /// <summary>
    /// Both forms of exposure share one registration, so asking by interface or by class gives the
    /// same object.
    /// </summary>
    private static void BindRushRecordService(ContainerBuilder builder) =>
        builder.RegisterType<RushRecordService>().AsImplementedInterfaces().AsSelf().SingleInstance();

    private static void BindRushGamesCounter(ContainerBuilder builder) => builder.RegisterType<RushGamesCounter>().AsSelf().SingleInstance().AutoActivate();
}
