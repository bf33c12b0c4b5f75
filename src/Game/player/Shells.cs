namespace Zorvik.Players;

// Declarations shared early so the composition can name these types; the owner completes
// each class in its own partial file and then removes the declaration from here.

public sealed partial class InputService
{
}

public sealed partial class MobileInput
{
}
