using System.Globalization;
using R3;
using Zorvik.Core;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Ui;

/// <summary>
/// Shows the current level against the number of story levels, "Level 3 / 10"; past the last
/// story level (levels go on without end) only the level, "Level 11", so the label never reads 11 / 10.
/// </summary>
public sealed class RoundInfo : Component
{
    public const string TERM = "menu_level";
    public const string TERM_BEYOND = "menu_level_beyond";

    public UiText? totalRounds;

    public void Init(ILevelService levelService, ILevelConfigService levelConfigService)
    {
        if (totalRounds == null) return;
        levelService.CurrentLevel
            .CombineLatest(levelConfigService.GetLevelsCount(), static (level, count) => (level, count))
            .Subscribe(totalRounds, static (v, label) => Fill(label, v.level, v.count))
            .AddTo(totalRounds);
    }

    private static void Fill(UiText label, int level, int count)
    {
        var beyond = level > count;
        var localized = label.Owner.GetComponent<LocalizedText>();
        if (localized == null)
        {
            label.Text = beyond
                ? level.ToString(CultureInfo.InvariantCulture)
                : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", level, count);
            return;
        }
        localized.SetParameter("LEVEL", level, refresh: false);
        localized.SetParameter("COUNT", count, refresh: false);
        localized.Term = beyond ? TERM_BEYOND : TERM;
        localized.Refresh();
    }
}
