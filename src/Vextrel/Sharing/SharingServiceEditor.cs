using R3;
using Zorvik.Engine.Logging;

namespace Vextrel.Sharing;

/// <summary>Stands in for the share facility while building the game: logs the message and reports success.</summary>
public sealed class SharingServiceEditor : ISharingService
{
    private readonly Log _log;

    public SharingServiceEditor(Log log)
    {
        _log = log;
    }

    public Observable<Unit> ShareIt(ShareData data) =>
        Observable.Defer(() =>
        {
            _log.Info("SHARE SERVICE: <color=green>" + data.Text + "</color>");
            return Observable.Return(Unit.Default);
        });
}
