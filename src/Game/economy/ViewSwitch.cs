using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Economy;

/// <summary>Shows and hides the parts of a dialog: with its view's fade when it has one, else at once.</summary>
public static class ViewSwitch
{
    public static void Show(SceneObject? part) => Set(part, true);

    public static void Hide(SceneObject? part) => Set(part, false);

    public static void Set(SceneObject? part, bool shown)
    {
        if (part == null || part.IsDestroyed) return;
        var view = part.GetComponent<UiView>();
        if (view == null) part.SetActive(shown);
        else if (shown) view.Show();
        else view.Hide();
    }

    /// <summary>Shown, or on its way to it.</summary>
    public static bool IsShown(SceneObject? part)
    {
        if (part == null || part.IsDestroyed) return false;
        var view = part.GetComponent<UiView>();
        return view?.IsShown ?? part.ActiveSelf;
    }
}
