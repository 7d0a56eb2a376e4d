using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Creates scene objects from asset bundles for the scripts; registered as "ObjectManager".</summary>
public sealed class ObjectManager : Base
{
}
