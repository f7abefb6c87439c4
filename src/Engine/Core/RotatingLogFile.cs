using System.Text;

namespace MageDuel.Engine;

/// <summary>
/// A log file with a size bound. Before a line would take "name.log" past the bound, the file
/// becomes "name.1.log", older ones move up one number and the oldest beyond the kept count is
/// deleted, so the log never takes more than (kept + 1) times the bound however much is logged.
/// Each line is flushed as written. Used under <see cref="AppLog"/>'s lock, one writer at a time.
/// </summary>
public sealed class RotatingLogFile : TextWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _folder;
    private readonly string _stem;
    private readonly string _extension;
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private FileStream? _stream;
    private byte[] _bytes = new byte[1024];

    /// <param name="maxBytes">Size at which the file is rotated.</param>
    /// <param name="keptFiles">Rotated files kept beside the current one.</param>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened.</exception>
    public RotatingLogFile(string path, long maxBytes, int keptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Path = System.IO.Path.GetFullPath(path);
        _folder = System.IO.Path.GetDirectoryName(Path)!;
        _stem = System.IO.Path.GetFileNameWithoutExtension(Path);
        _extension = System.IO.Path.GetExtension(Path);
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        Directory.CreateDirectory(_folder);
        _stream = Open();
    }

    public string Path { get; }

    public override Encoding Encoding => Utf8;

    /// <summary>The n-th older file: "name.n.log".</summary>
    public string RotatedPath(int n) => System.IO.Path.Combine(_folder, $"{_stem}.{n}{_extension}");

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        int count = Utf8.GetMaxByteCount(value.Length);
        if (_bytes.Length < count) _bytes = new byte[Math.Max(count, _bytes.Length * 2)];
        int n = Utf8.GetBytes(value, _bytes);
        Append(_bytes.AsSpan(0, n));
        // A long message must not keep its buffer for the rest of the run.
        if (_bytes.Length > 64 * 1024) _bytes = new byte[1024];
    }

    public override void WriteLine(string? value) => Write(value + "\n");

    public override void WriteLine() => Write("\n");

    private void Append(ReadOnlySpan<byte> bytes)
    {
        // Once the file could not be opened again (its folder gone, the disk full), later lines
        // try again, so that logging resumes when the fault clears.
        _stream ??= Open();
        if (_stream.Length > 0 && _stream.Length + bytes.Length > _maxBytes)
            Rotate();
        _stream ??= Open();
        _stream.Write(bytes);
        _stream.Flush();
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(_folder);
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        if (_keptFiles == 0)
        {
            File.Delete(Path);
            return;
        }
        File.Delete(RotatedPath(_keptFiles));
        for (int n = _keptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(RotatedPath(n)))
                File.Move(RotatedPath(n), RotatedPath(n + 1), overwrite: true);
        }
        File.Move(Path, RotatedPath(1), overwrite: true);
    }

    public override void Flush() => _stream?.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _stream?.Dispose();
            _stream = null;
        }
        base.Dispose(disposing);
    }
}
