using Zenta.Engine.Rendering;

namespace Zenta.App.View;

/// <summary>The full-screen colour fade between screens.</summary>
public sealed partial class ScreenController
{
    public const float screenFadeDuration = 0.3f;

    /// <summary>Seconds left in the running fade; -1 when none runs.</summary>
    public float screenFadeTimer { get; private set; } = -1;

    /// <summary>1 fade-in (to transparent), -1 fade-out (to the colour).</summary>
    public int screenFadeDirection { get; private set; } = 1;

    /// <summary>The overlay's colour; its alpha is the fade.</summary>
    public ColorRgba fadeColor { get; private set; }

    /// <summary>
    /// While a fade runs the overlay takes every pointer, so nothing is pressed half-hidden; an overlay
    /// left opaque at the end of a fade-out keeps taking them until the next screen fades in.
    /// </summary>
    public bool fadeCatchesInput => isFading || fadeColor.a > 0;

    public bool isFading => screenFadeTimer >= 0;

    private int fadeStartFrame = -1;

    /// <summary>Starts a fade from the opaque colour to transparent.</summary>
    public void FadeIn(ColorRgba fromColor) => StartFade(fromColor.WithAlpha(1), 1);

    /// <summary>Starts a fade from transparent to the opaque colour.</summary>
    public void FadeOut(ColorRgba toColor) => StartFade(toColor.WithAlpha(0), -1);

    /// <summary>A fade started while another runs replaces it: the last change wins.</summary>
    private void StartFade(ColorRgba color, int direction)
    {
        fadeColor = color;
        screenFadeDirection = direction;
        screenFadeTimer = screenFadeDuration;
        // The frame that starts a fade does not count towards it: its time passed before the fade began.
        fadeStartFrame = clock.frameCount;
    }

    private void StepFade(float dt)
    {
        if (screenFadeTimer < 0 || clock.frameCount == fadeStartFrame) return;
        screenFadeTimer -= dt;
        if (screenFadeTimer <= 0)
        {
            fadeColor = fadeColor.WithAlpha(screenFadeDirection < 0 ? 1 : 0);
            screenFadeTimer = -1;
            FadeEnd();
            return;
        }
        var a = screenFadeTimer / screenFadeDuration;
        fadeColor = fadeColor.WithAlpha(screenFadeDirection < 0 ? 1 - a : a);
    }

    /// <summary>End of a fade: the end action runs once.</summary>
    public void FadeEnd() => screenFadeEndAction?.Invoke();
}
