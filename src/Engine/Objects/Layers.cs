namespace Fernwhistle.Engine.Objects;

/// <summary>The named layers scene objects are put on; cameras and hit tests filter by them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;

    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name) is var i && i >= 0 && name.Length > 0 ? i : -1;

    /// <summary>The name of a layer number, or the empty text for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : string.Empty;
}
