namespace Zorvik.Engine.Platform;

/// <summary>What the host offers beyond drawing and input: the screen's state, sharing and short notices.</summary>
public sealed class PlatformServices : IDisposable
{
    public ScreenState Screen { get; } = new();

    public Notices Notices { get; } = new();

    /// <summary>The share facility; the host installs its own (until then nothing can be shared).</summary>
    public IShareSheet ShareSheet { get; set; } = new NoShareSheet();

    public void Dispose()
    {
        Screen.Dispose();
        Notices.Dispose();
    }
}
