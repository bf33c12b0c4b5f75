using R3;
using Zorvik.Engine.Assets;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Rendering;

namespace Zorvik.Skins;

/// <summary>Loads a skin's icon, addressed "Icon_" + the skin id. Each user creates its own loader.</summary>
public sealed class IconSpriteLoader
{
    public const string IconPrefix = "Icon_";

    private readonly AssetStore _assets;
    private readonly Log _log;

    public IconSpriteLoader(AssetStore assets, Log log)
    {
        _assets = assets;
        _log = log;
    }

    /// <summary>
    /// One sprite, then completion; or a failure whose message names the skin and the store's error.
    /// Each subscription loads again.
    /// </summary>
    public Observable<Sprite> Load(string skinId) => Observable.Create<Sprite>(observer =>
    {
        _log.Info("SpriteLoader: loading skin = '" + skinId + "'");
        var done = false;
        void Fail(Exception error)
        {
            if (done) return;
            done = true;
            observer.OnCompleted(Result.Failure(new InvalidOperationException(
                "can't load icon for '" + skinId + "', error=" + error.Message, error)));
        }
        // A failing load may arrive as an error notice followed by a plain end; the first word counts.
        return _assets.LoadAsync<Sprite>(IconPrefix + skinId).Subscribe(
            sprite =>
            {
                if (done) return;
                done = true;
                observer.OnNext(sprite);
                observer.OnCompleted();
            },
            Fail,
            result =>
            {
                if (result.IsFailure) Fail(result.Exception);
                else if (!done) Fail(new AssetNotFoundException(IconPrefix + skinId));
            });
    });
}
