using R3;

namespace Vextrel.AdService.Interfaces;

public interface IGdprConsentProvider
{
    /// <summary>One value, whether the player consents to personalised ads, then completion.</summary>
    Observable<bool> GetConsent(bool ignoreCache);

    Observable<bool> UserConsentObservable { get; }
}
