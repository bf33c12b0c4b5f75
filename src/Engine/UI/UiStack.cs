using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

public enum UiStackAxis
{
    Horizontal,
    Vertical,
}

public enum UiStackAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// Lines up the active children with a rect along one axis, with spacing, as a group aligned in
/// the parent; hidden children leave no gap (a row of buttons where some come and go).
/// </summary>
public sealed class UiStack : Component
{
    public UiStackAxis Axis { get; set => SetUi(ref field, value); } = UiStackAxis.Horizontal;

    public float Spacing { get; set => SetUi(ref field, value); } = 16f;

    public UiStackAlign Align { get; set => SetUi(ref field, value); } = UiStackAlign.Center;

    internal (float Start, float Length) SlotOf(SceneObject child, UiBounds parent, float s)
    {
        var horizontal = Axis == UiStackAxis.Horizontal;
        float total = 0f, before = 0f, own = 0f;
        var count = 0;
        var found = false;
        // By index: hit tests ask this every frame, and the children are a read-only view.
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var r = c.GetComponent<UiRect>();
            if (r == null || !r.Enabled) continue;
            var len = MathF.Max(0f, (horizontal ? r.Size.X : r.Size.Y) * s);
            if (count > 0) total += Spacing * s;
            if (c == child)
            {
                before = total;
                own = len;
                found = true;
            }
            total += len;
            count++;
        }
        if (!found) return (horizontal ? parent.X : parent.Y, 0f);
        var start = horizontal ? parent.X : parent.Y;
        var length = horizontal ? parent.Width : parent.Height;
        var groupStart = Align switch
        {
            UiStackAlign.Start => start,
            UiStackAlign.End => start + length - total,
            _ => start + (length - total) * 0.5f,
        };
        return (groupStart + before, own);
    }
}
