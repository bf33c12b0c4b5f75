/*
 * Names the states and triggers of the machine that Round builds in its Configure method, where
 * the permitted moves between them are set. Numbers do not follow the order of play:
 * ShowStoryResultWin is 13, yet it leads to ShowAds, which is 9.
 */
namespace Zorvik.Rounds;

public sealed partial class Round
{
    public enum State
    {
        Offline = 0,
        LevelBuilding = 1,
        StoryTelling = 2,
        Tutorial = 3,
        Running = 4,
        Death = 5,
        ResurrectMenu = 6,
        ShowingStoryResults = 7,
        ChoosingNextOrRestart = 8,
        ShowAds = 9,
        ResultsDeath = 10,
        SwitchNextLevel = 11,
        Disposed = 12,
        ShowStoryResultWin = 13,
        ShowStoryResultDefeat = 14,
    }

    /// <summary>
    /// Fired through NotifyRound or by the round itself; a trigger the current state does not
    /// permit is only logged.
    /// </summary>
    public enum Event
    {
        RunRound = 0,
        LevelBuilt = 1,
        TutorialFinished = 2,
        StoryFinished = 3,
        PlayerIsDead = 4,
        ResurrectActivated = 5,
        ResurrectSkipped = 6,
        FinishReached = 7,
        DeathResultsFinished = 8,
        AllAdsShown = 9,
        RestartChose = 10,
        NextLevelChose = 11,
        NextLevelSwitched = 12,
        CanResurrect = 13,
        NoResurrectCount = 14,
        TutorialTime = 15,
        PlayerStoryWin = 16,
        PlayerStoreDefeat = 17,
        FullStoryResultShown = 18,
        /// <summary>The player left for the menu (pause menu); the round ends from wherever it is.</summary>
        Quit = 19,
    }
}
