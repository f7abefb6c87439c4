namespace MageDuel.Client.App;

/// <summary>The platform's picture download, which the home view's tournament banner comes through.</summary>
public interface IPictureDownload
{
    /// <summary>
    /// Downloads the picture to a local file and gives its path, or null when the address is not
    /// one to fetch or the download fails. Started on the main loop; may complete on any thread.
    /// </summary>
    Task<string?> ToFile(string url);
}
