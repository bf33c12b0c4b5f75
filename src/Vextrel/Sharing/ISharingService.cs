using R3;

namespace Vextrel.Sharing;

/// <summary>Hands a share record to the platform; the stream delivers once when it was shared and fails otherwise.</summary>
public interface ISharingService
{
    Observable<Unit> ShareIt(ShareData data);
}
