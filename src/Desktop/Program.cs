namespace Zorvik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Zorvik: the desktop host is being assembled; nothing to run yet.");
        return args.Length == 0 ? 1 : 1;
    }
}
