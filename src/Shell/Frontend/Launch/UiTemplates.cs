using System.Numerics;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>What templates of UI screens need from a resource library: tints written as colours and atlases named as assets.</summary>
public static class UiTemplates
{
    public static void Install(ResourceLibrary library)
    {
        TemplateValueKinds.RegisterColor(v => new UIColor(v.X, v.Y, v.Z, v.W), c => new Vector4(c.R, c.G, c.B, c.A));
        UIAtlasResources.Register(library);
    }
}
