using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services;

/// <summary>Plays sound effects; registered as "SoundManager".</summary>
public sealed class SoundManager : Manager
{
}
