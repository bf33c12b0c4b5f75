using R3;

namespace Vextrel.Analytics;

/// <summary>Brings one analytics system (or all of them) up at start-up.</summary>
public interface IAnalyticsStarter
{
    /// <summary>One value, true when the system is ready, then completion.</summary>
    Observable<bool> Initialize();
}
