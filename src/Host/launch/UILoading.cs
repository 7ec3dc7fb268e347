using System.Collections;
using Engine;
using Engine.Tweens;
using Engine.UI;
using nkorvu;

namespace mirt;

/// <summary>
/// The loading screen: progress slider, tip line, circle, five backgrounds, an 18+ badge and a
/// one-button notice of its own. A plain object; the update driver calls its Update.
/// </summary>
public class UILoading
{
    public const float ChangeSeconds = 3f;
    public const float CircleSeconds = 1.5f;

    protected SceneObject m_gameObject;
    protected Transform m_transform;
    protected Text m_loadingTips;
    protected Slider m_slider;
    protected Image m_circleImage;
    protected Image m_loadingImg;
    protected Tween m_colorTweener;
    protected Tween m_fillTweener;
    protected Transform m_noticeTrans;
    protected Text m_noticeTitleText;
    protected Text m_noticeMsgText;
    protected Text m_confirmBtnText;
    protected Button m_confirmButton;
    protected SceneObject m_confirmBtnGo;
    protected SceneObject m_blockRaycastLayer;
    protected Action m_noticeClickCallback;
    protected bool m_isNoticeShowing;
    protected Transform[] m_bgArray;
    protected float m_bgChgTime;
    protected int m_bgIndex;
    protected string m_packageName;
    protected float m_tipsChgTime;
    protected int[] m_tipsIDArray;
    protected int m_tipsIndex;
    protected Transform m_18plusTrans;

    public UILoading(SceneObject go, string packageName)
    {
        m_bgArray = new Transform[5];
        m_tipsIDArray = new[] { 5, 11, 12, 13, 14, 15 };
        m_gameObject = go;
        m_transform = go?.Transform;
        m_packageName = packageName;
        InitView();
        m_confirmButton?.OnClick.AddListener(OnClick);
        if (IsChgLoading() && m_loadingImg != null) m_loadingImg.Color = new Color(0, 0, 0, 1);
        ResetView(false);
    }

    /// <summary>Whether the start-up service asked for the alternative loading road.</summary>
    public bool IsChgLoading() => Setting.isheshen;

    public bool IsNoticeShowing => m_isNoticeShowing;

    public void ResetView(bool isShow)
    {
        m_isNoticeShowing = isShow;
        m_noticeClickCallback = null;
        if (m_noticeTrans != null) m_noticeTrans.SceneObject.SetActive(isShow);
    }

    public void ShowLoadingTips(int id)
    {
        if (m_loadingTips != null) m_loadingTips.Value = LoadingLanguage.Instance.GetLanguage(id);
    }

    public void Show18Plus()
    {
        if (m_18plusTrans != null) m_18plusTrans.SceneObject.SetActive(true);
    }

    public virtual void SetSliderActive(bool active)
    {
        if (m_slider == null) return;
        var obj = m_slider.SceneObject;
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }

    public virtual void UpdateSliderValue(float value)
    {
        if (m_slider == null) return;
        m_slider.NormalizedValue = IsChgLoading() ? value * 0.7f : value;
    }

    public virtual void HideCircleAnimation()
    {
        StopCircleAnimation();
        if (!IsChgLoading()) return;
        if (m_bgIndex != 0)
        {
            SetBackgroundActive(0, true);
            SetBackgroundActive(m_bgIndex, false);
        }
        if (m_slider != null) m_slider.SceneObject.AddComponent<LoadingSliderHelper>();
    }

    public void PlayCircleAnimation()
    {
        if (m_circleImage == null) return;
        m_circleImage.FillClockwise = false;
        m_circleImage.FillAmount = 1f;
        m_colorTweener = ColorTo(RandomColor());
        m_fillTweener = m_circleImage.TweenFill(0f, CircleSeconds)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() =>
            {
                m_circleImage.FillClockwise = !m_circleImage.FillClockwise;
                m_colorTweener = ColorTo(RandomColor());
            });
    }

    public Color RandomColor() => new(Random.Shared.NextSingle(), Random.Shared.NextSingle(), Random.Shared.NextSingle(), 1f);

    public void SetBlockGOActive(bool active)
    {
        if (m_blockRaycastLayer == null) m_blockRaycastLayer = SceneObject.Find(UINoticeTip.BlockRaycastLayerPath);
        if (m_blockRaycastLayer != null) m_blockRaycastLayer.SetActive(active);
    }

    public void ShowNoticeTip(string title, string content, string buttonText, Action action)
    {
        if (m_isNoticeShowing) return;
        SetBlockGOActive(false);
        ResetView(true);
        if (m_confirmBtnGo != null) m_confirmBtnGo.SetActive(true);
        if (m_noticeTitleText != null) m_noticeTitleText.Value = title ?? "";
        if (m_noticeMsgText != null) m_noticeMsgText.Value = content ?? "";
        if (m_confirmBtnText != null) m_confirmBtnText.Value = buttonText ?? "";
        m_noticeClickCallback = action;
    }

    /// <summary>Ends once the screen's notice is no longer shown.</summary>
    public IEnumerator WaitForResponse()
    {
        while (m_isNoticeShowing) yield return null;
    }

    public void OnClick()
    {
        if (m_noticeClickCallback == null) return;
        m_noticeClickCallback();
        SetBlockGOActive(true);
        ResetView(false);
    }

    /// <summary>Turns the backgrounds and the tips every few seconds while the alternative road is on.</summary>
    public void Update()
    {
        if (!IsChgLoading()) return;
        m_bgChgTime += Time.DeltaTime;
        if (m_bgChgTime > ChangeSeconds)
        {
            m_bgChgTime = 0;
            int previous = m_bgIndex;
            m_bgIndex = (m_bgIndex + 1) % m_bgArray.Length;
            SetBackgroundActive(m_bgIndex, true);
            SetBackgroundActive(previous, false);
        }
        m_tipsChgTime += Time.DeltaTime;
        if (m_tipsChgTime > ChangeSeconds)
        {
            m_tipsChgTime = 0;
            // An entry with no text (15 has none) is passed over, so the tip line never goes blank.
            for (int i = 0; i < m_tipsIDArray.Length; i++)
            {
                m_tipsIndex = (m_tipsIndex + 1) % m_tipsIDArray.Length;
                if (LoadingLanguage.Instance.GetLanguage(m_tipsIDArray[m_tipsIndex]).Length > 0) break;
            }
            ShowLoadingTips(m_tipsIDArray[m_tipsIndex]);
        }
    }

    /// <summary>Hides the circle and stops its tweens where they run, without completing them.</summary>
    protected void StopCircleAnimation()
    {
        if (m_circleImage != null) m_circleImage.SceneObject.SetActive(false);
        m_colorTweener?.Kill();
        m_fillTweener?.Kill();
    }

    private Tween ColorTo(Color color) =>
        m_circleImage.TweenColor(color, CircleSeconds).SetEase(Ease.Linear);

    private void SetBackgroundActive(int index, bool active)
    {
        var bg = m_bgArray[index];
        if (bg != null) bg.SceneObject.SetActive(active);
    }

    private void InitView()
    {
        if (m_transform == null) return;
        m_loadingTips = Find<Text>(m_transform, "ContentRoot/LoadingDesc");
        m_slider = Find<Slider>(m_transform, "ContentRoot/SliderBar");
        m_circleImage = Find<Image>(m_transform, "ContentRoot/circleImg");
        m_loadingImg = Find<Image>(m_transform, "ContentRoot/SliderBar/Fill Area/Fill");
        m_noticeTrans = m_transform.Find("NoticeTipRoot");
        if (m_noticeTrans != null)
        {
            m_noticeTitleText = Find<Text>(m_noticeTrans, "BgRoot/titleText");
            m_noticeMsgText = Find<Text>(m_noticeTrans, "BgRoot/msgText");
            m_confirmBtnText = Find<Text>(m_noticeTrans, "BgRoot/confirmBtn/confirmBtnText");
            m_confirmButton = Find<Button>(m_noticeTrans, "BgRoot/confirmBtn");
            m_confirmBtnGo = m_confirmButton?.SceneObject;
        }
        string[] backgrounds = { "BgRoot/BG", "BgRoot/BG1", "BgRoot/BG2", "BgRoot/BG3", "BgRoot/BG4" };
        for (int i = 0; i < backgrounds.Length; i++) m_bgArray[i] = m_transform.Find(backgrounds[i]);
        m_18plusTrans = m_transform.Find("BgRoot/eighteen");
    }

    protected static T Find<T>(Transform root, string path) where T : class =>
        root.Find(path)?.SceneObject.GetComponent<T>();
}
