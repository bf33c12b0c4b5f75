namespace Zorvik.Skins;

// Declarations shared early so the composition can name these types; the owner completes
// each class in its own partial file and then removes the declaration from here.

public sealed partial class PlayerSkinStorage
{
}

public sealed partial class SkinProvider
{
}
