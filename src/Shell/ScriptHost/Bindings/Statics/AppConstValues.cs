namespace Fernwhistle.Shell.Core;

/// <summary>The values of <see cref="AppConst"/> that scripts set while a run goes on.</summary>
internal sealed class AppConstValues
{
    public string UserId { get; set; } = "";

    public int SocketPort { get; set; }

    public string SocketAddress { get; set; } = "";

    public string CaptureFileName { get; set; } = "FernwhistleGame.png";

    public bool BuildAssetFast { get; set; }

    public bool BuildLuaAssetOnly { get; set; }
}
