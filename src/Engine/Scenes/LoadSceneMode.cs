namespace Fernwhistle.Engine.Scenes;

/// <summary>How a scene load treats the scene before it; this engine loads every scene in place of the last.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
