using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Server.Endpoint;

/// <summary>
/// One Socket.IO event encoded once into a pooled buffer, ready for any number of sessions: a
/// battle's update goes to both players as the same bytes. Counted references decide when the
/// buffer goes back: whoever builds a frame holds one and releases it (<see cref="Dispose"/>)
/// once it has handed the frame on; each session that queues it holds one more until its writer
/// has sent it. Frames and their buffers are reused, so the game's hot path allocates nothing
/// per message: each thread keeps a few released frames of its own, so reuse needs no shared
/// state (a relay is usually built and written on the same thread). A frame must not be touched
/// after its last release.
/// </summary>
public sealed class OutboundFrame : IBufferWriter<byte>, IDisposable
{
    private const int InitialSize = 512;
    // A frame larger than this (the catalogue, a player record) gives its buffer back to the
    // shared pool instead of keeping it for the next small one.
    private const int KeptSize = 16 * 1024;
    private const int KeptPerThread = 64;

    [ThreadStatic] private static Utf8JsonWriter? _threadWriter;
    [ThreadStatic] private static Stack<OutboundFrame>? _threadFree;

    private byte[] _buffer;
    private int _length;
    private int _references;

    private OutboundFrame(int size) => _buffer = ArrayPool<byte>.Shared.Rent(size);

    /// <summary>The frame's bytes; valid while the caller holds a reference.</summary>
    public ReadOnlyMemory<byte> Memory => _buffer.AsMemory(0, _length);

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>An empty frame with one reference, the caller's.</summary>
    public static OutboundFrame Rent()
    {
        if (_threadFree is not { Count: > 0 } free || !free.TryPop(out var frame))
            frame = new OutboundFrame(InitialSize);
        frame._length = 0;
        frame._references = 1;
        return frame;
    }

    /// <summary>A frame with the given bytes as they are: the fixed frames (ping, pong, the open packet).</summary>
    public static OutboundFrame Raw(ReadOnlySpan<byte> bytes)
    {
        var frame = Rent();
        bytes.CopyTo(frame.GetSpan(bytes.Length));
        frame.Advance(bytes.Length);
        return frame;
    }

    /// <summary><c>42["name",payload]</c> with the payload's keys in the order they were added.</summary>
    public static OutboundFrame Event(string eventName, JsonNode? payload)
    {
        var frame = Rent();
        var writer = frame.BeginEvent(eventName);
        if (payload is null)
            writer.WriteNullValue();
        else
            payload.WriteTo(writer);
        frame.EndEvent(writer);
        return frame;
    }

    /// <summary><c>42["name",record]</c>: the record written straight into the frame, members in declaration order.</summary>
    public static OutboundFrame Event<T>(string eventName, T record) where T : class
    {
        var frame = Rent();
        var writer = frame.BeginEvent(eventName);
        RecordJson.Write(writer, record);
        frame.EndEvent(writer);
        return frame;
    }

    /// <summary>
    /// Starts <c>42["name",</c> and returns the writer for the payload, which must be exactly one
    /// JSON value; <see cref="EndEvent"/> closes the frame. The writer belongs to the thread.
    /// </summary>
    public Utf8JsonWriter BeginEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        SocketIoFrames.EventPrefixUtf8.CopyTo(GetSpan(2));
        Advance(2);
        var writer = _threadWriter ??= new Utf8JsonWriter(this, SocketIoFrame.WriterOptions);
        writer.Reset(this);
        writer.WriteStartArray();
        writer.WriteStringValue(eventName);
        return writer;
    }

    public void EndEvent(Utf8JsonWriter writer)
    {
        writer.WriteEndArray();
        writer.Flush();
        // The thread's writer must not keep this frame alive after it goes back to the pool.
        writer.Reset(NoOutput.Instance);
    }

    /// <summary>One more holder: a session that queues the frame takes a reference for its writer.</summary>
    public void Retain()
    {
        if (Interlocked.Increment(ref _references) <= 1)
            throw new InvalidOperationException("The frame was already released.");
    }

    /// <summary>Gives up one reference; the last one returns the frame to the pool.</summary>
    public void Dispose()
    {
        int left = Interlocked.Decrement(ref _references);
        if (left > 0)
            return;
        if (left < 0)
            throw new InvalidOperationException("The frame was released more often than it was held.");
        if (_buffer.Length > KeptSize)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = ArrayPool<byte>.Shared.Rent(InitialSize);
        }
        var free = _threadFree ??= new Stack<OutboundFrame>(KeptPerThread);
        if (free.Count < KeptPerThread)
            free.Push(this);
        else
            ArrayPool<byte>.Shared.Return(_buffer);
    }

    void IBufferWriter<byte>.Advance(int count) => Advance(count);

    private void Advance(int count) => _length += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_length);
    }

    private void Ensure(int sizeHint)
    {
        int need = _length + Math.Max(sizeHint, 1);
        if (need <= _buffer.Length)
            return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, _buffer.Length * 2));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    /// <summary>Where the thread's writer points between frames.</summary>
    private sealed class NoOutput : IBufferWriter<byte>
    {
        public static readonly NoOutput Instance = new();
        public void Advance(int count) => throw new InvalidOperationException("No frame is being written.");
        public Memory<byte> GetMemory(int sizeHint = 0) => throw new InvalidOperationException("No frame is being written.");
        public Span<byte> GetSpan(int sizeHint = 0) => throw new InvalidOperationException("No frame is being written.");
    }
}
