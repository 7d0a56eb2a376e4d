/*
 * Drives the real-name certification dialogs with clicks and typed text, from GoCert to the call
 * that hands the name and number to the scripts. The path runs from the question to the notice to
 * the form, and a refusal at any of the three restarts the game. A click hides one panel and shows
 * the next, so the steps must come in this order. The tests read the outcome from LoginScene,
 * which exposes the calls made to the scripts and the number of scene loads.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Frontend.Launch;

public sealed class CertificationTests : IDisposable
{
    private readonly LoginScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_question_the_notice_and_the_form_lead_to_the_scripts_with_the_texts_as_typed()
    {
        var screen = scene.Screen;
        scene.Game.GoCert();
        Assert.True(screen.QueryBox!.ActiveSelf);
        Assert.Equal(["提示", "因防沉迷限制，您必须实名认证后才可以进行游戏。", "去认证", "取消"],
            [screen.QueryTitle!.Text, screen.QueryContent!.Text, screen.QueryConfirmLabel!.Text, screen.QueryCancelLabel!.Text]);

        scene.Click(screen.QueryConfirmButton!);
        // The question box also serves the update question, and this event tells its confirm
        // button which of them is answered, so it has to be empty again once used.
        Assert.Equal("", screen.mConfirmButtonEvent);
        Assert.True(screen.RealNameNotice!.ActiveSelf);
        scene.Click(screen.GoCert!);
        Assert.False(screen.RealNameNotice.ActiveSelf);
        Assert.True(screen.RealNameAuth!.ActiveSelf);

        scene.Click(screen.AgeButton!);
        Assert.True(screen.AgePanel!.ActiveSelf);
        scene.Click(screen.AgeOkButton!);
        Assert.False(screen.AgePanel.ActiveSelf);
        // The form stays active beneath the age panel, so closing the panel needs no step to bring
        // it back.
        Assert.True(screen.RealNameAuth.ActiveSelf);

        // The blanks around and inside the name must reach the scripts unchanged, as the expected
        // call shows.
        Type(screen.NameField!, " 张 三 ");
        Type(screen.IDField!, "11010519491231002X");
        scene.Click(screen.DoCert!);

        Assert.False(screen.RealNameAuth.ActiveSelf);
        Assert.Equal("DoCertificate( 张 三 ,11010519491231002X)", scene.Calls);

        // A refusal: the scripts put the reason on the status line and ask again; the question carries it, once.
        screen.SetInfo("实名认证未通过：身份证号码校验位不正确");
        scene.Game.GoCert();
        Assert.Equal("实名认证未通过：身份证号码校验位不正确\n" + GameStartUI.CertificationRequiredText, screen.QueryContent.Text);
        Assert.Equal("", screen.Info!.Text);
        // An ordinary status must not be carried into the question: with this one on the line, the
        // question shows its standard text alone.
        screen.SetInfo("正在登录");
        scene.Game.GoCert();
        Assert.Equal(GameStartUI.CertificationRequiredText, screen.QueryContent.Text);
    }

    [Fact]
    public void An_untouched_field_sends_nothing_and_the_message_returns_to_the_form_with_the_inputs_kept()
    {
        var screen = scene.Screen;
        scene.Game.GoCert();
        scene.Click(screen.QueryConfirmButton!);
        scene.Click(screen.GoCert!);
        // The number is left untouched, so one missing input is enough to hold back the call.
        Type(screen.NameField!, "李四");

        scene.Click(screen.DoCert!);

        Assert.Equal("", scene.Calls);
        Assert.Equal(["出错啦", "姓名和身份证号不能为空", "确认"], [screen.MessageTitle!.Text, screen.MessageContent!.Text, screen.MessageButtonLabel!.Text]);
        // Under "warn" the message button leads back to the form instead of restarting the game,
        // which is why no scene load is counted below.
        Assert.Equal("warn", screen.mConfirmButtonEvent);
        Assert.False(screen.RealNameAuth!.ActiveSelf);

        scene.Click(screen.MessageButton!);
        Assert.True(screen.RealNameAuth.ActiveSelf);
        Assert.Equal("李四", screen.NameLabel!.Text);
        Assert.Equal(0, scene.SceneLoads);
    }

    /// <summary>
    /// These are names of public fields of GameStartUI, found by reflection below, so renaming a
    /// field there fails when the test runs, not when it is compiled.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "QueryCancelButton", "CancelCert", "CancelDoCert" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusing_at_the_question_the_notice_or_the_form_restarts_the_game(string refusal)
    {
        var screen = scene.Screen;
        scene.Game.GoCert();
        // The first case stays at the question, CancelCert needs one confirmation to reach the
        // notice, and CancelDoCert a second to reach the form.
        if (refusal != "QueryCancelButton")
        {
            scene.Click(screen.QueryConfirmButton!);
            if (refusal == "CancelDoCert")
            {
                scene.Click(screen.GoCert!);
            }
        }

        Assert.Equal("", scene.Calls);
        scene.Click((SceneObject)typeof(Shell.Frontend.Launch.GameStartUI).GetField(refusal)!.GetValue(screen)!);

        Assert.Equal(1, scene.SceneLoads);
        Assert.Null(Shell.Core.GameManager.Instance);
    }

    /// <summary>A press on the field to select it, the text typed in one frame, then a frame with nothing typed.</summary>
    private void Type(UIInput field, string text)
    {
        // The field must be selected before the text is added and stay so through the step, since
        // the step is what delivers the typed text to it.
        field.Select(true);
        scene.World.Input.BeginFrame();
        scene.World.Input.AddTyped(text);
        scene.Step();
        field.Select(false);
        scene.Step();
    }
}
