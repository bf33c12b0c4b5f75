using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvik.BareWindow;

/// <summary>
/// The yardstick for start-up: an empty MonoGame window of the game's size that clears itself,
/// says when its first frame is drawn and then, after a few more frames, closes.
/// </summary>
public sealed class BareGame : Game
{
    private const int FramesToRun = 30;
    private readonly GraphicsDeviceManager _graphics;
    private int _frames;

    public BareGame()
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        Window.Title = "bare window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _frames++;
        if (_frames == 1) Console.WriteLine("first frame drawn");
        if (_frames >= FramesToRun) Exit();
    }

    public static void Main()
    {
        using var game = new BareGame();
        game.Run();
    }
}
