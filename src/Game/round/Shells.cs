using Zorvik.Engine.Scene;

namespace Zorvik.Rounds;

// Declarations shared early so the composition can name these types; the owner completes
// each class in its own partial file and then removes the declaration from here.

public sealed partial class Tutor : Component
{
}

public sealed partial class LevelStoryTeller
{
}
