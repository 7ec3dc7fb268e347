using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Tweens;
using Engine.UI;
using nkorvu;

namespace mirt;

/// <summary>
/// The local login screen of the alternative launch road: login, fast login with a random
/// account, registration and password change, with accounts kept only on the device.
/// </summary>
public class UILogin
{
    public const string TipEmpty = "帐号密码不能为空";
    public const string TipWrongPassword = "密码错误，请重新输入";
    public const string TipPasswordsDiffer = "两次密码不一致，请重新输入";
    public const string TipNameTaken = "该帐号已被注册，请更换帐号";
    public const string TipWrongOldPassword = "原密码错误，请重新输入";
    public const string TipSamePassword = "两次密码相同，请重新输入";
    public const string TipPasswordChanged = "密码修改成功！";
    public const float TipSeconds = 2f;

    private const string CHARS = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private readonly SceneObject m_gameObject;
    private readonly Transform m_transform;
    private SceneObject m_loginRoot;
    private Button m_accountLoginBtn;
    private Button m_fastLoginBtn;
    private Button m_accountRegisteBtn;
    private InputField m_accountInput;
    private InputField m_pwdInput;
    private Button m_loginBtn;
    private Button m_registerBtn;
    private Button m_modifyPwdBtn;
    private Button m_loginRootCloseBtn;
    private SceneObject m_rigisterRoot;
    private InputField m_regAccountInput;
    private InputField m_regPwdInput1;
    private InputField m_regPwdInput2;
    private Button m_registerConfirmBtn;
    private Button m_regCloseBtn;
    private SceneObject m_modifyPwdRoot;
    private InputField m_modAccountInput;
    private InputField m_modPwdInput1;
    private InputField m_modPwdInput2;
    private Button m_modConfirmBtn;
    private Button m_modCloseBtn;
    private float m_tipsTime;
    private Text m_tipsText;
    private bool m_isLogin;
    private readonly Random r;
    private readonly StringBuilder sb;
    private SceneObject m_blockRaycastLayer;
    private readonly string defaultacc;

    public UILogin(SceneObject go)
    {
        m_gameObject = go;
        m_transform = go?.Transform;
        r = new Random();
        sb = new StringBuilder();
        defaultacc = LoginAccounts.DefaultAccount;
        InitView();
        HandleClick();
    }

    public bool IsLogin => m_isLogin;

    public void Show()
    {
        if (m_gameObject != null)
        {
            m_gameObject.SetActive(true);
            // A close still scaling out would hide the screen again when it completes.
            m_transform.KillTweens();
            m_transform.LocalScale = Vector3.Zero;
            m_transform.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        }
        m_isLogin = false;
        SetBlockGOActive(false);
    }

    /// <summary>Ends once a login has been accepted.</summary>
    public IEnumerator WaitForLogin()
    {
        while (!m_isLogin) yield return null;
    }

    /// <summary>Counts the tip line down; the driver calls it every frame.</summary>
    public void Update()
    {
        if (m_tipsTime <= 0) return;
        m_tipsTime -= Time.DeltaTime;
        if (m_tipsTime <= 0 && m_tipsText != null) m_tipsText.SceneObject.SetActive(false);
    }

    public void OnClick(string name)
    {
        switch (name)
        {
            case "regCloseBtn":
                SetActive(m_rigisterRoot, false);
                break;
            case "loginRootCloseBtn":
                SetActive(m_loginRoot, false);
                break;
            case "fastLogin":
            {
                SetActive(m_loginRoot, true);
                string account = RandName(9);
                // A random name that already has a record would overwrite that account's password.
                while (LoginAccounts.Exists(account)) account = RandName(9);
                SetActive(m_modifyPwdRoot, false);
                string password = LoginAccounts.DefaultPassword;
                SetText(m_accountInput, account);
                SetText(m_pwdInput, password);
                LoginAccounts.Store(account, password);
                break;
            }
            case "accountLogin":
                SetActive(m_loginRoot, true);
                break;
            case "registerBtn":
            case "accountRegiste":
            {
                SetActive(m_rigisterRoot, true);
                string password = LoginAccounts.DefaultPassword;
                SetText(m_regAccountInput, RandName(9));
                SetText(m_regPwdInput1, password);
                SetText(m_regPwdInput2, password);
                break;
            }
            case "modifyPwdBtn":
                SetActive(m_modifyPwdRoot, true);
                break;
            case "modCloseBtn":
                SetActive(m_modifyPwdRoot, false);
                break;
        }
    }

    public void OnClickLoginBtn()
    {
        string account = Read(m_accountInput), password = Read(m_pwdInput);
        if (account.Length == 0 || password.Length == 0)
        {
            ShowTips(TipEmpty);
            return;
        }
        if (!PasswordPasses(account, password))
        {
            ShowTips(TipWrongPassword);
            return;
        }
        Close();
        m_isLogin = true;
        Setting.isdefacc = account == defaultacc;
        // Input goes back to the screens below, as after every other answer.
        SetBlockGOActive(true);
    }

    public void OnClickRegisterConfirmBtn()
    {
        string account = Read(m_regAccountInput), password = Read(m_regPwdInput1), again = Read(m_regPwdInput2);
        if (account.Length == 0 || password.Length == 0 || again.Length == 0)
        {
            ShowTips(TipEmpty);
            return;
        }
        if (password != again)
        {
            ShowTips(TipPasswordsDiffer);
            return;
        }
        if (LoginAccounts.Exists(account))
        {
            ShowTips(TipNameTaken);
            return;
        }
        SetActive(m_rigisterRoot, false);
        SetActive(m_loginRoot, true);
        SetText(m_accountInput, account);
        SetText(m_pwdInput, password);
        LoginAccounts.Store(account, password);
    }

    public void OnClickModifyPwdConfirmBtn()
    {
        string account = Read(m_modAccountInput), oldPassword = Read(m_modPwdInput1), newPassword = Read(m_modPwdInput2);
        if (account.Length == 0 || oldPassword.Length == 0 || newPassword.Length == 0)
        {
            ShowTips(TipEmpty);
            return;
        }
        if (!PasswordPasses(account, oldPassword))
        {
            ShowTips(TipWrongOldPassword);
            return;
        }
        if (newPassword == oldPassword)
        {
            ShowTips(TipSamePassword);
            return;
        }
        SetActive(m_modifyPwdRoot, false);
        SetText(m_accountInput, account);
        SetText(m_pwdInput, newPassword);
        LoginAccounts.Store(account, newPassword);
        ShowTips(TipPasswordChanged);
    }

    /// <summary>n letters, each drawn uniformly from a-z and A-Z.</summary>
    public string RandName(int n)
    {
        sb.Clear();
        for (int i = 0; i < n; i++) sb.Append(CHARS[r.Next(CHARS.Length)]);
        string name = sb.ToString();
        sb.Clear();
        return name;
    }

    public void ShowTips(string text)
    {
        m_tipsTime = TipSeconds;
        if (m_tipsText == null) return;
        m_tipsText.Value = text ?? "";
        m_tipsText.SceneObject.SetActive(true);
    }

    public void Close()
    {
        if (m_gameObject == null) return;
        var go = m_gameObject;
        m_transform.KillTweens();
        m_transform.TweenScale(0.01f, 0.3f).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (go != null) go.SetActive(false);
        });
    }

    public void SetBlockGOActive(bool active)
    {
        if (m_blockRaycastLayer == null) m_blockRaycastLayer = SceneObject.Find(UINoticeTip.BlockRaycastLayerPath);
        if (m_blockRaycastLayer != null) m_blockRaycastLayer.SetActive(active);
    }

    private bool PasswordPasses(string account, string password)
    {
        if (account == defaultacc && !LoginAccounts.Exists(account))
            return password == LoginAccounts.DefaultPassword;
        return LoginAccounts.Matches(account, password);
    }

    private void InitView()
    {
        if (m_transform == null) return;
        m_loginRoot = Child("LoginRoot");
        m_accountLoginBtn = Find<Button>("ContentRoot/LoginBtn");
        m_fastLoginBtn = Find<Button>("ContentRoot/FastRegisterBtn");
        m_accountRegisteBtn = Find<Button>("ContentRoot/RegisterBtn");
        m_accountInput = Find<InputField>("LoginRoot/AccountRoot/AccountInput");
        m_pwdInput = Find<InputField>("LoginRoot/PwdRoot/pwdInput");
        m_loginBtn = Find<Button>("LoginRoot/LoginBtn");
        m_registerBtn = Find<Button>("LoginRoot/RegisterBtn");
        m_modifyPwdBtn = Find<Button>("LoginRoot/modifyPwdBtn");
        m_loginRootCloseBtn = Find<Button>("LoginRoot/closeBtn");
        m_rigisterRoot = Child("rigisterRoot");
        m_regAccountInput = Find<InputField>("rigisterRoot/AccountRoot/regAccountInput");
        m_regPwdInput1 = Find<InputField>("rigisterRoot/pwdRootOne/regPwdInput");
        m_regPwdInput2 = Find<InputField>("rigisterRoot/pwdRootTwo/regPwdInputTwo");
        m_registerConfirmBtn = Find<Button>("rigisterRoot/registerConfirmBtn");
        m_regCloseBtn = Find<Button>("rigisterRoot/closeBtn");
        m_modifyPwdRoot = Child("modifyRoot");
        m_modAccountInput = Find<InputField>("modifyRoot/AccountRoot/regAccountInput");
        m_modPwdInput1 = Find<InputField>("modifyRoot/pwdRootOne/regPwdInput");
        m_modPwdInput2 = Find<InputField>("modifyRoot/pwdRootTwo/regPwdInputTwo");
        m_modConfirmBtn = Find<Button>("modifyRoot/registerConfirmBtn");
        m_modCloseBtn = Find<Button>("modifyRoot/closeBtn");
        m_tipsText = Find<Text>("tipsText");
    }

    private void HandleClick()
    {
        Hook(m_loginBtn, OnClickLoginBtn);
        Hook(m_registerBtn, () => OnClick("registerBtn"));
        Hook(m_modifyPwdBtn, () => OnClick("modifyPwdBtn"));
        Hook(m_registerConfirmBtn, OnClickRegisterConfirmBtn);
        Hook(m_regCloseBtn, () => OnClick("regCloseBtn"));
        Hook(m_modConfirmBtn, OnClickModifyPwdConfirmBtn);
        Hook(m_modCloseBtn, () => OnClick("modCloseBtn"));
        Hook(m_accountRegisteBtn, () => OnClick("accountRegiste"));
        Hook(m_accountLoginBtn, () => OnClick("accountLogin"));
        Hook(m_fastLoginBtn, () => OnClick("fastLogin"));
        Hook(m_loginRootCloseBtn, () => OnClick("loginRootCloseBtn"));
    }

    private static void Hook(Button button, Action action) => button?.OnClick.AddListener(action);

    private SceneObject Child(string path) => m_transform.Find(path)?.SceneObject;

    private T Find<T>(string path) where T : class => m_transform.Find(path)?.SceneObject.GetComponent<T>();

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj != null) obj.SetActive(active);
    }

    private static string Read(InputField field) => field?.Value ?? "";

    private static void SetText(InputField field, string value)
    {
        if (field != null) field.Value = value;
    }
}
