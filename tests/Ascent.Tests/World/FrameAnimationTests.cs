/*
 * Checks frame-by-frame sprite animation, the fitting of the camera to the screen shape, and the
 * choice of the hero's walking frame. The constructor builds an object named Door with four
 * frames, and the animation tests advance it by fixed steps and read the visible frame through
 * Shown. The camera and walker tests make their own objects, though the walker borrows the same
 * frames.
 */
using Ascent.Movement;
using Ascent.Platform;
using Ascent.World;
using Xunit;

namespace Ascent.Tests.World;

public class FrameAnimationTests : EngineTestBase
{
    private readonly SimpleFrameAnimation anim;
    private readonly SpriteRenderer renderer;
    private readonly List<Sprite> frames;

    public FrameAnimationTests()
    {
        // 64 by 16 pixels hold four frames of 16 by 16 side by side; each pixel takes four bytes.
        var tex = new Texture("t", 64, 16, new byte[64 * 16 * 4]);
        frames = Enumerable.Range(0, 4).Select(i => new Sprite("f" + i, tex, new RectI(i * 16, 0, 16, 16))).ToList();
        var o = engine.CreateObject("Door");
        renderer = o.AddComponent<SpriteRenderer>();
        anim = o.AddComponent<SimpleFrameAnimation>();
        // Leaves the start of a run to the tests, which count steps from their own call.
        anim.auto = false;
        anim.sprites = frames;
    }

    /// <summary>
    /// Gives -1 when the renderer shows none of the frames.
    /// </summary>
    private int Shown => frames.IndexOf(renderer.sprite!);

    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 3 })]
    [InlineData(true, new[] { 3, 2, 1, 0 })]
    public void A_one_shot_run_shows_each_frame_an_interval_apart_and_calls_back_after_the_last(bool backward, int[] order)
    {
        int calls = 0;
        anim.PlayOnce(() => calls++, backward);
        // PlayOnce shows its first frame at once, before any step, so that frame is recorded here.
        var seen = new List<int> { Shown };
        for (int step = 1; step <= 24; step++)
        {
            Step();
            if (Shown != seen[^1]) seen.Add(Shown);
            // Callback exactly four intervals (4 × 6 fixed steps) after the run started.
            Assert.Equal(step >= 24 ? 1 : 0, calls);
        }
        Assert.Equal(order, seen);
        // After the end the last frame stays visible and the callback is not repeated.
        Step(30);
        Assert.Equal(1, calls);
        Assert.Equal(order[^1], Shown);
    }

    [Fact]
    public void Loops_never_call_back_and_stop_and_reset_behave()
    {
        int calls = 0;
        anim.callback = () => calls++;
        anim.Play();
        Step(120);
        Assert.Equal(0, calls);
        anim.Stop();
        anim.Stop();
        // Each Stop calls back, even the second one on an animation that has already stopped.
        Assert.Equal(2, calls);
        anim.backward = true;
        anim.Reset();
        // Reset follows the direction: played backward, the first frame is the last of the list,
        // index 3. It does not call back.
        Assert.Equal(3, Shown);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Playing_without_frames_is_an_error_and_never_calls_back()
    {
        anim.sprites = new List<Sprite>();
        int calls = 0;
        anim.PlayOnce(() => calls++);
        Step(60);
        Assert.Equal(0, calls);
        // The message starts with the object's name, Door.
        Assert.Equal("Door Can't Play, No Sprites", Log.ErrorLines.Single());
    }

    /// <summary>
    /// The size grows when height / width exceeds 1920 / 1080: for 1080 by 2340 it becomes 10 ×
    /// 2340 / 1920 = 12.1875. The wider 1536 by 2048 screen keeps 10.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 10f, 10f)]
    [InlineData(1080, 2340, 10f, 12.1875f)]
    [InlineData(1536, 2048, 10f, 10f)]
    public void The_camera_widens_only_on_narrow_screens(float w, float h, float size, float expected)
    {
        var cam = new Camera { OrthographicSize = size };
        Assert.Equal(expected, GameCamera.Fit(cam, w, h), 3);
    }

    [Fact]
    public void Every_load_of_the_scene_fits_from_the_authored_size()
    {
        engine.MainCamera.ScreenWidth = 1080;
        engine.MainCamera.ScreenHeight = 2340;
        // Fitting the already widened size a second time would give about 14.85, so the second
        // pass catches a growing camera.
        for (int i = 0; i < 2; i++)
        {
            var o = engine.CreateObject("Camera" + i);
            o.AddComponent<GameCamera>();
            Assert.Equal(12.1875f, engine.MainCamera.OrthographicSize, 3);
        }
    }

    [Fact]
    public void The_hero_shows_the_frame_of_its_row_wrapping_over_short_sheets()
    {
        var o = engine.CreateObject("Walker");
        o.AddComponent<SpriteRenderer>();
        var mover = o.AddComponent<MoveableObject>();
        mover.frameSprites = frames; // only 4 frames for 4 rows of 2
        mover.ChangeDirection(0); // up → row 3 → frames 6, 7 → 2, 3 modulo 4
        Assert.Equal(3, mover.direction);
        Assert.Same(frames[2], o.GetComponent<SpriteRenderer>()!.sprite);
        mover.ChangeDirection(-1);
        // -1 leaves the facing unchanged.
        Assert.Equal(3, mover.direction);
    }
}
