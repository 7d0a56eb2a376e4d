using Fernwhistle.Desktop.Platform;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Protocol.Receipts;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Desktop.Tests.Platform;

/// <summary>The desktop activity's sheets in a headless world; a click is the button's click handler.</summary>
public sealed class DesktopDeviceActivityTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<(string Method, string? Argument)> received = [];
    private readonly DesktopDeviceActivity activity;
    private readonly Settings settings;
    private bool quit;

    public DesktopDeviceActivityTests()
    {
        ComponentCatalog.Register(typeof(GameManager).Assembly);
        UIAssetKinds.Register(host.World.Run.Resources);
        // The second path names no real file, so the expected values come from the shipped
        // settings beside the test binaries.
        settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.ShippedFileName), "/nonexistent/settings.json", []);
        AppConst.Apply(settings);
        // The receiver is given the test's own list in place of its default one, so what it
        // records shows up in the field. The object carries the manager host's name, under which
        // the activity's messages find it.
        host.World.CreateObject(ActivityCallbacks.ManagerHost).AddComponent<Receiver>().Received = received;
        activity = new DesktopDeviceActivity(host.World, new DeviceMessages(host.World), () => quit = true);
    }

    [Fact]
    public void It_answers_the_programs_version_and_finds_no_package()
    {
        Assert.Equal("1.8.0", activity.Call<string>(ActivityMethods.GetManifestVersionName));
        Assert.Equal(180, activity.Call<int>(ActivityMethods.GetManifestVersionCode));
        Assert.Equal("", activity.Call<string>(ActivityMethods.Refresh3rdPlatformLoginInfo, 1));
        Assert.False(activity.Call<bool>(ActivityMethods.HasNotch));
        var packages = activity.Call<IDeviceObject>(ActivityMethods.GetPackageManager);
        // A package lookup answers null rather than throwing, which is how a caller learns that
        // the package is not installed.
        Assert.Null(packages.Call<IDeviceObject?>(ActivityMethods.GetPackageInfo, "com.taptap", 0));
    }

    [Fact]
    public void GoToRate_opens_the_store_address_in_the_browser()
    {
        var opened = new List<Uri>();
        host.World.Run.Platform.UrlOpener = opened.Add;

        activity.Call(ActivityMethods.GoToRate);

        Assert.Equal([new Uri(settings[SettingNames.StoreAddress])], opened);
    }

    [Fact]
    public void It_sends_the_price_list_at_start()
    {
        // The price list is not in the list until a frame has run; this single step brings exactly
        // one message.
        host.Step();

        Assert.Equal([(ActivityCallbacks.StoreLoad, settings[SettingNames.StorePriceList])], received);
    }

    [Fact]
    public void Paying_sends_a_signed_receipt_of_the_order_and_cancelling_a_failure()
    {
        // Step and clear take the start-up price list out of the way, so that received[0] below is
        // the receipt.
        host.Step();
        received.Clear();

        activity.Call(ActivityMethods.Pay4399, "30", "300-钻石", "uid=5");
        Assert.Equal(["4399 支付", "300-钻石\n¥30", "支付", "取消"], Texts(activity.PaymentSheet!));
        Click(activity.PaymentSheet!, "ConfirmButton");
        activity.Call(ActivityMethods.PayWechat, "order-2");
        Click(activity.PaymentSheet!, "CancelButton");
        activity.Call(ActivityMethods.AlipayPay, "order-3");
        // The third payment is dismissed with the back key instead of the button, and must give
        // the same failure message.
        PressBackKey();
        host.Step();

        Assert.Null(activity.PaymentSheet);
        // Three payments give three messages in the order they were answered: confirmed, cancelled
        // by button, cancelled by key.
        Assert.Equal([ActivityCallbacks.GoOnSuccess, ActivityCallbacks.GoOnFail, ActivityCallbacks.GoOnFail], received.Select(r => r.Method));
        // The receipt must verify under the key from the settings. Its order and product are both
        // the third argument, "uid=5", while "300-钻石" is only shown on the sheet; the price is the
        // bare "30", with the currency apart.
        Assert.True(SandboxReceipt.TryVerify(received[0].Argument, Convert.FromHexString(settings[SettingNames.PaymentSandboxKey]), out var purchase));
        Assert.Equal(("4399", "uid=5", "uid=5", "30", "CNY"), (purchase!.FrontEnd, purchase.Order, purchase.Product, purchase.Price, purchase.Currency));
    }

    // The shipped price list names "gem980" as "980 钻石[n]礼包" at 98 yuan; an unlisted order shows its id.
    [Theory]
    [InlineData(ActivityMethods.AlipayPay, "支付宝", "gem980", "980 钻石 礼包\n¥98")]
    [InlineData(ActivityMethods.PayWechat, "微信支付", "gem60", "60 钻石\n¥6")]
    [InlineData(ActivityMethods.PayWechat, "微信支付", "order-9", "order-9")]
    public void A_payment_sheet_names_the_product_and_its_price(string method, string frontEnd, string order, string body)
    {
        activity.Call(method, order);

        // Only title and body are compared, the first two of the four texts. For gem980 the "[n]"
        // in the listed name comes out as a space, and an unlisted order has no price line.
        Assert.Equal([frontEnd, body], Texts(activity.PaymentSheet!)[..2]);
    }

    [Fact]
    public void The_quit_dialog_quits_only_on_confirmation()
    {
        activity.Call(ActivityMethods.ShowEndGameDialog);
        Click(activity.QuitDialog!, "CancelButton");
        Assert.False(quit);
        Assert.Null(activity.QuitDialog);

        // The back key answers as the cancel button does.
        activity.Call(ActivityMethods.ShowEndGameDialog);
        PressBackKey();
        Assert.False(quit);
        Assert.Null(activity.QuitDialog);

        // Asking twice must leave one dialog in the world, not two stacked; the confirm click then
        // acts on that one.
        activity.Call(ActivityMethods.ShowEndGameDialog);
        activity.Call(ActivityMethods.ShowEndGameDialog);
        Assert.Single(host.World.Roots, r => r.Name == SandboxSheet.TemplateName);
        Click(activity.QuitDialog!, "ConfirmButton");
        Assert.True(quit);
    }

    public void Dispose() => host.Shutdown();

    /// <summary>
    /// The order is fixed: title, body, confirm label, cancel label. A missing child or label
    /// throws, which fails the test.
    /// </summary>
    private static string[] Texts(SandboxSheet sheet) =>
        new[] { "Title", "Body", "ConfirmButton/Label", "CancelButton/Label" }.Select(p => sheet.Root.Transform.Find(p)!.SceneObject.GetComponent<UILabel>()!.Text).ToArray();

    /// <summary>
    /// Plays a full key stroke over two frames, down and then up. BeginFrame comes before SetKey so
    /// that the change belongs to the frame being stepped, and the release leaves the key ready for
    /// a later press. Callers get two host steps as a side effect.
    /// </summary>
    private void PressBackKey()
    {
        foreach (var down in new[] { true, false })
        {
            host.World.Input.BeginFrame();
            host.World.Input.SetKey(Engine.Input.Key.Escape, down);
            host.Step();
        }
    }

    /// <summary>
    /// Calls the handler directly with the button's own object, so neither hit testing nor a frame
    /// is involved. It throws if the button has no listener or no handler.
    /// </summary>
    private static void Click(SandboxSheet sheet, string button)
    {
        var target = sheet.Root.Transform.Find(button)!.SceneObject;
        target.GetComponent<UIEventListener>()!.onClick!(target);
    }

    private sealed class Receiver : Component, IDeviceMessageReceiver
    {
        public List<(string, string?)> Received { get; set; } = [];

        public bool OnDeviceMessage(string method, string? argument)
        {
            Received.Add((method, argument));
            return true;
        }
    }
}
