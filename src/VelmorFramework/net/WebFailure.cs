using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;

namespace VelmorFramework.Network;

/// <summary>
/// Names HTTP failures by kind, as scripts see them: "ProtocolError" for an HTTP error status, "Timeout",
/// "ConnectFailure", "NameResolutionFailure", "SecureChannelFailure" and a few more of the same family.
/// </summary>
public sealed class WebFailure : Exception
{
    public const string ProtocolError = "ProtocolError";
    public const string Timeout = "Timeout";
    public const string ConnectFailure = "ConnectFailure";
    public const string NameResolutionFailure = "NameResolutionFailure";
    public const string SecureChannelFailure = "SecureChannelFailure";
    public const string ReceiveFailure = "ReceiveFailure";
    public const string SendFailure = "SendFailure";
    public const string RequestCanceled = "RequestCanceled";
    public const string ServerProtocolViolation = "ServerProtocolViolation";
    public const string UnknownError = "UnknownError";

    public WebFailure(string kind, int statusCode, string message, Exception? inner = null) : base(message, inner)
    {
        Kind = kind;
        StatusCode = statusCode;
    }

    /// <summary>The failure kind's name.</summary>
    public string Kind { get; }

    /// <summary>The HTTP status of the answer that failed, or -1 when there was no answer.</summary>
    public int StatusCode { get; }

    public static WebFailure ForStatus(HttpResponseMessage response) =>
        new(ProtocolError, (int)response.StatusCode,
            $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.");

    /// <summary>
    /// The web failure an exception stands for, or null when it is not one (a file error, a bad argument).
    /// <paramref name="timedOut"/> tells a time-out apart from a cancellation by <c>Close</c>.
    /// </summary>
    public static WebFailure? From(Exception e, bool timedOut, bool aborted)
    {
        if (e is WebFailure w) return w;
        if (e is AggregateException a && a.InnerExceptions.Count == 1) return From(a.InnerExceptions[0], timedOut, aborted);
        if (timedOut && e is OperationCanceledException or IOException or HttpRequestException)
            return new WebFailure(Timeout, -1, "The operation has timed out.", e);
        if (aborted && e is OperationCanceledException or IOException or HttpRequestException or ObjectDisposedException)
            return new WebFailure(RequestCanceled, -1, "The request was aborted: The request was canceled.", e);
        if (e is HttpRequestException h)
        {
            string kind = h.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => NameResolutionFailure,
                HttpRequestError.ConnectionError => ConnectFailure,
                HttpRequestError.SecureConnectionError => SecureChannelFailure,
                HttpRequestError.ProxyTunnelError => ConnectFailure,
                HttpRequestError.ResponseEnded => ReceiveFailure,
                HttpRequestError.InvalidResponse => ServerProtocolViolation,
                _ => Classify(h.InnerException),
            };
            return new WebFailure(kind, h.StatusCode is HttpStatusCode s ? (int)s : -1, h.Message, e);
        }
        if (e is HttpIOException io)
            return new WebFailure(ReceiveFailure, -1, io.Message, e);
        if (e is AuthenticationException)
            return new WebFailure(SecureChannelFailure, -1, e.Message, e);
        if (e is SocketException se)
            return new WebFailure(Classify(se), -1, se.Message, e);
        return null;
    }

    private static string Classify(Exception? inner) => inner switch
    {
        SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData } => NameResolutionFailure,
        SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut } => ConnectFailure,
        SocketException => ReceiveFailure,
        AuthenticationException => SecureChannelFailure,
        IOException when inner.InnerException != null => Classify(inner.InnerException),
        _ => UnknownError,
    };
}
