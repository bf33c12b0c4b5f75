using R3;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Platform;

namespace Vextrel.Sharing;

/// <summary>
/// The game's way to the platform's share facility. Each subscription starts one share; it cannot
/// be called back, so disposing the subscription only stops listening (the answer is still logged).
/// </summary>
public sealed class PlatformShareProxy : ISharingService
{
    private readonly IShareSheet _sheet;
    private readonly Log _log;

    public PlatformShareProxy(IShareSheet sheet, Log log)
    {
        _sheet = sheet;
        _log = log;
    }

    public Observable<Unit> ShareIt(ShareData data) =>
        Observable.Create<Unit, (PlatformShareProxy Self, ShareData Data)>((this, data), static (observer, s) =>
        {
            var request = s.Data.ToShareRequest();
            request.SetCallback((result, target) =>
            {
                s.Self._log.Info($"{nameof(PlatformShareProxy)}: share result {result}, target '{target}'");
                if (result == ShareResult.Shared)
                {
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                }
                else
                {
                    observer.OnCompleted(Result.Failure(new InvalidOperationException($"share failed: {result}")));
                }
            });
            s.Self._sheet.Share(request);
            return Disposable.Empty;
        });
}
