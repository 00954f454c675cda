namespace Marlow.Shell.Net;

/// <summary>Says why an HTTP exchange failed in one line: the messages of an exception and its causes, outermost first, without repeats.</summary>
internal static class HttpFailureText
{
    public static string Describe(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var messages = new List<string>();
        for (var e = exception; e != null; e = e.InnerException)
        {
            var message = e.Message.Trim();
            if (message.Length > 0 && !messages.Contains(message))
            {
                messages.Add(message);
            }
        }

        return messages.Count == 0 ? exception.GetType().Name : string.Join(": ", messages);
    }
}
