using System.Reflection;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Protocol.Receipts;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Desktop.Platform;

/// <summary>
/// The desktop program's own device activity: the program's version, no other packages installed,
/// a quit confirmation and sandbox payment sheets in the window, the store page in the browser.
/// At start it sends the configured price list to the payment component.
/// </summary>
internal sealed class DesktopDeviceActivity : DeviceObject, IDeviceActivity
{
    private const string SandboxNote = "沙盒 · 不会真的扣款";

    private readonly World world;
    private readonly DeviceMessages messages;
    private readonly Action quit;
    private readonly byte[] receiptKey;
    private readonly StorePrices prices;
    /// <summary>
    /// Both fields keep their last sheet after it has closed, so read them through QuitDialog and
    /// PaymentSheet, which test IsOpen.
    /// </summary>
    private SandboxSheet? quitDialog;
    private SandboxSheet? paymentSheet;

    public DesktopDeviceActivity(World world, DeviceMessages messages, Action quit)
        : base("DesktopDeviceActivity")
    {
        this.world = world;
        this.messages = messages;
        this.quit = quit;
        receiptKey = Convert.FromHexString(AppConst.PaymentSandboxKey);
        prices = StorePrices.Parse(AppConst.StorePriceList);
        var program = typeof(DesktopDeviceActivity).Assembly;
        var versionName = VersionName(program);
        var versionCode = VersionCode(program);

        Method(ActivityMethods.GetManifestVersionName, args => Answer(ActivityMethods.GetManifestVersionName, args, 0, versionName));
        Method(ActivityMethods.GetManifestVersionCode, args => Answer(ActivityMethods.GetManifestVersionCode, args, 0, versionCode));
        Method(ActivityMethods.Refresh3rdPlatformLoginInfo, args =>
        {
            Expect(ActivityMethods.Refresh3rdPlatformLoginInfo, args, 1);
            Int(ActivityMethods.Refresh3rdPlatformLoginInfo, args, 0);
            return AppConst.ThirdPlatformLoginInfo;
        });
        // A desktop has none of the phone's app stores or companion apps installed.
        Method(ActivityMethods.GetPackageManager, args => Answer(ActivityMethods.GetPackageManager, args, 0, new DevicePackageManager(_ => false)));
        Method(ActivityMethods.HasNotch, args => Answer(ActivityMethods.HasNotch, args, 0, AppConst.HasNotch));
        Method(ActivityMethods.ShowEndGameDialog, ShowEndGameDialog);
        Method(ActivityMethods.GoToRate, () => Application.OpenUrl(AppConst.StoreAddress));
        Method(ActivityMethods.AlipayPay, args => Pay(ActivityMethods.AlipayPay, args, "支付宝"));
        Method(ActivityMethods.PayWechat, args => Pay(ActivityMethods.PayWechat, args, "微信支付"));
        Method(ActivityMethods.Pay4399, args =>
        {
            Expect(ActivityMethods.Pay4399, args, 3);
            var price = Text(ActivityMethods.Pay4399, args, 0) ?? "";
            var product = Text(ActivityMethods.Pay4399, args, 1) ?? "";
            var extra = Text(ActivityMethods.Pay4399, args, 2) ?? "";
            // The 4399 front-end charges the price it is given; the extra text names the product.
            OpenPaymentSheet(new SandboxPurchase("4399", extra, extra, price, StorePrices.Currency, NewId(), 0), "4399 支付", $"{product}\n¥{price}");
            return null;
        });

        if (AppConst.StorePriceList.Length > 0)
        {
            messages.Send(ActivityCallbacks.ManagerHost, ActivityCallbacks.StoreLoad, AppConst.StorePriceList);
        }
    }

    /// <summary>The quit confirmation, while it is on screen.</summary>
    public SandboxSheet? QuitDialog => quitDialog is { IsOpen: true } ? quitDialog : null;

    /// <summary>The payment sheet, while it is on screen.</summary>
    public SandboxSheet? PaymentSheet => paymentSheet is { IsOpen: true } ? paymentSheet : null;

    private object? Answer(string method, object?[] args, int count, object? value)
    {
        // The value is an argument, so it is already worked out when the count is checked; pass
        // only values that are harmless to compute for a bad call.
        Expect(method, args, count);
        return value;
    }

    // Asked again while it is open (a second close of the window), the dialog stays as it is.
    private void ShowEndGameDialog()
    {
        if (QuitDialog is not null)
        {
            return;
        }

        // Cancelling needs no action of its own, as the sheet closes itself before running either
        // one.
        quitDialog = SandboxSheet.Open(world, "退出游戏", "确定要退出游戏吗？", "", "退出", "取消", quit, static () => { });
        Log.Message("The quit dialog is open.");
    }

    private object? Pay(string method, object?[] args, string frontEnd)
    {
        Expect(method, args, 1);
        var order = Text(method, args, 0) ?? "";
        // These front-ends charge the announced price of the product the order names (none for an unlisted one).
        var price = prices.TryGetPrice(order, out var listed) ? StorePrices.PriceText(listed) : "";
        // The sheet names what the player pays for, as a payment app does; an unlisted order shows its id.
        var shown = prices.TryGetName(order, out var name) ? $"{name}\n¥{price}" : order;
        OpenPaymentSheet(new SandboxPurchase(method, order, order, price, StorePrices.Currency, NewId(), 0), frontEnd, shown);
        return null;
    }

    private void OpenPaymentSheet(SandboxPurchase purchase, string frontEnd, string shown)
    {
        // A second order while one is on screen replaces it; the first counts as cancelled.
        if (PaymentSheet is { } earlier)
        {
            // Close runs neither button's action, so the earlier order's GoOnFail has to be sent
            // by hand.
            earlier.Close();
            messages.Send(ActivityCallbacks.ManagerHost, ActivityCallbacks.GoOnFail);
        }

        // The purchase keeps the id it got when the sheet opened, but its time, 0 until then, is
        // filled in as Unix seconds on confirmation. It must be set before signing, so that the
        // receipt is made from the final values.
        paymentSheet = SandboxSheet.Open(world, frontEnd, shown, SandboxNote, "支付", "取消",
            () => messages.Send(ActivityCallbacks.ManagerHost, ActivityCallbacks.GoOnSuccess,
                SandboxReceipt.Sign(purchase with { IssuedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, receiptKey)),
            () => messages.Send(ActivityCallbacks.ManagerHost, ActivityCallbacks.GoOnFail));
        Log.Message($"The sandbox payment sheet of {frontEnd} is open.");
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    private static string VersionName(Assembly program)
    {
        // Everything from the first plus sign on is cut off: "1.4.2+abc123" gives "1.4.2". Without
        // the attribute the name is "1.0".
        var informational = program.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0";
        var plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }

    /// <summary>
    /// Takes the first metadata entry with the key VersionCode: "42" gives 42, while a missing
    /// entry or text that is not an int, such as "4a", gives 0.
    /// </summary>
    private static int VersionCode(Assembly program) =>
        program.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "VersionCode")?.Value is { } text
            && int.TryParse(text, out var code) ? code : 0;
}
