namespace Zenta.Engine.Scene;

/// <summary>
/// On a screen that lays its own controls all around the viewer, the headset view's close button keeps to
/// one direction in the world (<see cref="yawDegrees"/> right of straight ahead, <see cref="pitchDegrees"/>
/// above the horizon) instead of following the heading, which could put it over those controls. The screen
/// adds it to its tree, so it goes with the screen.
/// </summary>
public sealed class HeadsetCloseAnchor : Component
{
    public float yawDegrees;
    public float pitchDegrees;
}
