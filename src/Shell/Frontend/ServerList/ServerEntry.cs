namespace Fernwhistle.Shell.Frontend.ServerList;

/// <summary>One server of a server list, attributes as written (a missing one reads as "").</summary>
public sealed record ServerEntry(
    string Number, string ServerName, int Status, string MaintainDesc, string ResourceVersion, string Game, string Resource)
{
    public const int StatusMaintenance = 4;
    public const int StatusHidden = 5;
}
