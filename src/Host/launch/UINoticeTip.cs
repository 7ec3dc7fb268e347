using System.Collections;
using Engine;
using Engine.UI;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>
/// The launch's modal notice: a title, a message and one or two buttons, each with an optional
/// action. While it shows, the input-blocking layer is off so that only the dialog takes input.
/// </summary>
[LuaType]
public class UINoticeTip : ComponentSingleton<UINoticeTip>
{
    [LuaHide] public const string BlockRaycastLayerPath = "UIRoot/BlockRaycastLayer";

    private SceneObject go;
    private Text titleText;
    private Text noticeText;
    private Text buttonOneText;
    private Text buttonTwoText;
    private Button buttonOne;
    private Button buttonTwo;
    private SceneObject buttonOneGo;
    private SceneObject buttonTwoGo;
    private SceneObject blockRaycastLayer;

    /// <summary>Index of the button of the last answer; -1 while a shown dialog is unanswered.</summary>
    public static int LastClickIndex { get; private set; } = -1;

    /// <summary>True from a show until an answer.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The dialog's scene object; writing another object binds the dialog to it.</summary>
    public SceneObject UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go)) return;
            go = value;
            InitGo(go);
        }
    }

    public void ShowOneButtonTip(string title, string content, string buttonText, Action action)
    {
        if (!BeginShow()) return;
        // The single answer sits on the second button's place in the grid.
        buttonTwoGo?.SetActive(true);
        SetText(titleText, title);
        SetText(noticeText, content);
        SetText(buttonTwoText, buttonText);
        BindCallback(0, buttonTwo, action);
    }

    public void ShowTwoButtonTip(string title, string content, string buttonOneLabel, string buttonTwoLabel,
        Action actionOne, Action actionTwo)
    {
        if (!BeginShow()) return;
        buttonOneGo?.SetActive(true);
        buttonTwoGo?.SetActive(true);
        SetText(titleText, title);
        SetText(noticeText, content);
        SetText(buttonOneText, buttonOneLabel);
        SetText(buttonTwoText, buttonTwoLabel);
        BindCallback(0, buttonOne, actionOne);
        BindCallback(1, buttonTwo, actionTwo);
    }

    /// <summary>Only hides the object: the dialog still counts as shown and unanswered.</summary>
    public void HideTip()
    {
        if (go != null) go.SetActive(false);
    }

    /// <summary>Ends when a button has been pressed.</summary>
    [LuaHide]
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

    public override void Dispose()
    {
        // An unanswered dialog's actions may be script functions: they go now, not when the object does.
        buttonOne?.OnClick.RemoveAllListeners();
        buttonTwo?.OnClick.RemoveAllListeners();
        if (go != null) SceneObject.Destroy(go);
        go = null;
        base.Dispose();
    }

    private bool BeginShow()
    {
        if (go == null)
        {
            Logger.LogError("You should set UIGameObject first!");
            return false;
        }
        SetBlockGOActive(false);
        ResetView(true);
        return true;
    }

    private void InitGo(SceneObject target)
    {
        if (target == null) return;
        var t = target.Transform;
        titleText = Component<Text>(t, "BgRoot/titleText");
        noticeText = Component<Text>(t, "BgRoot/ContentRoot/msgText");
        buttonOneGo = t.Find("BgRoot/ContentRoot/btnGrid/One_BTN")?.SceneObject;
        buttonOne = buttonOneGo?.GetComponent<Button>();
        buttonOneText = Component<Text>(t, "BgRoot/ContentRoot/btnGrid/One_BTN/ButtonOneText");
        buttonTwoGo = t.Find("BgRoot/ContentRoot/btnGrid/Two_BTN")?.SceneObject;
        buttonTwo = buttonTwoGo?.GetComponent<Button>();
        buttonTwoText = Component<Text>(t, "BgRoot/ContentRoot/btnGrid/Two_BTN/ButtonTwoText");
        ResetView(IsShowing);
    }

    private void ResetView(bool show)
    {
        IsShowing = show;
        if (show) LastClickIndex = -1;
        if (go == null) return;
        go.SetActive(show);
        buttonOneGo?.SetActive(false);
        buttonTwoGo?.SetActive(false);
        buttonOne?.OnClick.RemoveAllListeners();
        buttonTwo?.OnClick.RemoveAllListeners();
    }

    private void SetBlockGOActive(bool active)
    {
        if (blockRaycastLayer == null) blockRaycastLayer = SceneObject.Find(BlockRaycastLayerPath);
        if (blockRaycastLayer != null) blockRaycastLayer.SetActive(active);
    }

    private void BindCallback(int index, Button button, Action action)
    {
        if (button == null) return;
        button.OnClick.AddListener(() =>
        {
            // A failing answer must not leave the launch waiting on a dialog that never closes.
            try
            {
                action?.Invoke();
            }
            catch (Exception e)
            {
                Logger.LogError("UINoticeTip answer {0} failed: {1}\n{2}", index, e.Message, e.StackTrace);
            }
            LastClickIndex = index;
            SetBlockGOActive(true);
            ResetView(false);
        });
    }

    private static T Component<T>(Transform root, string path) where T : class =>
        root.Find(path)?.SceneObject.GetComponent<T>();

    private static void SetText(Text text, string value)
    {
        if (text != null) text.Value = value ?? "";
    }
}
