using System.Globalization;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>Shows the current level against the number of levels, "3 / 10".</summary>
public sealed class RoundInfo : Component
{
    public UiText? totalRounds;

    public void Init(ILevelService levelService, ILevelConfigService levelConfigService)
    {
        if (totalRounds == null) return;
        levelService.CurrentLevel
            .CombineLatest(levelConfigService.GetLevelsCount(), static (level, count) => (level, count))
            .Subscribe(totalRounds, static (v, label) =>
                label.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", v.level, v.count))
            .AddTo(totalRounds);
    }
}
