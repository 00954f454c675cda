namespace Marlow.Shell.Net;

/// <summary>
/// The answer of a blocking auxiliary request: <paramref name="result"/> is "success" with the answer text as
/// <paramref name="content"/>, or "error" with the error's message immediately followed by its full text.
/// </summary>
public delegate void HttpPostCall(string result, string content);
