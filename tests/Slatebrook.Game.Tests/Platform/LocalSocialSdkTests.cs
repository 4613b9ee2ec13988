/*
 * Exercises the local social SDK on a headless host: stored accounts, login through a dialog,
 * graph calls and picture downloads. Answers arrive in later frames, so a test makes its call,
 * closes the dialog in code where one is open, and steps a tenth of a second before reading the
 * result. The constructor leaves one initialised SDK for the tests, on a temporary folder of its
 * own.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Platform.Social;
using Slatebrook.Protocol;
using Xunit;

namespace Slatebrook.Game.Tests.Platform;

public class LocalSocialSdkTests : IDisposable
{
    readonly HeadlessHost host = new(seed: 2);
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-social-sdk-" + Guid.NewGuid().ToString("N"));
    readonly LocalSocialSdk sdk;

    public LocalSocialSdkTests()
    {
        sdk = new LocalSocialSdk(new SocialAccounts(dir));
        sdk.Init(null, null);
        host.Seconds(0.1f);
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void AccountsLiveInOneFileThatAnotherProviderOnTheSameMachineReads()
    {
        var ada = sdk.Accounts.Create("  Ada ");
        Assert.Equal("Ada", ada.first_name);
        Assert.Matches("^[0-9]{16}$", ada.id);
        // A name of only spaces gives null and leaves nothing behind: the second provider below
        // finds Ada alone.
        Assert.Null(sdk.Accounts.Create("   "));
        Assert.Equal(new[] { ada.id }, new SocialAccounts(dir).All().Select(a => a.id));
    }

    [Fact]
    public void TheGraphAnswersOnlyASignedInAccountAndLaterNeverInsideTheCall()
    {
        GraphResult r = null;
        sdk.API("/me?fields=first_name", x => r = x);
        Assert.Null(r);
        host.Seconds(0.1f);
        Assert.NotNull(r.Error);

        var ada = sdk.Accounts.Create("Ada");
        SocialLoginResult login = null;
        sdk.LogInWithReadPermissions(new[] { "public_profile" }, x => login = x);
        // Closing the dialog with an account stands for the user picking it; null, as in the
        // cancel test, stands for cancelling.
        sdk.Dialog.Close(ada);
        host.Seconds(0.1f);
        Assert.Equal(ada.id, login.AccessToken.UserId);
        sdk.API("/me?fields=first_name", x => r = x);
        host.Seconds(0.1f);
        Assert.Null(r.Error);
        Assert.Equal("Ada", r.ResultDictionary["first_name"]);
    }

    [Theory]
    [InlineData("good", true)]
    [InlineData("none", false)]
    [InlineData("otherkey", false)]
    [InlineData("elsewhere", false)]
    public void ThePictureNeedsAValidTokenOfAnAccount(string token, bool ok)
    {
        var ada = sdk.Accounts.Create("Ada");
        // The otherkey token names the same account and is just as fresh, so only the key it was
        // issued with can make it fail.
        string t = token switch
        {
            "good" => SocialToken.Issue(ada.id, SocialToken.DefaultProviderKey, DateTimeOffset.UtcNow),
            "otherkey" => SocialToken.Issue(ada.id, "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=", DateTimeOffset.UtcNow),
            _ => "",
        };
        var host_ = token == "elsewhere" ? "https://example.invalid" : sdk.GraphHost;
        var req = sdk.DownloadPicture(host_ + "/me/picture?type=normal&access_token=" + Uri.EscapeDataString(t));
        host.Seconds(0.1f);
        Assert.True(req.isDone);
        // Exactly one of texture and error is set: the picture on success, the error otherwise.
        Assert.Equal(ok, req.texture != null);
        Assert.Equal(ok, req.error == null);
    }

    [Fact]
    public void CancellingTheDialogReportsACancelledLoginAndKeepsTheDeviceSignedOut()
    {
        SocialLoginResult login = null;
        var shown = new List<bool>();
        // Needs an SDK of its own, because the shared one was initialised without callbacks. The
        // one passed here must get false and then true over a single login.
        var s = new LocalSocialSdk(new SocialAccounts(dir));
        s.Init(null, shown.Add);
        host.Seconds(0.1f);
        s.LogInWithReadPermissions(null, x => login = x);
        Assert.True(UITestDriver.FindControl(SocialLoginDialog.CANCEL) != null);
        s.Dialog.Close(null);
        host.Seconds(0.1f);
        Assert.True(login.Cancelled);
        Assert.False(s.IsLoggedIn);
        Assert.Null(s.CurrentAccessToken);
        Assert.Equal(new[] { false, true }, shown);
    }
}
