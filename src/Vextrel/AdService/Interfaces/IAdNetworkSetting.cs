using R3;

namespace Vextrel.AdService.Interfaces;

public interface IAdNetworkSetting
{
    /// <summary>One text for <paramref name="key"/>, then completion.</summary>
    Observable<string> GetValueObservable(string key);
}
