using Zorvik.Engine.Scene;

namespace Zorvik.World;

// Declarations shared early so the composition can name these types; each owner completes
// its class in its own partial file and then removes the declaration from here.

public sealed partial class LevelGenerator : Component
{
}

public sealed partial class Mover : Component
{
}

public partial interface IFoodProvider
{
}

public sealed partial class FoodProviderFromRuntime : Component, IFoodProvider
{
}
