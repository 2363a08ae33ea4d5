/*
 * Checks the camera's conversions between world, viewport and screen, its projection matrix, the
 * choice of the main camera and the limits on its settings. MakeCamera supplies a camera with a
 * known lens, and the tests compare its results with values worked out from that lens and the
 * screen size. Screen is static, so tests that depend on pixels or aspect set its size before
 * using the camera. Camera.Main looks across the running engine, so its tests rely on the fresh
 * runner made for each case.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Fixes the lens at 60 degrees, near 0.3 and far 500. Several expectations below depend on
    /// these numbers, among them the 30-degree half angle and the values kept in the last test.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string name = "Camera", string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.3f;
            c.FarClipPlane = 500f;
        });
    }

    [Theory]
    [InlineData(3f, 0f, 10f)]
    [InlineData(-2f, 1.5f, 4f)]
    [InlineData(0.5f, -3f, 25f)]
    [InlineData(40f, 20f, 90f)]
    public void WorldToScreenAndBackReturnsThePoint(float x, float y, float z)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var camera = MakeCamera(new Vector3(1f, 2f, -5f), Rotation.Euler(10f, 25f, 5f));
        // The point is given in camera space and turned into world space, so z is its depth along
        // the view direction. That is what the screen point's Z must return.
        var world = camera.Transform.TransformPoint(new Vector3(x, y, z));

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        Assert.Equal(z, screen.Z, 3);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        // The ray through that pixel passes through the point, starting on the near plane.
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The projection onto the ray direction gives the distance to the nearest point of the
        // ray, so the check measures how far the ray misses the world point.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        // Depth is measured along the forward axis and not as plain distance. A ray away from the
        // centre starts farther than 0.3 from the camera while its depth is still 0.3.
        var originDepth = Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward);
        Assert.Equal(camera.NearClipPlane, originDepth, 4);
    }

    [Fact]
    public void RightOfTheCameraIsRightOnScreenAndUpIsUp()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);

        // Looking along +Z, world +X is the camera's right: a car's right side shows on the right.
        var right = camera.WorldToScreenPoint(new Vector3(2f, 0f, 10f));
        var left = camera.WorldToScreenPoint(new Vector3(-2f, 0f, 10f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 2f, 10f));
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));

        Assert.True(right.X > 640f, $"right point at x {right.X}");
        Assert.True(left.X < 640f, $"left point at x {left.X}");
        Assert.True(up.Y > 360f, $"upper point at y {up.Y} (screen y grows upwards)");
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);

        // Turned to look along +X, the camera's right is world −Z.
        camera.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(10f, 0f, -2f)).X > 640f);
    }

    [Fact]
    public void TheGpuProjectionAgreesWithTheScreenMath()
    {
        Screen.Width = 1600;
        Screen.Height = 900;
        var camera = MakeCamera(new Vector3(-3f, 4f, 2f), Rotation.Euler(20f, -40f, 0f));
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second. Swapping them would give wrong clip coordinates.
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        foreach (var local in new[] { new Vector3(1f, 1f, 5f), new Vector3(-4f, 0.5f, 30f), new Vector3(0f, -2f, 2f) })
        {
            var world = camera.Transform.TransformPoint(local);
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            // The perspective divide. W carries the camera-space depth, which the assertion on
            // clip.W below confirms.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var viewport = camera.WorldToViewportPoint(world);

            // Viewport coordinates run from 0 to 1 and normalized device coordinates from −1 to 1,
            // so 0.5 maps to 0 and 1 maps to 1.
            Assert.Equal((viewport.X * 2f) - 1f, ndc.X, 3);
            Assert.Equal((viewport.Y * 2f) - 1f, ndc.Y, 3);
            Assert.Equal(local.Z, clip.W, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }

        // Depth runs from −1 on the near plane to +1 on the far plane.
        var near = Vector4.Transform(new Vector4(camera.Transform.Position + (camera.Transform.Forward * camera.NearClipPlane), 1f), viewProjection);
        var far = Vector4.Transform(new Vector4(camera.Transform.Position + (camera.Transform.Forward * camera.FarClipPlane), 1f), viewProjection);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void PointsBehindTheCameraHaveNegativeDepth()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);

        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).Z < 0f);
        // A point at the camera itself has depth 0, where a plain perspective divide would give
        // infinity or NaN. The result must stay finite.
        Assert.True(float.IsFinite(camera.WorldToScreenPoint(Vector3.Zero).X));
    }

    [Fact]
    public void ViewportRaysFanOutWithTheFieldOfViewAndAspect()
    {
        Screen.Width = 1920;
        Screen.Height = 1080;
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);

        var top = camera.ViewportPointToRay(new Vector2(0.5f, 1f)).Direction;
        var side = camera.ViewportPointToRay(new Vector2(1f, 0.5f)).Direction;

        // The field of view is vertical, so the ray through the top edge rises by half of 60
        // degrees.
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * Mathf.Rad2Deg, 2);
        // The aspect ratio scales the tangent and not the angle: tan 30° × 16 / 9 ≈ 1.026, which
        // is about 45.7 degrees. Multiplying the angle itself would give 53.3.
        var expectedHalfWidth = MathF.Atan(MathF.Tan(30f * Mathf.Deg2Rad) * (1920f / 1080f)) * Mathf.Rad2Deg;
        Assert.Equal(expectedHalfWidth, MathF.Atan2(side.X, side.Z) * Mathf.Rad2Deg, 2);
        Assert.Equal(1920f / 1080f, camera.Aspect, 4);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraElseTheFirstEnabledOne()
    {
        Assert.Null(Camera.Main);
        var plain = MakeCamera(Vector3.Zero, Quaternion.Identity, "Plain");
        Assert.Same(plain, Camera.Main);

        // Created after the plain camera yet preferred, so the tag outranks creation order.
        var tagged = MakeCamera(Vector3.One, Quaternion.Identity, "Tagged", Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);

        // Enabled again, but on an inactive object. The camera must count as unavailable for
        // either reason.
        tagged.Enabled = true;
        tagged.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);

        EngineObject.Destroy(plain.GameObject);
        _runner.Step();
        // The plain camera is destroyed and the tagged one is still inactive, so no candidate is
        // left.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void CamerasOfADisposedEngineAreNotMain()
    {
        var folder = Path.Combine(Path.GetTempPath(), "drift-garage-camera-" + Guid.NewGuid().ToString("N"));
        // The shared runner is shut down early so that the two below run one after the other. The
        // class's own Dispose calls it again later, so HeadlessRunner must accept a second
        // Dispose.
        _runner.Dispose();
        using (new HeadlessRunner(dataFolder: folder))
        {
            // The camera is not destroyed by hand. Disposing its engine must be enough to keep it
            // out of Camera.Main, even with the main tag.
            MakeCamera(Vector3.Zero, Quaternion.Identity, "Old", Camera.MainCameraTag);
        }

        using var fresh = new HeadlessRunner(dataFolder: folder);
        Assert.Null(Camera.Main);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void OutOfRangeSettingsAreRefused()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);

        // NaN, a negative near plane and a far plane of 0 are ignored, and the values from
        // MakeCamera stay.
        camera.FieldOfView = float.NaN;
        camera.NearClipPlane = -1f;
        camera.FarClipPlane = 0f;
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0.3f, camera.NearClipPlane);
        Assert.Equal(500f, camera.FarClipPlane);

        // A finite angle that is too large is treated differently: it is clamped to 179 instead of
        // being ignored.
        camera.FieldOfView = 400f;
        Assert.Equal(179f, camera.FieldOfView);
    }
}
