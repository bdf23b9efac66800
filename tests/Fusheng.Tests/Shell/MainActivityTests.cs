/*
 * Checks that MainActivity takes calls from other threads and carries them out on the loop's main
 * thread. Each test builds a scene with just the activity, calls it from a second thread and then
 * steps the loop to see the work done there.
 */
using Fusheng.Engine;
using Fusheng.Shell;

namespace Fusheng.Tests.Shell;

public class MainActivityTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private static (GameLoop Loop, MainActivity Activity) NewActivity()
    {
        var loop = new GameLoop();
        var activity = loop.Scenes.CreateScene("Start").CreateRoot("Shell").AddComponent<MainActivity>();
        return (loop, activity);
    }

    /// <summary>
    /// Join returns only when the thread has ended, so the call has been made in full before the
    /// test goes on, and checking that nothing has run yet is not a race.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Work_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var (loop, activity) = NewActivity();
        Assert.Same(activity.GetActivity(), activity.Main);

        var ranOnMain = false;
        var ran = false;
        OnAnotherThread(() => activity.RunOnUIThread(() =>
        {
            ran = true;
            // Both flags are read inside the posted action, since they describe the moment it
            // runs: on the main thread and within a step.
            ranOnMain = loop.IsMainThread && loop.IsStepping;
        }));
        Assert.False(ran);

        loop.Step(1f / 60f);
        Assert.True(ran);
        Assert.True(ranOnMain);
    }

    [Fact]
    public void A_toast_shows_over_the_top_scene_and_fades_out_after_two_seconds()
    {
        var (loop, activity) = NewActivity();
        // Created after "Start", which makes it the top scene and the one the toast must join.
        var gaming = loop.Scenes.CreateScene("Gaming");
        gaming.CreateRoot("GameCanvas").Stretch();

        OnAnotherThread(() => activity.ShowToast("防沉迷验证未通过"));
        loop.Step(1f / 60f);

        var toast = activity.ToastNode!;
        Assert.True(toast.ActiveInHierarchy);
        Assert.Same(gaming, toast.Scene);
        Assert.Same(toast, gaming.Roots[^1]);
        Assert.Equal("防沉迷验证未通过", toast.GetComponentInChildren<Label>()!.Text);
        var rect = toast.GetWorldRect();
        Assert.Equal(MainActivity.ToastTop, rect.Y);
        // A fifth of the 1920 high canvas is 384, so the lower edge must lie above that.
        Assert.True(rect.Y + rect.Height < 1920f * 0.2f, "the toast sits at the head of the screen");

        loop.Run(60); // one second: still fully there
        Assert.Equal(1f, toast.GetComponent<AlphaGroup>()!.Alpha);

        // With the frames before, that makes 161, or about 2.68 s: two seconds of full display and
        // then the fade.
        loop.Run(100); // about 2.7 s in all: faded and gone
        Assert.False(toast.ActiveSelf);
    }
}
