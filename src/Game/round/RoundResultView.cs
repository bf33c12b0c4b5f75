using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Rounds;

/// <summary>
/// The result part of the level-complete screen: a title for the win or the story's defeat, the
/// stars earned (won rounds only) and a line that says why.
/// </summary>
public sealed class RoundResultView : Component
{
    public LocalizedText? title;

    /// <summary>One text per star, in order; the earned ones light up.</summary>
    public List<UiText> stars = new();

    public SceneObject? starsRow;

    public LocalizedText? caption;

    public Rgba earnedColor = Rgba.FromHex("#FFC83D");

    public Rgba missingColor = Rgba.FromHex("#D9C4A8");

    /// <summary>Where the caption stands under the stars, and where it stands without them (a defeat's longer line takes their room).</summary>
    public float captionTop = 150f;

    public float captionTopWithoutStars = 76f;

    public void Show(RoundResult result)
    {
        if (title != null) title.Term = result.Won ? "result_win_title" : "result_defeat_title";
        starsRow?.SetActive(result.Won);
        for (var i = 0; i < stars.Count; i++) stars[i].Color = i < result.Stars ? earnedColor : missingColor;
        if (caption == null) return;
        if (caption.Owner.GetComponent<UiRect>() is { } rect)
            rect.Position = new System.Numerics.Vector2(rect.Position.X, result.Won ? captionTop : captionTopWithoutStars);
        caption.SetParameter("DEATHS", result.Deaths, refresh: false);
        caption.Term = !result.Won ? "result_defeat_caption"
            : result.Deaths switch { 0 => "result_no_falls", 1 => "result_one_fall", _ => "result_falls" };
    }
}
