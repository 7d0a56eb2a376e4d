namespace Fernwhistle.Protocol.Resources;

/// <summary>
/// Where the web server keeps the server list and the resource server the resource folder. The
/// server list names a server's resource base without the platform folder, which the client appends.
/// </summary>
public static class ResourcePaths
{
    /// <summary>Fixed path of the server list document below the web server's address.</summary>
    public const string ServerListPath = "/Fernwhistle/Version/fernwhistle_serverlist_new.xml";

    /// <summary>The platform folder the client appends to a server's resource base.</summary>
    public const string PlatformFolder = "Android/";

    /// <summary>Fixed path of the resource folder below the resource server's address.</summary>
    public const string ResourceFolderPath = ResourceBasePath + PlatformFolder;

    /// <summary>The resource base a server list names: the resource folder's path without the platform folder.</summary>
    public const string ResourceBasePath = "/Fernwhistle/";
}
