/*
 * Checks the camera mathematics: building a projection matrix and reading its parameters back,
 * converting it for System.Numerics, overriding it for one eye, choosing the main camera and
 * mapping directions onto a panorama. The matrix tests are pure calculations, while the camera
 * tests place nodes in a headless world.
 */
using System.Numerics;
using Zenta.Engine.Scene;

namespace Zenta.Engine.Tests.Media;

public class ProjectionTests
{
    [Theory]
    [InlineData(60, 16f / 9, 0.05f, 1000)]
    [InlineData(90, 0.8889f, 0.3f, 100)]
    [InlineData(20, 1f, 1f, 10)]
    [InlineData(120, 2.1667f, 0.01f, 500)]
    public void A_perspective_matrix_gives_back_its_field_of_view_aspect_and_planes(float fov, float aspect, float near, float far)
    {
        var m = Projection.Perspective(fov, aspect, near, far);

        var p = Projection.Parameters(m);

        Assert.Equal(fov, p.fov, 2);
        Assert.Equal(aspect, p.aspect, 3);
        // The planes are allowed an error of 1% of their own value, since one fixed tolerance
        // could not suit both 0.01 and 1000.
        Assert.Equal(near, p.zNear, near * 1e-2f);
        Assert.Equal(far, p.zFar, far * 1e-2f);
        // The OpenGL layout: m32 (row 3, column 2) is −1.
        Assert.Equal(-1, m.M43);
    }

    [Fact]
    public void The_renderer_form_is_what_system_numerics_builds()
    {
        var gl = Projection.Perspective(70, 1.5f, 0.1f, 300);

        var expected = Matrix4x4.CreatePerspectiveFieldOfView(70 * MathF.PI / 180, 1.5f, 0.1f, 300);
        // System.Numerics multiplies row vectors and has its −1 at M34, where the OpenGL layout
        // has it at M43, so the conversion must swap rows and columns as well as match the depth
        // terms.
        var actual = Projection.ToNumerics(gl);

        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            Assert.Equal(expected[r, c], actual[r, c], 4);
    }

    [Fact]
    public void Eye_projections_default_to_the_headset_and_reset_back()
    {
        using var host = new HeadlessHost();
        var cam = host.world.CreateNode("Camera").AddComponent<Camera>();
        cam.stereoDefaultFieldOfView = 80;
        cam.eyeAspect = 0.9f;

        Assert.Equal(80, Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Left)).fov, 2);
        cam.SetStereoProjectionMatrix(Eye.Right, Projection.Perspective(40, 0.9f, 1, 10));
        // Only the right eye was overridden, so the left must still follow the default of 80.
        Assert.Equal(40, Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Right)).fov, 2);
        Assert.Equal(80, Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Left)).fov, 2);

        cam.ResetStereoProjectionMatrices();
        Assert.Equal(80, Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Right)).fov, 2);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_marked_main_and_the_centre_pixel_looks_ahead()
    {
        using var host = new HeadlessHost();
        var other = host.world.CreateNode("Other").AddComponent<Camera>();
        // This camera comes first in the tree but is not marked main, so it must lose to Head and
        // serve only as the fallback once Head's node is inactive.
        other.isMain = false;
        var disabled = host.world.CreateNode("Disabled").AddComponent<Camera>();
        disabled.enabled = false;
        var rig = host.world.CreateNode("Rig");
        rig.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var main = host.world.CreateNode("Head", rig).AddComponent<Camera>();

        Assert.Same(main, Camera.GetMain(host.world));
        // (640, 360) is the middle of a 1280×720 screen, so the ray has to run along the camera's
        // forward direction.
        var ray = main.ScreenPointToRay(new Vector2(640, 360), new Vector2(1280, 720));
        // Turned 90° to the left: −Z becomes −X.
        Assert.Equal(-1, ray.direction.X, 4);
        main.node.SetActive(false);
        Assert.Same(other, Camera.GetMain(host.world));
    }

    /// <summary>
    /// Straight ahead is u 0.5, and a full turn spans 1, so 90° to the right adds 0.25. v runs from
    /// 0 at the top to 1 at the bottom. The tiny −Z in the vertical cases gives them a heading,
    /// without which u would not be defined.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, 0.5f, 0.5f)]
    [InlineData(1, 0, 0, 0.75f, 0.5f)]
    [InlineData(-1, 0, 0, 0.25f, 0.5f)]
    [InlineData(0, 1, -0.0001f, 0.5f, 0f)]
    [InlineData(0, -1, -0.0001f, 0.5f, 1f)]
    public void Looking_ahead_sees_the_centre_of_the_panorama_and_right_lies_to_its_right(float x, float y, float z, float u, float v)
    {
        var uv = PanoramaSphere.DirectionToUv(new Vector3(x, y, z));
        Assert.Equal(u, uv.X, 3);
        Assert.Equal(v, uv.Y, 3);
    }
}
