namespace Zorvik.Core;

// Tuning records are data read from content/config; a field missing from a file keeps the default here.
// Field names follow the data files (lower camel case where the designer set them).

public sealed class RoundConfig
{
    public int maxResurrects = 3;
    public bool skipStory;
}

public sealed class HurtableConfig
{
    public int FoodHealAmount;
    public int SpikeDamage = 35;
    public int FallDamage = 30;
    public int PlatformHeal = 5;
    public int DamageFallImpulse = 600;
}

public sealed class RushConfig
{
    public float minSpeed = 3f;
    public float maxSpeed = 10f;
    public float timeToMaxSpeedSec = 60f;
}
