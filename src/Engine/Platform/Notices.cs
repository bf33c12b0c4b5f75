using R3;

namespace Zorvik.Engine.Platform;

/// <summary>Short messages for the player ("Saved Zorvik 2025-01-31 18-04-05.png"), shown briefly by whatever screen listens.</summary>
public sealed class Notices : IDisposable
{
    private readonly Subject<string> _posted = new();
    private readonly List<string> _recent = new();

    public Observable<string> Posted => _posted;

    /// <summary>The last few notices, oldest first (what a late screen or a test can look at).</summary>
    public IReadOnlyList<string> Recent => _recent;

    public void Post(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _recent.Add(text);
        if (_recent.Count > 8) _recent.RemoveAt(0);
        _posted.OnNext(text);
    }

    public void Dispose() => _posted.Dispose();
}
