
/*
 * Starts the JIT profile before handing the arguments, console writers and boot factory to
 * HostProgram, whose exit code it returns; with startup tracing on, the process's age is noted
 * before either.
 */
namespace Zorvik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Zorvik.Engine.Logging.StartupTrace.Enabled)
        {
            Zorvik.Engine.Logging.StartupTrace.ProcessStartedAgo(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime);
            Zorvik.Engine.Logging.StartupTrace.Mark("main");
        }
        JitProfile.Start(args, Environment.GetEnvironmentVariable);
        return HostProgram.Run(args, Console.Out, Console.Error, CreateBoot);
    }

    /// <summary>The one place that decides what runs inside the host.</summary>
    public static ISceneBoot CreateBoot() => new GameSceneBoot();
}
