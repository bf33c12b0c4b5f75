namespace Zorvik.Rushes;

public sealed partial class Rush
{
    public enum State
    {
        Offline = 0,
        LevelBuilding = 1,
        Tutorial = 2,
        Disposed = 3,
        Running = 4,
        Death = 5,
    }

    public enum Event
    {
        Running = 0,
        LevelBuilt = 1,
        TutorialFinished = 2,
        PlayerIsDead = 3,
        ExitPressed = 4,

        /// <summary>The player left the rush before its end (the pause menu's way back); see <see cref="Quit"/>.</summary>
        QuitPressed = 5,
    }
}
