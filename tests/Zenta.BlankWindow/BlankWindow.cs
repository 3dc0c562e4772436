/*
 * Measures what a bare MonoGame window costs per frame, with or without one stretched texture. The
 * caller constructs the window, calls Run and reads Summary once Run has returned. A frame's
 * sample spans two calls: Update restarts the work stopwatch, EndDraw stops it, and the next
 * Update stores that reading beside the CPU time used since the previous Update. Both lists
 * therefore grow together, one entry per measured frame.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zenta.BlankWindow;

/// <summary>
/// The window: after a second of warm-up, times each frame's own work (update, draw, present — as the app's
/// statistics do) and the process's CPU time between frame starts (every thread: a software renderer
/// rasterises on threads of its own), then closes after the given seconds.
/// </summary>
public sealed class BlankWindow : Game
{
    private const double WarmUpSeconds = 1;
    private readonly GraphicsDeviceManager graphics;
    private readonly (int width, int height)? textureSize;
    private readonly double seconds;
    private readonly Stopwatch sinceStart = new();
    private readonly Stopwatch work = new();
    private readonly List<double> frameMs = new();
    private readonly List<double> cpuMs = new();
    private double lastCpu = double.NaN;
    private Texture2D? texture;
    private SpriteBatch? batch;

    public BlankWindow((int width, int height)? textureSize, double seconds)
    {
        this.textureSize = textureSize;
        this.seconds = seconds;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        if (textureSize is not { } size) return;
        texture = new Texture2D(GraphicsDevice, size.width, size.height, mipmap: false, SurfaceFormat.Color);
        var pixels = new Color[size.width * size.height];
        // The fixed seed gives the same picture on each run, so runs compare like with like.
        var random = new Random(6);
        for (var y = 0; y < size.height; y++)
        for (var x = 0; x < size.width; x++)
        {
            var noise = random.Next(48);
            // The gradients reach at most 199 and the noise at most 47, so red and green stay at
            // or below 246 and blue at or below 174, with no clamping at 255.
            pixels[y * size.width + x] = new Color(x * 200 / size.width + noise, y * 200 / size.height + noise, ((x ^ y) & 0x7F) + noise);
        }
        texture.SetData(pixels);
        sinceStart.Start();
    }

    protected override void Update(GameTime gameTime)
    {
        // Without a texture LoadContent returns before starting this clock, so the first Update
        // starts it; with one, warm-up counts from the end of the upload.
        if (!sinceStart.IsRunning) sinceStart.Start();
        var cpu = CpuClock.ProcessMilliseconds();
        var measuring = sinceStart.Elapsed.TotalSeconds > WarmUpSeconds;
        // The first Update past warm-up just sets lastCpu; samples begin with the next one, when
        // work holds a whole frame and lastCpu that frame's start.
        if (measuring && !double.IsNaN(lastCpu))
        {
            frameMs.Add(work.Elapsed.TotalMilliseconds);
            cpuMs.Add(cpu - lastCpu);
        }
        lastCpu = measuring ? cpu : double.NaN;
        work.Restart();
        if (sinceStart.Elapsed.TotalSeconds > WarmUpSeconds + seconds) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        if (texture is not null)
        {
            var pp = GraphicsDevice.PresentationParameters;
            batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
            batch.Draw(texture, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Color.White);
            batch.End();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // Presenting happens in the base call, so the stopwatch must stop after it for that time
        // to count.
        base.EndDraw();
        work.Stop();
    }

    public string Summary(string mode) => string.Create(CultureInfo.InvariantCulture,
        $"blank window, {mode}: median {Percentile(frameMs, 50):0.00} ms, p99 {Percentile(frameMs, 99):0.00} ms over {frameMs.Count} frames; " +
        $"cpu a frame: median {Percentile(cpuMs, 50):0.00} ms, mean {(cpuMs.Count > 0 ? cpuMs.Average() : double.NaN):0.00} ms");

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        // Nearest rank, without interpolation: p99 of 600 values is rank 594, index 593, and the
        // median of 4 values is the second smallest.
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    protected override void UnloadContent()
    {
        texture?.Dispose();
        batch?.Dispose();
        base.UnloadContent();
    }
}
