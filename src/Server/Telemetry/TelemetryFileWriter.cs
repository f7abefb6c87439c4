using System.Buffers;

namespace MageDuel.Server.Telemetry;

/// <summary>
/// Appends records as JSON lines to "telemetry.jsonl" in its folder. Before a line would take
/// the file past the size limit, the file becomes "telemetry.1.jsonl", older ones move up one
/// number and the oldest beyond the kept count is deleted. Each line is flushed as written, so a
/// crash loses at most the line being written.
/// </summary>
internal sealed class TelemetryFileWriter : IDisposable
{
    public const string FileName = "telemetry";
    public const string Extension = ".jsonl";

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly long _maxFileBytes;
    private readonly int _maxFiles;
    private readonly ArrayBufferWriter<byte> _line = new(1024);
    private FileStream? _stream;

    public TelemetryFileWriter(string folder, long maxFileBytes, int maxFiles)
    {
        _folder = folder;
        _maxFileBytes = maxFileBytes;
        _maxFiles = maxFiles;
    }

    public string CurrentPath => Path.Combine(_folder, FileName + Extension);

    public string RotatedPath(int n) => Path.Combine(_folder, $"{FileName}.{n}{Extension}");

    /// <exception cref="IOException">The folder or file cannot be written; the record is lost, the writer stays usable.</exception>
    public void Write(TelemetryRecord record, DateTimeOffset receivedAt, string sender)
    {
        lock (_gate)
        {
            _line.ResetWrittenCount();
            record.WriteLine(_line, receivedAt, sender);
            _line.Write("\n"u8);
            try
            {
                var stream = _stream ??= Open();
                if (stream.Length > 0 && stream.Length + _line.WrittenCount > _maxFileBytes)
                {
                    Rotate();
                    stream = _stream = Open();
                }
                stream.Write(_line.WrittenSpan);
                stream.Flush();
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                // Start over with a fresh stream next time: the file may have been moved or the disk freed.
                _stream?.Dispose();
                _stream = null;
                throw e as IOException ?? new IOException(e.Message, e);
            }
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(_folder);
        return new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        File.Delete(RotatedPath(_maxFiles));
        for (int n = _maxFiles - 1; n >= 1; n--)
        {
            if (File.Exists(RotatedPath(n)))
                File.Move(RotatedPath(n), RotatedPath(n + 1), overwrite: true);
        }
        File.Move(CurrentPath, RotatedPath(1), overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
