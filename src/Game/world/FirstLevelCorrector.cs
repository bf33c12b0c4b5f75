using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;

namespace Zorvik.World;

/// <summary>
/// Per-level tuning applied whenever a round is entered: the ceiling's descent speed from
/// <see cref="Speeds"/> and the element palette (one for level 1, one for every other level and the rush).
/// </summary>
public sealed class FirstLevelCorrector : Component
{
    /// <summary>Descent speed for one level.</summary>
    public struct LevelSpeed
    {
        public LevelSpeed(int levelNumber, float meterPerSecSpeed)
        {
            this.levelNumber = levelNumber;
            this.meterPerSecSpeed = meterPerSecSpeed;
        }

        public int levelNumber;
        public float meterPerSecSpeed;
    }

    public Mover? mover;
    public LevelGenerator? generator;
    public LevelSettings? level1;
    public LevelSettings? levelOther;

    /// <summary>Descent speed per level; the last entry serves every level without one. May be absent.</summary>
    public LevelSpeed[]? Speeds;

    public void Init(ILevelConfigService configService, Game game)
    {
        configService.CurrentLevelConfig
            .Select(config => config.Id)
            .CombineLatest(game.GameState.Where(state => state == Game.State.Round), (level, _) => level)
            .Subscribe(level =>
            {
                CorrectLevelSpeed(level);
                CorrectLevelBuilderConfig(level);
            })
            .AddTo(this);
        // A rush is no first level: it takes the full palette, set before it builds its first platforms.
        game.CurrentRush.Where(static rush => rush != null)
            .Subscribe(this, static (_, self) =>
            {
                if (self.generator != null) self.generator.settings = self.levelOther;
            })
            .AddTo(this);
    }

    public void CorrectLevelSpeed(int level)
    {
        if (Speeds == null || mover == null) return;
        if (Speeds.Length == 0) throw new InvalidOperationException("the per-level speed table is empty; give it at least one entry or leave it out");
        var chosen = Speeds[^1];
        foreach (var s in Speeds)
        {
            if (s.levelNumber != level) continue;
            chosen = s;
            break;
        }
        mover.speedMeterPerSec = chosen.meterPerSecSpeed;
    }

    public void CorrectLevelBuilderConfig(int levelNum)
    {
        if (generator == null) return;
        generator.settings = levelNum == 1 ? level1 : levelOther;
    }
}
