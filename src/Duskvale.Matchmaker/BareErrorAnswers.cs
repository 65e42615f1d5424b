using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Duskvale.Matchmaker.Matches;
using Duskvale.Matchmaking.Protocol;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Duskvale.Matchmaker;

/// <summary>
/// Kestrel answers a request it cannot parse (a path that decodes to a NUL byte, a broken request
/// line, headers over its limits) itself, before any middleware runs, with a status and no body. This
/// connection layer gives those answers the service's JSON error body too, so a client always reads a
/// code and a message. It recognises them by their shape: an error status, "Content-Length: 0",
/// "Connection: close" and no content type, which no answer of the routes or the middleware has.
/// </summary>
public sealed class BareErrorAnswers : PipeWriter
{
    private static readonly byte[] StatusLineStart = "HTTP/1.1 "u8.ToArray();
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] Closing = "\r\nConnection: close\r\n"u8.ToArray();
    private static readonly byte[] ContentType = "\r\nContent-Type:"u8.ToArray();

    private readonly PipeWriter _inner;
    private readonly ArrayBufferWriter<byte> _pending = new(512);

    public BareErrorAnswers(PipeWriter inner) => _inner = inner;

    /// <summary>Wraps every connection of an endpoint.</summary>
    public static void Install(ListenOptions listen) => listen.Use(next => connection =>
    {
        connection.Transport = new Duplex(connection.Transport.Input, new BareErrorAnswers(connection.Transport.Output));
        return next(connection);
    });

    public override Memory<byte> GetMemory(int sizeHint = 0) => _pending.GetMemory(sizeHint);
    public override Span<byte> GetSpan(int sizeHint = 0) => _pending.GetSpan(sizeHint);
    public override void Advance(int bytes) => _pending.Advance(bytes);
    public override void CancelPendingFlush() => _inner.CancelPendingFlush();

    // The JSON writer streams through a pipe only where it can see what is not yet flushed.
    public override bool CanGetUnflushedBytes => true;
    public override long UnflushedBytes => _pending.WrittenCount + (_inner.CanGetUnflushedBytes ? _inner.UnflushedBytes : 0);

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        MovePending();
        return _inner.FlushAsync(cancellationToken);
    }

    public override void Complete(Exception? exception = null)
    {
        MovePending();
        _inner.Complete(exception);
    }

    public override async ValueTask CompleteAsync(Exception? exception = null)
    {
        MovePending();
        await _inner.CompleteAsync(exception);
    }

    private void MovePending()
    {
        if (_pending.WrittenCount == 0) return;
        ReadOnlySpan<byte> written = _pending.WrittenSpan;
        if (BareErrorStatus(written) is int status) _inner.Write(WithBody(written, status));
        else _inner.Write(written);
        _pending.ResetWrittenCount();
    }

    /// <summary>The status of a bodiless error answer from the server itself, or null for anything else.</summary>
    internal static int? BareErrorStatus(ReadOnlySpan<byte> data)
    {
        if (!data.StartsWith(StatusLineStart) || data.Length < StatusLineStart.Length + 3) return null;
        int end = data.IndexOf(HeadEnd);
        if (end < 0 || end + HeadEnd.Length != data.Length) return null;
        ReadOnlySpan<byte> head = data[..(end + 2)];
        if (head.IndexOf(EmptyBody) < 0 || head.IndexOf(Closing) < 0 || head.IndexOf(ContentType) >= 0) return null;
        ReadOnlySpan<byte> digits = data.Slice(StatusLineStart.Length, 3);
        int status = (digits[0] - '0') * 100 + (digits[1] - '0') * 10 + (digits[2] - '0');
        return status is >= 400 and <= 599 && digits.IndexOfAnyExceptInRange((byte)'0', (byte)'9') < 0 ? status : null;
    }

    private static byte[] WithBody(ReadOnlySpan<byte> head, int status)
    {
        ApiError error = ErrorMiddleware.ForBareStatus(status);
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new ErrorResponse { Code = error.Code, Message = error.Message }, MatchmakerJson.Options);
        string text = Encoding.ASCII.GetString(head);
        text = text.Replace("\r\nContent-Length: 0\r\n",
            $"\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n", StringComparison.Ordinal);
        return [.. Encoding.ASCII.GetBytes(text), .. body];
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
