using Zenta.Engine.Rendering;

namespace Zenta.App.View;

/// <summary>
/// The look of the app in one place: colours, type sizes, spacing, radii and
/// durations. Screens use these names, never raw numbers. Sizes are at the
/// reference size; canvases scale them with the canvas scale.
/// </summary>
public static class Theme
{
    /// <summary>The window size the screens are laid out for (the canvas scale is 1 at it).</summary>
    public static readonly System.Numerics.Vector2 ReferenceSize = new(1280, 720);

    // Colours.
    public static readonly ColorRgba Background = ColorRgba.Hex("#F6F7FB");
    public static readonly ColorRgba Card = ColorRgba.White;
    public static readonly ColorRgba Accent = ColorRgba.Hex("#0E7C86");
    /// <summary>The accent while pressed (a step darker).</summary>
    public static readonly ColorRgba AccentPressed = ColorRgba.Hex("#0A5F67");
    /// <summary>The accent under the pointer (a step lighter).</summary>
    public static readonly ColorRgba AccentHover = ColorRgba.Hex("#13929D");
    /// <summary>A pale wash of the accent for secondary buttons and selected rows.</summary>
    public static readonly ColorRgba AccentSoft = ColorRgba.Hex("#E3F2F3");
    public static readonly ColorRgba Warm = ColorRgba.Hex("#F2994A");
    public static readonly ColorRgba Destructive = ColorRgba.Hex("#D64545");
    public static readonly ColorRgba Positive = ColorRgba.Hex("#2E9E5B");
    public static readonly ColorRgba Text = ColorRgba.Hex("#1F2430");
    /// <summary>Secondary text: captions, hints.</summary>
    public static readonly ColorRgba TextMuted = ColorRgba.Hex("#5B6372");
    public static readonly ColorRgba TextOnDark = ColorRgba.White;
    /// <summary>Thin lines between rows and around cards.</summary>
    public static readonly ColorRgba Divider = ColorRgba.Hex("#E3E6EE");
    /// <summary>Dark translucent panels over panoramas.</summary>
    public static readonly ColorRgba DarkPanel = ColorRgba.Hex("#101820", 0.85f);
    /// <summary>The dimmed backdrop behind a dialog.</summary>
    public static readonly ColorRgba Scrim = ColorRgba.Hex("#101820", 0.45f);
    /// <summary>The colour of screen fades.</summary>
    public static readonly ColorRgba Fade = ColorRgba.White;
    /// <summary>The veil over a control under the mouse on a light surface (cards, rows, tabs, chips): the accent's wash.</summary>
    public static readonly ColorRgba HoverOnLight = Accent.WithAlpha(0.1f);
    /// <summary>The veil over a coloured control under the mouse (the accent's buttons, "Get", "Open"): a step lighter.</summary>
    public static readonly ColorRgba HoverOnColour = ColorRgba.White.WithAlpha(0.22f);
    /// <summary>The veil over a card's cover picture under the mouse: a step lighter (most covers are dark at the top).</summary>
    public static readonly ColorRgba HoverOnPicture = ColorRgba.White.WithAlpha(0.18f);

    // Type (pixels at the design size).
    public const float TitleSize = 28;
    public const float HeadingSize = 22;
    public const float BodySize = 16;
    public const float CaptionSize = 13;
    public const float LineHeight = 1.3f;
    public static readonly FontSpec Title = new(TitleSize, bold: true);
    public static readonly FontSpec Heading = new(HeadingSize, bold: true);
    public static readonly FontSpec Body = new(BodySize);
    public static readonly FontSpec BodyBold = new(BodySize, bold: true);
    public static readonly FontSpec Caption = new(CaptionSize);
    /// <summary>Text on world-space panels, read from about 2.5 m.</summary>
    public static readonly FontSpec VrBody = new(40);

    // Space: an 8-pixel grid.
    public const float Grid = 8;

    /// <summary><paramref name="steps"/> grid steps of 8 pixels.</summary>
    public static float Space(float steps) => steps * Grid;

    public const float CardRadius = 16;
    public const float CardPadding = 16;
    public const float CardGap = 16;
    /// <summary>Buttons: fully rounded ends at the standard height.</summary>
    public const float ButtonRadius = 24;
    public const float MinTouchTarget = 44;
    /// <summary>Height of primary buttons: a comfortable target above the minimum.</summary>
    public const float ButtonHeight = 48;
    /// <summary>Height of large choice tiles (the setup choice).</summary>
    public const float ChoiceTileHeight = 240;
    public const float BottomBarHeight = 64;
    /// <summary>A readable line length for long text.</summary>
    public const float ReadingWidth = 720;
    public const float IconSize = 24;
    public const float SpinnerSize = 40;
    public const float SpinnerThickness = 4;

    // Motion (seconds).
    public const float FadeDuration = 0.3f;
    public const float QuickFadeDuration = 0.2f;
    public const float PanelSlideDistance = 32;
    public const float VrPageMoveDuration = 0.35f;
    /// <summary>One turn of a spinner.</summary>
    public const float SpinnerTurn = 1.0f;
    /// <summary>The agreement text appears over this long once loaded.</summary>
    public const float RevealDuration = 0.4f;
}
