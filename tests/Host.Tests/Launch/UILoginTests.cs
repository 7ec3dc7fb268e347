/*
 * Drives the login screen as a player would, by clicking and typing into the real UI template, and
 * reads back the panels, fields, tips and stored account records. Most tests start with Open,
 * which builds a UILogin, hooks its Update into the frame loop and waits until the screen has
 * scaled in. Clicks work only while the blocking layer is off, which Show arranges. Accounts live
 * in StoredSettings under keys made by LoginAccounts.KeyOf, while the default account works
 * without a record until its password is changed. Setting.isdefacc is static and is cleared after
 * each test.
 */
using Engine;
using Engine.UI;
using Host.Tests.Core;
using mirt;
using nkorvu;

namespace Host.Tests.Launch;

public class UILoginTests : IDisposable
{
    private const string Screen = "UIRoot/LuanchLayer/UILogin";
    private const string LoginPanel = Screen + "/LoginRoot";
    private const string Account = LoginPanel + "/AccountRoot/AccountInput";
    private const string Password = LoginPanel + "/PwdRoot/pwdInput";
    private const string LoginButton = LoginPanel + "/LoginBtn";
    private const string RegisterPanel = Screen + "/rigisterRoot";
    private const string RegAccount = RegisterPanel + "/AccountRoot/regAccountInput";
    private const string RegPwd1 = RegisterPanel + "/pwdRootOne/regPwdInput";
    private const string RegPwd2 = RegisterPanel + "/pwdRootTwo/regPwdInputTwo";
    private const string ModifyPanel = Screen + "/modifyRoot";
    private const string ModAccount = ModifyPanel + "/AccountRoot/regAccountInput";
    private const string ModOld = ModifyPanel + "/pwdRootOne/regPwdInput";
    private const string ModNew = ModifyPanel + "/pwdRootTwo/regPwdInputTwo";
    private const string Tips = Screen + "/tipsText";

    private readonly LaunchWorld _w = new();
    private readonly LogCapture _log = new();
    private UILogin _login;

    /// <summary>
    /// Runs after each test; the log capture, created after the world, is released before it.
    /// </summary>
    public void Dispose()
    {
        Setting.isdefacc = false;
        _log.Dispose();
        _w.Dispose();
    }

    private UILogin Open()
    {
        _login = new UILogin(_w.Find(Screen));
        // The screen is not a Behaviour, so its Update has to be called from the loop. The driver
        // object is also what a test uses to run WaitForLogin.
        ScreenDriver.Attach(_login.Update);
        _login.Show();
        // 30 frames are half a second.
        _w.Frames(30); // the screen has scaled in
        return _login;
    }

    private string Field(string path) => _w.Get<InputField>(path).Value;
    /// <summary>
    /// Returns null while the tip object is hidden, so a test can tell "no tip" from a leftover
    /// text.
    /// </summary>
    private string Tip => _w.Find(Tips).ActiveSelf ? _w.Get<Text>(Tips).Value : null;
    /// <summary>
    /// Looks at the whole parent chain: a panel that is active itself still counts as hidden while
    /// its screen is off.
    /// </summary>
    private bool Shown(string path) => _w.Find(path).ActiveInHierarchy;

    private void LogIn(string account, string password)
    {
        // The start button is pressed only if the panel is closed, so a test can call LogIn again
        // after a refusal.
        if (!Shown(LoginPanel)) _w.Click(Screen + "/ContentRoot/LoginBtn");
        _w.TypeInto(Account, account);
        _w.TypeInto(Password, password);
        _w.Click(LoginButton);
    }

    [Fact]
    public void Showing_scales_the_screen_in_and_opens_the_blocking_layer()
    {
        Assert.True(_w.BlockLayer.ActiveSelf);
        Assert.False(_w.Find(Screen).ActiveSelf);
        var login = new UILogin(_w.Find(Screen));
        login.Show();
        // Show sets the scale to 0 at once; the growth to 1 needs frames.
        Assert.Equal(0f, _w.Find(Screen).Transform.LocalScale.X);
        _w.Frames(30);
        Assert.True(_w.Find(Screen).ActiveSelf);
        Assert.Equal(1f, _w.Find(Screen).Transform.LocalScale.X, 3);
        Assert.False(_w.BlockLayer.ActiveSelf);
        Assert.False(login.IsLogin);
    }

    [Fact]
    public void The_default_account_logs_in_with_the_default_password_and_the_screen_closes()
    {
        var login = Open();
        // The routine starts before the login, so its end shows that it noticed the answer.
        var wait = _w.Find("ScreenDriver").GetComponent<ScreenDriver>().StartRoutine(login.WaitForLogin());
        LogIn("usrmelo", "428193");
        _w.Frames(1);

        Assert.True(login.IsLogin);
        Assert.True(wait.IsDone);
        Assert.True(Setting.isdefacc);
        // Input goes back to the screens below after the answer.
        Assert.True(_w.BlockLayer.ActiveSelf);
        // Closing is animated as well: IsLogin is already true, but the screen turns inactive only
        // after these frames.
        _w.Frames(30);
        Assert.False(_w.Find(Screen).ActiveSelf);
        // Logging in with the default account must not create a record, because a record would
        // replace the default password check.
        Assert.False(StoredSettings.HasKey(LoginAccounts.KeyOf("usrmelo")));
    }

    // Account, password; the refusal shown (null: accepted).
    [Theory]
    [InlineData("usrmelo", "000000", "密码错误，请重新输入")]
    [InlineData("nobody", "428193", "密码错误，请重新输入")]
    [InlineData("", "428193", "帐号密码不能为空")]
    [InlineData("usrmelo", "", "帐号密码不能为空")]
    public void Login_refusals_show_their_tip_and_keep_the_screen(string account, string password, string tip)
    {
        var login = Open();
        LogIn(account, password);
        Assert.Equal(tip, Tip);
        Assert.False(login.IsLogin);
        Assert.False(Setting.isdefacc);
        Assert.True(_w.Find(Screen).ActiveSelf);
        Assert.False(_w.BlockLayer.ActiveSelf);
    }

    [Fact]
    public void Fast_login_fills_a_random_stored_account_that_then_logs_in()
    {
        var login = Open();
        _w.Click(Screen + "/ContentRoot/FastRegisterBtn");
        Assert.True(Shown(LoginPanel));
        string name = Field(Account);
        // The name is random, so only its form can be checked: nine letters, upper or lower case.
        Assert.Matches("^[a-zA-Z]{9}$", name);
        Assert.Equal("428193", Field(Password));
        // The account is stored when the fields are filled, before the login button is pressed.
        Assert.True(StoredSettings.HasKey(LoginAccounts.KeyOf(name)));

        _w.Click(LoginButton);
        Assert.True(login.IsLogin);
        // The flag depends on the account and not on the password: this account shares the default
        // password and is still not the default account.
        Assert.False(Setting.isdefacc);
    }

    [Fact]
    public void Registration_refuses_differing_passwords_and_taken_names_and_stores_a_new_account()
    {
        var login = Open();
        _w.Click(Screen + "/ContentRoot/RegisterBtn");
        Assert.True(Shown(RegisterPanel));
        Assert.Matches("^[a-zA-Z]{9}$", Field(RegAccount));
        Assert.Equal("428193", Field(RegPwd1));
        Assert.Equal("428193", Field(RegPwd2));

        _w.TypeInto(RegAccount, "玩家一");
        _w.TypeInto(RegPwd1, "secret1");
        _w.TypeInto(RegPwd2, "secret2");
        _w.Click(RegisterPanel + "/registerConfirmBtn");
        Assert.Equal("两次密码不一致，请重新输入", Tip);
        // A refused registration must leave nothing behind in the settings.
        Assert.False(StoredSettings.HasKey(LoginAccounts.KeyOf("玩家一")));

        // The two fields also differ here, yet the tip speaks of an empty field, so the empty
        // check comes before the comparison.
        _w.TypeInto(RegPwd2, "");
        _w.Click(RegisterPanel + "/registerConfirmBtn");
        Assert.Equal("帐号密码不能为空", Tip);

        _w.TypeInto(RegPwd2, "secret1");
        _w.Click(RegisterPanel + "/registerConfirmBtn");
        Assert.False(Shown(RegisterPanel));
        Assert.True(Shown(LoginPanel));
        // Success leads to the login panel with the new name and password filled in, so the player
        // only has to confirm.
        Assert.Equal("玩家一", Field(Account));
        Assert.Equal("secret1", Field(Password));

        // The same name again is taken.
        _w.Click(LoginPanel + "/RegisterBtn");
        _w.TypeInto(RegAccount, "玩家一");
        _w.TypeInto(RegPwd1, "other");
        _w.TypeInto(RegPwd2, "other");
        _w.Click(RegisterPanel + "/registerConfirmBtn");
        Assert.Equal(UILogin.TipNameTaken, Tip);
        _w.Click(RegisterPanel + "/closeBtn");
        Assert.False(Shown(RegisterPanel));

        // The refused registration must not have overwritten the record: its password is turned
        // down and the first one still logs in.
        _w.TypeInto(Password, "other");
        _w.Click(LoginButton);
        Assert.Equal("密码错误，请重新输入", Tip);
        _w.TypeInto(Password, "secret1");
        _w.Click(LoginButton);
        Assert.True(login.IsLogin);
    }

    [Fact]
    public void A_password_change_of_the_default_account_retires_the_default_password()
    {
        var login = Open();
        _w.Click(Screen + "/ContentRoot/LoginBtn");
        _w.Click(LoginPanel + "/modifyPwdBtn");
        Assert.True(Shown(ModifyPanel));

        // Fills in all three fields each time, so no value from an earlier attempt carries over
        // into the next.
        void Change(string account, string old, string fresh)
        {
            _w.TypeInto(ModAccount, account);
            _w.TypeInto(ModOld, old);
            _w.TypeInto(ModNew, fresh);
            _w.Click(ModifyPanel + "/registerConfirmBtn");
        }

        Change("usrmelo", "111111", "654321");
        Assert.Equal("原密码错误，请重新输入", Tip);
        // The old password is right here, so the refusal comes only from the new one being the
        // same.
        Change("usrmelo", "428193", "428193");
        Assert.Equal("两次密码相同，请重新输入", Tip);
        // Neither refusal may write a record, since one would already switch the account away from
        // the default password.
        Assert.False(StoredSettings.HasKey(LoginAccounts.KeyOf("usrmelo")));
        Change("usrmelo", "428193", "");
        Assert.Equal("帐号密码不能为空", Tip);

        Change("usrmelo", "428193", "654321");
        Assert.Equal("密码修改成功！", Tip);
        Assert.False(Shown(ModifyPanel));
        Assert.Equal("usrmelo", Field(Account));
        Assert.Equal("654321", Field(Password));

        // Same new and old password keeps the record as it was.
        _w.Click(LoginPanel + "/modifyPwdBtn");
        // Each new record gets its own salt, so even rewriting the same password would change this
        // text. Comparing the whole record therefore proves that nothing was written.
        string record = StoredSettings.GetString(LoginAccounts.KeyOf("usrmelo"));
        Change("usrmelo", "654321", "654321");
        Assert.Equal("两次密码相同，请重新输入", Tip);
        Assert.Equal(record, StoredSettings.GetString(LoginAccounts.KeyOf("usrmelo")));
        _w.Click(ModifyPanel + "/closeBtn");

        // The stored record now takes precedence over the default password, which must stop
        // working.
        _w.TypeInto(Password, "428193");
        _w.Click(LoginButton);
        Assert.Equal("密码错误，请重新输入", Tip);
        _w.TypeInto(Password, "654321");
        _w.Click(LoginButton);
        Assert.True(login.IsLogin);
        // It is still the default account, though its password now comes from a record.
        Assert.True(Setting.isdefacc);
    }

    [Fact]
    public void A_tip_lasts_two_seconds_and_a_second_tip_restarts_them()
    {
        var login = Open();
        login.ShowTips("one");
        // 90 frames are 1.5 s, inside the two seconds.
        _w.Frames(90);
        Assert.Equal("one", Tip);
        login.ShowTips("two");
        // 3 s after the first tip but only 1.5 s after the second. Had the first timer kept
        // running, it would have hidden the text by now.
        _w.Frames(90);
        Assert.Equal("two", Tip);
        // 125 frames since the second tip are about 2.08 s, just past its end.
        _w.Frames(35);
        Assert.Null(Tip);
    }

    [Fact]
    public void While_the_blocking_layer_is_on_the_screen_takes_no_clicks()
    {
        Open();
        // The same click is made twice, and only the layer changes in between, so the layer alone
        // explains the difference.
        _w.BlockLayer.SetActive(true);
        _w.Click(Screen + "/ContentRoot/LoginBtn");
        Assert.False(Shown(LoginPanel));
        _w.BlockLayer.SetActive(false);
        _w.Click(Screen + "/ContentRoot/LoginBtn");
        Assert.True(Shown(LoginPanel));
    }

    [Fact]
    public void Showing_again_while_closing_keeps_the_screen()
    {
        var login = Open();
        LogIn("usrmelo", "428193");
        Assert.True(login.IsLogin);
        // Five frames are under a tenth of a second, so the closing animation is still running
        // when Show is called.
        _w.Frames(5);
        login.Show();
        Assert.False(login.IsLogin);
        // Long enough for the old closing animation to have ended. If Show had not cancelled it,
        // the screen would be inactive by now.
        _w.Frames(40);
        Assert.True(_w.Find(Screen).ActiveSelf);
        Assert.Equal(1f, _w.Find(Screen).Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Close_buttons_hide_their_panels()
    {
        Open();
        _w.Click(Screen + "/ContentRoot/LoginBtn");
        _w.Click(LoginPanel + "/closeBtn");
        Assert.False(Shown(LoginPanel));
        // Works only if the start buttons take clicks again after the panel has closed.
        _w.Click(Screen + "/ContentRoot/RegisterBtn");
        Assert.True(Shown(RegisterPanel));
    }

    [Fact]
    public void Records_hold_only_a_salted_hash_under_their_own_prefix_and_no_password_is_logged()
    {
        var login = Open();
        _w.Click(Screen + "/ContentRoot/RegisterBtn");
        // An account named like a setting cannot replace that setting.
        _w.TypeInto(RegAccount, LoginAccounts.DefaultPasswordKey);
        _w.TypeInto(RegPwd1, "pa$$w0rd!");
        _w.TypeInto(RegPwd2, "pa$$w0rd!");
        _w.Click(RegisterPanel + "/registerConfirmBtn");
        // The first registration ended on the login panel, so the next one starts from the button
        // there.
        _w.Click(LoginPanel + "/RegisterBtn");
        _w.TypeInto(RegAccount, "second");
        _w.TypeInto(RegPwd1, "pa$$w0rd!");
        _w.TypeInto(RegPwd2, "pa$$w0rd!");
        _w.Click(RegisterPanel + "/registerConfirmBtn");
        // Writes the settings out, so that the file read below contains the new records.
        StoredSettings.Save();

        // The account named like the setting went under its prefixed key: the default password is
        // unchanged and the bare key does not exist.
        Assert.Equal("428193", LoginAccounts.DefaultPassword);
        Assert.False(StoredSettings.HasKey(LoginAccounts.DefaultPasswordKey));
        string a = StoredSettings.GetString(LoginAccounts.KeyOf(LoginAccounts.DefaultPasswordKey));
        string b = StoredSettings.GetString(LoginAccounts.KeyOf("second"));
        Assert.StartsWith("pbkdf2-sha256$", a);
        Assert.NotEqual(a, b); // salts differ
        Assert.True(LoginAccounts.RecordMatches(a, "pa$$w0rd!"));
        // One character short, so a match on the beginning of the password would be caught.
        Assert.False(LoginAccounts.RecordMatches(a, "pa$$w0rd"));
        var file = File.ReadAllText(StoredSettings.FilePath);
        Assert.DoesNotContain("pa$$w0rd!", file);
        Assert.DoesNotContain(_log.All, l => l.Contains("pa$$w0rd!"));
        _ = login;
    }

    /// <summary>
    /// The rows break one part at a time: nothing at all, empty last fields, a count that is no
    /// number, bad Base64 and a count of zero. Each must give false and not throw. The last record
    /// equals the password tried, so a fallback to comparing plain text would wrongly match.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pbkdf2-sha256$100000$$")]
    [InlineData("pbkdf2-sha256$x$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$100000$not base64!$AAAA")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("plain-password")]
    public void Unreadable_records_never_match(string record)
    {
        Assert.False(LoginAccounts.RecordMatches(record, "plain-password"));
    }

    [Fact]
    public void The_default_account_and_password_are_settings()
    {
        // Set before Open, so the values are in place whether they are read when the screen is
        // built or at login.
        StoredSettings.SetString(LoginAccounts.DefaultAccountKey, "guest");
        StoredSettings.SetString(LoginAccounts.DefaultPasswordKey, "777777");
        var login = Open();
        // The built-in account and password must be refused once the settings name others.
        LogIn("usrmelo", "428193");
        Assert.False(login.IsLogin);
        LogIn("guest", "777777");
        Assert.True(login.IsLogin);
        Assert.True(Setting.isdefacc);
    }
}
