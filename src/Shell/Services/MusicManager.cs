using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services;

/// <summary>Plays background music on two channels; registered as "MusicManager".</summary>
public sealed class MusicManager : View
{
}
