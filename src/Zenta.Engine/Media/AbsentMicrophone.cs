namespace Zenta.Engine.Media;

/// <summary>A machine without a capture device: nothing records and nothing fails.</summary>
public sealed class AbsentMicrophone : IMicrophone
{
    public bool hasCaptureDevice => false;
    public bool Start(int lengthSec, int frequency) => false;
    public bool isRecording => false;
    public int position => 0;
    public int frequency => 0;
    public void End() { }
    public float[] CopySamples(int count) => [];
}
