namespace Cascade.Framework;

/// <summary>One attempt of a request as <see cref="HttpManager.Exchanged"/> reports it.</summary>
/// <param name="Method">"GET", "POST" or "PUT".</param>
/// <param name="Url">The whole address, query included: strip it before showing it, it can hold ids.</param>
/// <param name="Code">The HTTP status code; 0 when no reply came.</param>
/// <param name="Result">"Success", "ConnectionError", "ProtocolError", "DataProcessingError" or "not sent".</param>
/// <param name="Error">Why it failed; empty on success.</param>
/// <param name="Milliseconds">From sending to the reply (or the failure), wall-clock.</param>
/// <param name="SentBytes">Bytes of the request body.</param>
/// <param name="ReceivedBytes">Bytes of the reply body.</param>
public sealed record HttpExchange(string Method, string Url, int Code, string Result, string Error, double Milliseconds, int SentBytes, int ReceivedBytes);
