using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zenta.BlankWindow;

/// <summary>
/// The start-up floor: the least a MonoGame window does before its first pixels (the runtime, SDL, the GL
/// context, one cleared frame presented at the app's default size). Prints "first frame N" (ms since the
/// process started, as the app's own start-up line counts) and closes.
/// </summary>
public sealed class FirstFrameWindow : Game
{
    private readonly Func<double> sinceStart;
    private int drawn;

    public FirstFrameWindow(Func<double> sinceStart)
    {
        this.sinceStart = sinceStart;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = true };
        IsFixedTimeStep = false;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(24, 26, 32));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // After the first Present the frame is on the screen.
        if (drawn++ == 0)
        {
            Console.WriteLine("first frame " + sinceStart().ToString("0", CultureInfo.InvariantCulture));
            Exit();
        }
    }
}
