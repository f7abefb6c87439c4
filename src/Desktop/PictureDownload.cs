using System.Security.Cryptography;
using System.Text;
using MageDuel.Client.App;

namespace MageDuel.Desktop;

/// <summary>Fetches a picture over HTTP into the cache folder, for the renderer to load from the file.</summary>
internal sealed class PictureDownload(string folder) : IPictureDownload
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>The cached file's path, or null when the address is not http(s) or the download fails.</summary>
    public async Task<string?> ToFile(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        try
        {
            var bytes = await Client.GetByteArrayAsync(uri).ConfigureAwait(false);
            Directory.CreateDirectory(folder);
            // The name comes from a digest of the address, never from the address itself.
            string ext = Path.GetExtension(uri.AbsolutePath).ToLowerInvariant() is ".jpg" or ".jpeg" ? ".jpg" : ".png";
            var file = Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url))).ToLowerInvariant() + ext);
            await File.WriteAllBytesAsync(file, bytes).ConfigureAwait(false);
            return file;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
