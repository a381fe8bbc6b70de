using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Tests.Menu;

/// <summary>The login forms' buttons say that they wait while their request is out, and take no second press.</summary>
public class WaitingButtonTests : MenuTest
{
    // window, fields to fill (name=text), button, its waiting caption, its caption, the backend call, whether it fails
    [Theory]
    [InlineData("IdLoginDialog", "LoginEmail=a@b.cd;LoginPassword=secret1", "LoginButton", "Logging in…", "Log in",
        nameof(IGameBackend.LoginWithEmail), true)]
    [InlineData("IdRegisterDialog", "RegisterEmail=a@b.cd;RegisterPassword=secret1;RegisterNickname=Ann", "RegisterSubmit", "Creating…",
        "Register", nameof(IGameBackend.RegisterWithEmail), true)]
    [InlineData("ForgetPasswordDialog", "ResetEmail=a@b.cd", "ResetSubmit", "Sending…", "Send", nameof(IGameBackend.SendAccountRecoveryEmail),
        false)]
    public void AFormButtonWaitsForTheAnswer(string window, string fields, string button, string waiting, string caption, string call, bool fail)
    {
        OpenLogin();
        Object(window).SetActive(true);
        Host.Advance(1f);
        foreach (var field in fields.Split(';'))
            Part<TextInput>(field.Split('=')[0]).Text = field.Split('=')[1];

        Tap(button);
        Assert.Equal((waiting, false), (In(button, "Label").GetComponent<Label>()!.Text, Part<Button>(button).Interactable));
        Assert.Single(Backend.All(call));

        if (fail)
            Backend.Fail(call);
        else
            Backend.Succeed(call);
        Host.RunFrames();
        Assert.Equal((caption, true), (In(button, "Label").GetComponent<Label>()!.Text, Part<Button>(button).Interactable));
    }
}
