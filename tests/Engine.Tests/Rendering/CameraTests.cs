/*
 * Checks how Camera turns world points into screen points and back, which layers it draws, and
 * which camera counts as the main one. The projection tests use a picture of 1280 by 720, whose
 * centre is (640, 360) and whose y grows upwards. SideCamera builds the shared perspective pose,
 * and the Round helpers strip float noise so that results can be compared exactly.
 */
using System.Numerics;

namespace Brackenfall.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>A side-view follow pose: turned (90, 90, 90), 40 units back on y, looking at the x-z plane.</summary>
    private static Camera SideCamera(float fieldOfView)
    {
        var camera = new SceneObject("Main").AddComponent<Camera>();
        // A new camera starts orthographic, as the orthographic test relies on, so perspective has
        // to be asked for.
        camera.Orthographic = false;
        camera.FieldOfView = fieldOfView;
        camera.Transform.Position = new Vector3(0f, 40f, 0f);
        camera.Transform.EulerAngles = new Vector3(90f, 90f, 90f);
        return camera;
    }

    [Fact]
    public void The_x_z_plane_maps_x_right_and_height_up()
    {
        using var t = new TestLoop();
        var camera = SideCamera(90f);
        // Simulation (X, Y) stands at scene (X, 0, Y); with 90 degrees the view is 80 units high at distance 40.
        Assert.Equal(new Vector2(640f, 360f), Round(camera.WorldToScreenPoint(Vector3.Zero, 1280, 720)));
        // The 720 pixels cover 80 units, which is 9 pixels per unit, so 10 units lie 90 pixels
        // from the centre. At half the distance, in the assertion with y = 20, it is 18 pixels per
        // unit.
        Assert.Equal(new Vector2(640f + 9f * 10f, 360f), Round(camera.WorldToScreenPoint(new Vector3(10f, 0f, 0f), 1280, 720)));
        Assert.Equal(new Vector2(640f, 360f + 90f), Round(camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f), 1280, 720)));
        // Closer to the camera: larger on screen.
        Assert.Equal(new Vector2(640f + 18f * 10f, 360f), Round(camera.WorldToScreenPoint(new Vector3(10f, 20f, 0f), 1280, 720)));
        // The way back needs a distance, since a screen point alone only gives a ray: 90 pixels /
        // 9 gives 10 units on each axis.
        var back = camera.ScreenToWorldPoint(new Vector2(730f, 450f), 1280, 720, distance: 40f);
        Assert.Equal(new Vector3(10f, 0f, 10f), Round(back));
    }

    [Fact]
    public void An_orthographic_camera_keeps_its_size_at_any_distance()
    {
        using var t = new TestLoop();
        var camera = new SceneObject("Ortho").AddComponent<Camera>();
        // The size is half the visible height: 720 / (2 × 3.6) = 100 pixels per unit, so x = 1
        // lands at 640 + 100 = 740.
        camera.OrthographicSize = 3.6f;
        Assert.Equal(new Vector2(740f, 360f), Round(camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f), 1280, 720)));
        Assert.Equal(new Vector2(740f, 360f), Round(camera.WorldToScreenPoint(new Vector3(1f, 0f, 50f), 1280, 720)));
    }

    [Fact]
    public void A_game_names_its_own_layers_beside_the_engine_s_and_the_culling_mask_hides_one()
    {
        using var t = new TestLoop();
        const int left = 9, right = 10;
        var names = new RenderLayerNames((left, "Left"), (right, "Right"));
        var camera = SideCamera(29f);
        // Each layer is one bit of the mask. Clearing bit 10 hides Right and leaves the other
        // layers as they were.
        camera.CullingMask &= ~(1 << names.NameToLayer("Right"));
        Assert.True(camera.Draws(names.NameToLayer("Left")));
        Assert.False(camera.Draws(right));
        Assert.True(camera.Draws(names.NameToLayer("Background"))); // the engine's names stay
        Assert.Equal(-1, names.NameToLayer("NoSuchLayer"));
        Assert.Equal(-1, RenderLayers.NameToLayer("Left")); // a game's names are its own
        // An unknown name adds no bit. NameToLayer returns -1 for it, which must not be used as a
        // shift count, so GetMask has to leave it out.
        Assert.Equal((1 << left) | (1 << right), names.GetMask("Left", "Right", "NoSuchLayer"));
        Assert.Equal("Right", names.LayerToName(right));
        Assert.Equal("", names.LayerToName(40));

        var body = new SceneObject("Body");
        var arm = new SceneObject("Arm", body);
        // Only body is passed in, and arm gets the layer as its child.
        RenderLayers.SetLayerRecursively(body, right);
        Assert.Equal(right, arm.Layer);
        Assert.Equal(right, SceneObject.Instantiate(body).GetChild(0).Layer); // copies keep their layer
    }

    /// <summary>
    /// The first two rows lie just outside the 32 bits of an int mask, and the third has a usable
    /// layer but an empty name. ThrowsAny also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(-1, "Low")]
    [InlineData(32, "High")]
    [InlineData(5, "")]
    public void A_layer_table_refuses_layers_out_of_range_and_empty_names(int layer, string name) =>
        Assert.ThrowsAny<ArgumentException>(() => new RenderLayerNames((layer, name)));

    [Fact]
    public void The_main_camera_is_the_one_marked_main()
    {
        using var t = new TestLoop();
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.Depth = -5f;
        var main = SideCamera(29f);
        main.IsMain = true;
        // A further unmarked camera below the main one must not be picked in its place.
        new SceneObject("Background", main.SceneObject).AddComponent<Camera>(); // a child camera
        Assert.Same(main, Camera.Main);
        main.IsMain = false;
        // With no camera marked, Main falls back to Other, which was made first and has a depth of
        // -5, instead of returning null.
        Assert.Same(other, Camera.Main);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
