namespace Zorvik.Engine.Scene;

public static class SceneDisposableExtensions
{
    /// <summary>Ends <paramref name="disposable"/> when <paramref name="owner"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, SceneObject owner) where T : IDisposable
    {
        owner.AddDisposable(disposable);
        return disposable;
    }

    /// <summary>Ends <paramref name="disposable"/> when the component's object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        owner.Owner.AddDisposable(disposable);
        return disposable;
    }
}
