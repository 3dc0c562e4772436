using System.Numerics;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Kit;
using Zenta.App.Tests.Support;
using Zenta.App.View;
using Zenta.Engine.Input;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrControls;

/// <summary>
/// A headless app with a world panel 2.5 m ahead (1000 × 1000 pixels of a millimetre unless given), the gaze and the
/// pointers aimed at its pixels, the sound effects and the gyro's drag switch.
/// </summary>
public sealed class VrScene : IDisposable
{
    public const float Dt = 0.05f;
    public readonly AppTestHost app;
    public readonly InputState input = new();
    public readonly Node panel;
    public readonly GyroController gyro;
    private Vector2? gazeAt;

    /// <summary>The panel's size in pixels (one pixel a millimetre).</summary>
    public readonly Vector2 pixelSize;

    /// <param name="withNet">with the API, download and submission controllers (on the recording HTTP device)</param>
    /// <param name="serverUrl">a server to talk to over real HTTP instead, with those controllers</param>
    /// <param name="pixelSize">the panel's size, 1000 × 1000 pixels when not given</param>
    public VrScene(ViewMode viewMode, bool withNet = false, string? serverUrl = null, Vector2? pixelSize = null, bool online = true)
    {
        this.pixelSize = pixelSize ?? new Vector2(1000, 1000);
        app = new AppTestHost(serverUrl: serverUrl, online: online);
        app.world.SetService(input);
        app.StartApp(withNet || serverUrl is not null);
        StudentSettings.instance.viewMode = viewMode;
        var rig = world.CreateNode("Rig");
        rig.AddComponent<AudioController>();
        gyro = rig.AddComponent<GyroController>();
        panel = world.CreateNode("Panel");
        panel.transform.localPosition = new Vector3(0, 0, -2.5f);
        var canvas = panel.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.pixelSize = this.pixelSize;
        canvas.metresPerPixel = 0.001f;
        RectTransform.Of(panel);
        var events = EventSystem.Of(world);
        events.gazeMode = viewMode == ViewMode.Cardboard;
        events.gazeRay = () => gazeAt is { } p ? RayTo(p) : (Vector3.Zero, Vector3.UnitY);
        events.worldRay = pointer => RayTo(pointer.position);
        Frame();
    }

    public World world => app.world;

    /// <summary>The ray from the head to a pixel of the panel.</summary>
    private (Vector3, Vector3) RayTo(Vector2 pixel) =>
        (Vector3.Zero, Vector3.Normalize(new Vector3((pixel.X - pixelSize.X / 2) / 1000, (pixelSize.Y / 2 - pixel.Y) / 1000, -2.5f)));

    /// <summary>A confirm button (or any VR button) of 200 × 200 pixels at a panel pixel.</summary>
    public T Button<T>(string name, Vector2 at) where T : VRCustomButton, new()
    {
        var n = world.CreateNode(name, panel);
        n.Rect().Place(Vector2.Zero, new Vector2(200, 200), at - new Vector2(100, 100));
        n.AddComponent<Zenta.Engine.UI.Image>();
        return n.AddComponent<T>();
    }

    public void Frame()
    {
        app.host.RunFrame(Dt);
        input.EndFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames until the condition holds; how many ran, or -1 after <paramref name="limit"/>.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 100)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Frame();
        }
        return condition() ? limit : -1;
    }

    public void Look(Vector2? pixel) => gazeAt = pixel;

    /// <summary>
    /// Lets the layout settle, then rests the gaze on a button until it confirms (a tile's confirm button:
    /// until its tile is clicked); false when it never does.
    /// </summary>
    public bool Gaze(VRCustomButton button, int limit = 40)
    {
        Frame();
        var r = RectTransform.Of(button.node).canvasRect;
        Look(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        var clicked = (button as VRConfirmButton)?.linkedButton ?? button;
        var confirmed = false;
        var before = clicked.buttonOnClickAction;
        clicked.buttonOnClickAction = b => { confirmed = true; before?.Invoke(b); };
        FramesUntil(() => confirmed, limit);
        clicked.buttonOnClickAction = before;
        Look(null);
        Frame();
        return confirmed;
    }

    public void Down(Vector2 p) => Set(p, PointerPhase.Began);
    public void Move(Vector2 p) => Set(p, PointerPhase.Moved);
    public void Up(Vector2 p) => Set(p, PointerPhase.Ended);

    /// <summary>The mouse over a point without a button held.</summary>
    public void Hover(Vector2? p) => input.hoverPosition = p;

    private void Set(Vector2 p, PointerPhase phase)
    {
        var old = input.pointers.FindIndex(x => x.id == 0);
        var delta = old >= 0 ? p - input.pointers[old].position : Vector2.Zero;
        input.pointers.RemoveAll(x => x.id == 0);
        input.pointers.Add(new Pointer(0, p, delta, phase));
        input.hoverPosition = p;
    }

    public void Dispose() => app.Dispose();
}
