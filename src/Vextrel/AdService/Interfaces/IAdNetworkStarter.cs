using R3;

namespace Vextrel.AdService.Interfaces;

public interface IAdNetworkStarter
{
    /// <summary>One value, true when the ad network was initialised, then completion.</summary>
    Observable<bool> StartObservable();
}
