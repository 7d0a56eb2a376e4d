/*
 * Calls the login, sharing and launch screen operations from Lua and checks their effect on the C#
 * side. LoginScene evaluates a Lua expression and keeps apart the calls that went back into the
 * scripts and those that went to the SDK. The theory rows pair an expression with its expected
 * answer or with both call records.
 */
using Fernwhistle.Shell.Tests.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class LoginBindingTests : IDisposable
{
    private readonly LoginScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Whole numbers arrive from Lua as long, hence 0L and 16L. The match pattern keeps what
    /// follows the last slash, so the varying folder does not matter, and the Save row writes a
    /// text and reads it back unchanged.
    /// </summary>
    public static TheoryData<string, object?> Queries => new()
    {
        { "Quenlit.GameManager.Instance:GetPlatformChannelNo()", 0L },
        { "Quenlit.GameManager.Instance:GetPlatformMediaNo()", 0L },
        { "Quenlit.GameManager.Instance:GetAndroidChannelID()", 16L },
        { "Quenlit.GameManager.Instance:GetUpdateChannelName()", "android_haoyou" },
        { "Quenlit.GameManager.Instance:GetFullCaptureFileName():match('[^/]+$')", "FernwhistleGame.png" },
        { "(function() Quenlit.GameManager.Instance:Save('s<1>') return Quenlit.GameManager.Instance:GetLuaSaveData() end)()", "s<1>" },
        { "tostring(Quenlit.GameStartUI.Instance)", "GameStartUI" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void The_login_queries_answer_the_scripts(string expression, object? expected) => Assert.Equal(expected, scene.Eval(expression));

    /// <summary>
    /// Each row holds the Lua statements, the expected script calls and the expected SDK calls. An
    /// empty string means that none may occur, as for the last row, which reaches neither side.
    /// </summary>
    public static TheoryData<string, string, string> Calls => new()
    {
        { "g:LuaEnterGame(2, 'a', 'b', 'c')", "EnterGame(2,a,b,c)", "" },
        { "g:LuaEnterGameWechatAuto()", "EnterGameWechat()", "" },
        { "g:DoCertificate('n', 'i')", "DoCertificate(n,i)", "" },
        { "g:Bind3rdPlatform_Host(1)", "", "CancelAuthorize 24;GetUserInfo 24" },
        { "g:LuaEnterGameReAuth(2)", "", "GetUserInfo 22" },
        { "g:ShareContentWithOnlineImage('t', 'x', 'u')", "", "OpenShareMenu all at 100,100" },
        { "g:ShareGameToFriend('t', 'x', false, 'i', 'u')", "", "OpenShareMenu 24,22,23 at 100,100" },
        { "g:UserLogout(); g:UploadUserDataToThirdPlatform('u', 'r', 't', 'b', 'e')", "", "" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_login_and_share_operations_reach_the_host_from_the_scripts(string chunk, string scriptCalls, string sdkCalls)
    {
        // Eval takes an expression, so the statements are wrapped in a function that is called at
        // once.
        scene.Eval($"(function() local g = Quenlit.GameManager.Instance; {chunk} end)()");

        Assert.Equal(scriptCalls, scene.Calls);
        // Joining with ";" makes the order count: binding must cancel the authorization before it
        // asks for the user info.
        Assert.Equal(sdkCalls, string.Join(";", scene.Sdk.Calls));
    }

    [Fact]
    public void The_scripts_drive_the_entry_the_certification_question_and_the_account_display()
    {
        scene.Eval("(function() local g = Quenlit.GameManager.Instance; g:OnLuaDataCheck(true, 0); g:GoCert() end)()");
        Assert.True(scene.Screen.GameStartButtons!.ActiveSelf);
        Assert.Equal("cert", scene.Screen.mConfirmButtonEvent);

        // Copy3rdAccount has no argument and copies the account shown just before, so
        // Show3rdAccount has to come first for "qq_1" to reach the clipboard.
        scene.Eval("(function() local s = Quenlit.GameStartUI.Instance; s:SetInfo('登录中'); s:Show3rdAccount('qq_1'); s:Copy3rdAccount() end)()");

        Assert.Equal("登录中", scene.Screen.mInfoString);
        Assert.Equal(["qq_1"], scene.Clipboard.Written);
    }
}
