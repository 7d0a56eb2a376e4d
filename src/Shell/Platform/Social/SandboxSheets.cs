using System.Numerics;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Platform.Social;

/// <summary>
/// The social sandbox's screens over the game, from the template "UI/SocialSandbox": the platform
/// menu (one row per platform of the request, then "取消") and one sheet used for both a sign-in
/// ("授权" / "取消") and a share ("分享" / "取消"). One question at a time: a new one answers the
/// open one as cancelled.
/// </summary>
internal sealed class SandboxSheets : IDisposable
{
    public const string TemplateName = "UI/SocialSandbox";

    private const int RowSpacing = 100;
    private const int ImageBox = 300;

    private readonly SceneObject root;
    private readonly SceneObject menu;
    private readonly SceneObject sheet;
    private readonly List<SceneObject> rows = [];
    private Action? cancelOpen;

    /// <param name="keepAcrossSceneLoads">Whether the screens outlive a scene load, as their owner does.</param>
    public SandboxSheets(World world, bool keepAcrossSceneLoads = true)
    {
        var template = world.Run.Resources.LoadTemplate(TemplateName)
            ?? throw new InvalidOperationException($"The social sandbox needs the template \"{TemplateName}\" among the built-in resources.");
        root = world.Instantiate(template);
        root.Name = "SocialSandbox";
        if (keepAcrossSceneLoads)
        {
            root.KeepAcrossSceneLoads();
        }

        menu = Child(root, "Menu");
        sheet = Child(root, "Sheet");
        world.Run.Events.WatchDialog(menu);
        world.Run.Events.WatchDialog(sheet);

        // The back key cancels whichever of the two shows, as on a phone.
        Child(menu, "Cancel").AddComponent<UIBackKeyClick>();
        Child(sheet, "Cancel").AddComponent<UIBackKeyClick>();
    }

    public void ShowSignIn(SandboxAccount account, Action<bool> answered)
    {
        var name = account.Platform == SocialPlatform.QQ ? "QQ" : "微信";
        OpenSheet(
            name + " 授权登录",
            $"使用沙盒{name}账号登录游戏\n昵称：{account.Nickname}\n账号：{account.UserId}",
            null,
            "授权",
            answered);
    }

    /// <summary>A question with a confirm button and "取消".</summary>
    public void Ask(string title, string body, string confirm, Action<bool> answered) => OpenSheet(title, body, null, confirm, answered);

    public void ShowMenu(IReadOnlyList<int> platforms, Action<int?> chosen)
    {
        Replace(() => chosen(null));
        foreach (var row in rows)
        {
            row.World?.Destroy(row);
        }

        rows.Clear();
        var prototype = Child(menu, "Row");
        var height = 260 + (platforms.Count * RowSpacing);
        var top = height / 2f;
        for (var i = 0; i < platforms.Count; i++)
        {
            var platform = platforms[i];
            var row = root.World!.Instantiate(prototype, menu.Transform);
            row.Name = "Row" + platform;
            row.Transform.LocalPosition = new Vector3(0f, top - 140f - (i * RowSpacing), 0f);
            Label(row, "Label").Text = SocialPlatform.DisplayName(platform);
            row.SetActive(true);
            OnClick(row, () => Close(() => chosen(platform)));
            rows.Add(row);
        }

        Widget(menu, "Panel").SetSize(560, height);
        Widget(menu, "Border").SetSize(572, height + 12);
        Child(menu, "Title").Transform.LocalPosition = new Vector3(0f, top - 55f, 0f);
        var cancel = Child(menu, "Cancel");
        cancel.Transform.LocalPosition = new Vector3(0f, 70f - top, 0f);
        OnClick(cancel, () => Close(() => chosen(null)));
        menu.SetActive(true);
    }

    public void ShowShare(int platform, ShareContent content, Action<bool> answered)
    {
        var lines = new List<string>();
        lines.AddRange(new[] { content.Title, content.Text }.Where(t => t.Length > 0));
        var link = content.Url.Length > 0 ? content.Url : content.ImageUrl;
        if (link.Length > 0)
        {
            lines.Add(link);
        }

        OpenSheet("分享到" + SocialPlatform.DisplayName(platform), string.Join("\n", lines), ImageOf(content.ImagePath), "分享", answered);
    }

    /// <summary>The question still open goes from the screen without an answer: the one who asked stopped waiting for it.</summary>
    public void Withdraw()
    {
        cancelOpen = null;
        OnClick(Child(sheet, "Confirm"), static () => { });
        OnClick(Child(sheet, "Cancel"), static () => { });
        menu.SetActive(false);
        sheet.SetActive(false);
    }

    public void Dispose() => root.World?.Destroy(root);

    private void OpenSheet(string title, string body, ImageTexture? image, string confirm, Action<bool> answered)
    {
        Replace(() => answered(false));
        Label(sheet, "Title").Text = title;
        Label(sheet, "Body").Text = body;
        var picture = Child(sheet, "Image");
        picture.SetActive(image is not null);

        // Without a picture the text takes its place in the middle of the sheet.
        Child(sheet, "Body").Transform.LocalPosition = new Vector3(0f, image is null ? 20f : -140f, 0f);
        if (image is not null)
        {
            var shown = picture.GetComponent<UITexture>()!;
            shown.Texture = image;
            var scale = Math.Min(ImageBox / (float)image.Width, ImageBox / (float)image.Height);
            shown.SetSize(Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale)));
        }

        var confirmButton = Child(sheet, "Confirm");
        Label(confirmButton, "Label").Text = confirm;
        OnClick(confirmButton, () => Close(() => answered(true)));
        OnClick(Child(sheet, "Cancel"), () => Close(() => answered(false)));
        cancelOpen = () => answered(false);
        sheet.SetActive(true);
    }

    /// <summary>Answers the question still open, if any, as cancelled, and makes <paramref name="cancel"/> the open one's.</summary>
    private void Replace(Action cancel)
    {
        var open = cancelOpen;
        cancelOpen = cancel;
        menu.SetActive(false);
        sheet.SetActive(false);
        open?.Invoke();
    }

    private void Close(Action answer)
    {
        cancelOpen = null;
        menu.SetActive(false);
        sheet.SetActive(false);
        answer();
    }

    private static ImageTexture? ImageOf(string path)
    {
        if (path.Length == 0)
        {
            return null;
        }

        try
        {
            return ImageTexture.FromEncoded(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"The share sheet cannot show the image \"{path}\": {e.Message}");
            return null;
        }
    }

    // Each question replaces the buttons' handlers, so an old question's answer cannot fire again.
    private static void OnClick(SceneObject button, Action clicked) => UIEventListener.Get(button).onClick = _ => clicked();

    private static SceneObject Child(SceneObject parent, string path) =>
        parent.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"The template \"{TemplateName}\" has no \"{parent.Name}/{path}\".");

    private static UILabel Label(SceneObject parent, string path) => Child(parent, path).GetComponent<UILabel>()!;

    private static UIWidget Widget(SceneObject parent, string path) => Child(parent, path).GetComponent<UIWidget>()!;
}
