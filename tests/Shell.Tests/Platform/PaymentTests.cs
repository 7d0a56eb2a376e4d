/*
 * Follows store messages from the scripted device activity through AppStore to the scripts. A
 * callback is only queued until Frame delivers it; the store then updates its state and, for
 * purchases, calls the GameManager script table. Results are read both from the C# store and
 * through Lua. The last test stands apart and checks the signing of sandbox receipts without a
 * scene.
 */
using Fernwhistle.Protocol.Receipts;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Tests.Platform;

public sealed class PaymentTests
{
    [Fact]
    public void Price_lists_append_every_piece_and_mark_the_store_ready()
    {
        using var device = new DeviceScene();

        // The text is split at each "|", and the empty piece after the last one is kept, which
        // gives three entries.
        device.Activity.CallBack(ActivityCallbacks.StoreLoad, "6|30|");
        device.Frame();
        Assert.Equal(["6", "30", ""], device.Store.getPriceList());
        Assert.True(device.Store.isProductReady);
        Assert.False(device.Store.isLoadingStore);

        device.Activity.CallBack(ActivityCallbacks.StoreLoad, "98");
        device.Frame();
        // The second list is appended and does not replace the first, so the empty entry now sits
        // between 30 and 98.
        Assert.Equal("6,30,,98", device.Eval("table.concat(g:GetAppStore():getPriceList(), ',')"));
    }

    [Fact]
    public void A_store_built_after_the_price_list_arrived_starts_with_it()
    {
        using var device = new DeviceScene();
        device.Activity.CallBack(ActivityCallbacks.StoreLoad, "gem60:60 钻石:6|gem300:300 钻石:30");
        device.Frame();

        // A relaunch of the scripts destroys the manager host and builds another with a store of its own.
        var rebuilt = device.Shell.Scene.World.CreateObject("RebuiltHost").AddComponent<Fernwhistle.Shell.Payments.AppStore>();

        // No second message is sent: the list that arrived earlier has to outlive the first store
        // and fill the new one.
        Assert.Equal(["gem60:60 钻石:6", "gem300:300 钻石:30"], rebuilt.getPriceList());
        Assert.True(rebuilt.isProductReady);
    }

    [Fact]
    public void A_success_hands_the_receipt_to_the_scripts_without_logging_it()
    {
        using var device = new DeviceScene();
        using var log = new LogCapture();
        const string receipt = "eyJvcmRlciI6IjEifQ.0badc0de";

        device.Activity.CallBack(ActivityCallbacks.GoOnSuccess, receipt);
        device.Frame();

        Assert.Equal(["IAPSuccess " + receipt], device.ScriptCalls());
        Assert.Equal("true", device.Eval("g:GetAppStore().IsPurchaseOver"));
        Assert.Contains(log.Entries, e => e.Text == "Purchase success!!!\n ");
        // The stack traces are searched too, since a receipt could reach the log through either
        // field.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(receipt, StringComparison.Ordinal) || e.StackTrace.Contains(receipt, StringComparison.Ordinal));
        // Fetching the receipt also resets IsPurchaseOver, so the flag has to be read as true
        // before this line and as false after it.
        Assert.Equal(receipt, device.Eval("g:GetAppStore():GetPurchaseReceipt()"));
        Assert.Equal("false", device.Eval("g:GetAppStore().IsPurchaseOver"));
    }

    [Fact]
    public void A_failure_after_a_success_leaves_an_empty_receipt()
    {
        using var device = new DeviceScene();

        device.Activity.CallBack(ActivityCallbacks.GoOnSuccess, "first");
        // Both messages are delivered in the same frame, in the order they were sent.
        device.Activity.CallBack(ActivityCallbacks.GoOnFail);
        device.Frame();

        Assert.Equal(["IAPSuccess first", "IAPFailed"], device.ScriptCalls());
        Assert.Equal("true", device.Eval("g:GetAppStore().IsPurchaseOver"));
        // A failure also ends the purchase, but it clears the stored receipt, so "first" can't be
        // taken for the result of the failed one.
        Assert.Equal("", device.Eval("g:GetAppStore():GetPurchaseReceipt()"));
        Assert.Equal("false", device.Eval("g:GetAppStore().IsPurchaseOver"));
    }

    [Fact]
    public void A_message_sent_before_the_manager_host_exists_waits_for_it()
    {
        using var device = new DeviceScene();
        // Messages are addressed by object name. No "Later" exists for two whole frames, yet the
        // message is kept and delivered in the first frame after the object appears.
        device.Messages.Send("Later", ActivityCallbacks.StoreLoad, "6");
        device.Frame();
        device.Frame();

        var later = device.Shell.Scene.World.CreateObject("Later").AddComponent<Fernwhistle.Shell.Payments.AppStore>();
        device.Frame();

        Assert.Equal(["6"], later.getPriceList());
    }

    [Fact]
    public void Sandbox_receipts_verify_only_under_their_key_and_unchanged()
    {
        var key = Convert.FromHexString("00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff");
        var purchase = new SandboxPurchase("pay_wechat", "gem60", "gem60", "6", "CNY", "id1", 1_700_000_000);
        var receipt = SandboxReceipt.Sign(purchase, key);

        Assert.True(SandboxReceipt.TryVerify(receipt, key, out var read));
        // The data read back from the receipt equals what was signed, so verifying returns the
        // purchase as well as a verdict.
        Assert.Equal(purchase, read);
        var otherKey = (byte[])key.Clone();
        // The key is cloned first because this flips one bit in place; a single bit must be enough
        // to make verification fail.
        otherKey[0] ^= 1;
        Assert.False(SandboxReceipt.TryVerify(receipt, otherKey, out _));
        // Picks a first character that surely differs: B if it was A, otherwise A.
        var tampered = (receipt[0] == 'A' ? "B" : "A") + receipt[1..];
        Assert.False(SandboxReceipt.TryVerify(tampered, key, out _));
        // Malformed text, whether it lacks the dot or has "zz" behind it, has to give false and
        // not an exception.
        Assert.False(SandboxReceipt.TryVerify("no-dot", key, out _));
        Assert.False(SandboxReceipt.TryVerify("abc.zz", key, out _));
    }
}
