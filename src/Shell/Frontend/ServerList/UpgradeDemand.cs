namespace Fernwhistle.Shell.Frontend.ServerList;

/// <summary>The build's version is served by no list: where the new package is and what the dialog says.</summary>
public sealed record UpgradeDemand(string Download, string TextPrompt, string BtnPrompt)
{
    /// <summary>What the player sees when no update channel entry fits the build.</summary>
    public static readonly UpgradeDemand Unknown = new("", "版本号错误", "确认");
}
