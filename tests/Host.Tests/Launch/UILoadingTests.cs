/*
 * Runs the loading screen against the real UI template in a headless world. UILoadingTests builds
 * either UILoading or UIVietnamLoading over the same scene object, calls it as a launch would,
 * advances frames and reads the result from the scene. The static flag Setting.isheshen selects
 * behaviour in both classes, so it is set before a screen is built and cleared after each test.
 * Time comes only from frames: at the default step 60 frames are one second, while
 * UILoadingRotationTests uses half-second steps to reach the slow changes quickly.
 */
using Engine;
using Engine.Tweens;
using Engine.UI;
using mirt;
using nkorvu;

namespace Host.Tests.Launch;

public class UILoadingTests : IDisposable
{
    private const string Screen = "UIRoot/LuanchLayer/UILoading";
    private const string Slider = Screen + "/ContentRoot/SliderBar";
    private const string Fill = Slider + "/Fill Area/Fill";
    private const string Tips = Screen + "/ContentRoot/LoadingDesc";
    private const string Circle = Screen + "/ContentRoot/circleImg";
    private const string Badge = Screen + "/BgRoot/eighteen";
    private const string Notice = Screen + "/NoticeTipRoot";
    private const string Confirm = Notice + "/BgRoot/confirmBtn";
    /// <summary>
    /// The order matters: ShownBackground returns an index into this list, and the rotation test
    /// expects the screen to step through it in this order.
    /// </summary>
    private static readonly string[] Backgrounds = { "BG", "BG1", "BG2", "BG3", "BG4" };

    private readonly LaunchWorld _w;

    public UILoadingTests()
    {
        _w = new LaunchWorld();
        // The table is empty before Init, so tips looked up by number would otherwise come out
        // blank.
        LoadingLanguage.Instance.Init();
    }

    public void Dispose()
    {
        // The flag is static and would carry over into the next test's screen.
        Setting.isheshen = false;
        _w.Dispose();
    }

    /// <summary>
    /// Sets the flag before the constructor runs, so a constructor that reads it sees the right
    /// mode. The plain class is returned only when both arguments are false; the switch alone
    /// already selects UIVietnamLoading.
    /// </summary>
    private UILoading Make(bool regional, bool switchOn)
    {
        Setting.isheshen = switchOn;
        var go = _w.Find(Screen);
        return regional || switchOn ? new UIVietnamLoading(go, "TEST") : new UILoading(go, "TEST");
    }

    private Slider SliderOf => _w.Get<Slider>(Slider);
    private string Tip => _w.Get<Text>(Tips).Value;
    /// <summary>
    /// Gives the index of the first active background, or -1 if none is active. It does not notice
    /// a second active one.
    /// </summary>
    private int ShownBackground() => Array.FindIndex(Backgrounds, b => _w.Find(Screen + "/BgRoot/" + b).ActiveSelf);

    // Mode: regional edition, switch; then what the launch's calls leave on the screen.
    [Theory]
    [InlineData(false, false, true, 0.5f, false, false)]
    [InlineData(true, false, true, 0.5f, true, false)]
    [InlineData(true, true, false, 0f, false, true)]
    [InlineData(false, true, false, 0f, false, true)]
    public void Each_mode_shows_its_slider_tip_and_badge(bool regional, bool switchOn, bool sliderShown, float value,
        bool badge, bool blackFill)
    {
        var screen = Make(regional, switchOn);
        Assert.IsType(regional || switchOn ? typeof(UIVietnamLoading) : typeof(UILoading), screen);
        screen.ShowLoadingTips(1);
        screen.SetSliderActive(true);
        screen.UpdateSliderValue(0.5f);
        // The badge shows only after this call, which is made for the regional edition without the
        // switch.
        if (regional && !switchOn) screen.Show18Plus();
        _w.Frames(1);

        Assert.Equal("正在啓動遊戲...", Tip);
        Assert.Equal(sliderShown, _w.Find(Slider).ActiveSelf);
        Assert.Equal(value, SliderOf.NormalizedValue, 3);
        Assert.Equal(badge, _w.Find(Badge).ActiveSelf);
        Assert.Equal(blackFill, _w.Get<Image>(Fill).Color == new Color(0, 0, 0, 1));
        Assert.False(_w.Find(Notice).ActiveSelf);
        Assert.Equal(0, ShownBackground());

        screen.ShowLoadingTips(6);
        // A second tip replaces the first at once, without a frame in between.
        Assert.Equal(LoadingLanguage.Instance.GetLanguage(6), Tip);
    }

    [Fact]
    public void The_plain_screen_under_the_switch_scales_progress_to_seventy_percent()
    {
        var screen = Make(regional: false, switchOn: true);
        Setting.isheshen = true;
        // Make never returns the plain class under the switch, so it is built directly, over the
        // same scene object as the first screen. Both therefore write to one slider.
        var plain = new UILoading(_w.Find(Screen), "TEST");
        plain.UpdateSliderValue(0.5f);
        // 0.5 * 0.7 = 0.35.
        Assert.Equal(0.35f, SliderOf.NormalizedValue, 3);
        screen.UpdateSliderValue(0.9f);
        // The value is still the plain screen's 0.35: UIVietnamLoading ignores progress under the
        // switch, where a scaled 0.9 would have given 0.63.
        Assert.Equal(0.35f, SliderOf.NormalizedValue, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_the_circle_stops_its_tweens_and_under_the_switch_resets_the_background(bool vietnam)
    {
        Setting.isheshen = true;
        UILoading screen = vietnam ? new UIVietnamLoading(_w.Find(Screen), "TEST") : new UILoading(_w.Find(Screen), "TEST");
        // The screen is not a Behaviour, so the loop does not call its Update; without the driver
        // the background timer would stand still.
        ScreenDriver.Attach(screen.Update);
        screen.PlayCircleAnimation();
        var circle = _w.Get<Image>(Circle);
        Assert.True(Tweening.IsTweening(circle));
        // 200 frames at 1/60 s are about 3.33 s, and the background changes after 3 s.
        _w.Frames(200); // beyond the first background change

        screen.HideCircleAnimation();
        _w.Frames(1);
        Assert.False(_w.Find(Circle).ActiveSelf);
        Assert.False(Tweening.IsTweening(circle));
        // Only the plain screen adds the helper that keeps moving the slider after the circle is
        // hidden.
        Assert.Equal(!vietnam, _w.Find(Slider).GetComponent<LoadingSliderHelper>() != null);
        if (!vietnam)
        {
            // The rotation had already left BG, so finding it active again proves the reset.
            Assert.True(_w.Find(Screen + "/BgRoot/BG").ActiveSelf);
            Assert.False(_w.Find(Screen + "/BgRoot/BG1").ActiveSelf);
        }
    }

    [Fact]
    public void The_circle_sweeps_back_and_forth_flipping_direction_and_colour_each_pass()
    {
        var screen = Make(regional: false, switchOn: false);
        var circle = _w.Get<Image>(Circle);
        screen.PlayCircleAnimation();
        // A pass starts with a full circle, set at once by PlayCircleAnimation and not on the next
        // frame.
        Assert.False(circle.FillClockwise);
        Assert.Equal(1f, circle.FillAmount);
        var start = circle.Color;

        _w.Frames(45); // 0.75 s: half way down
        Assert.InRange(circle.FillAmount, 0.4f, 0.6f);
        // 95 frames are about 1.58 s. The first pass ends at 1.5 s, so the second has just begun
        // and the fill is still close to 0.
        _w.Frames(50); // past 1.5 s: one pass done
        Assert.True(circle.FillClockwise);
        Assert.InRange(circle.FillAmount, 0f, 0.2f);
        Assert.NotEqual(start, circle.Color);
        // 185 frames are about 3.08 s, just after the second pass ended with a full circle, so the
        // fill is close to 1.
        _w.Frames(90); // past 3 s: back up, flipped again
        Assert.False(circle.FillClockwise);
        Assert.InRange(circle.FillAmount, 0.8f, 1f);
    }

    [Fact]
    public void The_screens_notice_answers_once_and_ignores_a_second_show()
    {
        var screen = Make(regional: false, switchOn: false);
        // A routine needs a Behaviour to run on, and a ScreenDriver without a Step serves as one.
        // With no notice up, the wait ends within a frame.
        var wait = new SceneObject("waiter").AddComponent<ScreenDriver>().StartRoutine(screen.WaitForResponse());
        _w.Frames(1);
        Assert.True(wait.IsDone);

        int runs = 0;
        screen.ShowNoticeTip("解壓失敗", "請確保磁盤空間足夠，錯誤：disk full", "退出", () => runs++);
        // Ignored while the first notice is up. Its texts must not appear, and its action would
        // add 100 to runs, so the later check for exactly 1 covers both the wrong action and a
        // double run.
        screen.ShowNoticeTip("other", "other", "other", () => runs += 100);
        wait = _w.Find("waiter").GetComponent<ScreenDriver>().StartRoutine(screen.WaitForResponse());
        _w.Frames(1);
        Assert.True(_w.Find(Notice).ActiveSelf);
        Assert.True(_w.Find(Confirm).ActiveSelf);
        // The blocking layer is off while the notice waits for its press, and comes back on once
        // it is answered.
        Assert.False(_w.BlockLayer.ActiveSelf);
        Assert.Equal("解壓失敗", _w.Get<Text>(Notice + "/BgRoot/titleText").Value);
        Assert.Equal("請確保磁盤空間足夠，錯誤：disk full", _w.Get<Text>(Notice + "/BgRoot/msgText").Value);
        Assert.Equal("退出", _w.Get<Text>(Confirm + "/confirmBtnText").Value);

        _w.Click(Confirm);
        _w.Frames(1);
        Assert.Equal(1, runs);
        Assert.False(_w.Find(Notice).ActiveSelf);
        Assert.True(_w.BlockLayer.ActiveSelf);
        // This wait began while the notice was up, so it could finish only through the press.
        Assert.True(wait.IsDone);
    }

    [Fact]
    public void A_notice_without_an_action_stays_after_a_press()
    {
        var screen = Make(regional: false, switchOn: false);
        // With a null action a press neither closes the notice nor turns the blocking layer back
        // on, so it stays until something else ends it.
        screen.ShowNoticeTip("T", "M", "OK", null);
        _w.Frames(1);
        _w.Click(Confirm);
        Assert.True(_w.Find(Notice).ActiveSelf);
        Assert.True(screen.IsNoticeShowing);
        Assert.False(_w.BlockLayer.ActiveSelf);
    }

    [Fact]
    public void The_slider_helper_moves_its_slider_by_speed_per_second()
    {
        var slider = SliderOf;
        slider.Value = 0;
        var helper = slider.SceneObject.AddComponent<LoadingSliderHelper>();
        Assert.Equal(0.05f, helper.speed);
        // At 0.05 per second, 61 frames give about 0.0508 and 60 give 0.05. The range allows for
        // the first frame not moving the slider.
        _w.Frames(61);
        Assert.InRange(slider.Value, 0.048f, 0.052f);
    }
}

public class UILoadingRotationTests
{
    private const string Screen = "UIRoot/LuanchLayer/UILoading";
    private const string Slider = Screen + "/ContentRoot/SliderBar";
    private const string Tips = Screen + "/ContentRoot/LoadingDesc";
    private const string Circle = Screen + "/ContentRoot/circleImg";
    private static readonly string[] Backgrounds = { "BG", "BG1", "BG2", "BG3", "BG4" };

    [Fact]
    public void Under_the_switch_tips_and_backgrounds_turn_every_three_seconds()
    {
        // Half-second frames are exact in binary, so the three-second limit can be tested without
        // rounding.
        using var w = new LaunchWorld(step: 0.5);
        LoadingLanguage.Instance.Init();
        Setting.isheshen = true;
        try
        {
            var screen = new UIVietnamLoading(w.Find(Screen), "TEST");
            screen.ShowLoadingTips(1);
            ScreenDriver.Attach(screen.Update);
            string TipNow() => w.Get<Text>(Tips).Value;
            int Shown() => Array.FindIndex(Backgrounds, b => w.Find(Screen + "/BgRoot/" + b).ActiveSelf);

            // Six frames add up to exactly 3.0 s. The change needs more than that, so nothing has
            // moved yet.
            w.Frames(6); // 3 s: not yet beyond
            Assert.Equal("正在啓動遊戲...", TipNow());
            Assert.Equal(0, Shown());

            var tips = new List<string>();
            var shown = new List<int>();
            for (int i = 0; i < 6; i++)
            {
                // One more frame makes 3.5 s and triggers the first change. The timer then starts
                // again from zero, so each later change takes seven frames: six reach 3.0 s and
                // the seventh passes it.
                w.Frames(i == 0 ? 1 : 7);
                tips.Add(TipNow());
                shown.Add(Shown());
                // Shown reports only the first active background, so this count is what catches an
                // old one left on.
                Assert.Equal(1, Backgrounds.Count(b => w.Find(Screen + "/BgRoot/" + b).ActiveSelf));
            }
            var text = LoadingLanguage.Instance;
            // Entry 15 has no text: its turn is passed over and the line never goes blank.
            Assert.Equal(new[] { text.GetLanguage(11), text.GetLanguage(12), text.GetLanguage(13), text.GetLanguage(14), text.GetLanguage(5), text.GetLanguage(11) }, tips);
            // The index wraps from 4 back to 0, so the first background takes its turn like the
            // others.
            Assert.Equal(new[] { 1, 2, 3, 4, 0, 1 }, shown);

            // Hiding the circle puts the first background back and lets the slider creep on.
            screen.HideCircleAnimation();
            Assert.False(w.Find(Circle).ActiveSelf);
            // UIVietnamLoading adds no helper to the slider, unlike the plain class.
            Assert.Null(w.Find(Slider).GetComponent<LoadingSliderHelper>());
        }
        finally { Setting.isheshen = false; }
    }
}
