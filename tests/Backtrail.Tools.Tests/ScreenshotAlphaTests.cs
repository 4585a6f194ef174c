/*
 * Runs the screenshot-alpha command on a small registered scene and checks its refusals and the
 * picture it writes. Faulty options and unknown scenes must end with code 2. The drawing test
 * branches on whether a display is available: without one it expects code 1 and no file, with one
 * it reads the PNG back and samples its pixels.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools.Tests;

public class ScreenshotAlphaTests : ToolsWorld
{
    /// <summary>
    /// Registered in the static constructor, so once for the class and before its first test,
    /// although each test gets its own instance.
    /// </summary>
    const string Scene = "AlphaShotSample";

    // A red crate in front of a camera whose sky would otherwise fill the picture.
    static ScreenshotAlphaTests() => SceneManager.Register(Scene, _ =>
    {
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().ClearFlags = CameraClearFlags.Skybox;
        // Five metres back along z from the crate at the origin, which puts the crate in the
        // middle of the picture.
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        var crate = Primitive.Create(PrimitiveType.Cube, "Crate");
        // Unlit, so the red comes out at full strength without any light in the scene.
        crate.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("unlit")!) { Color = new Color(1f, 0f, 0f, 1f) };
    });

    /// <summary>
    /// Only makes up a path. The folder is not created, so finding it later means the command made
    /// it.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "screenshot-alpha-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("--name", "../up", "--name must be a plain file name")]
    [InlineData("--width", "0", "--width needs a whole number")]
    [InlineData("--frames", "x", "--frames needs a whole number")]
    public void BadOptionsAreRefusedBeforeAnythingIsDrawn(string option, string value, string message)
    {
        string dir = TempDir();
        Assert.Equal(2, Run("screenshot-alpha", Scene, "--out", dir, option, value));
        Assert.Contains(message, Logged, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void AnUnknownSceneIsAUsageError()
    {
        Assert.Equal(2, Run("screenshot-alpha", "NoSuchScene"));
        Assert.Contains("no scene is called \"NoSuchScene\"", Logged, StringComparison.Ordinal);
    }

    /// <summary>Headless the command says it needs a display and writes nothing; with one (under xvfb-run), the
    /// picture's background is transparent and the crate opaque.</summary>
    [Fact]
    public void TheBackgroundOfThePictureIsTransparent()
    {
        string dir = TempDir();
        try
        {
            int code = Run("screenshot-alpha", Scene, "--out", dir, "--name", "crate", "--width", "160", "--height", "120", "--frames", "3");
            string file = Path.Combine(dir, "crate.png");
            if (!WindowedHost.DisplayAvailable(out _))
            {
                Assert.Equal(1, code);
                Assert.Contains("drawing needs a display", Logged, StringComparison.Ordinal);
                Assert.False(File.Exists(file));
                // The finally block still runs on this way out.
                return;
            }
            Assert.True(code == 0, Logged);
            var t = new Texture2D(2, 2);
            // Loading replaces the 2 x 2 size with that of the picture.
            Assert.True(t.LoadImage(File.ReadAllBytes(file)));
            Assert.Equal((160, 120), (t.Width, t.Height));
            // Three pixels in from two opposite corners, so both are background whichever end the
            // rows are counted from.
            Assert.Equal(0f, t.GetPixel(3, 3).a);
            Assert.Equal(0f, t.GetPixel(156, 116).a);
            var centre = t.GetPixel(80, 60);
            Assert.Equal(1f, centre.a, 2);
            Assert.True(centre.r > 0.9f && centre.g < 0.1f, "the crate is drawn: " + centre);
            // No temporary file may stay beside the finished picture.
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
