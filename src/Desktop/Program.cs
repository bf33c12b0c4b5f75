
namespace Zorvik.Desktop;

public static class Program
{
    public static int Main(string[] args) => HostProgram.Run(args, Console.Out, Console.Error, CreateBoot);

    /// <summary>The one place that decides what runs inside the host.</summary>
    public static ISceneBoot CreateBoot() => new GameSceneBoot();
}
