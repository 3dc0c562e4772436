using Microsoft.Xna.Framework.Audio;
using Zenta.App.Onboarding;
using Zenta.Engine;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;

namespace Zenta.Desktop.Media;

/// <summary>
/// The default capture device through MonoGame (16-bit mono at the device's own rate). A timer takes
/// the samples captured so far from the device every few milliseconds — the device's buffer is short,
/// so that a frame that takes long (a picture loading) loses nothing — resamples them to the
/// recording's rate and writes them into the recording's buffer, which is allocated once per
/// recording and never grows. The app reads the position on the main thread.
/// </summary>
public sealed class DesktopMicrophone : IMicrophone, IMicrophoneInfo, IFrameStep
{
    private readonly World world;
    private Microphone? device;
    private bool probed;
    private byte[] chunk = [];
    private float[] buffer = [];
    private int captured;
    private bool recording;
    private StreamResampler resampler = new(1, 1);
    private readonly object gate = new();
    private Timer? poll;
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(20);
    // Small device buffers keep the sound server's chunks small (it delivers a buffer at a time).
    private static readonly TimeSpan DeviceBuffer = TimeSpan.FromMilliseconds(200);

    public DesktopMicrophone(World world)
    {
        this.world = world;
        world.AddFrameStep(this, order: -100);
    }

    public bool hasCaptureDevice => Device() is not null;
    public bool isRecording
    {
        get { lock (gate) return recording; }
    }

    public int position
    {
        get { lock (gate) return captured; }
    }

    public int frequency { get; private set; }

    /// <summary>The device's own rate (0 without a device).</summary>
    public int deviceSampleRate => Device()?.SampleRate ?? 0;

    public bool Start(int lengthSec, int frequency)
    {
        if (lengthSec < 1 || frequency < 1) return false;
        End();
        if (Device() is not { } mic) return false;
        try
        {
            mic.BufferDuration = DeviceBuffer;
            chunk = new byte[mic.GetSampleSizeInBytes(DeviceBuffer)];
            buffer = new float[checked(lengthSec * frequency)];
            captured = 0;
            this.frequency = frequency;
            resampler = new StreamResampler(mic.SampleRate, frequency);
            // MonoGame hands out captured samples only while someone listens for BufferReady;
            // the timer takes them, so the listener itself has nothing to do.
            mic.BufferReady -= IgnoreBufferReady;
            mic.BufferReady += IgnoreBufferReady;
            lock (gate)
            {
                mic.Start();
                recording = true;
            }
            poll = new Timer(_ => { lock (gate) if (recording) Take(); }, null, PollEvery, PollEvery);
            return true;
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException or NullReferenceException
                                      or ArgumentOutOfRangeException || DesktopAudioDevice.IsMissingSound(e))
        {
            Log.Line($"Microphone: cannot record ({e.GetType().Name}: {e.Message}).");
            buffer = [];
            return false;
        }
    }

    public void End()
    {
        poll?.Dispose();
        poll = null;
        lock (gate)
        {
            if (!recording) return;
            Take();
            recording = false;
            StopDevice();
        }
    }

    private void StopDevice()
    {
        try
        {
            device?.Stop();
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            Log.Line($"Microphone: stopping failed ({e.GetType().Name}: {e.Message}).");
        }
    }

    public float[] CopySamples(int count)
    {
        lock (gate)
        {
            var n = Math.Clamp(count, 0, captured);
            return buffer.AsSpan(0, n).ToArray();
        }
    }

    private static void IgnoreBufferReady(object? sender, EventArgs e) { }

    /// <summary>A recording that filled its buffer stopped on the timer's thread; its device is let go here.</summary>
    public void Step()
    {
        if (poll is null || isRecording) return;
        poll.Dispose();
        poll = null;
        Log.Line("Microphone: recording stopped by itself (its buffer is full, or the device went away).");
    }

    /// <summary>Moves what the device captured into the buffer (under the gate); a full buffer ends the recording.</summary>
    private void Take()
    {
        if (device is null) return;
        int got;
        try
        {
            got = device.GetData(chunk, 0, chunk.Length);
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            Log.Line($"Microphone: capture lost ({e.GetType().Name}: {e.Message}).");
            recording = false;
            return;
        }
        if (got <= 0) return;
        captured += resampler.Process(chunk.AsSpan(0, got), buffer.AsSpan(captured));
        if (captured < buffer.Length)
        {
            // More may wait than one chunk holds.
            if (got == chunk.Length) Take();
            return;
        }
        recording = false;
        StopDevice();
    }

    private Microphone? Device()
    {
        if (probed) return device;
        probed = true;
        try
        {
            // Null without a capture device; Start on a null one would throw.
            device = Microphone.Default;
            if (device is null) Log.Line("Microphone: no capture device.");
            else Log.Line($"Microphone: {device.Name} at {device.SampleRate} Hz.");
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException || DesktopAudioDevice.IsMissingSound(e))
        {
            Log.Line($"Microphone: none usable ({e.GetType().Name}: {e.Message}).");
            device = null;
        }
        return device;
    }
}

/// <summary>16-bit mono samples at one rate into floats at another, linearly interpolated across chunks.</summary>
internal sealed class StreamResampler(int fromRate, int toRate)
{
    private readonly double step = (double)fromRate / toRate;
    private double at;          // the next output sample's place, in input samples after `previous`
    private float previous;
    private bool hasPrevious;

    /// <summary>Writes as many output samples as the input gives (and the output holds); returns how many.</summary>
    public int Process(ReadOnlySpan<byte> pcm16, Span<float> output)
    {
        var input = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm16);
        var written = 0;
        if (fromRate == toRate)
        {
            var n = Math.Min(input.Length, output.Length);
            for (var i = 0; i < n; i++) output[i] = input[i] / 32768f;
            return n;
        }
        // Positions count from `previous` (index -1) when there is one, else from input[0].
        var offset = hasPrevious ? 1 : 0;
        var count = input.Length + offset;
        while (written < output.Length)
        {
            var i0 = (int)at;
            if (i0 + 1 >= count) break;
            var t = (float)(at - i0);
            var a = i0 < offset ? previous : input[i0 - offset] / 32768f;
            var b = input[i0 + 1 - offset] / 32768f;
            output[written++] = a + (b - a) * t;
            at += step;
        }
        if (input.Length > 0)
        {
            previous = input[^1] / 32768f;
            hasPrevious = true;
            at -= count - 1;
        }
        return written;
    }
}
