namespace Fernwhistle.Shell.Platform.Social;

/// <summary>What one share hands the social SDK: texts, an image (address or file) and, for web pages, the links.</summary>
public sealed class ShareContent
{
    /// <summary>Content type of a picture share.</summary>
    public const int Picture = 2;

    /// <summary>Content type of a web page share.</summary>
    public const int WebPage = 4;

    public string Title { get; set; } = "";

    public string Text { get; set; } = "";

    public string ImageUrl { get; set; } = "";

    public string ImagePath { get; set; } = "";

    /// <summary>The link the title opens.</summary>
    public string TitleUrl { get; set; } = "";

    /// <summary>The page a web page share opens.</summary>
    public string Url { get; set; } = "";

    public int ContentType { get; set; }
}
