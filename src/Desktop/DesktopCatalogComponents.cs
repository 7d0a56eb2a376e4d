using Fernwhistle.Engine.Templates;

// The component types this assembly offers to templates (ComponentCatalog.Register).
[assembly: CatalogComponent(typeof(Fernwhistle.Desktop.Game.ReloadKey))]
[assembly: CatalogComponent(typeof(Fernwhistle.Desktop.Platform.Ads.SandboxVideo))]
[assembly: CatalogComponent(typeof(Fernwhistle.Desktop.Platform.WindowToast))]
