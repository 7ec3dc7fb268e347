/*
 * Drives the launch notice dialog through a live copy of its prefab, and checks the texts, the
 * recorded answer and the end of a waiting routine. The constructor gives each test a launch
 * world, a log capture and a bound dialog; a test then shows the dialog, steps frames, clicks a
 * button by its scene path and reads the outcome. An answer is visible in three places that have
 * to agree: the static LastClickIndex, IsShowing and the block layer's active flag. Routines move
 * on only with frames, so a wait is checked after stepping at least one.
 */
using Engine;
using Engine.UI;
using Host.Tests.Core;
using mirt;

namespace Host.Tests.Launch;

public class UINoticeTipTests : IDisposable
{
    /// <summary>
    /// Scene lookups go by these exact names, so the spelling has to stay the same as in the scene
    /// and the prefab.
    /// </summary>
    private const string Dialog = "UIRoot/LuanchLayer/UINoticeTip";
    private const string One = Dialog + "/BgRoot/ContentRoot/btnGrid/One_BTN";
    /// <summary>
    /// The one-button form shows this button as well, but a press then records index 0; in the
    /// two-button form the same button records 1.
    /// </summary>
    private const string Two = Dialog + "/BgRoot/ContentRoot/btnGrid/Two_BTN";

    private readonly LaunchWorld _w = new();
    private readonly LogCapture _log = new();
    private readonly UINoticeTip _tip;

    /// <summary>
    /// The copy is parented under the launch layer before it is bound, because every path constant
    /// above starts there.
    /// </summary>
    public UINoticeTipTests()
    {
        var template = TemplateFile.Load(Path.Combine(HostWorld.RepoContent(), "UI/Prefabs/NoticeTip/UINoticeTip.prefab"));
        var copy = template.Instantiate(_w.Find("UIRoot/LuanchLayer").Transform);
        _tip = UINoticeTip.Instance;
        _tip.UIGameObject = copy;
        _w.Frames(1);
    }

    /// <summary>
    /// Releases in reverse order of creation: the log capture first, then the world.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    private string TextAt(string path) => _w.Get<Text>(path).Value;

    [Fact]
    public void Bound_dialog_starts_hidden_and_the_one_button_form_answers_on_the_second_buttons_place()
    {
        Assert.False(_w.Find(Dialog).ActiveSelf);
        Assert.False(_tip.IsShowing);
        int runs = 0;
        _tip.ShowOneButtonTip("網絡錯誤", "遊戲更新失敗", "重試", () => runs++);
        var wait = _tip.StartRoutine(_tip.WaitForResponse());
        _w.Frames(2);

        Assert.True(_tip.IsShowing);
        // The index reads -1 between a show and its answer, and the press below turns it into 0.
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.True(_w.Find(Dialog).ActiveSelf);
        Assert.False(_w.Find(One).ActiveSelf);
        Assert.True(_w.Find(Two).ActiveSelf);
        // The block layer runs opposite to the dialog: off while an answer is awaited, on again
        // once it has come.
        Assert.False(_w.BlockLayer.ActiveSelf);
        Assert.Equal("網絡錯誤", TextAt(Dialog + "/BgRoot/titleText"));
        Assert.Equal("遊戲更新失敗", TextAt(Dialog + "/BgRoot/ContentRoot/msgText"));
        Assert.Equal("重試", TextAt(Two + "/ButtonTwoText"));
        Assert.False(wait.IsDone);

        _w.Click(Two);
        _w.Frames(1);
        Assert.Equal(1, runs);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.False(_w.Find(Dialog).ActiveSelf);
        Assert.True(_w.BlockLayer.ActiveSelf);
        Assert.True(wait.IsDone);
        // The answer takes the listener off the button; one left behind would run its old action
        // again at the next show's press.
        Assert.Equal(0, _w.Get<Button>(Two).OnClick.ListenerCount);

        // An answered dialog lets a new wait end at once.
        var again = _tip.StartRoutine(_tip.WaitForResponse());
        _w.Frames(1);
        Assert.True(again.IsDone);
    }

    /// <summary>
    /// Each row gives the button to press, the index expected and the label its action adds:
    /// pressing Two must record 1 and leave just "second" in the list.
    /// </summary>
    [Theory]
    [InlineData(One, 0, "first")]
    [InlineData(Two, 1, "second")]
    public void Two_button_form_records_the_pressed_buttons_index_and_runs_only_its_action(string button, int index, string ran)
    {
        var runs = new List<string>();
        _tip.ShowTwoButtonTip("T", "M", "是", "否", () => runs.Add("first"), () => runs.Add("second"));
        _w.Frames(1);
        Assert.True(_w.Find(One).ActiveSelf);
        Assert.True(_w.Find(Two).ActiveSelf);
        Assert.Equal("是", TextAt(One + "/ButtonOneText"));
        Assert.Equal("否", TextAt(Two + "/ButtonTwoText"));

        _w.Click(button);
        // Comparing the whole list catches both an action run twice and the other button's action.
        Assert.Equal(new[] { ran }, runs);
        Assert.Equal(index, UINoticeTip.LastClickIndex);
        Assert.True(_w.BlockLayer.ActiveSelf);
        Assert.False(_tip.IsShowing);
    }

    [Fact]
    public void A_press_without_an_action_still_answers()
    {
        // A null action is allowed: the press records 0 and closes the dialog with nothing to run.
        _tip.ShowOneButtonTip("T", "M", "OK", null);
        _w.Frames(1);
        _w.Click(Two);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.True(_w.BlockLayer.ActiveSelf);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_wait_still_ends()
    {
        _tip.ShowOneButtonTip("T", "M", "OK", () => throw new InvalidOperationException("broken answer"));
        var wait = _tip.StartRoutine(_tip.WaitForResponse());
        _w.Frames(1);
        // The exception must not escape from the click or cut the closing short; the asserts below
        // check the index, the hidden dialog and the block layer after it.
        _w.Click(Two);
        _w.Frames(1);

        Assert.Contains(_log.Errors, l => l.Contains("broken answer"));
        Assert.True(wait.IsDone);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.False(_w.Find(Dialog).ActiveSelf);
        Assert.True(_w.BlockLayer.ActiveSelf);
    }

    [Fact]
    public void Hide_only_hides_so_a_wait_goes_on_until_a_new_show_is_answered()
    {
        int runs = 0;
        _tip.ShowOneButtonTip("T", "M", "OK", () => runs++);
        // Hiding switches the object off but is no answer: IsShowing stays true and the wait is
        // still pending after three frames.
        _tip.HideTip();
        var wait = _tip.StartRoutine(_tip.WaitForResponse());
        _w.Frames(3);
        Assert.False(_w.Find(Dialog).ActiveSelf);
        Assert.True(_tip.IsShowing);
        Assert.False(wait.IsDone);

        // A show while shown replaces the texts and the listeners.
        _tip.ShowOneButtonTip("T2", "M2", "OK2", () => runs += 10);
        _w.Frames(1);
        Assert.Equal("T2", TextAt(Dialog + "/BgRoot/titleText"));
        Assert.Equal(1, _w.Get<Button>(Two).OnClick.ListenerCount);
        _w.Click(Two);
        _w.Frames(1);
        // Ten proves that the second show's action ran alone; the first one's would have made it
        // 1, or 11 with both.
        Assert.Equal(10, runs);
        Assert.True(wait.IsDone);
    }

    [Fact]
    public void Writing_the_bound_object_again_keeps_the_found_children()
    {
        var go = _tip.UIGameObject;
        // Renamed children would not be found by a second search.
        _w.Find(Dialog + "/BgRoot/titleText").Name = "renamed";
        _tip.UIGameObject = go;
        _tip.ShowOneButtonTip("kept", "M", "OK", null);
        Assert.Equal("kept", _w.Get<Text>(Dialog + "/BgRoot/renamed").Value);
    }

    [Fact]
    public void Showing_without_an_object_and_after_destroy_self_logs_and_does_nothing()
    {
        _tip.DestroySelf();
        // The frame lets a deferred destroy take effect before the path is looked up.
        _w.Frames(1);
        Assert.Null(SceneObject.Find(Dialog));

        var fresh = UINoticeTip.Instance;
        Assert.NotSame(_tip, fresh);
        Assert.Null(fresh.UIGameObject);
        // Switched on beforehand, so the last assert can tell that a refused show did not turn it
        // off.
        _w.BlockLayer.SetActive(true);
        fresh.ShowOneButtonTip("T", "M", "OK", null);
        fresh.ShowTwoButtonTip("T", "M", "A", "B", null, null);
        Assert.Equal(2, _log.Errors.Count(l => l == "You should set UIGameObject first!"));
        Assert.False(fresh.IsShowing);
        Assert.True(_w.BlockLayer.ActiveSelf);
    }
}
