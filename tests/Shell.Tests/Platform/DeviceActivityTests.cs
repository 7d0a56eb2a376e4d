/*
 * Checks the device operations that scripts reach through the Lua game manager, by evaluating Lua
 * expressions in a DeviceScene. The scripted activity answers the calls and records them, and the
 * same operations are tried without an activity to see their fallback values. Calls in the other
 * direction, from the activity to the scripts, are queued as messages and arrive with the next
 * frame.
 */
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Tests.Platform;

public sealed class DeviceActivityTests
{
    /// <summary>
    /// Answers are compared as Lua tostring shows them, so an operation without a result gives
    /// "nil". Login type 4 has no stored token and gives an empty text even with an activity. In
    /// the pay_4399 row each "[n]" reaches the activity as "-".
    /// </summary>
    public static readonly TheoryData<string, string, string, string?> Calls = new()
    {
        // script call, answer with the activity, answer without one, the activity call it makes ("method arg...")
        { "g:GetManifestVersionName()", "2.4.1", "1.0", "getManifestVersionName" },
        { "g:GetManifestVersionCode()", "241", "0", "getManifestVersionCode" },
        { "g:Refresh3rdPlatformLoginInfo(3)", "token-3", "", "refresh3rdPlatformLoginInfo 3" },
        { "g:Refresh3rdPlatformLoginInfo(4)", "", "", "refresh3rdPlatformLoginInfo 4" },
        { "g:IsTapTapInstalled()", "true", "false", "getPackageManager" },
        { "g:GoToRate()", "nil", "nil", "goToRate" },
        { "g:GetAppStore():BuyProduct_Alipay('biz=1&amount=6')", "nil", "nil", "alipay_Pay biz=1&amount=6" },
        { "g:GetAppStore():BuyProduct_Wechat('prepay-7')", "nil", "nil", "pay_wechat prepay-7" },
        { "g:GetAppStore():BuyProduct_4399pay('30', '300[n]钻石[n]礼包', 'uid=5')", "nil", "nil", "pay_4399 30 300-钻石-礼包 uid=5" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_reaches_the_activity_only_when_there_is_one(string call, string withActivity, string without, string? activityCall)
    {
        foreach (var hasActivity in new[] { true, false })
        {
            // A fresh scene for each case keeps the recorded calls of one from showing up in the
            // other.
            using var device = new DeviceScene(hasActivity);
            device.Activity.LoginInfo[3] = "token-3";
            device.Activity.InstalledPackages.Add("com.taptap");

            Assert.Equal(hasActivity ? withActivity : without, device.Eval(call));
            var made = device.Activity.Calls.Select(c => string.Join(" ", new[] { c.Method }.Concat(c.Args.Select(a => a?.ToString())))).ToList();
            // The scene builds its scripted activity even when it does not attach it, so the call
            // list can be read in both cases and must stay empty without one.
            Assert.Equal(hasActivity && activityCall is not null ? [activityCall] : [], made);
        }
    }

    [Fact]
    public void The_package_query_of_an_absent_package_or_a_failing_service_is_false_and_GoToRate_logs_first()
    {
        using var device = new DeviceScene();
        using var log = new LogCapture();

        // Nothing is installed yet, so this false comes from a working query that finds no
        // package.
        Assert.Equal("false", device.Eval("g:IsTapTapInstalled()"));
        device.Activity.InstalledPackages.Add("com.taptap");
        // The package is now present, so the second false can only come from the failing service,
        // whose error must not reach the script.
        device.Activity.PackageServiceFails = true;
        Assert.Equal("false", device.Eval("g:IsTapTapInstalled()"));
        device.Eval("g:GoToRate()");

        Assert.Contains(log.Entries, e => e.Text == "Going to rate in market...");
    }

    [Fact]
    public void Scripts_call_the_activity_through_its_handle()
    {
        using var device = new DeviceScene();

        Assert.Equal("2.4.1", device.Eval("g:GetJavaActivity():Call('getManifestVersionName')"));
        Assert.Equal("false", device.Eval("g:GetJavaActivity():Call('hasNotch')"));
        // ThrowsAny also accepts derived exception types, so the test depends on the message and
        // not on how the script machine wraps the error.
        var error = Assert.ThrowsAny<Exception>(() => device.Eval("g:GetJavaActivity():Call('noSuchMethod')"));
        Assert.Contains("has no method \"noSuchMethod\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Forced_logout_reaches_the_scripts_with_its_text()
    {
        using var device = new DeviceScene();

        device.Activity.CallBack(ActivityCallbacks.OnForceUserLogout, "账号在别处登录");
        // CallBack only queues the message; the scripts are called when the frame delivers it.
        device.Frame();

        Assert.Equal(["OnForceUserLogout 账号在别处登录"], device.ScriptCalls());
    }
}
